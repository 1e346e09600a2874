using Quibboku.Puzzles;
using static Quibboku.Tests.Puzzles.TestPuzzles;

namespace Quibboku.Tests.Puzzles;

/// <summary>Every solver against the one table of test puzzles.</summary>
public class SolverTableTests
{
    [Fact]
    public void The_table_itself_holds_true_solutions()
    {
        foreach (var c in All.Where(c => c.Solution != null))
            Assert.True(IsSolutionOf(c.Solution!, c.Puzzle), c.Name);
    }

    [Theory]
    [MemberData(nameof(AllCases))]
    public void Exact_cover_counts_solutions_and_finds_the_unique_one(string name)
    {
        var c = Named(name);
        var solver = new SudokuDancingLinks(c.BoxSize);
        Assert.Equal(c.Count, solver.loadAndSearch(c.Flat()));
        if (c.Count == 1)
            Assert.Equal(c.Solution, string.Concat(solver.FirstSolution!));
    }

    [Theory]
    [MemberData(nameof(AllCases))]
    public void Exact_cover_reads_negated_cells_as_empty(string name)
    {
        var c = Named(name);
        // A puzzle without one solution carries made-up digits: any negated value is an empty cell.
        var carried = SudokuGenerator.flattenMultiDImensionalArray(WithCarriedSolution(c.Puzzle, c.Solution ?? MadeUpDigits(c)));
        Assert.Equal(c.Count, new SudokuDancingLinks(c.BoxSize).loadAndSearch(carried));
    }

    [Theory]
    [MemberData(nameof(AllCases))]
    public void SolveAndGradePuzzle_accepts_exactly_the_unique_puzzles_with_enough_givens(string name)
    {
        var c = Named(name);
        var grid = c.Grid();
        int minimum = c.BoxSize == 3 ? 17 : 3;
        bool expected = c.Count == 1 && PuzzleGrid.CountGivens(grid) >= minimum;
        int grade = -7;

        bool accepted = new SudokuGenerator(c.BoxSize).SolveAndGradePuzzle(grid, ref grade);

        Assert.Equal(expected, accepted);
        if (accepted)
        {
            Assert.InRange(grade, 0, 3);
            Assert.Equal(WithCarriedSolution(c.Puzzle, c.Solution!), grid);
        }
        else
        {
            Assert.Equal(-7, grade);
            Assert.Equal(c.Grid(), grid);
        }
    }

    [Theory]
    [MemberData(nameof(UniqueCases))]
    public void Logical_solver_solves_every_unique_puzzle(string name)
    {
        var c = Named(name);
        var grid = c.Grid();
        new SudokuGenerator(c.BoxSize).logicalSolver(grid);
        Assert.Equal(c.Solution, GameId.Build(grid));
    }

    [Theory]
    [MemberData(nameof(ManySolutionCases))]
    public void Logical_solver_fills_in_one_of_the_solutions_of_a_puzzle_with_several(string name)
    {
        var c = Named(name);
        var grid = c.Grid();
        new SudokuGenerator(c.BoxSize).logicalSolver(grid);
        var answer = GameId.Build(grid);
        Assert.True(IsSolutionOf(answer, c.Puzzle), answer);
    }

    // Rows go by name, so that each is a test of its own, named when it fails or hangs.
    public static TheoryData<string> AllCases() => Names(_ => true);

    public static TheoryData<string> UniqueCases() => Names(c => c.Count == 1);

    public static TheoryData<string> ManySolutionCases() => Names(c => c.Count > 1);

    private static TheoryData<string> Names(Func<Case, bool> which) => new(All.Where(which).Select(c => c.Name));

    private static Case Named(string name) => All.Single(c => c.Name == name);

    private static string MadeUpDigits(Case c) =>
        string.Concat(Enumerable.Range(0, c.Size * c.Size).Select(i => (char)('1' + (i * 7 + i / c.Size) % c.Size)));

    [Fact]
    public void A_grid_already_carrying_its_solution_is_accepted_unchanged()
    {
        var c = All.Single(c => c.Name == "17 givens");
        var grid = WithCarriedSolution(c.Puzzle, c.Solution!);
        int grade = 0;
        Assert.True(new SudokuGenerator(3).SolveAndGradePuzzle(grid, ref grade));
        Assert.Equal(WithCarriedSolution(c.Puzzle, c.Solution!), grid);
    }

    [Fact]
    public void A_full_grid_with_any_one_cell_emptied_has_one_solution()
    {
        var full = ToGrid(InkalaSolution);
        for (int cell = 0; cell < 81; cell++)
        {
            var flat = SudokuGenerator.flattenMultiDImensionalArray(full);
            flat[cell] = 0;
            Assert.Equal(1, new SudokuDancingLinks(3).loadAndSearch(flat));
        }
    }

    [Fact]
    public void Conflicting_givens_are_refused_at_loading()
    {
        var c = All.Single(c => c.Name == "two equal givens in a box");
        Assert.False(new SudokuDancingLinks(3).LoadData(c.Flat()));
        Assert.True(new SudokuDancingLinks(3).LoadData(All[1].Flat()));
    }

    [Fact]
    public void Solvers_built_one_after_another_do_not_share_state()
    {
        // Each solver works on its own copy of the shared matrix.
        var unique = All.Single(c => c.Name == "17 givens");
        var many = All.Single(c => c.Name == "empty 9×9");
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(2, new SudokuDancingLinks(3).loadAndSearch(many.Flat()));
            Assert.Equal(1, new SudokuDancingLinks(3).loadAndSearch(unique.Flat()));
        }
    }

    [Fact]
    public void A_generator_answers_every_table_puzzle_in_turn_on_its_reused_solver_memory()
    {
        // Refused loads stop half way through the givens; the next question must not see that.
        var generators = new Dictionary<int, SudokuGenerator> { [2] = new(2), [3] = new(3) };
        for (int round = 0; round < 2; round++)
        {
            foreach (var c in All)
                Assert.True(c.Count == 1 == generators[c.BoxSize].isSudokuUniqueSolution(c.Grid()), $"{c.Name}, round {round}");
        }
    }

    [Fact]
    public void A_value_too_large_for_the_grid_is_refused_not_thrown()
    {
        var flat = new int[16];
        flat[3] = 5;
        Assert.Equal(0, new SudokuDancingLinks(2).loadAndSearch(flat));

        var grid = TestPuzzles.ToGrid(TestPuzzles.Royle17);
        grid[8, 8] = 10;
        int grade = 0;
        Assert.False(new SudokuGenerator(3).SolveAndGradePuzzle(grid, ref grade));
    }

    /// <summary>Every solver behind the shared signature, by name.</summary>
    public static readonly Dictionary<string, Func<int, ISudokuSolver>> Solvers = new()
    {
        ["exact cover"] = b => new ExactCoverSolver(b),
        ["bitboard"] = SudokuBitboardSolver.ForThread,
        ["fastest"] = SudokuSolvers.ForThread,
    };

    /// <summary>Every solver that counts with a digit ruled out of one cell, by name.</summary>
    public static readonly Dictionary<string, Func<int, int[], int, int, int, int>> Excluding = new()
    {
        ["bitboard"] = (b, cells, cell, digit, limit) => SudokuBitboardSolver.ForThread(b).CountSolutionsWithout(cells, cell, digit, limit),
        ["fastest"] = (b, cells, cell, digit, limit) => SudokuSolvers.CountSolutionsWithout(b, cells, cell, digit, limit),
    };

    public static TheoryData<string, Case> SolversAndCases()
    {
        var data = new TheoryData<string, Case>();
        foreach (string solver in Solvers.Keys)
        {
            foreach (var c in All)
                data.Add(solver, c);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SolversAndCases))]
    public void Every_solver_counts_the_table_and_writes_the_first_solution(string solver, Case c)
    {
        var s = Solvers[solver](c.BoxSize);
        var first = new int[c.Puzzle.Length];
        Assert.Equal(c.Count, s.CountSolutions(c.Flat(), 2, first));
        if (c.Count > 0)
            Assert.True(IsSolutionOf(string.Concat(first), c.Puzzle), string.Concat(first));
        if (c.Count == 1)
            Assert.Equal(c.Solution, string.Concat(first));
        // Stopping at one solution, and no room for it, change nothing else.
        Assert.Equal(Math.Min(c.Count, 1), s.CountSolutions(c.Flat(), 1, []));
        if (c.Solution != null)
        {
            var carried = SudokuGenerator.flattenMultiDImensionalArray(WithCarriedSolution(c.Puzzle, c.Solution));
            Assert.Equal(c.Count, s.CountSolutions(carried, 2, []));
        }
    }

    [Theory]
    [InlineData("exact cover", 1000, 288)]
    [InlineData("exact cover", 100, 100)]
    [InlineData("bitboard", 1000, 288)]
    [InlineData("bitboard", 100, 100)]
    public void Counting_stops_at_the_limit_or_at_the_true_count(string solver, int limit, int expected)
    {
        // The empty 4×4 grid has 288 solutions.
        Assert.Equal(expected, Solvers[solver](2).CountSolutions(new int[16], limit, []));
    }

    [Fact]
    public void The_solvers_of_a_thread_answer_every_table_puzzle_in_turn_as_the_exact_cover_one_does()
    {
        // Contradictions leave work half done in the reused frames; the next puzzle must not see it.
        foreach (var (name, make) in Solvers.Where(s => s.Key != "exact cover"))
        {
            for (int round = 0; round < 2; round++)
            {
                foreach (var c in All.Reverse())
                {
                    var expected = new int[c.Puzzle.Length];
                    var actual = new int[c.Puzzle.Length];
                    Assert.Equal(new ExactCoverSolver(c.BoxSize).CountSolutions(c.Flat(), 3, expected),
                        make(c.BoxSize).CountSolutions(c.Flat(), 3, actual));
                    if (c.Count == 1)
                        Assert.Equal(expected, actual);
                }
            }
        }
    }

    [Theory]
    [InlineData("bitboard")]
    [InlineData("fastest")]
    public void A_thread_s_solver_allocates_nothing_per_puzzle(string solver)
    {
        var puzzles = All.Select(c => (c.BoxSize, Cells: c.Flat())).ToArray();
        var solution = new int[81];
        void countAll()
        {
            foreach (var (boxSize, cells) in puzzles)
                Solvers[solver](boxSize).CountSolutions(cells, 2, solution.AsSpan(0, cells.Length));
        }
        countAll();
        long before = GC.GetAllocatedBytesForCurrentThread();
        countAll();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_grid_of_the_wrong_size_is_an_argument_error_for_every_solver()
    {
        foreach (var make in Solvers.Values)
            Assert.Throws<ArgumentException>(() => make(3).CountSolutions(new int[16], 2, []));
    }

    [Theory]
    [MemberData(nameof(Cases), MemberType = typeof(TestPuzzles))]
    public void Singles_alone_solve_exactly_the_puzzles_the_grader_solves_without_twins_or_guesses(Case c)
    {
        bool bySingles = SudokuBitboardSolver.ForThread(c.BoxSize).SolvesBySinglesAlone(c.Flat());
        // The fastest solver of the size answers the same: the generator relies on it for its grading.
        Assert.Equal(bySingles, SudokuSolvers.SolvesBySinglesAlone(c.BoxSize, c.Flat()));
        if (c.Count != 1)
        {
            Assert.False(bySingles);
            return;
        }
        int grade = new SudokuLogicalSolver(c.BoxSize).logicalSolver(c.Grid());
        Assert.Equal(grade <= (int)Difficulty.NORMAL, bySingles);
        Assert.Equal(grade, new SudokuLogicalSolver(c.BoxSize).gradeOf(c.Grid()));
    }

    [Theory]
    [MemberData(nameof(Cases), MemberType = typeof(TestPuzzles))]
    public void Singles_told_which_cell_was_emptied_answer_as_singles_on_the_whole_grid(Case c)
    {
        // Every given of a puzzle that singles solve, emptied in turn: stopping once singles place it
        // again must not change the answer.
        if (c.BoxSize != 3 || !SudokuSolvers.SolvesBySinglesAlone(3, c.Flat()))
            return;
        var solver = SudokuBandSolver.ForThread();
        var flat = c.Flat();
        for (int cell = 0; cell < 81; cell++)
        {
            if (flat[cell] <= 0)
                continue;
            int given = flat[cell];
            flat[cell] = 0;
            Assert.True(solver.SolvesBySinglesAlone(flat) == solver.SolvesBySinglesAlone(flat, cell), $"cell {cell}");
            flat[cell] = given;
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => solver.SolvesBySinglesAlone(flat, Array.FindIndex(flat, v => v > 0)));
    }

    [Theory]
    [MemberData(nameof(Cases), MemberType = typeof(TestPuzzles))]
    public void Counting_without_the_solution_digit_of_a_cell_finds_nothing_in_a_unique_puzzle(Case c)
    {
        var flat = c.Flat();
        int cell = Array.FindIndex(flat, v => v == 0);
        if (c.Count != 1 || cell < 0)
            return;
        int digit = c.Solution![cell] - '0';
        foreach (var (name, count) in Excluding)
        {
            Assert.True(count(c.BoxSize, flat, cell, digit, 2) == 0, name);
            Assert.True(count(c.BoxSize, flat, cell, digit % c.Size + 1, 2) == 1, name);
        }
    }

    [Theory]
    [InlineData("bitboard")]
    [InlineData("fastest")]
    public void Counting_without_a_digit_of_a_puzzle_with_many_solutions_still_finds_some(string solver)
    {
        var count = Excluding[solver];
        // The empty 4×4 grid has 288 solutions, a quarter of them with each digit in the first cell.
        Assert.Equal(216, count(2, new int[16], 0, 1, 1000));
        // The 9×9 grid with only its first row given has far more; without 4 in the cell after it, some remain.
        var firstRow = new int[81];
        for (int i = 0; i < 9; i++)
            firstRow[i] = i + 1;
        Assert.Equal(50, count(3, firstRow, 9, 4, 50));
        Assert.Throws<ArgumentOutOfRangeException>(() => count(2, TestPuzzles.ToGrid("1000000000000000").Cast<int>().ToArray(), 0, 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => count(3, firstRow, 0, 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => count(3, firstRow, 9, 10, 2));
    }
}
