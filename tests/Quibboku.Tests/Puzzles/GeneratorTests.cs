/*
 * Exercises puzzle making from the full random grid to sets of distinct puzzles. SudokuGenerator
 * fills a grid, relabels its digits and makes puzzles whose empty cells carry the solution; the
 * logical solver then grades them independently. SeededPuzzles and DistinctPuzzles build on this
 * to give repeatable puzzles for a level. Random numbers come from a source seeded through
 * RandomNumbers unless a generator is handed its own, so tests using the shared source seed it
 * first to be repeatable.
 */
using Quibboku.Puzzles;

namespace Quibboku.Tests.Puzzles;

/// <summary>Puzzles made by the generator: valid, unique, the right number of givens, carrying their solution and grade.</summary>
public class GeneratorTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Complete_grids_are_valid(int boxSize)
    {
        RandomNumbers.Seed(11);
        var generator = new SudokuGenerator(boxSize);
        int n = boxSize * boxSize;
        for (int i = 0; i < 20; i++)
        {
            var grid = new int[n, n];
            generator.generateRandomFullFilledBoard(grid, SudokuGenerator.DisturbCount);
            Assert.True(PuzzleGrid.IsCompleteAndValid(grid));
            // IsCompleteAndValid also accepts puzzles whose empty cells carry their solution, so
            // this check is what shows that every cell is a plain digit.
            Assert.DoesNotContain(grid.Cast<int>(), v => v <= 0);
        }
    }

    [Fact]
    public void Relabelling_keeps_a_grid_valid_and_maps_each_digit_one_way()
    {
        RandomNumbers.Seed(5);
        var generator = new SudokuGenerator(3);
        var grid = TestPuzzles.ToGrid(TestPuzzles.InkalaSolution);
        var before = PuzzleGrid.Copy(grid);
        generator.mixupBoardNumbers(grid);

        Assert.True(PuzzleGrid.IsCompleteAndValid(grid));
        var map = new Dictionary<int, int>();
        for (int r = 0; r < 9; r++)
        {
            for (int c = 0; c < 9; c++)
            {
                // The first sight of an old digit records its new one, and each later sight must
                // agree.
                if (map.TryGetValue(before[r, c], out int to))
                    Assert.Equal(to, grid[r, c]);
                else
                    map[before[r, c]] = grid[r, c];
            }
        }
        // Nine different targets mean that no two old digits were merged into one.
        Assert.Equal(9, map.Values.Distinct().Count());
    }

    [Theory]
    [InlineData(2, Difficulty.EASY, 5, 5)]
    [InlineData(3, Difficulty.EASY, 28, 32)]
    [InlineData(3, Difficulty.NORMAL, 23, 27)]
    [InlineData(3, Difficulty.ADVANCED, 19, 81)]
    [InlineData(3, Difficulty.EVIL, 19, 81)]
    public void Generated_puzzles_are_unique_and_carry_their_solution(int boxSize, Difficulty difficulty, int minGivens, int maxGivens)
    {
        RandomNumbers.Seed(1234 + (int)difficulty);
        var generator = new SudokuGenerator(boxSize) { DifficultyLevel = difficulty };
        for (int i = 0; i < 5; i++)
        {
            var puzzle = generator.generateBoard(true);

            Assert.True(PuzzleGrid.IsCompleteAndValid(puzzle));
            // An upper limit of 81 is no limit at all on a 9×9 grid, so the two hardest settings
            // are held to a minimum number of givens alone.
            Assert.InRange(PuzzleGrid.CountGivens(puzzle), minGivens, maxGivens);
            Assert.True(generator.isSudokuUniqueSolution(puzzle));

            // The logical solver finds exactly the carried solution.
            var solved = PuzzleGrid.Copy(puzzle);
            // The solver fills the grid it is given, so it works on a copy and the puzzle stays
            // intact for the comparison.
            int grade = generator.logicalSolver(solved);
            Assert.Equal(PuzzleGrid.Solution(puzzle), solved);
            // The generator's setting is compared with the solver's grade for the two easier
            // settings alone. SeededPuzzles, tested below, is where an exact grade is required for
            // the harder levels.
            if (difficulty is Difficulty.EASY or Difficulty.NORMAL)
                Assert.Equal((int)difficulty, grade);
        }
    }

    [Theory]
    [InlineData(DifficultyEnum.Child)]
    [InlineData(DifficultyEnum.Hard)]
    [InlineData(DifficultyEnum.Evil)]
    public void Seeded_puzzles_repeat_and_grade_exactly_their_level(DifficultyEnum level)
    {
        var first = SeededPuzzles.Make(level, 99);
        var again = SeededPuzzles.Make(level, 99);
        Assert.Equal(first, again);

        var copy = PuzzleGrid.Copy(first);
        Assert.Equal((int)level.ToDifficulty(), new SudokuGenerator(level.BoxSize()).logicalSolver(copy));
    }

    [Theory]
    [InlineData(2, Difficulty.EASY)]
    [InlineData(3, Difficulty.NORMAL)]
    [InlineData(3, Difficulty.EVIL)]
    public void A_generator_given_its_random_source_repeats_and_draws_nothing_from_the_thread_source(int boxSize, Difficulty difficulty)
    {
        RandomNumbers.Seed(77);
        // Random with the same seed gives the same sequence, so this is the first number the
        // shared source would hand out. Getting it after both generators have run proves that
        // neither drew from that source.
        int expectedNext = new Random(77).Next();
        var first = new SudokuGenerator(boxSize, new Random(5)) { DifficultyLevel = difficulty }.generateBoard(true);
        var again = new SudokuGenerator(boxSize, new Random(5)) { DifficultyLevel = difficulty }.generateBoard(true);

        Assert.Equal(first, again);
        Assert.Equal(expectedNext, RandomNumbers.NextNumber());
    }

    [Fact]
    public void The_logical_solver_grades_and_solves_without_a_generator()
    {
        var c = TestPuzzles.All.Single(c => c.Name == "needs twins, no guess");
        var grid = c.Grid();
        // No difficulty has the value -1, so the later comparison fails if the solver leaves the
        // grade unset.
        int grade = -1;
        Assert.True(new SudokuLogicalSolver(3).SolveAndGradePuzzle(grid, ref grade));
        Assert.Equal((int)Difficulty.ADVANCED, grade);
        // SolveAndGradePuzzle leaves a puzzle that carries its solution, unlike logicalSolver,
        // which leaves a plainly filled grid.
        Assert.Equal(TestPuzzles.WithCarriedSolution(c.Puzzle, c.Solution!), grid);
    }

    [Fact]
    public void Seeded_ranges_do_not_depend_on_the_number_of_threads()
    {
        var one = SeededPuzzles.MakeRange(DifficultyEnum.Easy, 3, 10, 6, threads: 1);
        var many = SeededPuzzles.MakeRange(DifficultyEnum.Easy, 3, 10, 6, threads: 4);
        // The ids are compared in order, so threads finishing at different times must not change
        // the sequence.
        Assert.Equal(one.Select(GameId.Build), many.Select(GameId.Build));
    }

    [Fact]
    public void Distinct_puzzles_skip_ids_already_taken()
    {
        var taken = new HashSet<string>();
        var first = new DistinctPuzzles(DifficultyEnum.Child, 8, 2, taken).Next(30);
        var ids = first.Select(GameId.Build).ToList();
        Assert.Equal(30, ids.Distinct().Count());

        // This instance has the same arguments as the first, so the shared set is what keeps it
        // from returning the same puzzles. Next has to add its ids to that set for this to work.
        var more = new DistinctPuzzles(DifficultyEnum.Child, 8, 2, taken).Next(5);
        Assert.Empty(more.Select(GameId.Build).Intersect(ids));
    }

    [Fact]
    public void Level_mapping()
    {
        Assert.Equal(
            [Difficulty.EASY, Difficulty.EASY, Difficulty.NORMAL, Difficulty.ADVANCED, Difficulty.EVIL],
            Enum.GetValues<DifficultyEnum>().Select(l => l.ToDifficulty()));
        // Child and Easy both map to EASY, so the way back from grade 0 is ambiguous and settles
        // on Easy. The Child level can't be recovered from the grade alone.
        Assert.Equal(DifficultyEnum.Easy, DifficultyLevels.LevelOfGrade(0));
        Assert.Equal(DifficultyEnum.Evil, DifficultyLevels.LevelOfGrade(3));
    }
}
