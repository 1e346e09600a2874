using Quibboku.Game.Coop;
using Quibboku.Game.Model;
using Quibboku.Online;

namespace Quibboku.Tests.Online;

/// <summary>A player's board without a scene: the board model, the score and the race as the game would show them.</summary>
internal sealed class CoopTestBoard : ICoopBoard
{
    public BoardModel? Model { get; private set; }
    public int Score { get; private set; }
    public string RaceText { get; private set; } = "";
    public IReadOnlyList<(string User, float X)> RacePositions { get; private set; } = [];
    public int GamesLoaded { get; private set; }
    public CoopGame Coop { get; private set; } = null!;

    public float RaceWidth => 300f;
    public int ScoreLeft => Model is null ? 0 : 100 * Model.EmptyCells;

    public static CoopTestBoard AttachTo(RealTimeDatabaseManager manager)
    {
        var board = new CoopTestBoard();
        board.Coop = new CoopGame(manager, board);
        return board;
    }

    public void MakeWayForSharedGame() { }

    public void LoadSharedPuzzle(int[,] grid)
    {
        Model = BoardModel.FromGrid(grid);
        Score = 0;
        GamesLoaded++;
    }

    public MoveOutcome ApplyRemoteMove(int row, int col, int digit, string player) => Model!.ApplyMove(row, col, digit, player);

    public void AddScore(int delta)
    {
        Score += delta;
        Coop.OnOwnScore(Score);
    }

    public void ClearRace() => RaceText = "";

    public void ShowRace(string text, IReadOnlyList<(string User, float X)> positions)
    {
        RaceText = text;
        RacePositions = positions;
    }

    /// <summary>This player places <paramref name="digit"/> at a cell, as the game's placement does: judged, scored, written.</summary>
    public MoveOutcome Place(int row, int col, int digit)
    {
        var move = Model!.Place(row, col, digit);
        Coop.OnOwnMove(move);
        if (move.IsCorrect) AddScore(move.Points);
        else if (move.IsWrong) AddScore(-500);
        return move;
    }

    /// <summary>Solves every still empty cell of the rows from <paramref name="first"/> to <paramref name="last"/>.</summary>
    public void SolveRows(int first, int last)
    {
        for (int r = first; r <= last; r++)
            for (int c = 0; c < 9; c++)
                if (!Model!.IsFilled(r, c)) Place(r, c, -Model.ValueAt(r, c));
    }
}
