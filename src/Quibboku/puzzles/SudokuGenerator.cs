namespace Quibboku.Puzzles;

/// <summary>
/// Makes new puzzles: a random complete grid from a shuffled fixed pattern, then cells emptied one at
/// a time in random order while the exact-cover solver still proves the solution unique, accepted by
/// the grade of the logical solver (the other half of this class). Grids are n × n arrays [row, column]
/// holding digits 1..n; an emptied cell holds its digit negated, so a finished puzzle carries its own
/// solution. An instance keeps its scratch memory from one test to the next, so it serves one thread
/// at a time.
/// </summary>
public sealed partial class SudokuGenerator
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

    /// <summary>Memory of the uniqueness test, reused by the next one.</summary>
    private SudokuDancingLinks.Workspace? _solverWorkspace;
    private int[]? _flatGrid;

    /// <summary>The difficulty <see cref="generateBoard"/> generates at.</summary>
    public Difficulty DifficultyLevel { get; set; } = Difficulty.EASY;

    /// <summary>Makes a generator for box size b: 3 for the 9×9 grid, 2 for 4×4.</summary>
    public SudokuGenerator(int boxSize)
    {
        if (boxSize is not (2 or 3))
            throw new ArgumentOutOfRangeException(nameof(boxSize), boxSize, "box size must be 2 or 3");
        sudoku_Sub_Size = boxSize;
        sudokuSize = boxSize * boxSize;
        sudokuLength = sudokuSize * sudokuSize;
    }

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
            blanks = 11;
        else if (difficulty is Difficulty.ADVANCED or Difficulty.EVIL)
            blanks = 62;
        else if (difficulty == Difficulty.EASY)
            blanks = 53 - RandomNumbers.NextNumber() % 5;
        else
            blanks = firstLevelBlanksBound + RandomNumbers.NextNumber() % 5;
        generateRandomWalkBoard_noBackTrack(grid, blanks, BlanksCap, difficulty);
    }

    /// <summary>
    /// Empties cells of a random complete grid one per pass, in random order, keeping a removal only
    /// while the solution stays unique; EASY and NORMAL need exactly the wanted blanks and their grade,
    /// ADVANCED and EVIL stop at the first pass that grades as asked (or at the wanted blanks).
    /// </summary>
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
        // Cells whose emptying left more than one solution. Emptied later, with fewer givens around
        // them, they would still leave more than one, so they are not tested again on this grid.
        var ambiguous = new bool[sudokuLength];
        do
        {
            bool removed = false;
            for (int i = candidates.Count - 1; i >= 1; i--)
            {
                int row = candidates[i].First, col = candidates[i].Second;
                if (ambiguous[row * sudokuSize + col])
                    continue;
                grid[row, col] = -grid[row, col];
                if (isSudokuUniqueSolution(grid))
                {
                    candidates.RemoveAt(i);
                    remaining--;
                    removed = true;
                    break;
                }
                grid[row, col] = -grid[row, col];
                ambiguous[row * sudokuSize + col] = true;
            }
            if (!removed)
                startOver();
            candidates.Shuffle();

            if (difficulty is Difficulty.EASY or Difficulty.NORMAL && remaining == 0)
            {
                copyBoard(grid, gradeCopy);
                if (logicalSolver(gradeCopy) == (int)difficulty)
                    return;
                startOver();
            }
            if (difficulty is Difficulty.ADVANCED or Difficulty.EVIL)
            {
                copyBoard(grid, gradeCopy);
                if (logicalSolver(gradeCopy) == (int)difficulty)
                    return;
            }
        }
        while (remaining >= 1);

        // A new complete grid, every cell a candidate again.
        void startOver()
        {
            generateRandomFullFilledBoard(grid, DisturbCount);
            candidates = new List<Pair<int, int>>(allCells);
            remaining = wanted;
            Array.Clear(ambiguous);
        }
    }

    /// <summary>Fills the grid with a random complete grid: the base pattern, <paramref name="swaps"/> random swaps, relabelled digits.</summary>
    public void generateRandomFullFilledBoard(int[,] grid, int swaps)
    {
        int b = sudoku_Sub_Size, n = sudokuSize;
        var scratch = new int[n, n];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
                scratch[i, j] = (b * i + i / b + j) % n + 1;
        }
        for (int k = 0; k < swaps; k++)
            randomChange2Units(scratch);
        mixupBoardNumbers(scratch);
        copyBoard(scratch, grid);
    }

    /// <summary>Applies one random swap that keeps a complete grid valid: two bands, two stacks, or two lines of one band.</summary>
    public void randomChange2Units(int[,] grid)
    {
        int b = sudoku_Sub_Size, n = sudokuSize;
        int r = RandomNumbers.NextNumber();
        if (r % 2 == 1)
        {
            var bandStarts = new List<int>(b);
            for (int s = 0; s < n; s += b)
                bandStarts.Add(s);
            bandStarts.Shuffle();
            int s1 = bandStarts[0], s2 = bandStarts[1];
            int r2 = RandomNumbers.NextNumber();
            if (r2 % 2 == 1)
                randomChange2BlockRows(grid, s1, s2);
            else
                randomChange2BlockCols(grid, s1, s2);
        }
        else
        {
            int r2 = RandomNumbers.NextNumber();
            int r3 = RandomNumbers.NextNumber();
            int r4 = RandomNumbers.NextNumber();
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
    public void randomChange2Rows(int[,] grid, int line1, int line2)
    {
        for (int c = 0; c < sudokuSize; c++)
            (grid[line1, c], grid[line2, c]) = (grid[line2, c], grid[line1, c]);
    }

    /// <summary>Swaps columns <paramref name="line1"/> and <paramref name="line2"/>.</summary>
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
    public void mixupBoardNumbers(int[,] grid)
    {
        int n = sudokuSize;
        // A source of its own, seeded from this thread's RandomNumbers so a seeded run repeats exactly.
        var random = new Random(RandomNumbers.NextNumber());
        var perm = new int[n];
        var used = new bool[n];
        int p = 0;
        for (int i = 0; i < n; i++)
        {
            p = (p + random.Next(n)) % n;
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
        int[] flat;
        if (grid.Length == sudokuLength)
            flattenInto(grid, flat = _flatGrid ??= new int[sudokuLength]);
        else
            flat = flattenMultiDImensionalArray(grid); // the solver refuses it with its own message
        var solver = new SudokuDancingLinks(sudoku_Sub_Size, _solverWorkspace ??= new SudokuDancingLinks.Workspace(sudoku_Sub_Size));
        return solver.loadAndSearch(flat) == 1;
    }

    /// <summary>The grid's cells row by row.</summary>
    public static int[] flattenMultiDImensionalArray(int[,] grid)
    {
        var flat = new int[grid.Length];
        flattenInto(grid, flat);
        return flat;
    }

    /// <summary>Writes the grid's cells row by row into <paramref name="flat"/>, which has as many (a 2-D array is stored row by row).</summary>
    private static void flattenInto(int[,] grid, int[] flat) => Cells(grid).CopyTo(flat);

    /// <summary>Copies the n × n values of <paramref name="source"/> into <paramref name="target"/>.</summary>
    public void copyBoard(int[,] source, int[,] target)
    {
        for (int r = 0; r < sudokuSize; r++)
        {
            for (int c = 0; c < sudokuSize; c++)
                target[r, c] = source[r, c];
        }
    }
}
