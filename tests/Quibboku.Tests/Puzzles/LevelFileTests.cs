using System.Text;
using Quibboku.Puzzles;
using Quibboku.Tools;

namespace Quibboku.Tests.Puzzles;

/// <summary>The shipped level files, and the reader's reports on broken ones.</summary>
public class LevelFileTests
{
    [Fact]
    public void The_four_shipped_files_hold_distinct_unique_puzzles_carrying_their_solution_and_grade()
    {
        var seen = new HashSet<string>();
        for (int k = LevelFiles.FirstLevel; k <= LevelFiles.LastLevel; k++)
        {
            var level = (DifficultyEnum)k;
            var file = LevelFiles.Load(level);
            Assert.Empty(file.Problems);
            Assert.Equal(1000, file.Puzzles.quibbokuPuzzleIntsArray.Length);

            var generator = new SudokuGenerator(3);
            int index = 0;
            foreach (var record in file.Puzzles.quibbokuPuzzleIntsArray)
            {
                var grid = record!.ToGrid();
                string where = $"{file.Name} record {index++}";
                Assert.True(PuzzleGrid.IsCompleteAndValid(grid), where);
                Assert.True(seen.Add(GameId.Build(grid)), $"{where} appears twice");

                var solver = new SudokuDancingLinks(3);
                Assert.True(solver.loadAndSearch(SudokuGenerator.flattenMultiDImensionalArray(grid)) == 1, $"{where} is not unique");
                Assert.Equal(PuzzleGrid.SolutionDigits(grid), string.Concat(solver.FirstSolution!));

                var solved = PuzzleGrid.Copy(grid);
                Assert.True((int)level.ToDifficulty() == generator.logicalSolver(solved), $"{where} grades wrong");
            }
        }
    }

    [Fact]
    public void The_default_seed_makes_the_first_records_of_every_shipped_file_again()
    {
        // The generator's output is pinned: a change to its random draws, the grader's counts or the
        // uniqueness answers shows up here as a different puzzle.
        const int records = 30;
        var taken = new HashSet<string>();
        for (int k = LevelFiles.FirstLevel; k <= LevelFiles.LastLevel; k++)
        {
            var level = (DifficultyEnum)k;
            var shipped = LevelFiles.Load(level).Puzzles.quibbokuPuzzleIntsArray.Take(records).Select(r => GameId.Build(r!.ToGrid()));
            var made = new DistinctPuzzles(level, GenerateCommands.DefaultLevelSeed, 4, taken).Next(records).Select(GameId.Build);
            Assert.Equal(shipped, made);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Levels_without_a_file_are_reported(int level)
    {
        var file = LevelFiles.Load(level);
        Assert.False(file.IsUsable);
        Assert.Contains("no level file", Assert.Single(file.Problems));
    }

    [Theory]
    [InlineData("{\"quibbokuPuzzleIntsArray\":[", "not valid JSON")]
    [InlineData("[1,2,3]", "\"quibbokuPuzzleIntsArray\"")]
    [InlineData("{\"other\":[]}", "\"quibbokuPuzzleIntsArray\"")]
    public void A_file_that_cannot_be_parsed_gives_no_records_and_one_problem(string json, string problem)
    {
        var file = LevelFiles.Read(new MemoryStream(Encoding.UTF8.GetBytes(json)), "broken.json");
        Assert.Empty(file.Puzzles.quibbokuPuzzleIntsArray);
        Assert.StartsWith("broken.json: ", Assert.Single(file.Problems));
        Assert.Contains(problem, file.Problems[0]);
    }

    [Fact]
    public void Bad_records_are_reported_by_index_and_the_good_ones_kept()
    {
        // The reader checks shape and range only; Sudoku rules are not its job.
        string good = Record(r => "[1,2,3,4,5,6,7,8,-9]");
        string json = "{\"quibbokuPuzzleIntsArray\":[" + string.Join(",",
            good,
            Record(r => r == 3 ? "[1,2,3]" : "[1,2,3,4,5,6,7,8,9]"),
            Record(r => r == 8 ? "[1,2,3,4,5,6,7,8,10]" : "[1,2,3,4,5,6,7,8,9]"),
            Record(r => r == 0 ? "[0,2,3,4,5,6,7,8,9]" : "[1,2,3,4,5,6,7,8,9]"),
            "{\"row0\":[1,2,3,4,5,6,7,8,9]}",
            "null",
            Record(r => "[1,2,3,4,5,6,7,8,1.5]"),
            Record(r => r == 2 ? "[1,2,3,4,5,6,7,8,9,1]" : "[1,2,3,4,5,6,7,8,9]"),
            Record(r => r == 4 ? "[1,2,3,4,-10,6,7,8,9]" : "[1,2,3,4,5,6,7,8,9]"),
            Record(r => r == 5 ? "[1,2,3,4,5,-2147483648,7,8,9]" : "[1,2,3,4,5,6,7,8,9]"),
            good) + "]}";

        var file = LevelFiles.Read(new MemoryStream(Encoding.UTF8.GetBytes(json)), "level.json");

        Assert.Equal(2, file.Puzzles.quibbokuPuzzleIntsArray.Length);
        Assert.Collection(file.Problems,
            p => Assert.Equal("level.json: record 1: \"row3\" has 3 numbers, a row has 9", p),
            p => Assert.StartsWith("level.json: record 2: \"row8\" column 8 is 10", p),
            p => Assert.StartsWith("level.json: record 3: \"row0\" column 0 is 0", p),
            p => Assert.Equal("level.json: record 4: \"row1\" is missing or not an array", p),
            p => Assert.Equal("level.json: record 5: the slot is empty", p),
            p => Assert.StartsWith("level.json: record 6: \"row0\" column 8 is 1.5", p),
            p => Assert.Equal("level.json: record 7: \"row2\" has 10 numbers, a row has 9", p),
            p => Assert.StartsWith("level.json: record 8: \"row4\" column 4 is -10", p),
            p => Assert.StartsWith("level.json: record 9: \"row5\" column 5 is -2147483648", p),
            p => Assert.Contains("holds 2 complete records, at least 999", p));
    }

    [Fact]
    public void A_missing_file_is_reported_with_its_path()
    {
        string path = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".json");
        var file = LevelFiles.ReadFile(path);
        Assert.Empty(file.Puzzles.quibbokuPuzzleIntsArray);
        Assert.StartsWith(path + ": cannot be read", Assert.Single(file.Problems));
    }

    [Fact]
    public void Written_files_read_back_the_same()
    {
        var grids = SeededPuzzles.MakeRange(DifficultyEnum.Easy, 4, 0, 3, 1);
        var original = new QuibbokuPuzzleIntsArray { quibbokuPuzzleIntsArray = [.. grids.Select(g => new QuibbokuPuzzleInts(g))] };
        var text = new StringWriter();
        LevelFiles.Write(text, original);

        var read = LevelFiles.Read(new MemoryStream(Encoding.UTF8.GetBytes(text.ToString())), "round.json");

        Assert.Equal(grids, read.Puzzles.quibbokuPuzzleIntsArray.Select(r => r!.ToGrid()));
        Assert.DoesNotContain("puzzle", text.ToString());
    }

    private static string Record(Func<int, string> row) =>
        "{" + string.Join(",", Enumerable.Range(0, 9).Select(r => $"\"row{r}\":{row(r)}")) + "}";

    [Fact]
    public async Task The_files_read_in_the_background_are_the_levels_in_order()
    {
        LevelFilePreload.Start();
        var tasks = LevelFilePreload.TakeAll();
        Assert.Equal(LevelFiles.LastLevel - LevelFiles.FirstLevel + 1, tasks.Length);
        for (int i = 0; i < tasks.Length; i++)
            Assert.Equal(LevelFiles.ResourceName(LevelFiles.FirstLevel + i), (await tasks[i]).Name);
    }
}
