using Quibboku.Analytics;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Scene;
using Quibboku.Game.Audio;
using Quibboku.Game.Board;
using Quibboku.Game.Scoring;
using Quibboku.Persistence;

namespace Quibboku.Game;

// Play: starting a puzzle, selecting a cell, pencil marks, judging placements, winning and ending.
public sealed partial class GameManager
{
    /// <summary>The New Game button: starts a single-player puzzle of the current level.</summary>
    public void NewGameButtonHandler()
    {
        AudioManager.Instance.Pop.Play2D();
        HighestScoresPanel?.SetActive(false);
        m_oGameState.Push(GameState.Playing);
        if (ShowHelpAtStart)
        {
            m_oGameState.Push(GameState.Help);
            ShowPanel(HelpPanel, true);
        }
        isMultiplayerGame = false;
        LoadRandomPuzzle(m_currentDifficulty);
    }

    /// <summary>A tap on a board cell: selects it unless it holds a digit.</summary>
    public void TileButtonHandler(Tile? cell)
    {
        if (cell is null) return;
        AudioManager.Instance.Pop.Play2D();
        SelectTile(cell, true, false);
    }

    /// <summary>A tap on a mark control: toggles that pencil mark of the selected cell.</summary>
    public void MarkTileButtonHandler(Tile? markControl)
    {
        if (markControl is null) return;
        AudioManager.Instance.Pop.Play2D();
        MarkTile(markControl);
    }

    /// <summary>A tap on a set control: places its digit in the selected cell.</summary>
    public void SetTileButtonHandler(Tile? setControl)
    {
        if (setControl is null) return;
        SetTile(setControl);
    }

    /// <summary>Selects or deselects a cell; the mark strip then mirrors the marks of the selected cell.</summary>
    public void SelectTile(Tile t, bool select, bool eraseAllMarkers)
    {
        if (select && t.number > 0) return;
        t.SetOutline(select);
        t.HighlightParentImage(select);
        if (select)
        {
            if (selectedTile is not null && selectedTile != t)
            {
                selectedTile.SetOutline(false);
                selectedTile.HighlightParentImage(false);
            }
            selectedTile = t;
            if (t.isFirstTimeSelected && PlayerData.StartMarked)
            {
                t.isFirstTimeSelected = false;
                foreach (var m in CurrentMarkerControls())
                    if (MarkerOf(t, m).number <= 0) MarkTile(m);
            }
        }
        else
        {
            selectedTile = null;
        }

        foreach (var m in CurrentMarkerControls())
        {
            var mark = MarkerOf(t, m);
            if (mark.number <= 0) m.IsMarked = false;
            else
            {
                m.IsMarked = select;
                if (eraseAllMarkers) mark.Number = 0;
            }
            if (eraseAllMarkers) mark.EnableMask(false);
        }
    }

    /// <summary>Toggles the pencil mark of the selected cell at the mark control's position and saves it.</summary>
    public void MarkTile(Tile m)
    {
        if (selectedTile is null) return;
        var k = MarkerOf(selectedTile, m);
        if (k.number <= 0)
        {
            k.Number = m.number;
            k.SetAnimationSpeed(TilesToMarkAnimationSpeed);
        }
        else
        {
            k.Number = 0;
        }
        PlayerData.SetCurrentMarkersState(k.indRow, k.indCol, k.indRowInBox, k.indColInBox, k.number);
        m.ToggleMark();
    }

    /// <summary>Judges and applies a placement of the set control's digit in the selected cell.</summary>
    public void SetTile(Tile s)
    {
        if (s.IsShowingRedX)
        {
            AudioManager.Instance.BadMove.Play2D();
            return;
        }
        if (selectedTile is null) return;
        var c = selectedTile;
        int d = s.number;
        if (c.number + d != 0)
        {
            wrongQuibbPlaced(c, d);
            return;
        }
        c.Number = d;
        correctQuibbPlaced(s, c, true);
        SelectTile(c, false, true);
    }

    /// <summary>Bookkeeping of a correct placement: score, counts, red X, completions and the win.</summary>
    public void correctQuibbPlaced(Tile s, Tile c, bool addScore)
    {
        AudioManager.Instance.GoodMove.Play2D();
        var score = ScoreTracker.Instance;
        PlayerData.correctQuibbPlacedCount += 1;
        PlayerData.SaveCorrectQuibbPlacedInPuzzleState(c.indRow, c.indCol);

        int d = s.number;
        NumberOfEachNumberOnScreen[d] = NumberOfEachNumberOnScreen.GetValueOrDefault(d) + 1;
        if (NumberOfEachNumberOnScreen[d] == GridSide)
        {
            MarkRedXOnSetControl(d);
            Effects.PlayFireworks(NumOfQuibbsWithRedX);
        }

        bool completedRow = checkRow(c);
        bool completedCol = checkCol(c, completedRow);
        bool completedBox = checkBox(c, completedRow, completedCol);
        // The placement's 100 and its completion bonuses, shown and saved in one write.
        if (addScore)
            score.Score += 100 + 100 * (completedRow ? 1 : 0) + 200 * (completedCol ? 1 : 0) + 300 * (completedBox ? 1 : 0);

        numberOfEmptyTiles -= 1;
        if (numberOfEmptyTiles == 0) YouWon();
    }

    /// <summary>Bookkeeping of a wrong placement: the falling piece, −500 and one more mistake.</summary>
    public void wrongQuibbPlaced(Tile c, int d)
    {
        AudioManager.Instance.BadMove.Play2D();
        if (FallingTileParent is not null && FallingQuibb is not null)
        {
            MoveOver(FallingTileParent, c.Owner);
            FitInside(FallingQuibb.Owner, FallingTileParent);
            FallingQuibb.Number = d;
            FallingQuibb.FireTrigger("FallingTile");
        }
        ScoreTracker.Instance.Score -= 500;
        PlayerData.wrongQuibbPlacedCount += 1;
    }

    /// <summary>True when every cell of the cell's row holds a digit; starts the row wave.</summary>
    public bool checkRow(Tile c)
    {
        if (!isRowComplete(c.indRow)) return false;
        Effects.PlayRowAnimation(c.indRow, GridSide - 1, CurrentGrid, true);
        return true;
    }

    /// <summary>True when every cell of the cell's column holds a digit; starts the column wave.</summary>
    public bool checkCol(Tile c, bool completedRow)
    {
        if (!isColComplete(c.indCol)) return false;
        Effects.PlayColAnimation(c.indCol, GridSide - 1, CurrentGrid, true, completedRow);
        return true;
    }

    /// <summary>True when every cell of the cell's box holds a digit; starts the box wave.</summary>
    public bool checkBox(Tile c, bool completedRow, bool completedCol)
    {
        var grid = CurrentGrid;
        int b = BoxSide, top = b * (c.indRow / b), left = b * (c.indCol / b);
        for (int r = top; r < top + b; r++)
            for (int col = left; col < left + b; col++)
                if (grid[r, col].number < 1) return false;
        Effects.PlayBoxAnimation(top, left, b - 1, grid, completedRow, completedCol);
        return true;
    }

    /// <summary>The puzzle is solved: close overlays, count the win, stop the clock, reveal the bonus panel.</summary>
    public void YouWon()
    {
        SendUserToPlayingState();
        if (!isMultiplayerGame)
            AnalyticsComponent.LevelEnd(m_currentDifficulty.ToString(), true, currentGameId, Timer.Instance.CurTimerSeconds);
        m_oGameState.Replace(GameState.BeforeBonusPanel);
        incrementNumOfErrorFreeWins(m_currentDifficulty);
        Timer.Instance.StopTimer();
        AudioManager.Instance.GameWon.Play2D();
        PlayerData.gameInProgress = false;
        ShowBonusPanel();
    }

    /// <summary>Closes every overlay panel over the board, each through its own close operation.</summary>
    public void SendUserToPlayingState()
    {
        for (int guard = 0; guard < 16; guard++)
        {
            switch (m_oGameState.Top)
            {
                case GameState.Paused: ResumeClicked(); break;
                case GameState.Help: HelpOkClicked(); break;
                case GameState.Preferences or GameState.About or GameState.Settings:
                    CloseOverlay(m_oGameState.Top.Value); break;
                default: return;
            }
        }
        Log.Warning("SendUserToPlayingState: overlays did not close; state stack " + m_oGameState);
    }

    /// <summary>The End Game button.</summary>
    public void EndGameClicked()
    {
        AudioManager.Instance.Pop.Play2D();
        AnalyticsComponent.LogEvent("end_game_button");
        endGame();
    }

    /// <summary>Abandons the game on the board and goes back to the main menu with a blank board.</summary>
    public void endGame()
    {
        initGameStateMainMenu();
        ShowPanel(PausePanel, false);
        // Stopped as well as reset: a clock left running would tick and be saved every frame at the menu.
        Timer.Instance.StopTimer();
        Timer.Instance.ResetTimer(0);
        ShowAllBoardQuibbs(true);
        if (selectedTile is not null) SelectTile(selectedTile, false, false);
        LoadEmptyPuzzle(m_currentDifficulty);
        HighestScoresPanel?.SetActive(true);
        PlayerData.gameInProgress = false;
        AdManager.instance.serveInterstitialFromCampaign();
    }

    /// <summary>Back to the main menu: the state stack becomes [MainMenu, Exit] and the banner is loaded.</summary>
    public void initGameStateMainMenu()
    {
        m_oGameState.ResetToMainMenu();
        MainMenuControls?.SetActive(true);
        PlayControls?.SetActive(false);
        PlayStatus?.SetActive(false);
        AdManager.instance.loadBanner();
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
