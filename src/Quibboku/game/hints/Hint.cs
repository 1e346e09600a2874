namespace Quibboku.Game.Hints;

/// <summary>How a hinted cell can be found, named after the solver's techniques.</summary>
public enum HintTechnique
{
    /// <summary>The cell has a single candidate: every other digit is in its row, column or box.</summary>
    OnlyCandidate,
    /// <summary>The digit has a single possible cell in the row.</summary>
    LoneInRow,
    /// <summary>The digit has a single possible cell in the column.</summary>
    LoneInColumn,
    /// <summary>The digit has a single possible cell in the box.</summary>
    LoneInBox,
    /// <summary>A single candidate once twins have ruled digits out.</summary>
    OnlyCandidateAfterTwins,
    /// <summary>A single possible cell in a row, column or box once twins have ruled digits out.</summary>
    LoneAfterTwins,
    /// <summary>Singles and twins give nothing: the cell with the fewest candidates, and its answer.</summary>
    NoLogicLeft,
}

/// <summary>A cell that can be filled now, the digit that goes there, and why.</summary>
public readonly record struct Hint(int Row, int Col, int Digit, HintTechnique Technique);
