namespace Quibboku.Persistence;

// The store keys of the player data. They are the file format: never rename one.
public static partial class PlayerData
{
    public const string NAME = "PlayerData";

    /// <summary>Rows of each level's high-score table.</summary>
    public const int NB_HIGHSCORES = 10;

    /// <summary>The levels Child to Evil, 0 to 4.</summary>
    public const int NB_LEVELS = 5;

    /// <summary>The name of an empty high-score row.</summary>
    public const string NOBODY = "Nobody";

    public const string KEY_DIFICULTY = "difficulty";
    public const string KEY_START_ALL_MARKED = "startAllMarked";
    public const string KEY_SHOW_HELP = "ShowHelp";
    public const string KEY_SOUND_ON = "SoundOn";
    public const string KEY_SOUND_VOLUME = "soundVolume";
    public const string KEY_QUIBB_OR_NUMBER = "QuibbOrNumber";
    public const string KEY_VERSION = "quibbVersion";

    public const string KEY_USER_ID = "userId";
    public const string KEY_AUTH_USER_ID = "authUserId";
    public const string KEY_ACCEPTED_PRIVACY_POLICY = "acceptedPrivacyPolicy";
    public const string KEY_LAST_PRIVACY_POLICY_ACCEPTED_DATE = "lastPrivacyPolicyAcceptedDate";

    public const string KEY_CURRENT_PUZZLE_STATE = "currentPuzzleState";
    public const string KEY_GAME_IN_PROGRESS = "gameInProgress";
    public const string KEY_WRONG_QUIBB_PLACED_COUNT = "wrongQuibbPlacedCount";
    public const string KEY_CORRECT_QUIBB_PLACED_COUNT = "correctQuibbPlacedCount";
    public const string KEY_CURRENT_SCORE = "currentScore";
    public const string KEY_CURRENT_TIMER = "currentTimer";
    public const string KEY_CURRENT_MARKERS_DIMENTIONS = "curMarkersDimensions";
    /// <summary>{0} cell row, {1} cell column, {2} mark row, {3} mark column.</summary>
    public const string KEY_CURRENT_MARKERS_STATES_FORMAT = "curMarkersState_{0}_{1}_{2}_{3}";

    /// <summary>{0} is the level's name as spelled in DifficultyEnum.</summary>
    public const string KEY_NUM_OF_GAMES_FORMAT = "NumOf{0}Games";
    public const string KEY_NUM_OF_ERROR_FREE_FORMAT = "NumOfErrorFree{0}Games";
    /// <summary>Followed by "_" and the level number.</summary>
    public const string KEY_BEST_SCORE = "bestScore";
    public const string KEY_BEST_SCORE_NAME = "bestScoreName";
    public const string KEY_BEST_TIME = "bestTime";

    public const string KEY_INSTALL_DATE = "installDate";
    public const string KEY_LAST_ACTIVE_DATE = "LastActiveDate";
    public const string KEY_ACTIVE_DAYS_IN_A_ROW = "ActiveDaysInARow";
    public const string KEY_TOTAL_ACTIVE_DAYS_SINCE_INSTALL = "TotalActiveDaysSinceInstall";
    public const string KEY_LAST_RATE_US_FLOW_DATE = "lastRateUsFlowDate";

    public const string KEY_PROMO_CODE_ID = "PromoCodeExpirationsId";
    public const string KEY_PROMO_CODE_EXPIRATIONS = "PromoCodeExpirations";
    public const string KEY_PUSH_TOKEN = "pushToken";
    public const string KEY_PUSH_ACTIVATED = "pushActivated";
    public const string KEY_USER_DISABLED_PUSH = "userDisabledPush";
    public const string KEY_PUSH_TOPICS_SUBSCRIBED = "PushTopicsSubscribed";
    public const string KEY_MULTI_PLAYER_NAME = "MultiPlayerName";
}
