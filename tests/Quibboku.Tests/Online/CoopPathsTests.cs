/*
 * Pins down the exact database paths that CoopPaths builds for shared games. Paths under
 * MultiPlayer contain the generation held by the instance, while the per-user paths are static and
 * have none. Table lists the expected strings for one instance and one generation, and a single
 * theory runs it for both the default generation and a switched one. The remaining tests cover the
 * refusal of bad keys and cell indexes.
 */
using Quibboku.Online;

namespace Quibboku.Tests.Online;

public sealed class CoopPathsTests
{
    public static TheoryData<string, string> FirstGeneration => Table(new CoopPaths(), "20190101");

    public static TheoryData<string, string> SwitchedGeneration
    {
        get
        {
            var paths = new CoopPaths();
            // Must come before Table, which reads the paths into plain strings; a later switch
            // would not change them.
            paths.SetGeneration("20240601");
            return Table(paths, "20240601");
        }
    }

    [Theory, MemberData(nameof(FirstGeneration)), MemberData(nameof(SwitchedGeneration))]
    public void Every_path_is_built_from_the_current_generation(string built, string expected) => Assert.Equal(expected, built);

    [Fact]
    public void Per_user_paths_stand_outside_the_generations()
    {
        Assert.Equal("friends/U", CoopPaths.Friends("U"));
        Assert.Equal("friends/U/F", CoopPaths.Friendship("U", "F"));
        Assert.Equal("status/U", CoopPaths.Status("U"));
        Assert.Equal("users/U", CoopPaths.User("U"));
        // Row times 9 plus column: 8 * 9 + 8 = 80, the last cell.
        Assert.Equal(80, CoopPaths.CellIndexOf(8, 8));
    }

    /// <summary>
    /// An empty key would leave a path without its last segment, and a slash would point one level
    /// deeper. Both a static and an instance method are tried, the latter with a valid first key.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    public void A_key_that_is_not_one_segment_is_refused(string key)
    {
        Assert.Throws<ArgumentException>(() => CoopPaths.Status(key));
        Assert.Throws<ArgumentException>(() => new CoopPaths().Invitation("L", key));
    }

    /// <summary>
    /// The nearest values outside the range; index 80 itself is accepted in Table.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(81)]
    public void A_cell_index_is_0_to_80(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new CoopPaths().Cell("L", "L_1", index));

    /// <summary>
    /// The expected side is written out in full so that it does not lean on the code under test.
    /// Doubled braces give a literal {0}, since those properties are format templates: filling
    /// PARTY_GUESTS_PATH with "L" gives the same text as PartyGuests("L"), including the trailing
    /// slash that the other filled-in paths lack. Argument order matters: Invitation("G", "L") ends
    /// in G/L.
    /// </summary>
    private static TheoryData<string, string> Table(CoopPaths p, string g) => new()
    {
        { p.multiplayerID, g },
        { p.PARTY_PATH, $"MultiPlayer/{g}/party" },
        { p.PARTY_GUESTS_PATH, $"MultiPlayer/{g}/party/{{0}}/guests/" },
        { p.USER_PARTY_MAPPING_PATH, $"MultiPlayer/{g}/userPartyMapping/{{0}}" },
        { p.PENDING_INVITATIONS_PATH, $"MultiPlayer/{g}/PendingInvitations" },
        { p.SODUKO_PUZZLES_PATH, $"MultiPlayer/{g}/sodukoPuzzles" },
        { p.PartyGuests("L"), $"MultiPlayer/{g}/party/L/guests/" },
        { p.Party("L"), $"MultiPlayer/{g}/party/L" },
        { p.PartyKey("L"), $"MultiPlayer/{g}/party/L/puzzleKey" },
        { p.UserPartyMapping("G"), $"MultiPlayer/{g}/userPartyMapping/G" },
        { p.Invitations("G"), $"MultiPlayer/{g}/PendingInvitations/G" },
        { p.Invitation("G", "L"), $"MultiPlayer/{g}/PendingInvitations/G/L" },
        { p.Games("L"), $"MultiPlayer/{g}/sodukoPuzzles/L" },
        { p.Game("L", "L_7"), $"MultiPlayer/{g}/sodukoPuzzles/L/L_7" },
        { p.Puzzle("L", "L_7"), $"MultiPlayer/{g}/sodukoPuzzles/L/L_7/puzzle" },
        { p.Cell("L", "L_7", 80), $"MultiPlayer/{g}/sodukoPuzzles/L/L_7/puzzle/quibbokuTileArray/80" },
        { p.Scores("L", "L_7"), $"MultiPlayer/{g}/sodukoPuzzles/L/L_7/playerScores" },
        { p.Score("L", "L_7", "G"), $"MultiPlayer/{g}/sodukoPuzzles/L/L_7/playerScores/G" },
        { p.Names("L", "L_7"), $"MultiPlayer/{g}/sodukoPuzzles/L/L_7/playerNames" },
        { p.Name("L", "L_7", "G"), $"MultiPlayer/{g}/sodukoPuzzles/L/L_7/playerNames/G" },
        { p.Members("L", "L_7"), $"MultiPlayer/{g}/sodukoPuzzles/L/L_7/members" },
        { p.Mistake("L", "L_7", 0), $"MultiPlayer/{g}/sodukoPuzzles/L/L_7/mistakes/0" },
        { p.MigrationMarker("L"), $"MultiPlayer/{g}/Migrations/L/puzzleKey" },
    };
}
