using Quibboku.Puzzles;

namespace Quibboku.Persistence;

// The helpers of play and what the game in progress needs beyond its board to be continued.
public static partial class PlayerData
{
    public const string KEY_HIGHLIGHT_PEERS = "highlightPeers";
    public const string KEY_AUTO_REMOVE_MARKS = "autoRemoveMarks";
    public const string KEY_SAVED_GAME_LEVEL = "savedGameLevel";
    public const string KEY_SAVED_GAME_GIVENS = "savedGameGivens";
    public const string KEY_HINTS_USED = "hintsUsed";
    public const string KEY_LAST_HIGH_SCORE_NAME = "lastHighScoreName";

    /// <summary>Tint the selected cell's row, column and box and every cell holding the same digit; true when missing (stored).</summary>
    public static bool HighlightPeers
    {
        get => GetBoolStored(KEY_HIGHLIGHT_PEERS, true);
        set => PlayerPrefsEx.SetBool(KEY_HIGHLIGHT_PEERS, value);
    }

    /// <summary>A placed digit clears its pencil marks from its row, column and box; true when missing (stored).</summary>
    public static bool AutoRemoveMarks
    {
        get => GetBoolStored(KEY_AUTO_REMOVE_MARKS, true);
        set => PlayerPrefsEx.SetBool(KEY_AUTO_REMOVE_MARKS, value);
    }

    /// <summary>The level of the game in progress; −1 when missing (a game saved before the level was kept).</summary>
    public static int savedGameLevel
    {
        get => PlayerPrefsEx.HasKey(KEY_SAVED_GAME_LEVEL) ? PlayerPrefsEx.GetInt(KEY_SAVED_GAME_LEVEL) : -1;
        set => PlayerPrefsEx.SetInt(KEY_SAVED_GAME_LEVEL, value);
    }

    /// <summary>The givens of the game in progress as a game id; "" when missing.</summary>
    public static string savedGameGivens
    {
        get => PlayerPrefsEx.GetString(KEY_SAVED_GAME_GIVENS);
        set => PlayerPrefsEx.SetString(KEY_SAVED_GAME_GIVENS, value);
    }

    /// <summary>Hints taken in the game in progress.</summary>
    public static int hintsUsed
    {
        get => PlayerPrefsEx.GetInt(KEY_HINTS_USED);
        set => PlayerPrefsEx.SetInt(KEY_HINTS_USED, value);
    }

    /// <summary>The name last entered with a high score, trimmed; "" when missing.</summary>
    public static string LastHighScoreName
    {
        get => PlayerPrefsEx.GetString(KEY_LAST_HIGH_SCORE_NAME).Trim();
        set => PlayerPrefsEx.SetString(KEY_LAST_HIGH_SCORE_NAME, (value ?? "").Trim());
    }

    /// <summary>Stores the level and givens of a game just laid out, with no hints taken yet.</summary>
    public static void SaveGameStart(DifficultyEnum level, string givensId, int hints)
    {
        using var batch = PreferenceStore.Current.BeginBatch();
        savedGameLevel = (int)level;
        savedGameGivens = givensId;
        hintsUsed = hints;
    }
}
