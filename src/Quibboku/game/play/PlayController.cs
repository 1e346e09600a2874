using Quibboku.Analytics;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Scene;
using Quibboku.Game.Audio;
using Quibboku.Game.Board;
using Quibboku.Game.Coop;
using Quibboku.Game.Model;
using Quibboku.Game.Scene;
using Quibboku.Persistence;

namespace Quibboku.Game.Play;

/// <summary>
/// Play: laying a puzzle out, judging placements through the board model and doing what each verdict asks
/// (score, sound, saved state, red X, completion waves, the falling piece), winning, and ending a game.
/// </summary>
public sealed class PlayController(GameManager game, GameScene scene)
{
    private readonly PlayParts _parts = scene.Play;

    /// <summary>The puzzle on the board is a co-op game.</summary>
    public bool isMultiplayerGame { get; set; }

    /// <summary>The player ended a co-op game and the controller waits for the solved board.</summary>
    public bool multiPlayerEndGameClicked { get; set; }

    /// <summary>Id of the puzzle on the board: its givens row by row, "0" for an empty cell.</summary>
    public string currentGameId { get; private set; } = "";

    private BoardController Boards => game.Boards;

    /// <summary>The party's shared game on this board; null without co-op.</summary>
    public CoopGame? Coop { get; private set; }

    /// <summary>Lets the party's shared games play on this board.</summary>
    public void AttachCoop(Online.RealTimeDatabaseManager manager) => Coop ??= new CoopGame(manager, new PlayCoopBoard(game));

    /// <summary>The New Game button: starts a single-player puzzle of the current level.</summary>
    public void NewGameButtonHandler()
    {
        AudioManager.Instance.Pop.Play2D();
        scene.Results.HighestScoresPanel.SetActive(false);
        game.m_oGameState.Push(GameState.Playing);
        if (game.Preferences.ShowHelpAtStart) game.Menus.OpenHelp(atGameStart: true);
        isMultiplayerGame = false;
        Coop?.Leave();
        game.Library.LoadRandomPuzzle(game.m_currentDifficulty);
    }

    /// <summary>Lays a grid onto the board, resets counts, score and clock, saves the game and starts play.</summary>
    public void LoadPuzzlesFile(int[,] grid, int wrongCount, int correctCount, int score, float clockSeconds, int[,,,]? markers)
    {
        AdManager.instance.serveInterstitialFromCampaign();
        LayOut(BoardModel.FromGrid(grid, wrongCount), correctCount, score, clockSeconds, markers, hints: 0);
        AnalyticsComponent.LevelStart(game.m_currentDifficulty.ToString(), currentGameId);
    }

    /// <summary>
    /// Continue: lays the stored game out exactly as it was left (board, marks, score, clock, mistakes, hints),
    /// paused until Resume or the first move. A stored game that does not hold together is dropped, with a warning.
    /// </summary>
    public void ContinueClicked()
    {
        if (game.m_oGameState.Top != GameState.MainMenu) return;
        var saved = StoredGameOfLevel();
        if (saved is null) return;
        AudioManager.Instance.Pop.Play2D();
        scene.Results.HighestScoresPanel.SetActive(false);
        game.m_oGameState.Push(GameState.Playing);
        isMultiplayerGame = false;
        LayOut(saved.Board, saved.CorrectCount, saved.Score, saved.ClockSeconds, saved.Marks, saved.Hints);
        game.Lifecycle.Hold(untilFirstMove: true);
    }

    /// <summary>The stored game in progress when it is of the current level; a damaged one is dropped here.</summary>
    public SavedGame? StoredGameOfLevel()
    {
        var saved = SavedGame.Read(out string? damage);
        if (damage is not null)
        {
            Log.Warning($"The saved game cannot be continued ({damage}); it is dropped.");
            PlayerData.gameInProgress = false;
        }
        return saved is not null && saved.Level == game.m_currentDifficulty ? saved : null;
    }

    private void LayOut(BoardModel board, int correctCount, int score, float clockSeconds, int[,,,]? markers, int hints)
    {
        bool child = board.Side == 4;
        _parts.MainMenuControls.SetActive(false);
        _parts.PlayControls.SetActive(true);
        _parts.PlayStatus.SetActive(true);
        Boards.ShowBoardOfSize(child);
        game.BoardInput.Deselect();
        if (markers is not null) LoadMarks(board, markers);

        var view = child ? Boards.Board4 : Boards.Board9;
        Boards.Show(board);
        foreach (var cell in view.Cells)
        {
            cell.HighlightParentImage(false);
            cell.SetOutline(false);
        }
        currentGameId = board.GivensId();
        game.Pencil.History.Clear();
        game.Hints.Reset(hints);
        game.Highlights.Refresh();
        ShowMistakes(board.Mistakes);

        using (PreferenceStore.Current.BeginBatch())
        {
            PlayerData.SaveCurrentPuzzleState(board.ToGrid());
            PlayerData.wrongQuibbPlacedCount = board.Mistakes;
            PlayerData.correctQuibbPlacedCount = correctCount;
            ScoreTracker.Instance.Score = score;
            Timer.Instance.ResetTimer(clockSeconds);
            PlayerData.gameInProgress = true;
            PlayerData.saveMarkers(view.Marks, mark => mark.Number);
            PlayerData.SaveGameStart(game.m_currentDifficulty, currentGameId, hints);
        }
        Timer.Instance.ShowTime();
        ResumeClockIfPlaying();
    }

    /// <summary>The clock runs only while the game itself is on top: not under the help shown at the start.</summary>
    public void ResumeClockIfPlaying()
    {
        if (game.m_oGameState.Top == GameState.Playing && PlayerData.gameInProgress) Timer.Instance.StartTimer();
        else Timer.Instance.StopTimer();
    }

    /// <summary>Shows the game's mistakes beside the score.</summary>
    public void ShowMistakes(int mistakes) =>
        _parts.MistakesText.Text = mistakes.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Saved marks of the empty cells, [row, column, mark row, mark column] → digit or 0.
    private static void LoadMarks(BoardModel board, int[,,,] markers)
    {
        int b = board.BoxSide;
        if (markers.GetLength(0) < board.Side || markers.GetLength(2) < b) return;
        for (int r = 0; r < board.Side; r++)
            for (int c = 0; c < board.Side; c++)
                for (int i = 0; i < b; i++)
                    for (int j = 0; j < b; j++)
                    {
                        int d = markers[r, c, i, j];
                        if (d >= 1 && d <= board.Side) board.SetMark(r, c, d, true);
                    }
    }

    /// <summary>Judges and applies a placement of the set control's digit in the selected cell.</summary>
    public void SetTile(Tile s)
    {
        int d = s.Number;
        // Every copy of the digit is on the board (its control shows the red X): refused, with or without a cell.
        if (Boards.Model.IsDigitFinished(d))
        {
            AudioManager.Instance.BadMove.Play2D();
            return;
        }
        if (game.BoardInput.selectedTile is not { } c) return;
        var move = Boards.ViewOf(c).Model.Place(c.indRow, c.indCol, d);
        if (isMultiplayerGame) Coop?.OnOwnMove(move);
        if (move.IsWrong)
        {
            wrongQuibbPlaced(c, d);
        }
        else if (move.IsCorrect)
        {
            OnCorrectMove(move, c, addScore: true);
            game.BoardInput.FocusDigit = d;
            game.BoardInput.SelectTile(c, false, true);
        }
    }

    /// <summary>
    /// A correct placement of the set control's digit in cell c made elsewhere (another co-op player), applied to the
    /// board model and then kept like one's own; <paramref name="addScore"/> false scores nothing. A move the model
    /// refuses (the cell is already filled, the digit is not its solution) changes nothing.
    /// </summary>
    public void correctQuibbPlaced(Tile s, Tile c, bool addScore) => ApplyMove(Boards.ViewOf(c), c, s.Number, "", addScore);

    /// <summary>
    /// A move another player made on the current board, applied to its model; a correct one is kept like one's own
    /// but scores nothing here. Returns the model's verdict, with who made it.
    /// </summary>
    public MoveOutcome ApplyMoveFromElsewhere(int row, int col, int digit, string player)
    {
        var view = Boards.Current;
        return ApplyMove(view, view.Cells[row, col], digit, player, addScore: false);
    }

    private MoveOutcome ApplyMove(BoardView view, Tile cell, int digit, string player, bool addScore)
    {
        var move = view.Model.ApplyMove(cell.indRow, cell.indCol, digit, player);
        if (move.IsCorrect) OnCorrectMove(move, cell, addScore);
        return move;
    }

    /// <summary>What a correct move brings: sound, saved state, points, red X and fireworks, completion waves, the win.</summary>
    private void OnCorrectMove(MoveOutcome move, Tile c, bool addScore)
    {
        AudioManager.Instance.GoodMove.Play2D();
        using (PreferenceStore.Current.BeginBatch())
        {
            PlayerData.correctQuibbPlacedCount += 1;
            PlayerData.SaveCorrectQuibbPlacedInPuzzleState(c.indRow, c.indCol);
            // The placement's 100 and its completion bonuses, shown and saved in one write.
            if (addScore) ScoreTracker.Instance.Score += move.Points;
        }
        game.Pencil.AfterPlacement(Boards.ViewOf(c), move.Row, move.Col, move.Digit);
        if (move.DigitFinished)
        {
            Boards.MarkRedXOnSetControl(move.Digit);
            game.Effects.PlayFireworks(Boards.NumOfQuibbsWithRedX);
        }
        bool completedRow = move.CompletedRow && checkRow(c);
        bool completedCol = move.CompletedCol && checkCol(c, completedRow);
        if (move.CompletedBox) checkBox(c, completedRow, completedCol);
        game.Highlights.Refresh();
        if (move.Solved) YouWon();
    }

    /// <summary>Bookkeeping of a wrong placement: the falling piece, −500 and one more mistake.</summary>
    public void wrongQuibbPlaced(Tile c, int d)
    {
        AudioManager.Instance.BadMove.Play2D();
        MoveOver(_parts.FallingTileParent, c.Owner);
        FitInside(_parts.FallingQuibb.Owner, _parts.FallingTileParent);
        _parts.FallingQuibb.Number = d;
        _parts.FallingQuibb.FireTrigger("FallingTile");
        using (PreferenceStore.Current.BeginBatch())
        {
            ScoreTracker.Instance.Score -= 500;
            PlayerData.wrongQuibbPlacedCount += 1;
        }
        ShowMistakes(PlayerData.wrongQuibbPlacedCount);
    }

    /// <summary>True when every cell of the cell's row holds a digit; starts the row wave.</summary>
    public bool checkRow(Tile c)
    {
        var view = Boards.ViewOf(c);
        if (!view.Model.IsRowComplete(c.indRow)) return false;
        game.Effects.PlayRowAnimation(c.indRow, view.Side - 1, view.Cells, true);
        return true;
    }

    /// <summary>True when every cell of the cell's column holds a digit; starts the column wave.</summary>
    public bool checkCol(Tile c, bool completedRow)
    {
        var view = Boards.ViewOf(c);
        if (!view.Model.IsColComplete(c.indCol)) return false;
        game.Effects.PlayColAnimation(c.indCol, view.Side - 1, view.Cells, true, completedRow);
        return true;
    }

    /// <summary>True when every cell of the cell's box holds a digit; starts the box wave.</summary>
    public bool checkBox(Tile c, bool completedRow, bool completedCol)
    {
        var view = Boards.ViewOf(c);
        if (!view.Model.IsBoxComplete(c.indRow, c.indCol)) return false;
        int b = view.BoxSide;
        game.Effects.PlayBoxAnimation(b * (c.indRow / b), b * (c.indCol / b), b - 1, view.Cells, completedRow, completedCol);
        return true;
    }

    /// <summary>The puzzle is solved: close overlays, count the win, stop the clock, reveal the bonus panel.</summary>
    public void YouWon()
    {
        SendUserToPlayingState();
        var level = game.m_currentDifficulty;
        multiPlayerEndGameClicked = false;
        if (!isMultiplayerGame)
            AnalyticsComponent.LevelEnd(level.ToString(), true, currentGameId, Timer.Instance.CurTimerSeconds);
        game.m_oGameState.Replace(GameState.BeforeBonusPanel);
        game.Results.incrementNumOfErrorFreeWins(level);
        Timer.Instance.StopTimer();
        AudioManager.Instance.GameWon.Play2D();
        PlayerData.gameInProgress = false;
        game.Results.ShowBonusPanel();
    }

    /// <summary>Closes every overlay panel over the board, each through its own close operation.</summary>
    public void SendUserToPlayingState()
    {
        for (int guard = 0; guard < 16; guard++)
        {
            switch (game.m_oGameState.Top)
            {
                case GameState.Paused: game.Lifecycle.ResumeClicked(); break;
                case GameState.Help or GameState.Preferences or GameState.About or GameState.Settings:
                    game.Menus.CloseOverlay(game.m_oGameState.Top.Value); break;
                default: return;
            }
        }
        Log.Warning("SendUserToPlayingState: overlays did not close; state stack " + game.m_oGameState);
    }

    /// <summary>The question End Game asks first.</summary>
    public const string EndGameQuestion = Ui.Texts.Board.EndGameQuestion;

    /// <summary>The End Game button: asks first, so a slip loses nothing.</summary>
    public void EndGameClicked()
    {
        AudioManager.Instance.Pop.Play2D();
        GameDialogs.Ask(game, EndGameQuestion, EndGameConfirmed, Ui.Texts.Board.EndGame, Ui.Texts.Board.KeepPlaying);
    }

    /// <summary>"End Game" in the question: the game ends.</summary>
    public void EndGameConfirmed()
    {
        if (game.m_oGameState.Top is not (GameState.Playing or GameState.Paused)) return;
        if (isMultiplayerGame && Coop is { IsRunning: true } coop)
        {
            EndSharedGameEarly(coop);
            return;
        }
        AnalyticsComponent.EndGameClicked();
        endGame();
    }

    /// <summary>Ends a shared game for the whole party: the solved board is written, and it completes this board too.</summary>
    private void EndSharedGameEarly(CoopGame coop)
    {
        AnalyticsComponent.MultiplayerEndGameClicked(coop.Manager.multiPlayerStatus == Online.MULTI_PLAYER_STATUS.LEADER);
        multiPlayerEndGameClicked = true;
        if (game.m_oGameState.Top == GameState.Paused) game.Lifecycle.ResumeClicked();
        coop.EndEarly();
        game.StartRoutine(WaitForGameWonOrElseEndGame());
    }

    /// <summary>Waits up to 3 s for the solved board to arrive; without it the game ends here.</summary>
    public System.Collections.IEnumerator WaitForGameWonOrElseEndGame()
    {
        for (int i = 0; i < 6 && multiPlayerEndGameClicked; i++) yield return new Engine.Routines.WaitForSeconds(0.5f);
        if (!multiPlayerEndGameClicked) yield break;
        multiPlayerEndGameClicked = false;
        Coop?.Stop();
        endGame();
    }

    /// <summary>Abandons the game on the board and goes back to the main menu with a blank board.</summary>
    public void endGame()
    {
        initGameStateMainMenu();
        GameManager.ShowPanel(_parts.PausePanel, false);
        // Stopped as well as reset: a clock left running would tick at the menu.
        Timer.Instance.StopTimer();
        Timer.Instance.ResetTimer(0);
        Boards.ShowAllBoardQuibbs(true);
        game.BoardInput.Deselect();
        Boards.LoadEmptyPuzzle(game.m_currentDifficulty);
        scene.Results.HighestScoresPanel.SetActive(true);
        PlayerData.gameInProgress = false;
        ShowContinue();
        AdManager.instance.serveInterstitialFromCampaign();
    }

    /// <summary>Back to the main menu: the state stack becomes [MainMenu, Exit], the banner is loaded and the day counted.</summary>
    public void initGameStateMainMenu()
    {
        game.m_oGameState.ResetToMainMenu();
        _parts.MainMenuControls.SetActive(true);
        _parts.PlayControls.SetActive(false);
        _parts.PlayStatus.SetActive(false);
        ShowContinue();
        AdManager.instance.loadBanner();
        RateUs.RateUsMessage.OnMainMenuEntered(game);
    }

    /// <summary>The main menu offers Continue beside New Game while a stored game of the chosen level is in progress.</summary>
    public void ShowContinue()
    {
        bool offer = StoredGameOfLevel() is not null;
        _parts.ContinueButton.Owner.SetActive(offer);
        var newGame = _parts.NewGameButton.Owner;
        newGame.Rect = offer ? MainMenuLayout.NewGameBesideContinue : MainMenuLayout.NewGameAlone;
    }

    /// <summary>Centres an object in its parent and scales it to the parent's width (the piece serves both boards).</summary>
    private static void FitInside(SceneObject piece, SceneObject parent)
    {
        var size = piece.Rect.Size;
        var room = parent.Rect.Size;
        piece.Rect = new Engine.Core.RectF((room.X - size.X) / 2f, (room.Y - size.Y) / 2f, size.X, size.Y);
        float scale = size.X > 0 ? room.X / size.X : 1f;
        piece.Scale = new System.Numerics.Vector2(scale, scale);
    }

    /// <summary>Places an object over another one, whatever their parents.</summary>
    private static void MoveOver(SceneObject mover, SceneObject target)
    {
        var parentOrigin = mover.Parent?.WorldRect.Position ?? System.Numerics.Vector2.Zero;
        var where = target.WorldRect;
        mover.Rect = new Engine.Core.RectF(where.X - parentOrigin.X, where.Y - parentOrigin.Y, where.Width, where.Height);
    }
}
