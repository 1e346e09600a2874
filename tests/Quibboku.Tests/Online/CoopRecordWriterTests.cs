/*
 * Pins the exact JSON that the co-op records, the puzzle and the user profile are written as. The
 * small records are compared as whole strings from the Writers table, and the puzzle is also read
 * back to show that nothing is lost on the way. The profile test fills the static PlayerData and
 * switches the thread's culture, then builds the record from a fixed device and time, so its
 * expected values do not depend on the machine.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Quibboku.Engine.Platform;
using Quibboku.Online;
using Quibboku.Online.Records;
using Quibboku.Persistence;
using Quibboku.Tests.Persistence;

namespace Quibboku.Tests.Online;

public sealed class CoopRecordWriterTests
{
    private const string A = "AAAAAAAAAAAAAAAAAAAAAAA1";
    private const string B = "BBBBBBBBBBBBBBBBBBBBBBB2";
    /// <summary>
    /// Marker object the writers put where a time belongs; the stored data then holds a number at
    /// last_changed and JoinTime, as FriendsAndInvitationsTests checks.
    /// </summary>
    private const string Ts = """{".sv":"timestamp"}""";

    /// <summary>
    /// Pairs of written text and expected text. A tile keeps the sign of its digit while its name
    /// follows the magnitude, and a null user is written as "", not as "none". The completion form
    /// differs from a tile: Col comes before Row, the type name is left out, and -7 is written as
    /// 7.
    /// </summary>
    public static TheoryData<string, string> Writers => new()
    {
        { new QuibbokuTile(0, 3, -4, QuibbokuTile.NoUser).ToJson(), """{"Row":0,"Col":3,"QuibbType":-4,"QuibbTypeName":"WhiteAndBlueOldQuibb","User":"none"}""" },
        { new QuibbokuTile(8, 8, 9, null).ToJson(), """{"Row":8,"Col":8,"QuibbType":9,"QuibbTypeName":"MultiOldQuibb","User":""}""" },
        // The completion write carries every cell's solution digit, whether the cell was still hidden or already solved.
        { QuibbokuTile.CompletionJson(2, 5, -7).ToJsonString(), """{"Col":5,"Row":2,"QuibbType":7,"user":"none"}""" },
        { QuibbokuTile.CompletionJson(0, 1, 3).ToJsonString(), """{"Col":1,"Row":0,"QuibbType":3,"user":"none"}""" },
        { PresenceRecord.Write(true, "  Ann\n ").ToJsonString(), """{"state":"online","name":"Ann","last_changed":""" + Ts + "}" },
        { PresenceRecord.Write(false, "").ToJsonString(), """{"state":"offline","name":"","last_changed":""" + Ts + "}" },
        { PartyMembership.Write(A).ToJsonString(), """{"PartyID":"AAAAAAAAAAAAAAAAAAAAAAA1","JoinTime":""" + Ts + "}" },
        { UserKeyedMap.Invitation(A).ToJsonString(), """{"AAAAAAAAAAAAAAAAAAAAAAA1":""" + Ts + "}" },
        { UserKeyedMap.Members([A, B])!.ToJsonString(), """{"AAAAAAAAAAAAAAAAAAAAAAA1":true,"BBBBBBBBBBBBBBBBBBBBBBB2":true}""" },
        { new GuestsMap(A, B).ToJsonNode()!.ToJsonString(), """{"player1":"AAAAAAAAAAAAAAAAAAAAAAA1","player2":"BBBBBBBBBBBBBBBBBBBBBBB2"}""" },
    };

    /// <summary>
    /// Comparing strings makes key order and spacing count; a comparison of parsed nodes would not
    /// notice reordered keys.
    /// </summary>
    [Theory, MemberData(nameof(Writers))]
    public void Records_are_written_with_exactly_their_keys_in_order(string written, string expected) => Assert.Equal(expected, written);

    /// <summary>
    /// Null stands for "no node" here, and the guests reader takes a null node back as an empty
    /// party.
    /// </summary>
    [Fact]
    public void Empty_maps_write_no_node()
    {
        Assert.Null(GuestsMap.Empty.ToJsonNode());
        Assert.Null(UserKeyedMap.Members([]));
    }

    /// <summary>
    /// 0 and 10 lie outside the magnitudes 1 to 9 and get the name of 1. int.MinValue is listed
    /// because its magnitude does not fit an int, so Math.Abs would throw on it.
    /// </summary>
    [Theory]
    [InlineData(1, "BlueOldQuibb")]
    [InlineData(-8, "SkullOldQuibb")]
    [InlineData(0, "BlueOldQuibb")]
    [InlineData(10, "BlueOldQuibb")]
    [InlineData(int.MinValue, "BlueOldQuibb")]
    public void The_character_name_follows_the_magnitude_and_falls_back_to_the_first(int quibbType, string name) =>
        Assert.Equal(name, QuibbTypeNames.For(quibbType));

    [Fact]
    public void A_puzzle_is_written_row_major_with_its_game_id_last_and_reads_back_the_same()
    {
        // Signs are mixed so that the round trip proves they survive, and the game id is beyond
        // the int range, so reading it as an int would fail.
        var grid = new[,] { { 1, -2, 3, -4 }, { -3, 4, -1, 2 }, { 2, -1, 4, -3 }, { -4, 3, -2, 1 } };
        var puzzle = QuibbokuPuzzle.FromGrid(grid, 1234567890123L);
        var json = puzzle.ToJson();

        Assert.StartsWith("""{"quibbokuTileArray":[{"Row":0,"Col":0,"QuibbType":1,"QuibbTypeName":"BlueOldQuibb","User":"none"},{"Row":0,"Col":1,"QuibbType":-2,""", json);
        Assert.EndsWith("""{"Row":3,"Col":3,"QuibbType":1,"QuibbTypeName":"BlueOldQuibb","User":"none"}],"GameID":1234567890123}""", json);
        var read = QuibbokuPuzzle.Read(JsonNode.Parse(json), out var error);
        Assert.Null(error);
        Assert.Equal(grid, read!.ToGrid());
        Assert.Equal(1234567890123L, read.GameID);
    }

    [Fact]
    public void The_user_record_has_every_key_in_order_and_a_culture_invariant_rate_us_date()
    {
        using var world = new TestWorld();
        PlayerData.LastRateUsFlowDate = new DateTime(2026, 3, 4, 17, 5, 6);
        PlayerData.InstallDate = new DateTime(2025, 12, 31);
        PlayerData.MultiPlayerName = "Zoë";
        var before = CultureInfo.CurrentCulture;
        // German dates use dots, so a rate-us date formatted with the current culture would come
        // out as "03.04.2026" and fail below. The finally block restores the culture so that it
        // does not leak into other code on this thread.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // 23:30 at an offset of -150 minutes is 02:00 UTC on the next day, so the update date
            // id must be 20260507. A local date would give 20260506.
            var now = new DateTimeOffset(2026, 5, 6, 23, 30, 0, TimeSpan.FromMinutes(-150));
            var profile = UserProfile.init(new DeviceInfo("1.2.3", "Linux 6", "PC", DeviceType.Desktop, "id"), now);
            var json = (JsonObject)JsonNode.Parse(profile.ToJson())!;

            Assert.Equal(
                ["InstallDateID", "UserID", "AuthUserId", "SocialID", "SocialEmail", "SocialLastName", "SocialFirstName",
                 "LastActiveDateID", "ActiveDaysInARow", "NumberOfSessions", "TotalActiveDaysSinceInstall", "LastRateUsFlowDate",
                 "LastUserProfileUpdateDateID", "LastUserProfileUpdateDateInMillis", "PushToken", "UserDisabledPushNotifications",
                 "RegisteredUserName", "AppVersion", "AppBuildGUID", "DeviceModel", "DeviceType", "OperatingSystem", "Language",
                 "UTCOffsetInMinutes"],
                json.Select(p => p.Key));
            Assert.Equal("03/04/2026 17:05:06", (string?)json["LastRateUsFlowDate"]);
            Assert.Equal("20251231", (string?)json["InstallDateID"]);
            Assert.Equal("20260507", (string?)json["LastUserProfileUpdateDateID"]);
            Assert.Equal(now.ToUnixTimeMilliseconds(), (long)json["LastUserProfileUpdateDateInMillis"]!);
            Assert.Equal(-150, (int)json["UTCOffsetInMinutes"]!);
            Assert.Equal("Desktop", (string?)json["DeviceType"]);
            Assert.Equal("Zoë", (string?)json["RegisteredUserName"]);
            // A field that was never set is still written, as an empty string; a missing key would
            // give null here.
            Assert.Equal("", (string?)json["SocialEmail"]);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
