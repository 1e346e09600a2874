using Quibboku.Puzzles;
using Quibboku.Tests.Persistence;
using Quibboku.Tools;

namespace Quibboku.Tests.Puzzles;

/// <summary>The puzzle tools, run in process on redirected streams.</summary>
public class PuzzleToolsTests
{
    private static (int Code, string Output, string Error) Run(string input, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PuzzleTools.Run(args, new StringReader(input), output, error);
        return (code, output.ToString(), error.ToString());
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("1")]
    [InlineData("8")]
    public void Count_answers_the_whole_table_in_order(string threads)
    {
        // Repeated so the input spans more than one batch.
        var cases = Enumerable.Repeat(TestPuzzles.All, 300).SelectMany(c => c).ToList();
        var (code, output, error) = Run(string.Join("\n", cases.Select(c => c.Puzzle)), "puzzles", "count", "--threads", threads);

        Assert.Equal(PuzzleTools.Ok, code);
        Assert.Equal("", error);
        Assert.Equal(cases.Select(c => c.Count.ToString()), Lines(output));
    }

    [Fact]
    public void Solve_writes_the_solution_and_reports_puzzles_without_one()
    {
        var unique = TestPuzzles.All.Where(c => c.Count == 1).ToList();
        string input = string.Join("\n", unique.Select(c => c.Puzzle)) + "\n" + new string('0', 81) + "\n11" + new string('0', 79);

        var (code, output, error) = Run(input, "puzzles", "solve");

        Assert.Equal(PuzzleTools.SomeLinesFailed, code);
        Assert.Equal(unique.Select(c => c.Solution), Lines(output));
        Assert.Equal(
            [$"line {unique.Count + 1}: the puzzle has more than one solution", $"line {unique.Count + 2}: the puzzle has no solution"],
            Lines(error));
    }

    [Fact]
    public void Grade_writes_the_grade_name()
    {
        string input = "# a comment\n\n" + string.Join("\n",
            TestPuzzles.All.Single(c => c.Name == "Inkala, needs guessing").Puzzle,
            TestPuzzles.All.Single(c => c.Name == "needs twins, no guess").Puzzle,
            TestPuzzles.All.Single(c => c.Name == "singles only, 56 blanks").Puzzle,
            TestPuzzles.All.Single(c => c.Name == "4×4, five givens").Puzzle,
            TestPuzzles.Royle17[1..] + "0",
            TestPuzzles.All.Single(c => c.Name == "16 givens (17 less one)").Puzzle);

        var (code, output, error) = Run(input, "puzzles", "grade");

        Assert.Equal(PuzzleTools.SomeLinesFailed, code);
        Assert.Equal(["EVIL", "ADVANCED", "NORMAL", "EASY"], Lines(output));
        Assert.Equal(["line 7: the puzzle does not have exactly one solution, so it has no grade",
            "line 8: the puzzle has 16 givens; at least 17 are needed to grade it"], Lines(error));
    }

    [Fact]
    public void Bad_lines_are_named_and_the_others_still_answered()
    {
        string input = string.Join("\n",
            "# heading",
            TestPuzzles.Royle17,
            "12345",
            "",
            "1000000000000000",
            TestPuzzles.Royle17[..40] + "x" + TestPuzzles.Royle17[41..],
            "1000000000000005",
            "  " + TestPuzzles.Royle17.Replace('0', '.') + "  \r");

        var (code, output, error) = Run(input, "puzzles", "count");

        Assert.Equal(PuzzleTools.SomeLinesFailed, code);
        Assert.Equal(["1", "2", "1"], Lines(output));
        Assert.Equal([
            "line 3: a puzzle has 81 or 16 characters, this line has 5",
            "line 6: character 41 is 'x', not a digit or '.'",
            "line 7: character 16 is 5, too large for a 4×4 grid"], Lines(error));
    }

    [Theory]
    [InlineData(1, 40)]
    [InlineData(3, 40)]
    [InlineData(3, 200)]
    public void Chunks_smaller_than_a_line_or_a_few_lines_give_the_same_answers_and_line_numbers(int threads, int chunkChars)
    {
        // CRLF breaks, a refused line in every few, and no break after the last line.
        var lines = Enumerable.Range(0, 60).Select(i => i % 7 == 3 ? "12345" : TestPuzzles.All[i % TestPuzzles.All.Length].Puzzle);
        string input = string.Join("\r\n", lines);
        var expected = Query(input, 1, LineChunks.DefaultChunkChars);

        Assert.Equal(expected, Query(input, threads, chunkChars));
        Assert.Equal(60 - 9, Lines(expected.Output).Length);
        Assert.Equal(Enumerable.Range(0, 60).Where(i => i % 7 == 3).Select(i => $"line {i + 1}: a puzzle has 81 or 16 characters, this line has 5"),
            Lines(expected.Error));
    }

    private static (int Code, string Output, string Error) Query(string input, int threads, int chunkChars)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PuzzleQueries.Run(PuzzleQueries.Query.Count, threads, new StringReader(input), output, error, chunkChars);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("child", DifficultyEnum.Child)]
    [InlineData("easy", DifficultyEnum.Easy)]
    [InlineData("evil", DifficultyEnum.Evil)]
    public void Generate_writes_valid_puzzles_and_repeats_for_a_seed(string word, DifficultyEnum level)
    {
        var first = Run("", "puzzles", "generate", "--level", word, "--count", "4", "--seed", "77");
        var again = Run("", "puzzles", "generate", "--level", word, "--count", "4", "--seed", "77", "--threads", "1");

        Assert.Equal(PuzzleTools.Ok, first.Code);
        Assert.Equal(first.Output, again.Output);
        var ids = Lines(first.Output);
        Assert.Equal(4, ids.Length);
        foreach (string id in ids)
        {
            Assert.True(GameId.TryOpen(id, out _, out var opened, out string problem), problem);
            Assert.Equal(level, opened);
        }
    }

    [Theory]
    [InlineData(new[] { "puzzles" }, "needs a command")]
    [InlineData(new[] { "puzzles", "fly" }, "'fly' is not a puzzles command")]
    [InlineData(new[] { "puzzles", "generate", "--count", "3" }, "--level is required")]
    [InlineData(new[] { "puzzles", "generate", "--level", "tough", "--count", "3" }, "--level must be")]
    [InlineData(new[] { "puzzles", "generate", "--level", "easy", "--count", "-1" }, "--count must be")]
    [InlineData(new[] { "puzzles", "count", "--colour", "red" }, "unknown argument '--colour'")]
    [InlineData(new[] { "puzzles", "count", "--threads" }, "--threads needs a value")]
    [InlineData(new[] { "generate-levels" }, "--out is required")]
    public void Command_line_mistakes_are_explained(string[] args, string message)
    {
        var (code, _, error) = Run("", args);
        Assert.Equal(PuzzleTools.UsageError, code);
        Assert.Contains(message, error);
        Assert.Contains("usage:", error);
    }

    [Fact]
    public void Generate_levels_writes_four_files_that_repeat_for_a_seed()
    {
        using var one = new TempFolder();
        using var two = new TempFolder();
        Assert.Equal(PuzzleTools.Ok, Run("", "generate-levels", "--out", one.Path, "--seed", "5", "--per-level", "6").Code);
        Assert.Equal(PuzzleTools.Ok, Run("", "generate-levels", "--out", two.Path, "--seed", "5", "--per-level", "6", "--threads", "1").Code);
        var ids = new HashSet<string>();
        for (int k = 1; k <= 4; k++)
        {
            string name = LevelFiles.FileName(k);
            Assert.Equal(File.ReadAllText(Path.Combine(one.Path, name)), File.ReadAllText(Path.Combine(two.Path, name)));
            var file = LevelFiles.ReadFile(Path.Combine(one.Path, name));
            Assert.Equal(6, file.Puzzles.quibbokuPuzzleIntsArray.Length);
            foreach (var record in file.Puzzles.quibbokuPuzzleIntsArray)
                Assert.True(ids.Add(GameId.Build(record!.ToGrid())));
        }
    }
}
