using Quibboku.Puzzles;

namespace Quibboku.Persistence;

// Settings, version, privacy, the clock and score of the game in progress, activity and push state.
public static partial class PlayerData
{
    /// <summary>The level chosen last; Child when missing (stored).</summary>
    public static DifficultyEnum CurrentDifficulty
    {
        get => (DifficultyEnum)GetIntStored(KEY_DIFICULTY, (int)DifficultyEnum.Child);
        set => PlayerPrefsEx.SetInt(KEY_DIFICULTY, (int)value);
    }

    /// <summary>Start a game with every pencil mark set; false when missing (stored).</summary>
    public static bool StartMarked
    {
        get => GetBoolStored(KEY_START_ALL_MARKED, false);
        set => PlayerPrefsEx.SetBool(KEY_START_ALL_MARKED, value);
    }

    /// <summary>Show the help panel when a game starts; true when missing (stored).</summary>
    public static bool ShowHelp
    {
        get => GetBoolStored(KEY_SHOW_HELP, true);
        set => PlayerPrefsEx.SetBool(KEY_SHOW_HELP, value);
    }

    /// <summary>Sound on; true when missing (stored).</summary>
    public static bool SoundOn
    {
        get => GetBoolStored(KEY_SOUND_ON, true);
        set => PlayerPrefsEx.SetBool(KEY_SOUND_ON, value);
    }

    /// <summary>The sound's volume, 0 to 1; 1 when missing or unreadable (stored).</summary>
    public static float SoundVolume
    {
        get => PlayerPrefsEx.HasKey(KEY_SOUND_VOLUME) && PlayerPrefsEx.GetFloat(KEY_SOUND_VOLUME) is var v && float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        set => PlayerPrefsEx.SetFloat(KEY_SOUND_VOLUME, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>How digits are shown: 1 pictures, 2 numbers, 3 both; 1 when missing (stored).</summary>
    public static int QuibbOrNumber
    {
        get => GetIntStored(KEY_QUIBB_OR_NUMBER, 1);
        set => PlayerPrefsEx.SetInt(KEY_QUIBB_OR_NUMBER, value);
    }

    /// <summary>The app version seen at the previous start; "" when missing.</summary>
    public static string Version
    {
        get => PlayerPrefsEx.GetString(KEY_VERSION);
        set => PlayerPrefsEx.SetString(KEY_VERSION, value);
    }

    /// <summary>Whether the privacy screen was accepted; false when missing.</summary>
    public static bool AcceptedPrivacyPolicy
    {
        get => PlayerPrefsEx.GetBool(KEY_ACCEPTED_PRIVACY_POLICY);
        set => PlayerPrefsEx.SetBool(KEY_ACCEPTED_PRIVACY_POLICY, value);
    }

    /// <summary>When the privacy screen was accepted; the minimum date when missing.</summary>
    public static DateTime LastPrivacyPolicyAcceptedDate
    {
        get => PlayerPrefsEx.GetDateTime(KEY_LAST_PRIVACY_POLICY_ACCEPTED_DATE);
        set => PlayerPrefsEx.SetDateTime(KEY_LAST_PRIVACY_POLICY_ACCEPTED_DATE, value);
    }

    /// <summary>A puzzle is on the board and not finished; false when missing.</summary>
    public static bool gameInProgress
    {
        get => PlayerPrefsEx.GetBool(KEY_GAME_IN_PROGRESS);
        set => PlayerPrefsEx.SetBool(KEY_GAME_IN_PROGRESS, value);
    }

    /// <summary>Wrong placements in this game.</summary>
    public static int wrongQuibbPlacedCount
    {
        get => PlayerPrefsEx.GetInt(KEY_WRONG_QUIBB_PLACED_COUNT);
        set => PlayerPrefsEx.SetInt(KEY_WRONG_QUIBB_PLACED_COUNT, value);
    }

    /// <summary>Correct placements in this game.</summary>
    public static int correctQuibbPlacedCount
    {
        get => PlayerPrefsEx.GetInt(KEY_CORRECT_QUIBB_PLACED_COUNT);
        set => PlayerPrefsEx.SetInt(KEY_CORRECT_QUIBB_PLACED_COUNT, value);
    }

    /// <summary>The score of this game.</summary>
    public static int currentScore
    {
        get => PlayerPrefsEx.GetInt(KEY_CURRENT_SCORE);
        set => PlayerPrefsEx.SetInt(KEY_CURRENT_SCORE, value);
    }

    /// <summary>The clock of this game, in seconds.</summary>
    public static float currentTimer
    {
        get => PlayerPrefsEx.GetFloat(KEY_CURRENT_TIMER);
        set => PlayerPrefsEx.SetFloat(KEY_CURRENT_TIMER, value);
    }

    /// <summary>First run, in UTC; the current time when missing (stored).</summary>
    public static DateTime InstallDate
    {
        get
        {
            var date = PlayerPrefsEx.GetDateTime(KEY_INSTALL_DATE);
            if (date != DateTime.MinValue || PlayerPrefsEx.HasKey(KEY_INSTALL_DATE)) return date;
            // As it reads back: the ticks, without the kind.
            date = new DateTime(Util.GameClock.UtcNow.Ticks, DateTimeKind.Unspecified);
            PlayerPrefsEx.SetDateTime(KEY_INSTALL_DATE, date);
            return date;
        }
        set => PlayerPrefsEx.SetDateTime(KEY_INSTALL_DATE, value);
    }

    /// <summary>Last time the main menu was reached; the minimum date when missing.</summary>
    public static DateTime LastActiveDate
    {
        get => PlayerPrefsEx.GetDateTime(KEY_LAST_ACTIVE_DATE);
        set => PlayerPrefsEx.SetDateTime(KEY_LAST_ACTIVE_DATE, value);
    }

    /// <summary>Consecutive active days.</summary>
    public static int ActiveDaysInARow
    {
        get => PlayerPrefsEx.GetInt(KEY_ACTIVE_DAYS_IN_A_ROW);
        set => PlayerPrefsEx.SetInt(KEY_ACTIVE_DAYS_IN_A_ROW, value);
    }

    /// <summary>Active days after the install day.</summary>
    public static int TotalActiveDaysSinceInstall
    {
        get => PlayerPrefsEx.GetInt(KEY_TOTAL_ACTIVE_DAYS_SINCE_INSTALL);
        set => PlayerPrefsEx.SetInt(KEY_TOTAL_ACTIVE_DAYS_SINCE_INSTALL, value);
    }

    /// <summary>When the rate-us prompt was last shown; the minimum date when missing.</summary>
    public static DateTime LastRateUsFlowDate
    {
        get => PlayerPrefsEx.GetDateTime(KEY_LAST_RATE_US_FLOW_DATE);
        set => PlayerPrefsEx.SetDateTime(KEY_LAST_RATE_US_FLOW_DATE, value);
    }

    /// <summary>The push messaging token; "" when missing.</summary>
    public static string PushToken
    {
        get => PlayerPrefsEx.GetString(KEY_PUSH_TOKEN);
        set => PlayerPrefsEx.SetString(KEY_PUSH_TOKEN, value);
    }

    /// <summary>Push messages active; true when missing (stored).</summary>
    public static bool PushActivated
    {
        get => GetBoolStored(KEY_PUSH_ACTIVATED, true);
        set => PlayerPrefsEx.SetBool(KEY_PUSH_ACTIVATED, value);
    }

    /// <summary>The player turned push messages off; false when missing (stored).</summary>
    public static bool UserDisabledPushNotifications
    {
        get => GetBoolStored(KEY_USER_DISABLED_PUSH, false);
        set => PlayerPrefsEx.SetBool(KEY_USER_DISABLED_PUSH, value);
    }

    /// <summary>The player's display name in co-op play; "" when missing.</summary>
    public static string MultiPlayerName
    {
        get => PlayerPrefsEx.GetString(KEY_MULTI_PLAYER_NAME);
        set => PlayerPrefsEx.SetString(KEY_MULTI_PLAYER_NAME, value);
    }
}
