using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quibboku.Puzzles;

/// <summary>
/// The logical solver and grader. It works on the n × n grid [row, column] (a cell ≤ 0 is empty) with
/// 0-based digits d standing for d + 1, and three kinds of table built fresh per solve:
/// <c>canNumBeHere[row, col, d]</c> (d may still go in the cell, false for a filled cell) and the
/// waiting tables <c>[row|col|block, d]</c> (the unit still lacks d). It places singles, then lone
/// rangers, eliminates twins, and guesses only when those run out; the counts of what it did give
/// the grade.
/// </summary>
public sealed partial class SudokuGenerator
{
    /// <summary>Outcome of <see cref="decideNextStep"/>.</summary>
    private enum NextStep
    {
        DeadEnd,
        Solved,
        Guess,
    }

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
        int minimum = sudokuLength > 80 ? 17 : 3;
        if (sudokuLength - empty < minimum)
            return false;

        var work = new int[n, n];
        copyBoard(puzzle, work);
        if (!isSudokuUniqueSolution(work))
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
    public int logicalSolver(int[,] grid)
    {
        int n = sudokuSize;
        var canNumBeHere = new bool[n, n, n];
        var waitingNumInThisX = new bool[n, n];
        var waitingNumInThisY = new bool[n, n];
        var waitingNumInThisBlock = new bool[n, n];
        initCanNumBeHere(grid, canNumBeHere);
        initWaitingNum(grid, waitingNumInThisX, waitingNumInThisY, waitingNumInThisBlock);
        var counts = new ActionCount();
        inSearchOfAnswer(grid, canNumBeHere, waitingNumInThisX, waitingNumInThisY, waitingNumInThisBlock, counts);
        return howHard(counts);
    }

    /// <summary>The grade the counts stand for.</summary>
    public static int howHard(ActionCount counts)
    {
        if (counts.wildGuess > 0)
            return (int)Difficulty.EVIL;
        if (counts.twinEliminate > 0)
            return (int)Difficulty.ADVANCED;
        // One below firstLevelBlanksBound: singles fill one blank each.
        if (counts.theOnlyCandidate + counts.loneRanger > firstLevelBlanksBound - 1)
            return (int)Difficulty.NORMAL;
        return (int)Difficulty.EASY;
    }

    /// <summary>A digit may go into an empty cell when its row, column and block do not hold it.</summary>
    public void initCanNumBeHere(int[,] grid, bool[,,] canNumBeHere)
    {
        int n = sudokuSize;
        for (int x = 0; x < n; x++)
        {
            for (int y = 0; y < n; y++)
            {
                for (int d = 0; d < n; d++)
                    canNumBeHere[x, y, d] = grid[x, y] < 1 && boardCheck(grid, x, y, d + 1);
            }
        }
    }

    /// <summary>A row, column or block waits for a digit when none of its cells holds it.</summary>
    public void initWaitingNum(int[,] grid, bool[,] waitingX, bool[,] waitingY, bool[,] waitingBlock)
    {
        int n = sudokuSize;
        for (int i = 0; i < n; i++)
        {
            for (int d = 0; d < n; d++)
            {
                waitingX[i, d] = true;
                waitingY[i, d] = true;
                waitingBlock[i, d] = true;
            }
        }
        for (int x = 0; x < n; x++)
        {
            for (int y = 0; y < n; y++)
            {
                int v = grid[x, y];
                if (v < 1)
                    continue;
                waitingX[x, v - 1] = false;
                waitingY[y, v - 1] = false;
                waitingBlock[blockOf(x, y), v - 1] = false;
            }
        }
    }

    /// <summary>Searches for the solution from the current tables: 1 solved, 0 not solvable from here.</summary>
    public int inSearchOfAnswer(int[,] grid, bool[,,] canNumBeHere, bool[,] waitingX, bool[,] waitingY, bool[,] waitingBlock, ActionCount counts)
    {
        while (true)
        {
            fillInNumbersTillStuck(grid, canNumBeHere, waitingX, waitingY, waitingBlock, counts);
            var step = decideNextStep(grid, canNumBeHere, out int gx, out int gy, out var candidates);
            if (step == NextStep.DeadEnd)
                return 0;
            if (step == NextStep.Solved)
                return 1;
            if (twinElimination(canNumBeHere))
            {
                counts.twinEliminate++;
                continue;
            }

            var savedGrid = (int[,])grid.Clone();
            var savedCan = (bool[,,])canNumBeHere.Clone();
            var savedX = (bool[,])waitingX.Clone();
            var savedY = (bool[,])waitingY.Clone();
            var savedBlock = (bool[,])waitingBlock.Clone();
            var savedCounts = new ActionCount();
            savedCounts.CopyFrom(counts);
            foreach (int d in candidates)
            {
                counts.wildGuess++;
                putNumberHere(grid, gx, gy, d + 1);
                updateAvalibilityData(canNumBeHere, gx, gy, d);
                updateWatingNumData(waitingX, waitingY, waitingBlock, gx, gy, d);
                if (inSearchOfAnswer(grid, canNumBeHere, waitingX, waitingY, waitingBlock, counts) == 1)
                    return 1;
                deepCopyArray(savedGrid, grid);
                deepCopyArray(savedCan, canNumBeHere);
                deepCopyArray(savedX, waitingX);
                deepCopyArray(savedY, waitingY);
                deepCopyArray(savedBlock, waitingBlock);
                counts.CopyFrom(savedCounts);
            }
            return 0;
        }
    }

    /// <summary>Places every single it finds (cell singles first, then lone rangers by row, column, block) until none is left.</summary>
    public void fillInNumbersTillStuck(int[,] grid, bool[,,] canNumBeHere, bool[,] waitingX, bool[,] waitingY, bool[,] waitingBlock, ActionCount counts)
    {
        while (true)
        {
            int d, x, y;
            if (findNumSelf(canNumBeHere, out d, out x, out y))
                counts.theOnlyCandidate++;
            else if (findNumXDir(canNumBeHere, waitingX, out d, out x, out y)
                || findNumYDir(canNumBeHere, waitingY, out d, out x, out y)
                || findNumBlock(canNumBeHere, waitingBlock, out d, out x, out y))
                counts.loneRanger++;
            else
                return;
            putNumberHere(grid, x, y, d + 1);
            updateAvalibilityData(canNumBeHere, x, y, d);
            updateWatingNumData(waitingX, waitingY, waitingBlock, x, y, d);
        }
    }

    /// <summary>The first cell, in row order, with exactly one candidate.</summary>
    public bool findNumSelf(bool[,,] canNumBeHere, out int digit, out int x, out int y)
    {
        int n = sudokuSize;
        var can = Flat(canNumBeHere);
        for (int cell = 0; cell < sudokuLength; cell++)
        {
            var candidates = can.Slice(cell * n, n);
            int first = candidates.IndexOf(true);
            if (first >= 0 && candidates.LastIndexOf(true) == first)
            {
                digit = first;
                x = cell / n;
                y = cell % n;
                return true;
            }
        }
        digit = x = y = -1;
        return false;
    }

    /// <summary>The first digit a row waits for that has a single possible cell in that row.</summary>
    public bool findNumXDir(bool[,,] canNumBeHere, bool[,] waitingX, out int digit, out int x, out int y)
    {
        int n = sudokuSize;
        var can = Flat(canNumBeHere);
        var waiting = Flat(waitingX);
        for (x = 0; x < n; x++)
        {
            for (int d = 0; d < n; d++)
            {
                if (!waiting[x * n + d])
                    continue;
                int count = 0, at = -1;
                for (int c = 0, i = x * n * n + d; c < n; c++, i += n)
                {
                    if (can[i])
                    {
                        count++;
                        at = c;
                    }
                }
                if (count == 1)
                {
                    digit = d;
                    y = at;
                    return true;
                }
            }
        }
        digit = x = y = -1;
        return false;
    }

    /// <summary>The first digit a column waits for that has a single possible cell in that column.</summary>
    public bool findNumYDir(bool[,,] canNumBeHere, bool[,] waitingY, out int digit, out int x, out int y)
    {
        int n = sudokuSize;
        var can = Flat(canNumBeHere);
        var waiting = Flat(waitingY);
        for (y = 0; y < n; y++)
        {
            for (int d = 0; d < n; d++)
            {
                if (!waiting[y * n + d])
                    continue;
                int count = 0, at = -1;
                for (int r = 0, i = y * n + d; r < n; r++, i += n * n)
                {
                    if (can[i])
                    {
                        count++;
                        at = r;
                    }
                }
                if (count == 1)
                {
                    digit = d;
                    x = at;
                    return true;
                }
            }
        }
        digit = x = y = -1;
        return false;
    }

    /// <summary>The first digit a block waits for that has a single possible cell in that block.</summary>
    public bool findNumBlock(bool[,,] canNumBeHere, bool[,] waitingBlock, out int digit, out int x, out int y)
    {
        int n = sudokuSize, b = block_size;
        var can = Flat(canNumBeHere);
        var waiting = Flat(waitingBlock);
        for (int block = 0; block < n; block++)
        {
            int top = b * (block / b), left = b * (block % b);
            for (int d = 0; d < n; d++)
            {
                if (!waiting[block * n + d])
                    continue;
                int count = 0, atX = -1, atY = -1;
                for (int r = top; r < top + b; r++)
                {
                    for (int c = left; c < left + b; c++)
                    {
                        if (can[(r * n + c) * n + d])
                        {
                            count++;
                            atX = r;
                            atY = c;
                        }
                    }
                }
                if (count == 1)
                {
                    digit = d;
                    x = atX;
                    y = atY;
                    return true;
                }
            }
        }
        digit = x = y = -1;
        return false;
    }

    /// <summary>
    /// Picks the cell to guess at: the first empty cell with two candidates, else the first with the
    /// fewest; a cell without candidates is a dead end, no empty cell means solved.
    /// </summary>
    private NextStep decideNextStep(int[,] grid, bool[,,] canNumBeHere, out int x, out int y, out List<int> candidates)
    {
        int n = sudokuSize;
        var can = Flat(canNumBeHere);
        int fewest = n + 1;
        int chosen = -1;
        x = y = -1;
        candidates = [];
        for (int cell = 0; cell < sudokuLength; cell++)
        {
            if (grid[cell / n, cell % n] >= 1)
                continue;
            int count = System.MemoryExtensions.Count(can.Slice(cell * n, n), true);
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
        if (chosen < 0)
            return NextStep.Solved;
        x = chosen / n;
        y = chosen % n;
        var set = can.Slice(chosen * n, n);
        candidates = new List<int>(n);
        for (int d = 0; d < n; d++)
        {
            if (set[d])
                candidates.Add(d);
        }
        return NextStep.Guess;
    }

    /// <summary>Naked pairs by rows, then columns, then blocks; stops after the first kind that removed a candidate.</summary>
    public bool twinElimination(bool[,,] canNumBeHere) =>
        twinsEliminationInX(canNumBeHere) || twinsEliminationInY(canNumBeHere) || twinsEliminationInBlock(canNumBeHere);

    /// <summary>Naked pairs within each row.</summary>
    public bool twinsEliminationInX(bool[,,] canNumBeHere)
    {
        int n = sudokuSize;
        bool removed = false;
        var cells = new (int X, int Y)[n];
        for (int x = 0; x < n; x++)
        {
            for (int y = 0; y < n; y++)
                cells[y] = (x, y);
            removed |= eliminateTwinsInUnit(canNumBeHere, cells);
        }
        return removed;
    }

    /// <summary>Naked pairs within each column.</summary>
    public bool twinsEliminationInY(bool[,,] canNumBeHere)
    {
        int n = sudokuSize;
        bool removed = false;
        var cells = new (int X, int Y)[n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
                cells[x] = (x, y);
            removed |= eliminateTwinsInUnit(canNumBeHere, cells);
        }
        return removed;
    }

    /// <summary>Naked pairs within each block (block cells in row order).</summary>
    public bool twinsEliminationInBlock(bool[,,] canNumBeHere)
    {
        int n = sudokuSize, b = block_size;
        bool removed = false;
        var cells = new (int X, int Y)[n];
        for (int block = 0; block < n; block++)
        {
            int top = b * (block / b), left = b * (block % b), k = 0;
            for (int r = top; r < top + b; r++)
            {
                for (int c = left; c < left + b; c++)
                    cells[k++] = (r, c);
            }
            removed |= eliminateTwinsInUnit(canNumBeHere, cells);
        }
        return removed;
    }

    /// <summary>Marks the unit's two-candidate cells, then for each equal pair removes its digits from the unit's other cells.</summary>
    private bool eliminateTwinsInUnit(bool[,,] canNumBeHere, (int X, int Y)[] cells)
    {
        int n = sudokuSize;
        Span<bool> marked = stackalloc bool[n];
        for (int k = 0; k < n; k++)
            marked[k] = numOfCandi(canNumBeHere, cells[k].X, cells[k].Y) == 2;
        bool removed = false;
        for (int k = 0; k < n; k++)
        {
            if (!marked[k])
                continue;
            for (int l = k + 1; l < n; l++)
            {
                if (!marked[l] || !candiIsSame(canNumBeHere, cells[k].X, cells[k].Y, cells[l].X, cells[l].Y))
                    continue;
                for (int d = 0; d < n; d++)
                {
                    if (!canNumBeHere[cells[k].X, cells[k].Y, d])
                        continue;
                    for (int m = 0; m < n; m++)
                    {
                        if (m == k || m == l)
                            continue;
                        ref bool can = ref canNumBeHere[cells[m].X, cells[m].Y, d];
                        if (can)
                        {
                            can = false;
                            removed = true;
                        }
                    }
                }
            }
        }
        return removed;
    }

    /// <summary>Writes digit (1..n) into the cell when it is empty.</summary>
    public void putNumberHere(int[,] grid, int x, int y, int digit)
    {
        if (grid[x, y] < 1)
            grid[x, y] = digit;
    }

    /// <summary>After placing 0-based digit d at (x, y): the cell has no candidates left, and d leaves its row, column and block.</summary>
    public void updateAvalibilityData(bool[,,] canNumBeHere, int x, int y, int d)
    {
        int n = sudokuSize, b = block_size;
        for (int k = 0; k < n; k++)
        {
            canNumBeHere[x, y, k] = false;
            canNumBeHere[x, k, d] = false;
            canNumBeHere[k, y, d] = false;
        }
        int top = b * (x / b), left = b * (y / b);
        for (int r = top; r < top + b; r++)
        {
            for (int c = left; c < left + b; c++)
                canNumBeHere[r, c, d] = false;
        }
    }

    /// <summary>After placing 0-based digit d at (x, y) its row, column and block no longer wait for it.</summary>
    public void updateWatingNumData(bool[,] waitingX, bool[,] waitingY, bool[,] waitingBlock, int x, int y, int d)
    {
        waitingX[x, d] = false;
        waitingY[y, d] = false;
        waitingBlock[blockOf(x, y), d] = false;
    }

    /// <summary>True when digit (1..n) may be written at (x, y): the cell is empty and the digit is allowed there.</summary>
    public bool checkIfCanWriteThisHere(int[,] grid, int x, int y, int digit) => grid[x, y] < 1 && boardCheck(grid, x, y, digit);

    /// <summary>True when digit (1..n) is not in the cell's row, column or block (empty cells never match).</summary>
    public bool boardCheck(int[,] grid, int x, int y, int digit)
    {
        int n = sudokuSize, b = block_size;
        for (int k = 0; k < n; k++)
        {
            if (grid[x, k] == digit || grid[k, y] == digit)
                return false;
        }
        int top = b * (x / b), left = b * (y / b);
        for (int r = top; r < top + b; r++)
        {
            for (int c = left; c < left + b; c++)
            {
                if (grid[r, c] == digit)
                    return false;
            }
        }
        return true;
    }

    /// <summary>Number of candidates of the cell.</summary>
    public int numOfCandi(bool[,,] canNumBeHere, int x, int y) =>
        System.MemoryExtensions.Count(Flat(canNumBeHere).Slice((x * sudokuSize + y) * sudokuSize, sudokuSize), true);

    /// <summary>True when two cells have the same candidate set.</summary>
    public bool candiIsSame(bool[,,] canNumBeHere, int x1, int y1, int x2, int y2)
    {
        var can = Flat(canNumBeHere);
        int n = sudokuSize;
        return can.Slice((x1 * n + y1) * n, n).SequenceEqual(can.Slice((x2 * n + y2) * n, n));
    }

    /// <summary>Copies a table of any shape into one of the same shape.</summary>
    public static void deepCopyArray(Array source, Array target) => Array.Copy(source, target, source.Length);

    private int blockOf(int x, int y) => block_size * (x / block_size) + y / block_size;

    /// <summary>A table's cells in storage order ([a, b, c] at (a·n + b)·n + c), for the hot scans.</summary>
    private static Span<bool> Flat(Array table) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, bool>(ref MemoryMarshal.GetArrayDataReference(table)), table.Length);
}
