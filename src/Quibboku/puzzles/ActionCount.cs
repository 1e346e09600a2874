namespace Quibboku.Puzzles;

/// <summary>What the logical solver did on its way to the solution; the grade is made from these.</summary>
public sealed class ActionCount
{
    /// <summary>Placements in a cell that had a single candidate.</summary>
    public int theOnlyCandidate;

    /// <summary>Placements of a digit that had a single possible cell in a row, column or block.</summary>
    public int loneRanger;

    /// <summary>Rounds of twin elimination that removed at least one candidate.</summary>
    public int twinEliminate;

    /// <summary>Guesses on the path that led to the solution.</summary>
    public int wildGuess;

    /// <summary>Copies every count from <paramref name="other"/>.</summary>
    public void CopyFrom(ActionCount other)
    {
        theOnlyCandidate = other.theOnlyCandidate;
        loneRanger = other.loneRanger;
        twinEliminate = other.twinEliminate;
        wildGuess = other.wildGuess;
    }
}
