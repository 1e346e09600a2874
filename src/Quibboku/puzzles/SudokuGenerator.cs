using System.Runtime.CompilerServices;

namespace Quibboku.Puzzles;

/// <summary>
/// Makes new puzzles: a random complete grid from a shuffled fixed pattern, then cells emptied one at
/// a time in random order while a solution count still proves the solution unique, accepted by the
/// grade of the <see cref="SudokuLogicalSolver"/>. Grids are n × n arrays [row, column] holding digits
/// 1..n; an emptied cell holds its digit negated, so a finished puzzle carries its own solution. An
/// instance keeps its scratch memory from one test to the next, so it serves one thread at a time.
/// The walk's methods are compiled optimised from the first call: New Game asks for one puzzle, long
/// before tiered compilation would reach them.
/// </summary>
public sealed class SudokuGenerator
{
    private readonly int sudoku_Sub_Size;
    private readonly int sudokuSize;
    private readonly int sudokuLength;

    /// <summary>Random line and band swaps applied to each new complete grid.</summary>
    public const int DisturbCount = 100;

    /// <summary>The first blank count that no longer counts as EASY.</summary>
    public const int firstLevelBlanksBound = 54;

    /// <summary>Largest blank count a random walk aims for.</summary>
    private const int BlanksCap = 100;

    /// <summary>Blanks of every 4×4 puzzle (5 givens).</summary>
    public const int ChildBlanks = 11;

    /// <summary>Blanks an ADVANCED or EVIL walk aims for; it may stop earlier at the grade asked.</summary>
    public const int HardBlanks = 62;

    /// <summary>Blank counts of one EASY or NORMAL puzzle: this many values, counted down from 53 or up from 54.</summary>
    public const int BlankSpread = 5;

    /// <summary>The grader, also asked for <see cref="logicalSolver"/> and <see cref="SolveAndGradePuzzle"/>.</summary>
    private readonly SudokuLogicalSolver _grader;

    /// <summary>The source of every random draw, or null for the calling thread's <see cref="RandomNumbers"/>.</summary>
    private readonly Random? _random;

    /// <summary>The givens of the walk under way.</summary>
    private readonly WalkGivens _givens;

    /// <summary>The difficulty <see cref="generateBoard"/> generates at.</summary>
    public Difficulty DifficultyLevel { get; set; } = Difficulty.EASY;

    /// <summary>Makes a generator for box size b (3 for the 9×9 grid, 2 for 4×4) drawing from the calling thread's <see cref="RandomNumbers"/>.</summary>
    public SudokuGenerator(int boxSize) : this(boxSize, null)
    {
    }

    /// <summary>Makes a generator for box size b that draws from <paramref name="random"/> (or, when null, from the calling thread's <see cref="RandomNumbers"/>).</summary>
    public SudokuGenerator(int boxSize, Random? random)
    {
        _grader = new SudokuLogicalSolver(boxSize);
        sudoku_Sub_Size = boxSize;
        sudokuSize = boxSize * boxSize;
        sudokuLength = sudokuSize * sudokuSize;
        _random = random;
        _givens = new WalkGivens(boxSize);
    }

    private Random random => _random ?? RandomNumbers.Current;

    /// <summary>Box size b of the grids this generator makes.</summary>
    public int BoxSize => sudoku_Sub_Size;

    /// <summary>Cells per row n of the grids this generator makes.</summary>
    public int Size => sudokuSize;

    /// <summary>A new grid: a puzzle at <see cref="DifficultyLevel"/> when <paramref name="fill"/> is set, else all zero.</summary>
    public int[,] generateBoard(bool fill)
    {
        var grid = new int[sudokuSize, sudokuSize];
        if (fill)
            generateLevelBoard(grid, DifficultyLevel);
        return grid;
    }

    /// <summary>Fills the grid with a puzzle of the given difficulty.</summary>
    public void generateLevelBoard(int[,] grid, Difficulty difficulty)
    {
        int blanks;
        if (grid.Length == 16)
            blanks = ChildBlanks;
        else if (difficulty is Difficulty.ADVANCED or Difficulty.EVIL)
            blanks = HardBlanks;
        else if (difficulty == Difficulty.EASY)
            blanks = firstLevelBlanksBound - 1 - random.Next() % BlankSpread;
        else
            blanks = firstLevelBlanksBound + random.Next() % BlankSpread;
        generateRandomWalkBoard_noBackTrack(grid, blanks, BlanksCap, difficulty);
    }

    /// <summary>
    /// Empties cells of a random complete grid one per pass, in random order, keeping a removal only
    /// while the solution stays unique; EASY and NORMAL need exactly the wanted blanks and their grade,
    /// ADVANCED and EVIL stop at the first pass that grades as asked (or at the wanted blanks).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void generateRandomWalkBoard_noBackTrack(int[,] grid, int blanksWanted, int cap, Difficulty difficulty)
    {
        generateRandomFullFilledBoard(grid, DisturbCount);
        int wanted = Math.Min(cap, blanksWanted);
        var allCells = new List<Pair<int, int>>(sudokuLength);
        for (int row = 0; row < sudokuSize; row++)
        {
            for (int col = 0; col < sudokuSize; col++)
                allCells.Add(new Pair<int, int>(row, col));
        }
        var candidates = new List<Pair<int, int>>(allCells);
        int remaining = wanted;
        if (remaining < 1)
            return;

        var gradeCopy = new int[sudokuSize, sudokuSize];
        _givens.Reset(grid);
        // Cells whose emptying left more than one solution. Emptied later, with fewer givens around
        // them, they would still leave more than one, so they are not tested again on this grid.
        var ambiguous = new bool[sudokuLength];
        // Emptying a cell takes from what singles and twins can find, never adds to it. So once the
        // grid needs more than singles it keeps needing more (and is no longer tried by singles), and
        // once it needs a guess it keeps needing one (and is no longer graded for ADVANCED).
        bool bySingles = true, needsGuess = false;
        do
        {
            bool removed = false;
            for (int i = candidates.Count - 1; i >= 1; i--)
            {
                int row = candidates[i].First, col = candidates[i].Second;
                if (ambiguous[row * sudokuSize + col])
                    continue;
                int cell = row * sudokuSize + col;
                grid[row, col] = -grid[row, col];
                _givens.Empty(cell);
                // A cell that is a single at once keeps the solution unique, and singles first give
                // back the grid before. Otherwise uniqueness is asked first: most emptied cells leave a
                // second solution, and then singles cannot solve the grid either, so they are asked only
                // of a grid that stays unique (to know whether it still needs no more than singles).
                bool forced = _givens.Forced(cell);
                bool unique = forced || staysUnique(grid, row, col);
                bool singles = bySingles && (forced || unique && SudokuSolvers.SolvesBySinglesAlone(sudoku_Sub_Size, PuzzleGrid.Cells(grid), cell));
                if (unique)
                {
                    candidates.RemoveAt(i);
                    remaining--;
                    removed = true;
                    bySingles = singles;
                    break;
                }
                grid[row, col] = -grid[row, col];
                _givens.Restore(cell);
                ambiguous[cell] = true;
            }
            if (!removed)
                startOver();
            candidates.Shuffle(random);

            if (difficulty is Difficulty.EASY or Difficulty.NORMAL && remaining == 0)
            {
                if (gradeOfWalk() == (int)difficulty)
                    return;
                startOver();
            }
            if (difficulty is Difficulty.ADVANCED or Difficulty.EVIL && !needsGuess)
            {
                int grade = gradeOfWalk();
                if (grade == (int)difficulty)
                    return;
                needsGuess = grade == (int)Difficulty.EVIL;
            }
        }
        while (remaining >= 1);

        // The grade the logical solver gives the grid. Singles fill one blank each, so a grid they
        // solve grades by its blank count alone.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        int gradeOfWalk()
        {
            if (bySingles)
                return wanted - remaining > firstLevelBlanksBound - 1 ? (int)Difficulty.NORMAL : (int)Difficulty.EASY;
            copyBoard(grid, gradeCopy);
            return _grader.gradeOf(gradeCopy);
        }

        // A new complete grid, every cell a candidate again.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void startOver()
        {
            generateRandomFullFilledBoard(grid, DisturbCount);
            _givens.Reset(grid);
            candidates = new List<Pair<int, int>>(allCells);
            remaining = wanted;
            Array.Clear(ambiguous);
            bySingles = true;
            needsGuess = false;
        }
    }

    /// <summary>Fills the grid with a random complete grid: the base pattern, <paramref name="swaps"/> random swaps, relabelled digits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void generateRandomFullFilledBoard(int[,] grid, int swaps)
    {
        int b = sudoku_Sub_Size, n = sudokuSize;
        if (grid.GetLength(0) != n || grid.GetLength(1) != n)
            throw new ArgumentException($"a grid of box size {b} is {n}×{n}, not {grid.GetLength(0)}×{grid.GetLength(1)}", nameof(grid));
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
                grid[i, j] = (b * i + i / b + j) % n + 1;
        }
        for (int k = 0; k < swaps; k++)
            randomChange2Units(grid);
        mixupBoardNumbers(grid);
    }

    /// <summary>Applies one random swap that keeps a complete grid valid: two bands, two stacks, or two lines of one band.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void randomChange2Units(int[,] grid)
    {
        int b = sudoku_Sub_Size, n = sudokuSize;
        int r = random.Next();
        if (r % 2 == 1)
        {
            Span<int> bandStarts = stackalloc int[b];
            for (int k = 0; k < b; k++)
                bandStarts[k] = k * b;
            bandStarts.Shuffle(random);
            int s1 = bandStarts[0], s2 = bandStarts[1];
            int r2 = random.Next();
            if (r2 % 2 == 1)
                randomChange2BlockRows(grid, s1, s2);
            else
                randomChange2BlockCols(grid, s1, s2);
        }
        else
        {
            int r2 = random.Next();
            int r3 = random.Next();
            int r4 = random.Next();
            int p = r2 % n;
            int q = p + r3 % (b - 1) + 1;
            if (q / b != p / b)
                q -= b;
            if (r4 % 2 == 1)
                randomChange2Rows(grid, p, q);
            else
                randomChange2Cols(grid, p, q);
        }
    }

    /// <summary>Swaps rows <paramref name="line1"/> and <paramref name="line2"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void randomChange2Rows(int[,] grid, int line1, int line2)
    {
        for (int c = 0; c < sudokuSize; c++)
            (grid[line1, c], grid[line2, c]) = (grid[line2, c], grid[line1, c]);
    }

    /// <summary>Swaps columns <paramref name="line1"/> and <paramref name="line2"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void randomChange2Cols(int[,] grid, int line1, int line2)
    {
        for (int r = 0; r < sudokuSize; r++)
            (grid[r, line1], grid[r, line2]) = (grid[r, line2], grid[r, line1]);
    }

    /// <summary>Swaps the bands of rows starting at <paramref name="start1"/> and <paramref name="start2"/>.</summary>
    public void randomChange2BlockRows(int[,] grid, int start1, int start2)
    {
        for (int k = 0; k < sudoku_Sub_Size; k++)
            randomChange2Rows(grid, start1 + k, start2 + k);
    }

    /// <summary>Swaps the stacks of columns starting at <paramref name="start1"/> and <paramref name="start2"/>.</summary>
    public void randomChange2BlockCols(int[,] grid, int start1, int start2)
    {
        for (int k = 0; k < sudoku_Sub_Size; k++)
            randomChange2Cols(grid, start1 + k, start2 + k);
    }

    /// <summary>Relabels the digits of a complete grid by a random permutation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void mixupBoardNumbers(int[,] grid)
    {
        int n = sudokuSize;
        // A source of its own, seeded from the generator's so a seeded run repeats exactly.
        var own = new Random(random.Next());
        Span<int> perm = stackalloc int[n];
        Span<bool> used = stackalloc bool[n];
        int p = 0;
        for (int i = 0; i < n; i++)
        {
            p = (p + own.Next(n)) % n;
            while (used[p])
                p = (p + 1) % n;
            used[p] = true;
            perm[i] = p;
        }
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++)
                grid[r, c] = perm[grid[r, c] - 1] + 1;
        }
    }

    /// <summary>True when the grid (cells ≤ 0 empty) has exactly one solution.</summary>
    public bool isSudokuUniqueSolution(int[,] grid)
    {
        if (grid.Length != sudokuLength)
            throw new ArgumentException($"a grid of box size {sudoku_Sub_Size} has {sudokuLength} cells, not {grid.Length}", nameof(grid));
        return SudokuSolvers.ForThread(sudoku_Sub_Size).CountSolutions(PuzzleGrid.Cells(grid), 2, []) == 1;
    }

    /// <summary>
    /// True when the grid, which had exactly one solution before the cell at (row, col) was emptied
    /// (negated), still has exactly one: when no solution holds another digit there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool staysUnique(int[,] grid, int row, int col) =>
        SudokuSolvers.CountSolutionsWithout(sudoku_Sub_Size, PuzzleGrid.Cells(grid), row * sudokuSize + col, -grid[row, col], 1) == 0;

    /// <summary>The grid's cells row by row.</summary>
    public static int[] flattenMultiDImensionalArray(int[,] grid) => PuzzleGrid.Cells(grid).ToArray();

    /// <summary>Checks the puzzle, grades it and writes −solution into every empty cell (see <see cref="SudokuLogicalSolver.SolveAndGradePuzzle"/>).</summary>
    public bool SolveAndGradePuzzle(int[,] puzzle, ref int grade) => _grader.SolveAndGradePuzzle(puzzle, ref grade);

    /// <summary>Solves the grid in place and returns its grade 0 (EASY) to 3 (EVIL).</summary>
    public int logicalSolver(int[,] grid) => _grader.logicalSolver(grid);

    /// <summary>The grade the counts stand for.</summary>
    public static int howHard(ActionCount counts) => SudokuLogicalSolver.howHard(counts);

    /// <summary>Naked pairs within each row of a table [row, column, d].</summary>
    public bool twinsEliminationInX(bool[,,] canNumBeHere) => _grader.twinsEliminationInX(canNumBeHere);

    /// <summary>Copies the n × n values of <paramref name="source"/> into <paramref name="target"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void copyBoard(int[,] source, int[,] target)
    {
        for (int r = 0; r < sudokuSize; r++)
        {
            for (int c = 0; c < sudokuSize; c++)
                target[r, c] = source[r, c];
        }
    }
}
