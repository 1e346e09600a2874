namespace Quibboku.Game.Model;

/// <summary>How the board judged a placement.</summary>
public enum MoveVerdict
{
    /// <summary>The digit is the cell's solution; it is now shown.</summary>
    Correct,
    /// <summary>The digit is not the cell's solution; the cell stays empty.</summary>
    Wrong,
    /// <summary>The cell already shows a digit; nothing changed and nothing is counted.</summary>
    CellFilled,
    /// <summary>Every copy of the digit is already on the board; nothing changed and nothing is counted.</summary>
    DigitUsedUp,
    /// <summary>The cell or the digit lies outside the grid; nothing changed.</summary>
    OutOfRange,
}

/// <summary>
/// One judged placement: where, what, by whom, the verdict, and what a correct digit completed
/// (its row, column and box, the last copy of the digit, the whole board).
/// </summary>
public readonly record struct MoveOutcome(
    int Row, int Col, int Digit, string Player, MoveVerdict Verdict,
    bool CompletedRow = false, bool CompletedCol = false, bool CompletedBox = false,
    bool DigitFinished = false, bool Solved = false)
{
    public bool IsCorrect => Verdict == MoveVerdict.Correct;

    public bool IsWrong => Verdict == MoveVerdict.Wrong;

    /// <summary>The points a correct move earns: 100, and 100, 200 and 300 for a completed row, column and box.</summary>
    public int Points => !IsCorrect ? 0
        : 100 + (CompletedRow ? 100 : 0) + (CompletedCol ? 200 : 0) + (CompletedBox ? 300 : 0);
}
