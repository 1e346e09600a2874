using Quibboku.Game.Model;

namespace Quibboku.Game.Coop;

/// <summary>The shared game on the game's own board: play, score and race go through the play controller and the score counter.</summary>
public sealed class PlayCoopBoard(GameManager game) : ICoopBoard
{
    private readonly RaceMarkers _race = new(game.Boards.Board9.Field);
    private bool _followsScore;
    private float _scoreFontSize = 34f;
    private Action? _whenReady;
    private Engine.Routines.Routine? _waitForStart;

    public BoardModel? Model => game.Play.isMultiplayerGame ? game.Boards.Model : null;

    public float RaceWidth => _race.Width;

    public int ScoreLeft => game.Results.GetScoreLeft();

    public void MakeWayForSharedGame() => ScreensOverTheBoard.CloseAll(game);

    public bool IsReady => game.StartupFlow.bStartWasCalled;

    public void WhenReady(Action action)
    {
        _whenReady = action;
        if (IsReady) RunWhenReady();
        else _waitForStart ??= game.StartRoutine(WaitForStart());
    }

    private System.Collections.IEnumerator WaitForStart()
    {
        while (!IsReady) yield return null;
        _waitForStart = null;
        RunWhenReady();
    }

    private void RunWhenReady()
    {
        var action = _whenReady;
        _whenReady = null;
        action?.Invoke();
    }

    public void LoadSharedPuzzle(int[,] grid)
    {
        if (!_followsScore)
        {
            _followsScore = true;
            _scoreFontSize = ScoreTracker.Instance.ScoreText?.FontSize ?? _scoreFontSize;
            ScoreTracker.Instance.Changed += score =>
            {
                if (game.Play.isMultiplayerGame) game.Play.Coop?.OnOwnScore(score);
                else if (ScoreTracker.Instance.ScoreText is { } label) label.FontSize = _scoreFontSize;
            };
        }
        // Whatever is open (pause, a menu panel, a name entry, the results, a game in play) closes through its own
        // close, and the friends panel (the leader's loading form, a guest's waiting form) makes way for the board.
        ScreensOverTheBoard.CloseAll(game);
        if (game.FriendsPanelIsShown) game.FriendsPanel.ShowFriendsPanel(false, true);
        // Shared games are 9×9: a player at level Child plays them at Easy.
        if (game.m_currentDifficulty == Puzzles.DifficultyEnum.Child) game.currentDifficulty = Puzzles.DifficultyEnum.Easy;
        // The shared game is played like any other, so Playing sits on the stack: the back key pauses it.
        game.m_oGameState.Push(GameState.Playing);
        game.Play.isMultiplayerGame = true;
        game.Play.LoadPuzzlesFile(grid, 0, 0, 0, 0f, null);
        // Closing the friends panel brought the high-score table back; the board takes its place.
        game.Scene.Results.HighestScoresPanel.SetActive(false);
    }

    public MoveOutcome ApplyRemoteMove(int row, int col, int digit, string player)
    {
        var move = game.Play.ApplyMoveFromElsewhere(row, col, digit, player);
        if (!move.IsCorrect || game.Play.Coop is not { } coop) return move;
        var cell = game.Boards.Current.Cells[row, col];
        var colour = coop.Colors.getColorByUser(player);
        cell.HighlightParentImage(false);
        // The pulse shows the cell in the mover's colour while it lasts.
        cell.PulseTile(player, colour);
        return move;
    }

    public void AddScore(int delta) => ScoreTracker.Instance.Score += delta;

    public void ShowRace(string text, IReadOnlyList<(string User, float X)> positions)
    {
        if (ScoreTracker.Instance.ScoreText is { } label)
        {
            label.RichText = false;
            // The lines share the height of the one score line.
            label.FontSize = Math.Min(_scoreFontSize, 40f / Math.Max(1, text.Count(ch => ch == '\n') + 1));
            label.Text = text;
        }
        if (game.Play.Coop is { } coop) _race.Show(positions, text.Split('\n'), coop.Colors.getColorByUser);
    }

    public void ClearRace() => _race.Clear();
}
