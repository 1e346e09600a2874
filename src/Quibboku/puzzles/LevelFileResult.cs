namespace Quibboku.Puzzles;

/// <summary>What reading one level file gave: the complete records, in file order, and every problem met.</summary>
public sealed class LevelFileResult
{
    /// <summary>Records a level needs before it is drawn from; only indices 0 to 998 are ever drawn.</summary>
    public const int MinimumRecords = 999;

    public LevelFileResult(string name, QuibbokuPuzzleIntsArray puzzles, IReadOnlyList<string> problems)
    {
        Name = name;
        Puzzles = puzzles;
        Problems = problems;
    }

    /// <summary>The file or resource name the problems refer to.</summary>
    public string Name { get; }

    /// <summary>The complete records only (refused ones left out), so no slot is null.</summary>
    public QuibbokuPuzzleIntsArray Puzzles { get; }

    /// <summary>One line per problem, naming the file and the record index where there is one.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>True when the file gave enough records to draw from.</summary>
    public bool IsUsable => Puzzles.quibbokuPuzzleIntsArray.Length >= MinimumRecords;
}
