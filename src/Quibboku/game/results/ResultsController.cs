using System.Collections;
using System.Globalization;
using Quibboku.Analytics;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Routines;
using Quibboku.Engine.Text;
using Quibboku.Engine.UI;
using Quibboku.Game.Audio;
using Quibboku.Game.Scene;
using Quibboku.Game.Scoring;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Game.Results;

/// <summary>Scoring and results: statistics, the bonus panel's reveal and tap, the high-score table and its entry.</summary>
public sealed class ResultsController(GameManager game, ResultParts parts)
{
    private const float RevealFirstWait = 2f;
    private const float RevealLineWait = 0.7f;
    private Routine? _reveal;

    /// <summary>Sharing the score, a challenge or a friend invitation.</summary>
    public GameSharing Sharing { get; } = Shares(game, parts);

    /// <summary>Games started per level.</summary>
    public Dictionary<DifficultyEnum, int> numOfGames { get; } = [];

    /// <summary>Puzzles solved per level (with or without mistakes).</summary>
    public Dictionary<DifficultyEnum, int> numOfErrorFreeGames { get; } = [];

    /// <summary>True while the bonus panel is revealing its lines; taps then only shorten the next wait.</summary>
    public bool bonusPanelAnimationPlaying { get; private set; } = true;

    /// <summary>A tap asked to skip the current reveal wait.</summary>
    public bool skipStageClicked { get; private set; }

    private DifficultyEnum Level => game.m_currentDifficulty;

    private static GameSharing Shares(GameManager game, ResultParts parts)
    {
        var sharing = new GameSharing(game);
        ShareButtons.AddTo(parts.BonusPanel, sharing);
        return sharing;
    }

    /// <summary>
    /// Points still to be earned on the 9×9 board: 100 for every empty cell, row and box not yet complete,
    /// 200 for every column not yet complete.
    /// </summary>
    public int GetScoreLeft()
    {
        var model = game.Boards.Board9.Model;
        int rows = 0, cols = 0, boxes = 0;
        for (int i = 0; i < 9; i++)
        {
            if (!model.IsRowComplete(i)) rows++;
            if (!model.IsColComplete(i)) cols++;
            if (!game.Boards.isBoxComplete(i)) boxes++;
        }
        return 100 * (model.EmptyCells + rows + boxes) + 200 * cols;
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
        int solved = numOfErrorFreeGames.GetValueOrDefault(Level) + 1;
        numOfErrorFreeGames[Level] = solved;
        PlayerData.SetNumOfErrorFreeGames(level, solved);
        setGameStatisticTexts();
    }

    /// <summary>The statistics labels of the current level: games played and the percentage solved.</summary>
    public void setGameStatisticTexts()
    {
        int games = numOfGames.GetValueOrDefault(Level);
        int solved = numOfErrorFreeGames.GetValueOrDefault(Level);
        parts.LevelGamesPlayed.Text = string.Format(CultureInfo.InvariantCulture, "{0} Games:", Level);
        parts.NumOfGamesPlayed.Text = games.ToString(CultureInfo.InvariantCulture);
        int percent = games == 0 ? 0 : (int)Math.Floor(100.0 * solved / games);
        parts.PercentOfWins.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
    }

    /// <summary>Fills each high-score row with the entry of its rank for the current level.</summary>
    public void populateHighestScores()
    {
        foreach (var entry in parts.HighScoreEntries)
        {
            int rank = entry.HighScoreNumber;
            entry.SetName(PlayerData.GetBestScoresNames(Level, rank));
            entry.SetScore(PlayerData.GetBestScores(Level, rank));
            entry.SetTime(PlayerData.GetBestTimes(Level, rank));
        }
    }

    /// <summary>Shows the bonus panel over the solved board, fills its lines and starts the reveal.</summary>
    public void ShowBonusPanel()
    {
        GameManager.ShowPanel(parts.BonusPanel, true);
        var lines = parts.Lines;
        var labels = lines.InRevealOrder;
        foreach (var label in labels) label.Owner.SetActive(false);

        lines.CompletionBonusText.Text = Ui.Texts.Results.CompletionBonus;
        lines.CompletionBonusText.Alignment = TextAnchor.Left;
        lines.CompletionBonusText.VerticalAlignment = VerticalAlign.Middle;
        lines.CompletionBonusScore.Text = "2000";
        if (game.Play.isMultiplayerGame && game.Play.Coop is { IsRunning: true } coop)
        {
            ShowCoopResults(coop.Finish());
            game.StartRoutine(SlowlyShowObjects(labels));
            return;
        }
        var clock = Timer.Instance;
        int mistakes = PlayerData.wrongQuibbPlacedCount;
        int tb = TimeBonus.calcTimeBonus(clock.CurTimerSeconds, mistakes, Level);
        // The completion bonus and the time bonus, shown and saved in one write.
        ScoreTracker.Instance.Score += 2000 + tb;
        lines.TimeUsedText.Text = Ui.Texts.Results.TimeUsed;
        lines.TimeUsed.Text = clock.TimeText?.Text ?? TimeFormats.FloatToTime(clock.CurTimerSeconds, clock.format);
        lines.TimeBonusText.Text = Ui.Texts.Results.TimeBonus;
        lines.TimeBonusScore.Text = tb.ToString("0000", CultureInfo.InvariantCulture);
        lines.MistakesText.Text = Ui.Texts.Results.Mistakes;
        lines.Mistakes.Text = mistakes.ToString(CultureInfo.InvariantCulture);
        parts.HintsLine.Caption.Text = Ui.Texts.Results.HintsUsed;
        parts.HintsLine.Value.Text = game.Hints.Used.ToString(CultureInfo.InvariantCulture);
        ShowHintsLine(false);

        _reveal = game.StartRoutine(SlowlyShowObjects(labels));
    }

    /// <summary>Stops the bonus panel's reveal and hides the panel (the stack is left to the caller).</summary>
    public void StopBonusPanel()
    {
        game.StopRoutine(_reveal);
        _reveal = null;
        bonusPanelAnimationPlaying = false;
        HideBonusPanel();
    }

    /// <summary>The shared game's results: the headline and the best three players with their scores, no bonus.</summary>
    private void ShowCoopResults(Coop.CoopResults results)
    {
        Log.Info($"Co-op result: {results.Headline} ({string.Join(", ", results.Ranks.Select(r => $"{r.Name} {r.Score}"))})");
        var lines = parts.Lines;
        lines.CompletionBonusText.Alignment = TextAnchor.Center;
        lines.CompletionBonusText.Text = results.Headline;
        // No bonus in a shared game; the reveal shows every line, so this one is emptied rather than hidden.
        lines.CompletionBonusScore.Text = "";
        var pairs = new[] { (lines.TimeUsedText, lines.TimeUsed), (lines.TimeBonusText, lines.TimeBonusScore), (lines.MistakesText, lines.Mistakes) };
        for (int i = 0; i < pairs.Length; i++)
        {
            var (caption, value) = pairs[i];
            caption.Text = i < results.Ranks.Count ? results.Ranks[i].Name : "";
            value.Text = i < results.Ranks.Count ? results.Ranks[i].Score.ToString(CultureInfo.InvariantCulture) : "";
        }
        if (results.LogEnd)
            AnalyticsComponent.MultiplayerLevelEnd(Level.ToString(), results.Success, game.Play.currentGameId, Timer.Instance.CurTimerSeconds,
                game.Play.Coop?.Manager.multiPlayerStatus == Online.MULTI_PLAYER_STATUS.LEADER);
    }

    /// <summary>Reveals the result lines one by one; a tap after the first two seconds skips one wait.</summary>
    public IEnumerator SlowlyShowObjects(Label[] labels)
    {
        bonusPanelAnimationPlaying = true;
        parts.BonusPanelAnimator.SetTrigger("SpinGreatJob");
        yield return new WaitForSeconds(RevealFirstWait);
        skipStageClicked = false;
        for (int i = 0; i < labels.Length - 1; i++)
        {
            labels[i].Owner.SetActive(true);
            if (i is 1 or 3 or 5) AudioManager.Instance.Pop.Play2D();
            // A tap during the wait ends it, so the next line appears at once.
            double until = game.Now + RevealLineWait;
            while (game.Now < until && !skipStageClicked) yield return null;
            skipStageClicked = false;
        }
        (PlayerData.wrongQuibbPlacedCount < 1 ? AudioManager.Instance.GoodMove : AudioManager.Instance.BadMove).Play2D();
        labels[^1].Owner.SetActive(true);
        ShowHintsLine(true);
        game.m_oGameState.Replace(GameState.AfterBonusPanel);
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
        bool isHighScore = !game.Play.isMultiplayerGame && PlayerData.IsHighScore(ScoreTracker.Instance.ScoreAsInt, Level);
        if (!isHighScore)
        {
            game.Play.initGameStateMainMenu();
        }
        else
        {
            GameManager.ShowPanel(parts.EnterHighScorePanel, true);
            parts.HighScoreNameInput.Text = PlayerData.LastHighScoreName;
            // Ready for typing at once; Enter in the field is the OK button.
            parts.HighScoreNameInput.Focus();
            game.m_oGameState.Replace(GameState.EnterHighScore);
        }
        parts.HighestScoresPanel.SetActive(true);
        AdManager.instance.serveInterstitialFromCampaign();
    }

    /// <summary>Hides the bonus panel, puts its images back and empties its lines.</summary>
    public void HideBonusPanel()
    {
        GameManager.ShowPanel(parts.BonusPanel, false);
        parts.BonusPanelView.ShowGreatJob();
        foreach (var label in parts.Lines.InRevealOrder) label.Text = "";
        parts.HintsLine.Caption.Text = parts.HintsLine.Value.Text = "";
    }

    // The hints taken show with the last line, and only when a game used any.
    private void ShowHintsLine(bool show)
    {
        bool any = game.Hints.Used > 0 && !game.Play.isMultiplayerGame;
        parts.HintsLine.Caption.Owner.SetActive(show && any);
        parts.HintsLine.Value.Owner.SetActive(show && any);
    }

    /// <summary>The question the back key asks at the name entry before the score is left unsaved.</summary>
    public const string LeaveHighScoreQuestion = Ui.Texts.Results.LeaveHighScoreQuestion;

    /// <summary>The back key at the name entry: asks before the score is left unsaved.</summary>
    public void AskLeaveHighScoreEntry()
    {
        if (game.m_oGameState.Top != GameState.EnterHighScore) return;
        GameDialogs.Ask(game, LeaveHighScoreQuestion, () => OnHighScoreEntered(false), Ui.Texts.Results.Leave, Ui.Texts.Results.Stay);
    }

    /// <summary>OK (save) or Cancel of the high-score name entry.</summary>
    public void OnHighScoreEntered(bool save)
    {
        if (game.Play.isMultiplayerGame) return;
        // A second OK (a double tap, or Enter while the panel fades out) must not insert the score twice.
        if (game.m_oGameState.Top != GameState.EnterHighScore) return;
        if (save)
        {
            string name = parts.HighScoreNameInput.Text.Trim();
            using (PreferenceStore.Current.BeginBatch())
            {
                PlayerData.SetHighScore(ScoreTracker.Instance.ScoreAsInt, name, Timer.Instance.CurTimerSeconds, Level);
                if (name.Length > 0) PlayerData.LastHighScoreName = name;
            }
            populateHighestScores();
        }
        GameManager.ShowPanel(parts.EnterHighScorePanel, false);
        parts.HighestScoresPanel.SetActive(true);
        game.Play.initGameStateMainMenu();
    }
}
