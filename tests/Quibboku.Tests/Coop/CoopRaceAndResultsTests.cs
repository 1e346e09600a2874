/*
 * Pins down the arithmetic and text of co-op scoring with plain numbers and dictionaries, so no
 * scene or server is needed. The first tests cover the race bar: where a score stands, how its
 * line is written and how that line is shortened for a badge. The later ones feed whole score
 * tables to the results and read back headline, flags and top three. The last draws player colours
 * from one shared object, whose memory of earlier users is the point of the test.
 */
using Quibboku.Engine.Core;
using Quibboku.Game.Coop;

namespace Quibboku.Tests.Coop;

public sealed class CoopRaceAndResultsTests
{
    /// <summary>
    /// The rows agree with (score + min) / (max + left) * width, held between 0 and width. The last
    /// gives 3,000,000,000 / 4,000,000,000 of 100, which is 75, and both sums exceed an int. The
    /// row with -700 / -50 must give 0, although the plain quotient is 14.
    /// </summary>
    [Theory]
    // score, min, max, left, width → x
    [InlineData(100, 0, 100, 100, 200f, 100f)]
    [InlineData(0, 0, 0, 0, 200f, 0f)] // nothing to divide by
    [InlineData(-500, -500, 100, 0, 200f, 0f)] // a negative score stays on the bar
    [InlineData(300, 300, 300, 0, 200f, 200f)] // 600 / 300 of the bar: clamped at its end
    [InlineData(-100, -600, -100, 50, 200f, 0f)] // a negative denominator
    [InlineData(1_500_000_000, 1_500_000_000, 2_000_000_000, 2_000_000_000, 100f, 75f)] // no integer overflow
    public void A_place_on_the_race_bar_is_a_float_share_of_the_bar_and_never_off_it(int score, int min, int max, int left, float width, float x) =>
        Assert.Equal(x, CoopRace.Position(score, min, max, left, width), 3);

    [Fact]
    public void The_score_lines_name_each_player_as_plain_text_or_by_place()
    {
        // Player b has no entry in names, so its line falls back to its 1-based place in the
        // table, Player2.
        var scores = new Dictionary<string, int> { ["a"] = 300, ["b"] = -500, ["c"] = 0 };
        // The spaces and the control character around Ann must go, while the tags must survive as
        // literal text. That third name has 47 characters and is cut to 32.
        var names = new Dictionary<string, string> { ["a"] = "  Ann\u0007", ["c"] = "<b>" + new string('x', 40) + "</b>" };

        var lines = CoopRace.ScoreText(scores, names).Split('\n');

        Assert.Equal("Ann:300", lines[0]);
        Assert.Equal("Player2:-500", lines[1]);
        Assert.Equal(32 + ":0".Length, lines[2].Length);
        Assert.StartsWith("<b>", lines[2]);
    }

    /// <summary>
    /// Both shortened results are 20 characters long, ellipsis and score included, so a longer
    /// score leaves less of the name: 13 letters before :-1500, 8 before :1234567890.
    /// </summary>
    [Theory]
    [InlineData("Ann:300", "Ann:300")]
    [InlineData("Bartholomew Longname-Smith:-1500", "Bartholomew L…:-1500")]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWW:1234567890", "WWWWWWWW…:1234567890")]
    public void A_badge_cuts_a_long_name_but_never_the_score(string line, string shown) => Assert.Equal(shown, RaceMarkers.Fit(line));

    public static TheoryData<int[], int, string> Headlines => new()
    {
        // scores in the order the server lists them, this player's index, headline
        { [500, 300, 100], 0, CoopResults.Win },
        { [500, 300, 100], 1, CoopResults.Lose },
        { [500, 500, 100], 1, CoopResults.Tie },
        { [500, 500, 100], 2, CoopResults.Lose },
        { [-500, -500], 0, CoopResults.Tie },
        { [700], 0, CoopResults.Over },
        { [], 0, CoopResults.Over },
    };

    [Theory, MemberData(nameof(Headlines))]
    public void The_headline_follows_the_ranking(int[] scores, int me, string headline)
    {
        // Ids follow the list position, u0, u1 and so on, so "u" + me picks this player; for the
        // empty list u0 is missing from the map.
        var map = scores.Select((s, i) => ("u" + i, s)).ToDictionary(p => p.Item1, p => p.s);

        var results = CoopResults.For(map, new Dictionary<string, string>(), "u" + me);

        Assert.Equal(headline, results.Headline);
        // A shared first place counts as success, and a table with fewer than two players logs no
        // end.
        Assert.Equal(headline is CoopResults.Win or CoopResults.Tie, results.Success);
        Assert.Equal(headline != CoopResults.Over, results.LogEnd);
    }

    [Fact]
    public void The_best_three_are_shown_highest_first_equal_scores_in_listed_order()
    {
        var scores = new Dictionary<string, int> { ["a"] = 100, ["b"] = 900, ["c"] = 100, ["d"] = 50 };
        var names = new Dictionary<string, string> { ["c"] = "Cat" };

        var ranks = CoopResults.For(scores, names, "a").Ranks;

        // Unnamed players are numbered here from 0 by rank: b is listed second but ranks first, so
        // it reads Player0.
        Assert.Equal([("Player0", 900), ("Player1", 100), ("Cat", 100)], ranks);
    }

    [Fact]
    public void Players_are_coloured_red_green_cyan_then_red_again_and_keep_their_colour()
    {
        var colours = new CoopColors();

        // The closing a is a repeat: if each call simply took the next colour, it would come out
        // green instead of red.
        var given = new[] { "a", "b", "c", "d", "a" }.Select(colours.getColorByUser).ToArray();

        Assert.Equal([new Color(255, 0, 0), new Color(0, 255, 0), new Color(0, 255, 255), new Color(255, 0, 0), new Color(255, 0, 0)], given);
    }
}
