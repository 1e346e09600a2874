using System.Globalization;

namespace Quibboku.Game.Coop;

/// <summary>The score race: one text line per player and each player's place along the bar.</summary>
public static class CoopRace
{
    /// <summary>The label of a player: its known name (plain text, capped) or "Player{n}" with its 1-based place in the list.</summary>
    public static string Label(string user, int position, IReadOnlyDictionary<string, string> names) =>
        names.TryGetValue(user, out var name) && Online.CoopNames.Clean(name) is { Length: > 0 } clean
            ? clean
            : string.Format(CultureInfo.InvariantCulture, "Player{0}", position);

    /// <summary>"name:score" for every player in the list's order, one line each.</summary>
    public static string ScoreText(IReadOnlyDictionary<string, int> scores, IReadOnlyDictionary<string, string> names) =>
        string.Join("\n", scores.Select((entry, i) => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", Label(entry.Key, i + 1, names), entry.Value)));

    /// <summary>
    /// Where a player with <paramref name="score"/> stands on a bar <paramref name="width"/> wide, given the
    /// smallest and largest score and what is still to win: (min + score) / (max + left) of the width,
    /// worked in floats, 0 when there is nothing to divide by, and never off the bar.
    /// </summary>
    public static float Position(int score, int min, int max, int scoreLeft, float width)
    {
        float denominator = (float)max + scoreLeft;
        if (denominator <= 0f || width <= 0f) return 0f;
        return Math.Clamp(((float)min + score) / denominator * width, 0f, width);
    }

    /// <summary>Every player's place on the bar, in the list's order.</summary>
    public static IReadOnlyList<(string User, float X)> Positions(IReadOnlyDictionary<string, int> scores, int scoreLeft, float width)
    {
        if (scores.Count == 0) return [];
        int min = scores.Values.Min(), max = scores.Values.Max();
        return [.. scores.Select(e => (e.Key, Position(e.Value, min, max, scoreLeft, width)))];
    }
}
