/*
 * Checks what PlayerData reads, writes and leaves in the store, key by key. The tests go through
 * PlayerData or PlayerPrefsEx and often look at the raw values in the store as well, since the key
 * names and text forms are what saved data depends on. xUnit makes a new instance for each test
 * case, so each starts in its own TestWorld and Dispose ends it. Score tables, promo codes and
 * push topics are also held in memory, so a test that needs stored values writes them before
 * PlayerData loads them.
 */
using Quibboku.Engine.Diagnostics;
using Quibboku.Persistence;
using Quibboku.Puzzles;
using Quibboku.Util;

namespace Quibboku.Tests.Persistence;

public sealed class PlayerDataTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Asks for the current store on each use, so it follows PreferenceStore.Use instead of holding
    /// on to one store.
    /// </summary>
    private static IPreferenceStore Store => PreferenceStore.Current;

    /// <summary>Each readable value on a fresh install: key, what the read gives, whether it stored it.</summary>
    public static TheoryData<string, Func<object>, object, bool> FreshInstall => new()
    {
        { "difficulty", () => PlayerData.CurrentDifficulty, DifficultyEnum.Child, true },
        { "startAllMarked", () => PlayerData.StartMarked, false, true },
        { "ShowHelp", () => PlayerData.ShowHelp, true, true },
        { "SoundOn", () => PlayerData.SoundOn, true, true },
        { "QuibbOrNumber", () => PlayerData.QuibbOrNumber, 1, true },
        { "pushActivated", () => PlayerData.PushActivated, true, true },
        { "userDisabledPush", () => PlayerData.UserDisabledPushNotifications, false, true },
        { "NumOfEvilGames", () => PlayerData.GetNumOfGames(DifficultyEnum.Evil), 0, true },
        { "NumOfErrorFreeHardGames", () => PlayerData.GetNumOfErrorFreeGames(DifficultyEnum.Hard), 0, true },
        { "quibbVersion", () => PlayerData.Version, "", false },
        { "authUserId", () => PlayerData.AuthUserId, "", false },
        { "acceptedPrivacyPolicy", () => PlayerData.AcceptedPrivacyPolicy, false, false },
        { "lastPrivacyPolicyAcceptedDate", () => PlayerData.LastPrivacyPolicyAcceptedDate, DateTime.MinValue, false },
        { "gameInProgress", () => PlayerData.gameInProgress, false, false },
        { "wrongQuibbPlacedCount", () => PlayerData.wrongQuibbPlacedCount, 0, false },
        { "correctQuibbPlacedCount", () => PlayerData.correctQuibbPlacedCount, 0, false },
        { "currentScore", () => PlayerData.currentScore, 0, false },
        { "currentTimer", () => PlayerData.currentTimer, 0f, false },
        { "curMarkersDimensions", () => PlayerData.MarkerDimensions, 9, false },
        { "curMarkersState_1_2_0_1", () => PlayerData.GetMarkerState(1, 2, 0, 1), 0, false },
        { "LastActiveDate", () => PlayerData.LastActiveDate, DateTime.MinValue, false },
        { "ActiveDaysInARow", () => PlayerData.ActiveDaysInARow, 0, false },
        { "TotalActiveDaysSinceInstall", () => PlayerData.TotalActiveDaysSinceInstall, 0, false },
        { "lastRateUsFlowDate", () => PlayerData.LastRateUsFlowDate, DateTime.MinValue, false },
        { "pushToken", () => PlayerData.PushToken, "", false },
        { "MultiPlayerName", () => PlayerData.MultiPlayerName, "", false },
        { "PushTopicsSubscribed", () => PlayerData.IsSubscribedToPushTopic("news"), false, false },
        { "bestScore_0", () => PlayerData.GetBestScores(DifficultyEnum.Child, 0), 0, false },
    };

    /// <summary>
    /// The table holds functions, not values, so each property is read inside the test, after its
    /// TestWorld exists.
    /// </summary>
    [Theory, MemberData(nameof(FreshInstall))]
    public void A_fresh_install_reads_each_default_and_stores_it_where_the_table_says(string key, Func<object> read, object expected, bool stored)
    {
        Assert.Equal(expected, read());
        // The store is looked at after the first read, since the read itself may write the
        // default: difficulty then has its key, currentScore has none.
        Assert.Equal(stored, Store.HasKey(key));
        Assert.Equal(expected, read());
    }

    [Fact]
    public void Stored_defaults_are_kept_in_the_store_kind_and_values_set_read_back()
    {
        // The values are dropped because the reads matter here: they store the defaults, and the
        // bool true becomes the int 1.
        _ = PlayerData.ShowHelp;
        _ = PlayerData.QuibbOrNumber;
        Assert.Equal((1, 1), (Store.GetInt("ShowHelp"), Store.GetInt("QuibbOrNumber")));

        PlayerData.CurrentDifficulty = DifficultyEnum.Hard;
        PlayerData.ShowHelp = false;
        PlayerData.currentTimer = 83.25f;
        PlayerData.SetNumOfGames(DifficultyEnum.Medium, 12);
        // A difficulty is stored by its number, so Hard gives 3, and false gives 0; the game
        // counts have the difficulty's name in their key instead.
        Assert.Equal((3, 0, 83.25f, 12), (Store.GetInt("difficulty"), Store.GetInt("ShowHelp"), Store.GetFloat("currentTimer"), Store.GetInt("NumOfMediumGames")));
        Assert.Equal((DifficultyEnum.Hard, false, 12), (PlayerData.CurrentDifficulty, PlayerData.ShowHelp, PlayerData.GetNumOfGames(DifficultyEnum.Medium)));
    }

    [Fact]
    public void The_user_id_is_made_once_as_a_lowercase_guid_and_the_install_date_is_stored_on_first_read()
    {
        var id = PlayerData.userId;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.Equal(id, PlayerData.userId);
        Assert.Equal(id, Store.GetString("userId"));

        var before = DateTime.UtcNow;
        var installed = PlayerData.InstallDate;
        Assert.InRange(installed, before.AddSeconds(-1), DateTime.UtcNow);
        Assert.True(Store.HasKey("installDate"));
        Assert.Equal(installed, PlayerData.InstallDate);
    }

    [Fact]
    public void The_sign_in_id_falls_back_to_the_signed_in_user_without_storing_it_and_setting_it_notifies()
    {
        PlayerData.SignedInUserIdSource = () => "signed-in";
        Assert.Equal("signed-in", PlayerData.AuthUserId);
        // The fallback must not be stored, or it would hide a later change of the signed-in user.
        Assert.False(Store.HasKey("authUserId"));

        var heard = new List<string>();
        // The throwing handler is subscribed first, so new-id reaches the second one only if the
        // setter catches and logs the exception and goes on.
        Action<string> first = id => throw new InvalidOperationException("a broken subscriber");
        Action<string> second = heard.Add;
        PlayerData.onAuthUserIdChangedEvent += first;
        PlayerData.onAuthUserIdChangedEvent += second;
        using (var log = Log.Capture())
        {
            PlayerData.AuthUserId = "new-id";
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception);
        }
        // The event is static, so the handlers are taken off again or they would outlive the test;
        // later is then stored without being heard.
        PlayerData.onAuthUserIdChangedEvent -= second;
        PlayerData.onAuthUserIdChangedEvent -= first;
        PlayerData.AuthUserId = "later";

        Assert.Equal(["new-id"], heard);
        Assert.Equal("later", PlayerData.AuthUserId);
    }

    [Fact]
    public void A_fresh_table_has_ten_empty_rows_and_the_first_score_goes_to_the_top()
    {
        PlayerData.PrepareDataStore();
        Assert.Equal(Enumerable.Repeat("Nobody", 10), Enumerable.Range(0, 10).Select(r => PlayerData.GetBestScoresNames(DifficultyEnum.Easy, r)));
        Assert.False(Store.HasKey("bestScore_1"));
        Assert.True(PlayerData.IsHighScore(1, DifficultyEnum.Easy));
        // A score has to beat the last row, not equal it, so 0 does not get into a table of zeros.
        Assert.False(PlayerData.IsHighScore(0, DifficultyEnum.Easy));

        PlayerData.SetHighScore(500, "Ada", 61.5f, DifficultyEnum.Easy);
        Assert.Equal((500, "Ada", 61.5f), (PlayerData.GetBestScores(DifficultyEnum.Easy, 0), PlayerData.GetBestScoresNames(DifficultyEnum.Easy, 0), PlayerData.GetBestTimes(DifficultyEnum.Easy, 0)));
        // The key ends in the difficulty's number, 1 for Easy, and the ten rows are joined with
        // bars.
        Assert.Equal("500|0|0|0|0|0|0|0|0|0", Store.GetString("bestScore_1"));
        Assert.Equal("Ada|Nobody|Nobody|Nobody|Nobody|Nobody|Nobody|Nobody|Nobody|Nobody", Store.GetString("bestScoreName_1"));
        Assert.Equal("61.5|0|0|0|0|0|0|0|0|0", Store.GetString("bestTime_1"));
        Assert.Equal("0|0|0|0|0|0|0|0|0|0", Store.GetString("bestScore_4"));
    }

    [Fact]
    public void An_equal_score_goes_below_the_rows_it_ties_and_the_last_row_drops_off()
    {
        PlayerPrefsEx.SetIntArray("bestScore_4", [900, 800, 800, 700, 600, 500, 400, 300, 200, 100]);
        PlayerPrefsEx.SetStringArray("bestScoreName_4", ["a", "b", "c", "d", "e", "f", "g", "h", "i", "j"]);
        PlayerPrefsEx.SetFloatArray("bestTime_4", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]);
        PlayerData.PrepareDataStore();

        // 800 goes in at index 3, below the two stored 800s; 700 and the rows after it move down
        // by one and 100 drops off. Names and times have to move in step, so the new name and 99
        // land at index 3 as well.
        PlayerData.SetHighScore(800, "new", 99f, DifficultyEnum.Evil);

        Assert.Equal([900, 800, 800, 800, 700, 600, 500, 400, 300, 200], PlayerPrefsEx.GetIntArray("bestScore_4"));
        Assert.Equal(["a", "b", "c", "new", "d", "e", "f", "g", "h", "i"], PlayerPrefsEx.GetStringArray("bestScoreName_4"));
        Assert.Equal([1f, 2, 3, 99, 4, 5, 6, 7, 8, 9], PlayerPrefsEx.GetFloatArray("bestTime_4"));
        Assert.False(PlayerData.IsHighScore(200, DifficultyEnum.Evil));
    }

    [Fact]
    public void Out_of_range_reads_give_the_empty_row_and_a_bar_in_a_name_cannot_break_the_table()
    {
        // Difficulty 5, row 10 and row -1 lie just outside the five difficulties and the ten rows;
        // reads give the empty row instead of throwing.
        Assert.Equal((0, "Nobody", 0f), (PlayerData.GetBestScores((DifficultyEnum)5, 0), PlayerData.GetBestScoresNames(DifficultyEnum.Hard, 10), PlayerData.GetBestTimes(DifficultyEnum.Hard, -1)));
        Assert.False(PlayerData.IsHighScore(1000, (DifficultyEnum)(-1)));

        PlayerData.SetHighScore(10, "A|B", 1f, DifficultyEnum.Child);
        // Reads the stored text again. The bar separates rows there, so A|B kept as it was would
        // have come back as two names and pushed the others down.
        PlayerData.initHighscores();
        Assert.Equal(("A/B", "Nobody"), (PlayerData.GetBestScoresNames(DifficultyEnum.Child, 0), PlayerData.GetBestScoresNames(DifficultyEnum.Child, 1)));
    }

    [Fact]
    public void A_stored_table_of_the_wrong_length_reads_as_ten_rows_with_a_warning()
    {
        PlayerPrefsEx.SetIntArray("bestScore_2", [30, 20]);
        PlayerPrefsEx.SetIntArray("bestScore_3", Enumerable.Range(0, 12).Reverse().ToArray());
        using var log = Log.Capture();
        PlayerData.initHighscores();
        Assert.Equal((20, 0), (PlayerData.GetBestScores(DifficultyEnum.Medium, 1), PlayerData.GetBestScores(DifficultyEnum.Medium, 9)));
        // The twelve stored rows run from 11 down to 0; row 9 holds 11 - 9 = 2, and the last two
        // are cut off.
        Assert.Equal(2, PlayerData.GetBestScores(DifficultyEnum.Hard, 9));
        Assert.True(log.Contains(LogLevel.Warning, "'bestScore_2'"));
        Assert.True(PlayerData.IsHighScore(1, DifficultyEnum.Medium));
    }

    [Fact]
    public void The_saved_puzzle_is_stored_column_by_column_and_a_correct_placement_turns_its_cell_positive()
    {
        Assert.Equal(new int[9, 9], PlayerData.currentPuzzleState);
        Assert.Equal(string.Join("|", Enumerable.Repeat("0", 81)), Store.GetString("currentPuzzleState"));

        var grid = new[,] { { 1, -2, 3, -4 }, { -3, 4, -1, 2 }, { 2, -1, 4, -3 }, { -4, 3, -2, -7 } };
        PlayerData.SaveCurrentPuzzleState(grid);
        // The first index runs fastest: [0,0], [1,0], [2,0], [3,0] give 1, -3, 2, -4 before the
        // second column starts.
        Assert.Equal("1|-3|2|-4|-2|4|-1|3|3|-1|4|-2|-4|2|-3|-7", Store.GetString("currentPuzzleState"));
        Assert.Equal(grid, PlayerData.currentPuzzleState);

        // The cell's sign is turned: -7 at [3,3] becomes 7 and -2 at [0,1] becomes 2. A first
        // index of 4 lies outside the 4 by 4 grid and is ignored, and saving null leaves the
        // stored grid alone.
        PlayerData.SaveCorrectQuibbPlacedInPuzzleState(3, 3);
        PlayerData.SaveCorrectQuibbPlacedInPuzzleState(0, 1);
        PlayerData.SaveCorrectQuibbPlacedInPuzzleState(4, 0);
        PlayerData.SaveCurrentPuzzleState(null);
        var saved = PlayerData.currentPuzzleState;
        Assert.Equal((7, 2, 1, -3), (saved[3, 3], saved[0, 1], saved[0, 0], saved[1, 0]));
    }

    /// <summary>
    /// saveMarkers takes a function that reads the digit from a tile, so a tile here needs nothing
    /// more.
    /// </summary>
    private sealed record Mark(int Digit);

    [Fact]
    public void Pencil_marks_are_saved_for_present_tiles_reset_for_every_index_and_read_back_as_a_grid()
    {
        PlayerData.ResetCurentMarkerState(4);
        Assert.Equal(4, PlayerData.MarkerDimensions);
        // All four indexes run from 0 to 3 here, although the tiles below have just 2 by 2 marks
        // per cell.
        Assert.True(Store.HasKey("curMarkersState_3_3_3_3"));
        Assert.False(Store.HasKey("curMarkersState_4_0_0_0"));

        var tiles = new Mark?[4, 4, 2, 2];
        tiles[0, 1, 1, 0] = new Mark(3);
        tiles[3, 2, 0, 1] = new Mark(2);
        // Set directly and left null in tiles, so the 4 read back below shows that saveMarkers
        // skips missing tiles rather than clearing them.
        PlayerData.SetCurrentMarkersState(2, 2, 1, 1, 4);
        PlayerData.saveMarkers(tiles, t => t.Digit);

        Assert.Equal(3, Store.GetInt("curMarkersState_0_1_1_0"));
        var marks = PlayerData.currentMarkersState;
        Assert.Equal((4, 3, 2, 4, 0), (marks.GetLength(0), marks[0, 1, 1, 0], marks[3, 2, 0, 1], marks[2, 2, 1, 1], marks[3, 3, 1, 1]));

        PlayerData.SetCurrentMarkersState(10, 0, 9, 12, 5);
        Assert.Equal(5, Store.GetInt("curMarkersState_10_0_9_12"));

        PlayerData.ResetCurentMarkerState(9);
        Assert.Equal(0, PlayerData.GetMarkerState(0, 1, 1, 0));
        Assert.True(Store.HasKey("curMarkersState_8_8_8_8"));
        // The grid follows the last reset: four indexes of 9 give 6561 entries.
        Assert.Equal(9 * 9 * 9 * 9, PlayerData.currentMarkersState.Length);
    }

    [Fact]
    public void Expired_promo_codes_are_dropped_on_first_lookup_and_both_keys_rewritten()
    {
        var today = QuibbUtilities.GetTodaysDateAsDateID();
        var yesterday = QuibbUtilities.GetDateAsDateID(DateTime.UtcNow.AddDays(-1));
        PlayerPrefsEx.SetStringArray("PromoCodeExpirationsId", ["OLD", "TODAY", "OLDER"]);
        // yesterday - 1 need not be a real date; it only has to be a smaller id.
        PlayerPrefsEx.SetIntArray("PromoCodeExpirations", [yesterday, today, yesterday - 1]);

        // The first lookup drops what has expired before it answers, and int.MinValue says there
        // is no entry. A code that expires today is still valid.
        Assert.Equal(int.MinValue, PlayerData.GetLastUsedExpirationDateIDForPromoCode("OLD"));
        Assert.Equal(today, PlayerData.GetLastUsedExpirationDateIDForPromoCode("TODAY"));
        Assert.Equal("TODAY", Store.GetString("PromoCodeExpirationsId"));
        Assert.Equal(today.ToString(), Store.GetString("PromoCodeExpirations"));

        PlayerData.SaveLastUsedExpirationDateIDForPromoCode("NEW", 20991231);
        Assert.Equal(["TODAY", "NEW"], PlayerPrefsEx.GetStringArray("PromoCodeExpirationsId"));
        Assert.Equal([today, 20991231], PlayerPrefsEx.GetIntArray("PromoCodeExpirations"));
    }

    /// <summary>
    /// Codes and dates belong together by position, so two codes with one date, or codes without
    /// dates, cannot be paired and the whole map is dropped.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B" }, new[] { 20991231 }, true)]
    [InlineData(new[] { "A" }, null, true)]
    [InlineData(new[] { "A" }, new[] { 20991231 }, false)]
    public void Promo_arrays_that_do_not_match_are_discarded_and_the_empty_map_written(string[] codes, int[]? expirations, bool discarded)
    {
        PlayerPrefsEx.SetStringArray("PromoCodeExpirationsId", codes);
        if (expirations is not null) PlayerPrefsEx.SetIntArray("PromoCodeExpirations", expirations);

        Assert.Equal(discarded ? int.MinValue : 20991231, PlayerData.GetLastUsedExpirationDateIDForPromoCode("A"));
        Assert.Equal(discarded ? "" : "A", Store.GetString("PromoCodeExpirationsId"));
        // In the case without dates the test never wrote this key, so finding it shows that the
        // lookup stored the empty map.
        Assert.True(Store.HasKey("PromoCodeExpirations"));
    }

    [Fact]
    public void Push_topics_keep_the_subscribed_names_in_order_and_answer_prefix_queries()
    {
        PlayerPrefsEx.SetStringArray("PushTopicsSubscribed", ["all", "user_1"]);
        PlayerData.AddSubscribedToPushTopic("user_2");
        PlayerData.RemoveSubscribedToPushTopic("all");
        PlayerData.addRemoveSubscribedToPushTopic("news", true);

        Assert.Equal("user_1|user_2|news", Store.GetString("PushTopicsSubscribed"));
        Assert.Equal(["user_1", "user_2"], PlayerData.GetSubscribedToPushTopicsWithPrefix("user_"));
        Assert.False(PlayerData.IsSubscribedToPushTopic("all"));
        Assert.True(PlayerData.IsSubscribedToPushTopic("news"));
        // A removed topic stays in the map as false, while the stored text lists the subscribed
        // ones only.
        Assert.False(PlayerData.pushTopicsSubscribedTo["all"]);
    }

    [Fact]
    public void A_fresh_store_starts_with_fresh_tables_and_maps()
    {
        PlayerData.SetHighScore(100, "first world", 1f, DifficultyEnum.Easy);
        PlayerData.AddSubscribedToPushTopic("t");
        // Use puts another store in place until it is disposed. Scores and topics held for the
        // first store must not show in the second, and the score must be back afterwards.
        using (PreferenceStore.Use(new MemoryPreferenceStore()))
        {
            Assert.Equal(0, PlayerData.GetBestScores(DifficultyEnum.Easy, 0));
            Assert.False(PlayerData.IsSubscribedToPushTopic("t"));
        }
        Assert.Equal(100, PlayerData.GetBestScores(DifficultyEnum.Easy, 0));
    }
}
