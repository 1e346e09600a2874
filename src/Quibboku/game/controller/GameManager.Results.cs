using System.Collections;
using System.Globalization;
using Quibboku.Analytics;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Text;
using Quibboku.Engine.UI;
using Quibboku.Game.Audio;
using Quibboku.Game.Scoring;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Game;

// Scoring and results: statistics, the bonus panel's reveal and tap, the high-score table and its entry.
public sealed partial class GameManager
{
    /// <summary>Games started per level.</summary>
    public readonly Dictionary<DifficultyEnum, int> numOfGames = [];
    /// <summary>Puzzles solved per level (with or without mistakes).</summary>
    public readonly Dictionary<DifficultyEnum, int> numOfErrorFreeGames = [];

    /// <summary>True while the bonus panel is revealing its lines; taps then only shorten the next wait.</summary>
    public bool bonusPanelAnimationPlaying = true;
    /// <summary>A tap asked to skip the current reveal wait.</summary>
    public bool skipStageClicked;

    private const float RevealFirstWait = 2f;
    private const float RevealLineWait = 0.7f;

    /// <summary>Time bonus for a clock time, mistake count and level.</summary>
    public static int calcTimeBonus(float seconds, int mistakes, DifficultyEnum level) =>
        TimeBonus.calcTimeBonus(seconds, mistakes, level);

    /// <summary>
    /// Points still to be earned on the 9×9 board: 100 for every empty cell, row and box not yet complete,
    /// 200 for every column not yet complete.
    /// </summary>
    public int GetScoreLeft()
    {
        int empty = 0, rows = 0, cols = 0, boxes = 0;
        for (int i = 0; i < 9; i++)
        {
            for (int j = 0; j < 9; j++)
                if (AllTiles[i, j].number < 1) empty++;
            bool rowDone = true, colDone = true;
            for (int j = 0; j < 9; j++)
            {
                rowDone &= AllTiles[i, j].number >= 1;
                colDone &= AllTiles[j, i].number >= 1;
            }
            if (!rowDone) rows++;
            if (!colDone) cols++;
            if (!isBoxComplete(i)) boxes++;
        }
        return 100 * (empty + rows + boxes) + 200 * cols;
    }

    /// <summary>Loads the statistics of all five levels from the player data.</summary>
    public void LoadStatistics()
    {
        foreach (var level in Enum.GetValues<DifficultyEnum>())
        {
            numOfGames[level] = PlayerData.GetNumOfGames(level);
            numOfErrorFreeGames[level] = PlayerData.GetNumOfErrorFreeGames(level);
        }
    }

    /// <summary>One more game started at a level.</summary>
    public void incrementNumOfGames(DifficultyEnum level)
    {
        numOfGames[level] = numOfGames.GetValueOrDefault(level) + 1;
        PlayerData.SetNumOfGames(level, numOfGames[level]);
        setGameStatisticTexts();
    }

    /// <summary>One more puzzle solved; counted on the current level's total and stored under the given level.</summary>
    public void incrementNumOfErrorFreeWins(DifficultyEnum level)
    {
        int solved = numOfErrorFreeGames.GetValueOrDefault(m_currentDifficulty) + 1;
        numOfErrorFreeGames[m_currentDifficulty] = solved;
        PlayerData.SetNumOfErrorFreeGames(level, solved);
        setGameStatisticTexts();
    }

    /// <summary>The statistics labels of the current level: games played and the percentage solved.</summary>
    public void setGameStatisticTexts()
    {
        int games = numOfGames.GetValueOrDefault(m_currentDifficulty);
        int solved = numOfErrorFreeGames.GetValueOrDefault(m_currentDifficulty);
        SetText(LevelGamesPlayed, string.Format(CultureInfo.InvariantCulture, "{0} Games:", m_currentDifficulty));
        SetText(NumOfGamesPlayed, games.ToString(CultureInfo.InvariantCulture));
        int percent = games == 0 ? 0 : (int)Math.Floor(100.0 * solved / games);
        SetText(PercentOfWins, string.Format(CultureInfo.InvariantCulture, "{0}%", percent));
    }

    /// <summary>Fills each high-score row with the entry of its rank for the current level.</summary>
    public void populateHighestScores()
    {
        var level = m_currentDifficulty;
        foreach (var entry in HighScoreEntries)
        {
            int rank = entry.HighScoreNumber;
            entry.SetName(PlayerData.GetBestScoresNames(level, rank));
            entry.SetScore(PlayerData.GetBestScores(level, rank));
            entry.SetTime(PlayerData.GetBestTimes(level, rank));
        }
    }

    /// <summary>Shows the bonus panel over the solved board, fills its lines and starts the reveal.</summary>
    private void ShowBonusPanel()
    {
        ShowPanel(BonusPanel, true);
        var labels = ResultLabels;
        foreach (var label in labels) SetShown(label, false);

        SetText(CompletionBonusText, "COMPLETION BONUS:");
        if (CompletionBonusText is not null)
        {
            CompletionBonusText.Alignment = TextAnchor.Left;
            CompletionBonusText.VerticalAlignment = VerticalAlign.Middle;
        }
        SetText(CompletionBonusScore, "2000");
        var score = ScoreTracker.Instance;
        score.Score += 2000;
        SetText(TimeUsedText, "TIME USED:");
        SetText(TimeUsed, Timer.Instance.TimeText?.Text ?? TimeFormats.FloatToTime(Timer.Instance.CurTimerSeconds, Timer.Instance.format));
        int mistakes = PlayerData.wrongQuibbPlacedCount;
        int tb = calcTimeBonus(Timer.Instance.CurTimerSeconds, mistakes, m_currentDifficulty);
        score.Score += tb;
        SetText(TimeBonusText, "TIME BONUS:");
        SetText(TimeBonusScore, tb.ToString("0000", CultureInfo.InvariantCulture));
        SetText(MistakesText, "MISTAKES:");
        SetText(Mistakes, mistakes.ToString(CultureInfo.InvariantCulture));

        StartRoutine(SlowlyShowObjects(labels));
    }

    /// <summary>The result labels in reveal order.</summary>
    private Label?[] ResultLabels =>
        [CompletionBonusText, CompletionBonusScore, TimeUsedText, TimeUsed, TimeBonusText, TimeBonusScore, MistakesText, Mistakes];

    /// <summary>Reveals the result lines one by one; a tap after the first two seconds skips one wait.</summary>
    public IEnumerator SlowlyShowObjects(Label?[] labels)
    {
        bonusPanelAnimationPlaying = true;
        BonusPanelAnimator?.SetTrigger("SpinGreatJob");
        yield return WaitSeconds(RevealFirstWait);
        skipStageClicked = false;
        for (int i = 0; i < labels.Length - 1; i++)
        {
            SetShown(labels[i], true);
            if (i is 1 or 3 or 5) AudioManager.Instance.Pop.Play2D();
            // A tap during the wait ends it, so the next line appears at once.
            double until = Now + RevealLineWait;
            while (Now < until && !skipStageClicked) yield return null;
            skipStageClicked = false;
        }
        (PlayerData.wrongQuibbPlacedCount < 1 ? AudioManager.Instance.GoodMove : AudioManager.Instance.BadMove).Play2D();
        SetShown(labels[^1], true);
        m_oGameState.Replace(GameState.AfterBonusPanel);
        bonusPanelAnimationPlaying = false;
    }

    /// <summary>A tap on the bonus panel (also the back key there): skips a wait, or closes the panel.</summary>
    public void OnBonusPanelClicked()
    {
        if (bonusPanelAnimationPlaying)
        {
            skipStageClicked = true;
            return;
        }
        AudioManager.Instance.Pop.Play2D();
        HideBonusPanel();
        bool isHighScore = !isMultiplayerGame && PlayerData.IsHighScore(ScoreTracker.Instance.ScoreAsInt, m_currentDifficulty);
        if (!isHighScore)
        {
            initGameStateMainMenu();
        }
        else
        {
            ShowPanel(EnterHighScorePanel, true);
            if (HighScoreNameInput is not null)
            {
                HighScoreNameInput.Text = "";
                // Ready for typing at once; Enter in the field is the OK button.
                HighScoreNameInput.Focus();
            }
            m_oGameState.Replace(GameState.EnterHighScore);
        }
        HighestScoresPanel?.SetActive(true);
        AdManager.instance.serveInterstitialFromCampaign();
    }

    /// <summary>Hides the bonus panel, puts its images back and empties its lines.</summary>
    public void HideBonusPanel()
    {
        ShowPanel(BonusPanel, false);
        BonusPanelView?.ShowGreatJob();
        foreach (var label in ResultLabels) SetText(label, "");
    }

    /// <summary>OK (save) or Cancel of the high-score name entry.</summary>
    public void OnHighScoreEntered(bool save)
    {
        if (isMultiplayerGame) return;
        // A second OK (a double tap, or Enter while the panel fades out) must not insert the score twice.
        if (m_oGameState.Top != GameState.EnterHighScore) return;
        if (save)
        {
            string name = HighScoreNameInput?.Text ?? "";
            PlayerData.SetHighScore(ScoreTracker.Instance.ScoreAsInt, name, Timer.Instance.CurTimerSeconds, m_currentDifficulty);
            populateHighestScores();
        }
        ShowPanel(EnterHighScorePanel, false);
        HighestScoresPanel?.SetActive(true);
        initGameStateMainMenu();
    }
}
