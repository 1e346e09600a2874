/*
 * Feeds JSON text to the CoopRecords readers and checks which nodes become typed records. A single
 * record that breaks a rule comes back as null, while a map keyed by user drops its bad entries
 * and keeps the rest. The puzzle and map tests also capture the log, because the warnings are part
 * of what they check. Puzzle builds its input through the game's own tile writer, and the theory
 * data damages that text with replacements.
 */
using System.Text.Json.Nodes;
using Quibboku.Engine.Diagnostics;
using Quibboku.Online;
using Quibboku.Online.Records;

namespace Quibboku.Tests.Online;

public sealed class CoopRecordReadTests
{
    private const string A = "AAAAAAAAAAAAAAAAAAAAAAA1";
    private const string B = "BBBBBBBBBBBBBBBBBBBBBBB2";

    /// <summary>
    /// Row and Col run from 0 to 8 and QuibbType from -9 to 9 without 0, so -9 passes while 0, 10
    /// and -10 fail. Whole numbers may arrive as strings such as "4" and key order is free, but 0.5
    /// fails. A User that is markup or a number refuses the whole cell.
    /// </summary>
    [Theory]
    [InlineData("""{"Row":0,"Col":8,"QuibbType":-9,"QuibbTypeName":"x","User":"none"}""", true)]
    [InlineData("""{"Row":"4","Col":4,"QuibbType":"5","User":"AAAAAAAAAAAAAAAAAAAAAAA1"}""", true)]
    [InlineData("""{"Col":4,"Row":4,"QuibbType":5,"user":"none"}""", true)]
    [InlineData("""{"Row":9,"Col":0,"QuibbType":1,"User":"none"}""", false)]
    [InlineData("""{"Row":0,"Col":-1,"QuibbType":1,"User":"none"}""", false)]
    [InlineData("""{"Row":0,"Col":0,"QuibbType":0,"User":"none"}""", false)]
    [InlineData("""{"Row":0,"Col":0,"QuibbType":10,"User":"none"}""", false)]
    [InlineData("""{"Row":0,"Col":0,"QuibbType":-10,"User":"none"}""", false)]
    [InlineData("""{"Row":0.5,"Col":0,"QuibbType":1,"User":"none"}""", false)]
    [InlineData("""{"Row":0,"Col":0,"QuibbType":1,"User":"<b>boss</b>"}""", false)]
    [InlineData("""{"Row":0,"Col":0,"QuibbType":1,"User":7}""", false)]
    [InlineData("""{"Col":0,"QuibbType":1}""", false)]
    [InlineData("[1,2,3]", false)]
    [InlineData("\"cell\"", false)]
    public void A_cell_of_the_shared_board_is_read_only_when_it_is_a_cell_record(string json, bool valid) =>
        Assert.Equal(valid, CoopRecords.Cell("c", JsonNode.Parse(json)) is not null);

    /// <summary>
    /// Keys are case-sensitive: the lowercase "user" that QuibbokuTile.CompletionJson writes does
    /// not fill User, which stays null and does not become "none". The expected tuple puts Row
    /// first, hence (2, 1).
    /// </summary>
    [Fact]
    public void A_cell_without_User_reads_as_another_players_move()
    {
        var cell = CoopRecords.Cell("c", JsonNode.Parse("""{"Col":1,"Row":2,"QuibbType":3,"user":"none"}"""))!;
        Assert.Equal((2, 1, 3, null), (cell.Row, cell.Col, cell.QuibbType, cell.User));
    }

    /// <summary>
    /// A null second value means the puzzle must be accepted; otherwise it is text the warning must
    /// contain. In the 4-wide puzzle the replacement turns every 3 into a 5, in cells 2, 6, 10 and
    /// 14, and the reader names the first. A missing tile array counts as 0 cells.
    /// </summary>
    public static TheoryData<string, string?> Puzzles => new()
    {
        { Puzzle(81), null },
        { Puzzle(16), null },
        { Puzzle(82), "holds 82 cells" },
        { Puzzle(80), "holds 80 cells" },
        { Puzzle(81).Replace("\"Row\":0,\"Col\":1,", "\"Row\":0,\"Col\":0,"), "a second cell at row 0, column 0" },
        { Puzzle(16).Replace("\"QuibbType\":3", "\"QuibbType\":5"), "cell 2: \"QuibbType\" must be 1 to 4" },
        { Puzzle(81).Replace("\"GameID\":42", "\"GameID\":\"forty\""), "\"GameID\" is not a whole number" },
        { """{"GameID":1}""", "holds 0 cells" },
    };

    [Theory, MemberData(nameof(Puzzles))]
    public void A_puzzle_needs_16_or_81_distinct_valid_cells_and_an_integer_game_id(string json, string? error)
    {
        using var log = Log.Capture();
        var puzzle = CoopRecords.Puzzle("MultiPlayer/g/sodukoPuzzles/L/L_1/puzzle", JsonNode.Parse(json));
        if (error is null)
        {
            Assert.NotNull(puzzle);
            Assert.Empty(log.Entries);
        }
        else
        {
            Assert.Null(puzzle);
            Assert.True(log.Contains(LogLevel.Warning, "\"MultiPlayer/g/sodukoPuzzles/L/L_1/puzzle\""), "the path is logged");
            Assert.True(log.Contains(LogLevel.Warning, error), string.Join('\n', log.Entries));
        }
    }

    /// <summary>
    /// Parsing "null" gives a null node, which reads as an empty party and not as an error. An
    /// unknown key such as player3, or a value that is no user id, refuses the whole map.
    /// </summary>
    [Theory]
    [InlineData("""{"player1":"AAAAAAAAAAAAAAAAAAAAAAA1","player2":"BBBBBBBBBBBBBBBBBBBBBBB2"}""", true)]
    [InlineData("""{"player1":"AAAAAAAAAAAAAAAAAAAAAAA1"}""", true)]
    [InlineData("null", true)]
    [InlineData("""{"player2":"BBBBBBBBBBBBBBBBBBBBBBB2"}""", false)]
    [InlineData("""{"player1":"AAAAAAAAAAAAAAAAAAAAAAA1","player2":"AAAAAAAAAAAAAAAAAAAAAAA1"}""", false)]
    [InlineData("""{"player1":"AAAAAAAAAAAAAAAAAAAAAAA1","player3":"BBBBBBBBBBBBBBBBBBBBBBB2"}""", false)]
    [InlineData("""{"player1":"../../users"}""", false)]
    [InlineData("""{"player1":5}""", false)]
    public void A_guests_map_holds_at_most_two_distinct_guests_the_second_only_with_the_first(string json, bool valid) =>
        Assert.Equal(valid, CoopRecords.Guests("g", JsonNode.Parse(json)) is not null);

    [Fact]
    public void Guests_move_up_when_the_first_leaves_and_a_full_party_takes_nobody_more()
    {
        var party = GuestsMap.Empty.Add(A)!.Add(B)!;
        Assert.True(party.IsFull);
        Assert.Null(party.Add("CCCCCCCCCCCCCCCCCCCCCCC3"));
        // Membership counts before fullness: adding A again to a full party returns the same
        // instance, not null.
        Assert.Same(party, party.Add(A));
        // B moves into the first slot, since the reader refuses a map that has player2 without
        // player1.
        Assert.Equal(new GuestsMap(B, null), party.Remove(A));
        Assert.Equal(GuestsMap.Empty, party.Remove(A).Remove(B));
    }

    /// <summary>
    /// A missing last_changed becomes -1, which FriendRowTexts shows as plain "offline". A name of
    /// the wrong type refuses the whole record, unlike a missing one.
    /// </summary>
    [Theory]
    [InlineData("""{"state":"online","name":"  Ann  ","last_changed":1700000000000}""", "online|Ann|1700000000000")]
    [InlineData("""{"state":"offline"}""", "offline||-1")]
    [InlineData("""{"name":"Bo"}""", "|Bo|-1")]
    [InlineData("""{"state":"online","name":42}""", null)]
    [InlineData("\"online\"", null)]
    public void Presence_keeps_missing_fields_empty_and_cleans_the_name(string json, string? expected)
    {
        var presence = CoopRecords.Presence("status/x", JsonNode.Parse(json));
        Assert.Equal(expected, presence is null ? null : $"{presence.state}|{presence.name}|{presence.last_changed}");
    }

    [Theory]
    [InlineData("""{"PartyID":"AAAAAAAAAAAAAAAAAAAAAAA1","JoinTime":5}""", true)]
    [InlineData("""{"PartyID":"AAAAAAAAAAAAAAAAAAAAAAA1/../x"}""", false)]
    [InlineData("""{"PartyID":123}""", false)]
    public void A_membership_names_its_leader_by_a_user_id(string json, bool valid) =>
        Assert.Equal(valid, CoopRecords.Membership("m", JsonNode.Parse(json)) is not null);

    [Fact]
    public void Maps_keyed_by_user_keep_their_valid_entries_and_log_the_others()
    {
        using var log = Log.Capture();
        var scores = CoopRecords.Scores("p/playerScores", JsonNode.Parse($$"""{"{{A}}":"120","{{B}}":"lots","x/y":5,"CCCCCCCCCCCCCCCCCCCCCCC3":-40}"""));
        var names = CoopRecords.Names("p/playerNames", JsonNode.Parse($$$"""{"{{{A}}}":" Ann\u0007 ","{{{B}}}":{"a":1}}"""));
        var friends = CoopRecords.Ids("friends/me", JsonNode.Parse($$"""{"{{A}}":true,"not an id":true}"""));

        Assert.Equal(new Dictionary<string, int> { [A] = 120, ["CCCCCCCCCCCCCCCCCCCCCCC3"] = -40 }, scores);
        Assert.Equal(new Dictionary<string, string> { [A] = "Ann" }, names);
        Assert.Equal([A], friends);
        // Scores lose two entries (the value "lots" and the key "x/y"), names lose one (an object
        // as value) and friends lose one ("not an id"), which makes 4.
        Assert.Equal(4, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("Ignored an entry of \"")));
    }

    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("A\u0000n\u001bn\r\n", "Ann")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Names_are_trimmed_without_control_characters(string? name, string cleaned) => Assert.Equal(cleaned, CoopNames.Clean(name));

    /// <summary>
    /// The cap counts whole characters, not UTF-16 units: a face takes two units, so the expected
    /// text is twice MaxLength units long. With a MaxLength above 40 the test would need more faces
    /// as input.
    /// </summary>
    [Fact]
    public void Names_are_capped_without_cutting_a_character_in_half()
    {
        Assert.Equal(new string('x', CoopNames.MaxLength), CoopNames.Clean(new string('x', 100)));
        var faces = string.Concat(Enumerable.Repeat("😀", 40));
        var capped = CoopNames.Clean(faces);
        Assert.Equal(string.Concat(Enumerable.Repeat("😀", CoopNames.MaxLength)), capped);
    }

    /// <summary>A puzzle record of <paramref name="cells"/> cells (16: 4 wide, else 9), GameID 42.</summary>
    private static string Puzzle(int cells)
    {
        // Rows wrap at the width, so index 81 of an 82-cell puzzle lands on row 81 / 9 % 9 = 0,
        // column 0. Its position is in range, though taken, and the expected error is still the
        // cell count.
        var width = cells == 16 ? 4 : 9;
        // The digit depends on the column alone, so a column repeats one digit; that such puzzles
        // are accepted shows that the reader does not check sudoku rules.
        var tiles = Enumerable.Range(0, cells).Select(i => new QuibbokuTile(i / width % width, i % width, i % width + 1, QuibbokuTile.NoUser).ToJson());
        return "{\"quibbokuTileArray\":[" + string.Join(",", tiles) + "],\"GameID\":42}";
    }
}
