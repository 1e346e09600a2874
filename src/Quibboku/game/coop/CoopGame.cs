using Quibboku.Engine.Diagnostics;
using Quibboku.Game.Model;
using Quibboku.Online;
using Quibboku.Online.Records;
using Quibboku.Persistence;

namespace Quibboku.Game.Coop;

/// <summary>
/// The shared game on this board: loads the party's puzzle, applies the other players' moves, writes
/// this player's moves, mistakes and score, keeps the race, and ends the game with the party.
/// Everything runs on the main thread.
/// </summary>
public sealed class CoopGame
{
    private readonly RealTimeDatabaseManager _manager;
    private readonly ICoopBoard _board;

    public CoopGame(RealTimeDatabaseManager manager, ICoopBoard board)
    {
        _manager = manager;
        _board = board;
        manager.SharedGameStarting += board.MakeWayForSharedGame;
        manager.SharedPuzzleLoaded += OnPuzzleLoaded;
        manager.SharedCellChanged += OnCellChanged;
        manager.SharedScoresChanged += RefreshRace;
    }

    /// <summary>A shared game is on the board.</summary>
    public bool IsRunning { get; private set; }

    public CoopColors Colors { get; } = new();

    public RealTimeDatabaseManager Manager => _manager;

    private static string Me => PlayerData.AuthUserId;

    private void OnPuzzleLoaded(QuibbokuPuzzle puzzle, bool sameGame)
    {
        if (sameGame && IsRunning && _board.Model is { } kept)
        {
            // Back in the same game (after a generation switch): keep the board and send the own moves
            // again, in case the copy was made before they were stored.
            foreach (var move in kept.Moves.Where(m => m.IsCorrect && m.Player == Me))
                _manager.WriteSodkuPuzzleMove(move.Row, move.Col, move.Digit, _ => { });
            return;
        }
        if (!_board.IsReady)
        {
            // Before the game's start is done the board would be blanked by it: the game is joined again once
            // the start is done, reading the puzzle with every move made meanwhile.
            Log.Info("Co-op: the shared game arrived before the start was done; it is shown once the start is done");
            _board.WhenReady(Rejoin);
            return;
        }
        _board.ClearRace();
        _board.LoadSharedPuzzle(puzzle.ToGrid());
        if (_board.Model is { } model) model.LocalPlayer = Me;
        IsRunning = true;
        // Every player is in the race from the start, also one who never scores.
        OnOwnScore(0);
    }

    private void Rejoin()
    {
        if (_manager.RunningGame is { } game) _manager.JoinPuzzleByID(game.Key, game.Leader);
    }

    /// <summary>A cell of the shared game changed in the tree: another player's solving digit is applied here.</summary>
    private void OnCellChanged(QuibbokuTile cell)
    {
        if (!IsRunning || _board.Model is not { Side: 9 } model) return;
        if (cell.QuibbType <= 0 || cell.User == Me || model.IsFilled(cell.Row, cell.Col)) return;
        if (model.ValueAt(cell.Row, cell.Col) != -cell.QuibbType) return;
        _board.ApplyRemoteMove(cell.Row, cell.Col, cell.QuibbType, cell.User ?? QuibbokuTile.NoUser);
    }

    /// <summary>
    /// This player's judged move: a correct one is written as the cell's record, a wrong one under the
    /// mistakes. When another player's move of the same cell was stored first, this one's points are
    /// taken back, so the cell scores once in the party.
    /// </summary>
    public void OnOwnMove(MoveOutcome move)
    {
        if (!IsRunning) return;
        if (move.IsWrong)
        {
            _ = _manager.WriteSodkuPuzzleError(move.Row, move.Col, move.Digit);
            return;
        }
        if (!move.IsCorrect) return;
        var game = _manager.RunningGame;
        _manager.WriteSodkuPuzzleMove(move.Row, move.Col, move.Digit, kept =>
        {
            if (kept || _manager.RunningGame != game || !IsRunning) return;
            Log.Info($"Co-op: cell ({move.Row}, {move.Col}) was filled by another player first; its {move.Points} points go back");
            _board.AddScore(-move.Points);
        });
    }

    /// <summary>This player's score changed: written to the shared game, and the race redrawn.</summary>
    public void OnOwnScore(int score)
    {
        if (!IsRunning) return;
        _manager.WriteScoreForPlayer(score);
        RefreshRace();
    }

    /// <summary>The race, once the own score is among those received.</summary>
    private void RefreshRace()
    {
        if (!IsRunning || !_manager.UserScores.ContainsKey(Me)) return;
        var scores = _manager.UserScores;
        _board.ShowRace(CoopRace.ScoreText(scores, _manager.UserToName), CoopRace.Positions(scores, _board.ScoreLeft, _board.RaceWidth));
    }

    /// <summary>This player ends the shared game early: every cell is written solved, which completes every board.</summary>
    public void EndEarly()
    {
        if (!IsRunning || _board.Model is not { } model) return;
        var solution = new int[model.Side, model.Side];
        for (int r = 0; r < model.Side; r++)
            for (int c = 0; c < model.Side; c++)
                solution[r, c] = Math.Abs(model.ValueAt(r, c));
        _ = _manager.CompleteBoard(solution);
        _manager.ResetPuzzleKey();
    }

    /// <summary>The board is solved: the leader's party key goes back to -1, the results are worked out, and the game's listeners go.</summary>
    public CoopResults Finish()
    {
        _manager.ResetPuzzleKey();
        var results = CoopResults.For(_manager.UserScores, _manager.UserToName, Me);
        Stop();
        return results;
    }

    /// <summary>A single-player game takes the board: the shared game stops and its race goes.</summary>
    public void Leave()
    {
        Stop();
        _board.ClearRace();
    }

    /// <summary>The shared game leaves this board (a single-player game, or the end): nothing of it arrives any more.</summary>
    public void Stop()
    {
        IsRunning = false;
        _manager.EndSharedGame();
    }
}
