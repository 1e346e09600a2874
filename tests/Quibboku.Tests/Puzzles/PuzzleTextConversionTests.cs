using Quibboku.Puzzles;
using Quibboku.Tests.Persistence;

namespace Quibboku.Tests.Puzzles;

/// <summary>The authoring conversion from the text form of the level puzzles to level files.</summary>
public sealed class PuzzleTextConversionTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Converts_each_block_of_eleven_lines_and_keeps_the_lines()
    {
        string solution = TestPuzzles.InkalaSolution;
        string Rows(string puzzle) => string.Join("\n", Enumerable.Range(0, 9).Select(r =>
            string.Concat(Enumerable.Range(0, 9).Select(c => puzzle[r * 9 + c] == '0' ? "-" + solution[r * 9 + c] : solution[r * 9 + c].ToString()))));
        string first = "800000000003600000070090200050007000000045700000100030001000068008500010090000400";
        string text = "Puzzle 1\nanything\n" + Rows(first) + "\r\nPuzzle 2\n\n" + Rows(solution).Replace("812753649", "81275364x", StringComparison.Ordinal)
            + "\nPuzzle 3\nfree\n" + Rows(solution) + "\n";
        var sources = new Dictionary<string, string> { ["puzzles_2"] = text };

        var conversion = new PuzzleTextConversion();
        var written = conversion.initPuzzleFilesToDict(name => sources.GetValueOrDefault(name), folder.Path);

        Assert.Equal([Path.Combine(folder.Path, "puzzles_2.json")], written);
        Assert.Equal(34, conversion.GetPuzzleLinesFromFilesDict("puzzles_2")!.Length);
        Assert.Null(conversion.GetPuzzleLinesFromFilesDict("puzzles_1"));
        Assert.Contains("puzzles_2: puzzle 1: row 0", Assert.Single(conversion.Problems));

        var file = LevelFiles.ReadFile(written[0]);
        Assert.Equal(2, file.Puzzles.quibbokuPuzzleIntsArray.Length);
        Assert.Equal(TestPuzzles.WithCarriedSolution(first, solution), file.Puzzles.quibbokuPuzzleIntsArray[0]!.ToGrid());
        Assert.Equal(TestPuzzles.ToGrid(solution), file.Puzzles.quibbokuPuzzleIntsArray[1]!.ToGrid());
        // Empty slots 1 (unreadable) and 3 to 999 are reported by the reader, by index.
        Assert.Contains(file.Problems, p => p.EndsWith("record 1: the slot is empty", StringComparison.Ordinal));
        Assert.Contains(file.Problems, p => p.EndsWith("record 999: the slot is empty", StringComparison.Ordinal));
    }
}
