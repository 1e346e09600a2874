using Quibboku.Game.Model;

namespace Quibboku.Game.Coop;

/// <summary>What the co-op game needs of the board in play; the game's play controller provides it, tests a bare model.</summary>
public interface ICoopBoard
{
    /// <summary>The board in play; null when none is laid out.</summary>
    BoardModel? Model { get; }

    /// <summary>The game has finished its start, so a puzzle laid out now stays on the board.</summary>
    bool IsReady => true;

    /// <summary>Runs <paramref name="action"/> once the game is ready: now, or when its start is done (a later call replaces an earlier one still waiting).</summary>
    void WhenReady(Action action) => action();

    /// <summary>A new shared game is coming: whatever runs on the board ends.</summary>
    void MakeWayForSharedGame();

    /// <summary>Lays the shared puzzle out as a new co-op game (score, clock and marks from zero).</summary>
    void LoadSharedPuzzle(int[,] grid);

    /// <summary>Applies another player's correct move: the digit shown, tinted and pulsed for that player, no points here.</summary>
    MoveOutcome ApplyRemoteMove(int row, int col, int digit, string player);

    /// <summary>Adds <paramref name="delta"/> to this player's score.</summary>
    void AddScore(int delta);

    /// <summary>Shows the race: the score lines and each player's place along the bar.</summary>
    void ShowRace(string text, IReadOnlyList<(string User, float X)> positions);

    /// <summary>Removes the race from the board.</summary>
    void ClearRace();

    /// <summary>Width of the race bar; the points still to win are the board's.</summary>
    float RaceWidth { get; }

    /// <summary>Points still to be earned on the board.</summary>
    int ScoreLeft { get; }
}
