namespace Quibboku.Game.Coop;

/// <summary>The end of a shared game as this player reads it: the headline and the best three with their scores.</summary>
public sealed record CoopResults(string Headline, bool Success, bool LogEnd, IReadOnlyList<(string Name, int Score)> Ranks)
{
    public const string Tie = Ui.Texts.Friends.Tie;
    public const string Win = Ui.Texts.Friends.Win;
    public const string Lose = Ui.Texts.Friends.Lose;
    public const string Over = Ui.Texts.Friends.Over;

    /// <summary>
    /// Ranks <paramref name="scores"/> highest first (of equal scores the one listed first ranks higher).
    /// With two players or more: a tie when the two best are equal and this player is one of them, else a
    /// win for the first and a loss for the others. With fewer: "Game Over!", and no level-end event.
    /// </summary>
    public static CoopResults For(IReadOnlyDictionary<string, int> scores, IReadOnlyDictionary<string, string> names, string me)
    {
        var ranked = scores.Select((e, order) => (e.Key, e.Value, order))
            .OrderByDescending(e => e.Value).ThenBy(e => e.order).ToList();
        var ranks = ranked.Take(3)
            .Select((e, rank) => (names.TryGetValue(e.Key, out var n) && Online.CoopNames.Clean(n) is { Length: > 0 } clean
                ? clean : Ui.Texts.Friends.Unnamed(rank), e.Value))
            .ToList();
        if (ranked.Count < 2) return new CoopResults(Over, false, false, ranks);
        bool tie = ranked[0].Value == ranked[1].Value && (ranked[0].Key == me || ranked[1].Key == me);
        if (tie) return new CoopResults(Tie, true, true, ranks);
        bool won = ranked[0].Key == me;
        return new CoopResults(won ? Win : Lose, won, true, ranks);
    }
}
