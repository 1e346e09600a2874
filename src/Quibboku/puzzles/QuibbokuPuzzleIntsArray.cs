namespace Quibboku.Puzzles;

/// <summary>The whole content of one level file.</summary>
public sealed class QuibbokuPuzzleIntsArray
{
    /// <summary>Slots in a newly made level file record.</summary>
    public const int NewSlots = 1000;

    /// <summary>The puzzle records; a slot may be null (an empty slot, or a record the reader refused).</summary>
    public QuibbokuPuzzleInts?[] quibbokuPuzzleIntsArray { get; set; } = new QuibbokuPuzzleInts?[NewSlots];
}
