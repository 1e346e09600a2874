using System.Globalization;
using Quibboku.Engine.Diagnostics;
using Quibboku.Puzzles;

namespace Quibboku.Persistence;

// Per-level statistics and the high-score tables: three parallel arrays of ten rows per level,
// row 0 the best, kept in memory and written back whole after every change.
public static partial class PlayerData
{
    /// <summary>Games started at <paramref name="level"/> with New Game; 0 when missing (stored).</summary>
    public static int GetNumOfGames(DifficultyEnum level) => GetIntStored(NumOfGamesKey(level), 0);

    public static void SetNumOfGames(DifficultyEnum level, int count) => PlayerPrefsEx.SetInt(NumOfGamesKey(level), count);

    /// <summary>Games won at <paramref name="level"/>; 0 when missing (stored).</summary>
    public static int GetNumOfErrorFreeGames(DifficultyEnum level) => GetIntStored(NumOfErrorFreeKey(level), 0);

    public static void SetNumOfErrorFreeGames(DifficultyEnum level, int count) =>
        PlayerPrefsEx.SetInt(NumOfErrorFreeKey(level), count);

    /// <summary>(Re)loads the three tables of every level; missing arrays give empty rows, not stored.</summary>
    public static void initHighscores()
    {
        var state = State;
        var scores = new int[NB_LEVELS][];
        var times = new float[NB_LEVELS][];
        var names = new string[NB_LEVELS][];
        for (var level = 0; level < NB_LEVELS; level++)
        {
            scores[level] = Rows(LevelKey(KEY_BEST_SCORE, level), PlayerPrefsEx.GetIntArray, 0);
            names[level] = Rows(LevelKey(KEY_BEST_SCORE_NAME, level), PlayerPrefsEx.GetStringArray, NOBODY);
            times[level] = Rows(LevelKey(KEY_BEST_TIME, level), PlayerPrefsEx.GetFloatArray, 0f);
        }
        (state.BestScores, state.BestTimes, state.BestScoresNames) = (scores, times, names);
    }

    /// <summary>Whether <paramref name="score"/> beats the last row of the level's table.</summary>
    public static bool IsHighScore(int score, DifficultyEnum level) =>
        IsLevel(level) && score > Tables().Scores[(int)level][NB_HIGHSCORES - 1];

    /// <summary>
    /// Enters a score <see cref="IsHighScore"/> accepted: below every row with an equal or higher
    /// score, moving the lower rows down (the last drops off), then writes the tables.
    /// </summary>
    public static void SetHighScore(int score, string name, float time, DifficultyEnum level)
    {
        if (!IsLevel(level))
        {
            Log.Warning($"{NAME}: no high-score table for level {(int)level}; the score {score} is not entered.");
            return;
        }
        var (allScores, allTimes, allNames) = Tables();
        var (scores, times, names) = (allScores[(int)level], allTimes[(int)level], allNames[(int)level]);
        name = WithoutDelimiter(name ?? "");
        for (var k = NB_HIGHSCORES - 1; k >= 0; k--)
        {
            if (score < scores[k]) break;
            if (k == 0 || (scores[k] < score && scores[k - 1] >= score))
            {
                (scores[k], times[k], names[k]) = (score, time, name);
                break;
            }
            (scores[k], times[k], names[k]) = (scores[k - 1], times[k - 1], names[k - 1]);
        }
        saveHighScores();
    }

    /// <summary>Writes all 15 high-score arrays.</summary>
    public static void saveHighScores()
    {
        var state = State;
        if (state.BestScores is null || state.BestTimes is null || state.BestScoresNames is null) return;
        using var batch = PreferenceStore.Current.BeginBatch();
        for (var level = 0; level < NB_LEVELS; level++)
        {
            PlayerPrefsEx.SetFloatArray(LevelKey(KEY_BEST_TIME, level), state.BestTimes[level]);
            PlayerPrefsEx.SetIntArray(LevelKey(KEY_BEST_SCORE, level), state.BestScores[level]);
            PlayerPrefsEx.SetStringArray(LevelKey(KEY_BEST_SCORE_NAME, level), state.BestScoresNames[level]);
        }
    }

    /// <summary>The score in <paramref name="row"/> of the level's table; 0 outside the table.</summary>
    public static int GetBestScores(DifficultyEnum level, int row) => Cell(Tables().Scores, level, row, 0);

    /// <summary>The name in <paramref name="row"/> of the level's table; "Nobody" outside the table.</summary>
    public static string GetBestScoresNames(DifficultyEnum level, int row) => Cell(Tables().Names, level, row, NOBODY);

    /// <summary>The clock time in <paramref name="row"/> of the level's table; 0 outside the table.</summary>
    public static float GetBestTimes(DifficultyEnum level, int row) => Cell(Tables().Times, level, row, 0f);

    private static string NumOfGamesKey(DifficultyEnum level) => string.Format(CultureInfo.InvariantCulture, KEY_NUM_OF_GAMES_FORMAT, level);

    private static string NumOfErrorFreeKey(DifficultyEnum level) => string.Format(CultureInfo.InvariantCulture, KEY_NUM_OF_ERROR_FREE_FORMAT, level);

    private static string LevelKey(string prefix, int level) => prefix + "_" + level.ToString(CultureInfo.InvariantCulture);

    private static bool IsLevel(DifficultyEnum level) => (int)level is >= 0 and < NB_LEVELS;

    private static T Cell<T>(T[][] table, DifficultyEnum level, int row, T fallback) =>
        IsLevel(level) && row is >= 0 and < NB_HIGHSCORES ? table[(int)level][row] : fallback;

    // The tables, loaded now if start-up has not done it yet, so no entered score is lost.
    private static (int[][] Scores, float[][] Times, string[][] Names) Tables()
    {
        var state = State;
        if (state.BestScores is null || state.BestTimes is null || state.BestScoresNames is null) initHighscores();
        return (state.BestScores!, state.BestTimes!, state.BestScoresNames!);
    }

    // A stored array of another length than the table (damaged text) is cut or padded with empty rows.
    private static T[] Rows<T>(string key, Func<string, T[]> read, T empty)
    {
        var stored = read(key);
        if (stored.Length == NB_HIGHSCORES) return stored;
        if (stored.Length == 0 && !PlayerPrefsEx.HasKey(key)) return Enumerable.Repeat(empty, NB_HIGHSCORES).ToArray();
        Log.Warning($"{NAME}: '{key}' holds {stored.Length} rows instead of {NB_HIGHSCORES}; the table is read as " +
                    $"its first {Math.Min(stored.Length, NB_HIGHSCORES)} rows followed by empty ones.");
        return stored.Concat(Enumerable.Repeat(empty, NB_HIGHSCORES)).Take(NB_HIGHSCORES).ToArray();
    }
}
