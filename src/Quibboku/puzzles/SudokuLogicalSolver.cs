using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quibboku.Puzzles;

/// <summary>
/// The logical solver and grader. It works on the n × n grid [row, column] (a cell ≤ 0 is empty) with
/// 0-based digits d standing for d + 1, and keeps its tables as digit sets, bit d for digit d: the
/// candidates of every cell (empty for a filled cell), then the digits each row, column and block
/// still waits for. It places singles, then lone rangers, eliminates twins, and guesses only when
/// those run out; the counts of what it did give the grade. An instance keeps its tables from one
/// solve to the next, so it serves one thread at a time.
/// </summary>
public sealed class SudokuLogicalSolver
{
    private readonly int sudoku_Sub_Size;
    private readonly int sudokuSize;
    private readonly int sudokuLength;

    /// <summary>A solver for box size b: 3 for the 9×9 grid, 2 for 4×4.</summary>
    public SudokuLogicalSolver(int boxSize)
    {
        if (boxSize is not (2 or 3))
            throw new ArgumentOutOfRangeException(nameof(boxSize), boxSize, "box size must be 2 or 3");
        sudoku_Sub_Size = boxSize;
        sudokuSize = boxSize * boxSize;
        sudokuLength = sudokuSize * sudokuSize;
    }

    /// <summary>Outcome of <see cref="decideNextStep"/>.</summary>
    private enum NextStep
    {
        DeadEnd,
        Solved,
        Guess,
    }

    /// <summary>
    /// The tables of the current solve: cell candidates in [0, n²), then the waiting digits of rows,
    /// columns and blocks, n each. Reused from one solve to the next.
    /// </summary>
    private ushort[]? _solveTables;

    /// <summary>
    /// Checks the puzzle (enough givens, exactly one solution), grades it and writes −solution into
    /// every empty cell. On refusal neither the grid nor <paramref name="grade"/> is changed.
    /// </summary>
    public bool SolveAndGradePuzzle(int[,] puzzle, ref int grade)
    {
        int n = sudokuSize;
        int empty = 0;
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++)
            {
                if (puzzle[r, c] < 1)
                    empty++;
            }
        }
        if (sudokuLength - empty < PuzzleGrid.MinimumGivens(sudoku_Sub_Size))
            return false;

        var work = PuzzleGrid.Copy(puzzle);
        if (!SudokuSolvers.HasUniqueSolution(work))
            return false;

        grade = logicalSolver(work);
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++)
            {
                if (puzzle[r, c] < 1)
                    puzzle[r, c] = -work[r, c];
            }
        }
        return true;
    }

    /// <summary>Solves the grid in place and returns its grade 0 (EASY) to 3 (EVIL).</summary>
    public int logicalSolver(int[,] grid) => howHard(solveAndCount(grid));

    /// <summary>
    /// The grade <see cref="logicalSolver"/> gives a grid that has a solution, found without solving
    /// it past the first guess: a guess on the way to a solution grades EVIL whatever follows. The
    /// grid is left part solved.
    /// </summary>
    internal int gradeOf(int[,] grid) => howHard(solveAndCount(grid, stopAtGuess: true));

    /// <summary>Solves the grid in place (up to the first guess when <paramref name="stopAtGuess"/>) and returns what it took.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ActionCount solveAndCount(int[,] grid, bool stopAtGuess = false)
    {
        if (grid.Length != sudokuLength)
            throw new ArgumentException($"the grid has {grid.Length} cells, not {sudokuLength}", nameof(grid));
        var tables = _solveTables ??= new ushort[sudokuLength + 3 * sudokuSize];
        var cells = PuzzleGrid.Cells(grid);
        initTables(cells, tables);
        var counts = new ActionCount();
        if (inSearchOfAnswer(cells, tables, counts, stopAtGuess) == Guessing)
            counts.wildGuess++;
        return counts;
    }

    /// <summary>The grade the counts stand for.</summary>
    public static int howHard(ActionCount counts)
    {
        if (counts.wildGuess > 0)
            return (int)Difficulty.EVIL;
        if (counts.twinEliminate > 0)
            return (int)Difficulty.ADVANCED;
        // One below firstLevelBlanksBound: singles fill one blank each.
        if (counts.theOnlyCandidate + counts.loneRanger > SudokuGenerator.firstLevelBlanksBound - 1)
            return (int)Difficulty.NORMAL;
        return (int)Difficulty.EASY;
    }

    /// <summary>
    /// A digit may go into an empty cell when its row, column and block do not hold it; a row, column
    /// or block waits for a digit when none of its cells holds it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void initTables(Span<int> cells, Span<ushort> tables)
    {
        int n = sudokuSize;
        Span<ushort> inRow = stackalloc ushort[n], inColumn = stackalloc ushort[n], inBlock = stackalloc ushort[n];
        for (int x = 0; x < n; x++)
        {
            for (int y = 0; y < n; y++)
            {
                int v = cells[x * n + y];
                if (v < 1)
                    continue;
                if (v > n)
                    throw new ArgumentException($"cell ({x}, {y}) holds {v}, more than {n}", nameof(cells));
                ushort bit = (ushort)(1 << (v - 1));
                inRow[x] |= bit;
                inColumn[y] |= bit;
                inBlock[blockOf(x, y)] |= bit;
            }
        }
        ushort all = (ushort)((1 << n) - 1);
        for (int x = 0; x < n; x++)
        {
            for (int y = 0; y < n; y++)
                tables[x * n + y] = cells[x * n + y] < 1 ? (ushort)(all & ~(inRow[x] | inColumn[y] | inBlock[blockOf(x, y)])) : (ushort)0;
        }
        for (int i = 0; i < n; i++)
        {
            WaitingX(tables)[i] = (ushort)(all & ~inRow[i]);
            WaitingY(tables)[i] = (ushort)(all & ~inColumn[i]);
            WaitingBlock(tables)[i] = (ushort)(all & ~inBlock[i]);
        }
    }

    /// <summary>What <see cref="inSearchOfAnswer"/> returns when told to stop where it would guess.</summary>
    private const int Guessing = -1;

    /// <summary>
    /// Searches for the solution from the current tables: 1 solved, 0 not solvable from here, or
    /// <see cref="Guessing"/> at the first guess when <paramref name="stopAtGuess"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int inSearchOfAnswer(Span<int> cells, Span<ushort> tables, ActionCount counts, bool stopAtGuess = false)
    {
        var can = Candidates(tables);
        while (true)
        {
            fillInNumbersTillStuck(cells, tables, counts);
            var step = decideNextStep(cells, can, out int chosen);
            if (step == NextStep.DeadEnd)
                return 0;
            if (step == NextStep.Solved)
                return 1;
            if (twinElimination(can))
            {
                counts.twinEliminate++;
                continue;
            }
            return stopAtGuess ? Guessing : guess(cells, tables, counts, chosen);
        }
    }

    /// <summary>Tries each candidate of the cell in digit order, going back to the tables as they were after each failure.</summary>
    private int guess(Span<int> cells, Span<ushort> tables, ActionCount counts, int cell)
    {
        Span<int> savedCells = stackalloc int[cells.Length];
        Span<ushort> savedTables = stackalloc ushort[tables.Length];
        cells.CopyTo(savedCells);
        tables.CopyTo(savedTables);
        var savedCounts = new ActionCount();
        savedCounts.CopyFrom(counts);
        for (int choices = tables[cell]; choices != 0; choices &= choices - 1)
        {
            counts.wildGuess++;
            place(cells, tables, cell, BitOperations.TrailingZeroCount(choices));
            if (inSearchOfAnswer(cells, tables, counts) == 1)
                return 1;
            savedCells.CopyTo(cells);
            savedTables.CopyTo(tables);
            counts.CopyFrom(savedCounts);
        }
        return 0;
    }

    /// <summary>Places every single it finds (cell singles first, then lone rangers by row, column, block) until none is left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void fillInNumbersTillStuck(Span<int> cells, Span<ushort> tables, ActionCount counts)
    {
        var can = Candidates(tables);
        while (true)
        {
            int d, cell;
            if (findNumSelf(can, out d, out cell))
                counts.theOnlyCandidate++;
            else if (findNumXDir(can, WaitingX(tables), out d, out cell)
                || findNumYDir(can, WaitingY(tables), out d, out cell)
                || findNumBlock(can, WaitingBlock(tables), out d, out cell))
                counts.loneRanger++;
            else
                return;
            place(cells, tables, cell, d);
        }
    }

    /// <summary>The first cell, in row order, with exactly one candidate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool findNumSelf(ReadOnlySpan<ushort> can, out int digit, out int cell)
    {
        for (cell = 0; cell < can.Length; cell++)
        {
            int set = can[cell];
            if (set != 0 && (set & (set - 1)) == 0)
            {
                digit = BitOperations.TrailingZeroCount(set);
                return true;
            }
        }
        digit = cell = -1;
        return false;
    }

    /// <summary>The first digit a row waits for that has a single possible cell in that row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool findNumXDir(ReadOnlySpan<ushort> can, ReadOnlySpan<ushort> waitingX, out int digit, out int cell)
    {
        int n = sudokuSize;
        for (int x = 0; x < n; x++)
        {
            if (loneDigit(can, x * n, 1, waitingX[x], out digit, out cell))
                return true;
        }
        digit = cell = -1;
        return false;
    }

    /// <summary>The first digit a column waits for that has a single possible cell in that column.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool findNumYDir(ReadOnlySpan<ushort> can, ReadOnlySpan<ushort> waitingY, out int digit, out int cell)
    {
        int n = sudokuSize;
        for (int y = 0; y < n; y++)
        {
            if (loneDigit(can, y, n, waitingY[y], out digit, out cell))
                return true;
        }
        digit = cell = -1;
        return false;
    }

    /// <summary>The first digit a block waits for that has a single possible cell in that block.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool findNumBlock(ReadOnlySpan<ushort> can, ReadOnlySpan<ushort> waitingBlock, out int digit, out int cell)
    {
        int n = sudokuSize;
        Span<int> unit = stackalloc int[n];
        for (int block = 0; block < n; block++)
        {
            blockCells(block, unit);
            int once = 0, twice = 0;
            foreach (int i in unit)
            {
                twice |= once & can[i];
                once |= can[i];
            }
            int lone = once & ~twice & waitingBlock[block];
            if (lone != 0)
            {
                digit = BitOperations.TrailingZeroCount(lone);
                cell = cellHolding(can, unit, digit);
                return true;
            }
        }
        digit = cell = -1;
        return false;
    }

    /// <summary>
    /// The lowest waiting digit that exactly one of the n cells first, first + step, … may hold, and
    /// that cell.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool loneDigit(ReadOnlySpan<ushort> can, int first, int step, int waiting, out int digit, out int cell)
    {
        int n = sudokuSize;
        int once = 0, twice = 0;
        for (int k = 0, i = first; k < n; k++, i += step)
        {
            twice |= once & can[i];
            once |= can[i];
        }
        int lone = once & ~twice & waiting;
        if (lone == 0)
        {
            digit = cell = -1;
            return false;
        }
        digit = BitOperations.TrailingZeroCount(lone);
        cell = first;
        while ((can[cell] & (1 << digit)) == 0)
            cell += step;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int cellHolding(ReadOnlySpan<ushort> can, ReadOnlySpan<int> unit, int digit)
    {
        foreach (int i in unit)
        {
            if ((can[i] & (1 << digit)) != 0)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Picks the cell to guess at: the first empty cell with two candidates, else the first with the
    /// fewest; a cell without candidates is a dead end, no empty cell means solved.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private NextStep decideNextStep(ReadOnlySpan<int> cells, ReadOnlySpan<ushort> can, out int chosen)
    {
        int fewest = sudokuSize + 1;
        chosen = -1;
        for (int cell = 0; cell < sudokuLength; cell++)
        {
            if (cells[cell] >= 1)
                continue;
            int count = BitOperations.PopCount(can[cell]);
            if (count == 0)
                return NextStep.DeadEnd;
            if (count == 2)
            {
                chosen = cell;
                break;
            }
            if (count < fewest)
            {
                fewest = count;
                chosen = cell;
            }
        }
        return chosen < 0 ? NextStep.Solved : NextStep.Guess;
    }

    /// <summary>Naked pairs by rows, then columns, then blocks; stops after the first kind that removed a candidate.</summary>
    public bool twinElimination(bool[,,] canNumBeHere) => onCandidateSets(canNumBeHere, twinElimination);

    /// <summary>Naked pairs within each row.</summary>
    public bool twinsEliminationInX(bool[,,] canNumBeHere) => onCandidateSets(canNumBeHere, twinsEliminationInX);

    /// <summary>Naked pairs within each column.</summary>
    public bool twinsEliminationInY(bool[,,] canNumBeHere) => onCandidateSets(canNumBeHere, twinsEliminationInY);

    /// <summary>Naked pairs within each block (block cells in row order).</summary>
    public bool twinsEliminationInBlock(bool[,,] canNumBeHere) => onCandidateSets(canNumBeHere, twinsEliminationInBlock);

    private bool twinElimination(Span<ushort> can) =>
        twinsEliminationInX(can) || twinsEliminationInY(can) || twinsEliminationInBlock(can);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool twinsEliminationInX(Span<ushort> can)
    {
        int n = sudokuSize;
        bool removed = false;
        Span<int> unit = stackalloc int[n];
        for (int x = 0; x < n; x++)
        {
            for (int y = 0; y < n; y++)
                unit[y] = x * n + y;
            removed |= eliminateTwinsInUnit(can, unit);
        }
        return removed;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool twinsEliminationInY(Span<ushort> can)
    {
        int n = sudokuSize;
        bool removed = false;
        Span<int> unit = stackalloc int[n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
                unit[x] = x * n + y;
            removed |= eliminateTwinsInUnit(can, unit);
        }
        return removed;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool twinsEliminationInBlock(Span<ushort> can)
    {
        bool removed = false;
        Span<int> unit = stackalloc int[sudokuSize];
        for (int block = 0; block < sudokuSize; block++)
        {
            blockCells(block, unit);
            removed |= eliminateTwinsInUnit(can, unit);
        }
        return removed;
    }

    /// <summary>Marks the unit's two-candidate cells, then for each equal pair removes its digits from the unit's other cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool eliminateTwinsInUnit(Span<ushort> can, ReadOnlySpan<int> unit)
    {
        int n = unit.Length;
        int marked = 0;
        for (int k = 0; k < n; k++)
        {
            if (BitOperations.PopCount(can[unit[k]]) == 2)
                marked |= 1 << k;
        }
        bool removed = false;
        for (int k = 0; k < n; k++)
        {
            if ((marked & (1 << k)) == 0)
                continue;
            for (int l = k + 1; l < n; l++)
            {
                // The pair's sets as they are now: an earlier pair of the unit may have changed them.
                if ((marked & (1 << l)) == 0 || can[unit[k]] != can[unit[l]])
                    continue;
                int pair = can[unit[k]];
                for (int m = 0; m < n; m++)
                {
                    if (m == k || m == l)
                        continue;
                    ref ushort other = ref can[unit[m]];
                    if ((other & pair) != 0)
                    {
                        other = (ushort)(other & ~pair);
                        removed = true;
                    }
                }
            }
        }
        return removed;
    }

    /// <summary>
    /// Writes 0-based digit d into the cell when it is empty; the cell has no candidates left, and d
    /// leaves its row, column and block and their waiting digits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void place(Span<int> cells, Span<ushort> tables, int cell, int d)
    {
        int n = sudokuSize, b = sudoku_Sub_Size;
        int x = cell / n, y = cell % n;
        if (cells[cell] < 1)
            cells[cell] = d + 1;
        var can = Candidates(tables);
        ushort keep = (ushort)~(1 << d);
        can[cell] = 0;
        for (int k = 0; k < n; k++)
        {
            can[x * n + k] &= keep;
            can[k * n + y] &= keep;
        }
        int top = b * (x / b), left = b * (y / b);
        for (int r = top; r < top + b; r++)
        {
            for (int c = left; c < left + b; c++)
                can[r * n + c] &= keep;
        }
        WaitingX(tables)[x] &= keep;
        WaitingY(tables)[y] &= keep;
        WaitingBlock(tables)[blockOf(x, y)] &= keep;
    }

    private int blockOf(int x, int y) => sudoku_Sub_Size * (x / sudoku_Sub_Size) + y / sudoku_Sub_Size;

    /// <summary>The cells of a block in row order.</summary>
    private void blockCells(int block, Span<int> unit)
    {
        int n = sudokuSize, b = sudoku_Sub_Size;
        int top = b * (block / b), left = b * (block % b), k = 0;
        for (int r = top; r < top + b; r++)
        {
            for (int c = left; c < left + b; c++)
                unit[k++] = r * n + c;
        }
    }

    private Span<ushort> Candidates(Span<ushort> tables) => tables[..sudokuLength];

    private Span<ushort> WaitingX(Span<ushort> tables) => tables.Slice(sudokuLength, sudokuSize);

    private Span<ushort> WaitingY(Span<ushort> tables) => tables.Slice(sudokuLength + sudokuSize, sudokuSize);

    private Span<ushort> WaitingBlock(Span<ushort> tables) => tables.Slice(sudokuLength + 2 * sudokuSize, sudokuSize);

    private delegate bool CandidateStep(Span<ushort> can);

    /// <summary>Runs a step on the digit sets of a table [row, column, d] and writes the sets back.</summary>
    private bool onCandidateSets(bool[,,] canNumBeHere, CandidateStep step)
    {
        int n = sudokuSize;
        if (canNumBeHere.Length != sudokuLength * n)
            throw new ArgumentException($"the table has {canNumBeHere.Length} entries, not {sudokuLength * n}", nameof(canNumBeHere));
        var flat = MemoryMarshal.CreateSpan(ref Unsafe.As<byte, bool>(ref MemoryMarshal.GetArrayDataReference(canNumBeHere)), canNumBeHere.Length);
        Span<ushort> can = stackalloc ushort[sudokuLength];
        for (int cell = 0; cell < sudokuLength; cell++)
        {
            int set = 0;
            for (int d = 0; d < n; d++)
            {
                if (flat[cell * n + d])
                    set |= 1 << d;
            }
            can[cell] = (ushort)set;
        }
        bool changed = step(can);
        for (int cell = 0; cell < sudokuLength; cell++)
        {
            for (int d = 0; d < n; d++)
                flat[cell * n + d] = (can[cell] & (1 << d)) != 0;
        }
        return changed;
    }
}
