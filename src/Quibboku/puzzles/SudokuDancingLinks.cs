using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Quibboku.Puzzles;

/// <summary>
/// Counts the solutions of a grid (0, 1, or 2 meaning "at least two") with Knuth's Algorithm X over
/// dancing links. The grid is the flat row-by-row array of n² cells, a value above 0 a given and 0 or
/// less an empty cell. It becomes an exact-cover matrix of 4n² constraint columns (cell filled, row
/// holds d, column holds d, box holds d) and n³ candidate rows of four nodes each; the nodes are slots
/// of a copy of the <see cref="DancingLinksMatrix"/> of the box size, so a new solver costs two block
/// copies. One object answers one question: build, load, search once.
/// </summary>
/// <remarks>
/// A caller that asks many questions in turn can lend every solver the same <see cref="Workspace"/>,
/// so that the copies go into the same memory instead of new arrays.
/// </remarks>
public sealed class SudokuDancingLinks
{
    public const int EMPTY_CELL = 0;

    private readonly int m_iSudoku_Sub_Size = 3;
    private readonly int m_iSudokuSize = 9;
    private readonly int m_iBoardSize = 81;
    private readonly int TOTAL_MATRIX_COLS = 324;
    private readonly int TOTAL_MATRIX_ROWS = 729;
    private readonly int START_OF_ROW_COLUMNS = 81;
    private readonly int START_OF_COL_COLUMNS = 162;
    private readonly int START_OF_BOX_COLUMNS = 243;

    /// <summary>Added to the count of a covered column, so that it is never the fewest.</summary>
    private const int CoveredOffset = 1 << 20;

    private readonly DancingLinksMatrix _matrix;
    private readonly DancingLinksMatrix.Link[] _links;
    private readonly int[] _counts;
    private readonly int[] _header;
    private readonly int _firstRowSlot;

    /// <summary>Slot of the root header; the header of column j is slot j + 1 (the <c>_cols</c> of the matrix).</summary>
    private const int _root = 0;

    /// <summary>Row nodes chosen on the current search path.</summary>
    private readonly int[] _solutions;
    private int _iNumOfSolutions;
    private int _limit = 2;
    private int[]? _firstSolution;
    private int[]? _loaded;

    /// <summary>
    /// The arrays a search changes, lent to one solver after another. Building a solver on it
    /// overwrites them, so the previous solver on it must have answered by then.
    /// </summary>
    internal sealed class Workspace
    {
        public readonly int BoxSize;
        public readonly DancingLinksMatrix.Link[] Links;
        public readonly int[] Counts;
        public readonly int[] Solutions;

        public Workspace(int boxSize)
        {
            var matrix = DancingLinksMatrix.For(boxSize);
            BoxSize = boxSize;
            Links = GC.AllocateUninitializedArray<DancingLinksMatrix.Link>(matrix.Links.Length);
            Counts = new int[matrix.Counts.Length];
            Solutions = new int[matrix.BoardSize];
        }
    }

    /// <summary>Builds the full matrix for box size b (2 or 3).</summary>
    public SudokuDancingLinks(int boxSize) : this(boxSize, null)
    {
    }

    /// <summary>Builds the full matrix for box size b (2 or 3) in <paramref name="workspace"/>, or in new arrays when it is null.</summary>
    internal SudokuDancingLinks(int boxSize, Workspace? workspace)
    {
        _matrix = DancingLinksMatrix.For(boxSize);
        if (workspace is not null && workspace.BoxSize != boxSize)
            throw new ArgumentException($"the workspace is for box size {workspace.BoxSize}, not {boxSize}", nameof(workspace));
        m_iSudoku_Sub_Size = boxSize;
        m_iSudokuSize = boxSize * boxSize;
        m_iBoardSize = m_iSudokuSize * m_iSudokuSize;
        TOTAL_MATRIX_COLS = 4 * m_iBoardSize;
        TOTAL_MATRIX_ROWS = m_iSudokuSize * m_iBoardSize;
        START_OF_ROW_COLUMNS = m_iBoardSize;
        START_OF_COL_COLUMNS = 2 * m_iBoardSize;
        START_OF_BOX_COLUMNS = 3 * m_iBoardSize;
        workspace ??= new Workspace(boxSize);
        _links = workspace.Links;
        _counts = workspace.Counts;
        _solutions = workspace.Solutions;
        _matrix.Links.CopyTo(_links, 0);
        _matrix.Counts.CopyTo(_counts, 0);
        _header = _matrix.Header;
        _firstRowSlot = _matrix.FirstRowSlot;
    }

    /// <summary>
    /// The first solution found by <see cref="search"/>, row by row, or null when there is none.
    /// </summary>
    public int[]? FirstSolution => _firstSolution;

    /// <summary>Loads the grid and searches it: 0 conflicting or unsolvable, 1 unique, 2 at least two solutions.</summary>
    public int loadAndSearch(int[] cells) => loadAndCount(cells, 2);

    /// <summary>Loads the grid and counts its solutions, stopping at <paramref name="limit"/> (at least 1).</summary>
    internal int loadAndCount(int[] cells, int limit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        if (!LoadData(cells))
            return 0;
        _limit = limit;
        return search(0);
    }

    /// <summary>Enters the givens; false when two equal givens share a row, column or box, or a value exceeds n.</summary>
    public bool LoadData(int[] cells)
    {
        if (cells.Length != m_iBoardSize)
            throw new ArgumentException($"a grid of box size {m_iSudoku_Sub_Size} has {m_iBoardSize} cells, not {cells.Length}", nameof(cells));
        Span<bool> marked = stackalloc bool[TOTAL_MATRIX_COLS];
        int n = m_iSudokuSize;
        for (int i = 0; i < m_iBoardSize; i++)
        {
            int v = cells[i];
            if (v <= EMPTY_CELL)
                continue;
            if (v > n)
                return false; // not a digit of this grid: no Sudoku can hold it
            int r = i / n, c = i % n;
            int box = r / m_iSudoku_Sub_Size * m_iSudoku_Sub_Size + c / m_iSudoku_Sub_Size;
            int rowCol = START_OF_ROW_COLUMNS + r * n + (v - 1);
            int colCol = START_OF_COL_COLUMNS + c * n + (v - 1);
            int boxCol = START_OF_BOX_COLUMNS + box * n + (v - 1);
            if (marked[rowCol] || marked[colCol] || marked[boxCol])
                return false;
            marked[rowCol] = marked[colCol] = marked[boxCol] = true;
            cover(i + 1);
            cover(rowCol + 1);
            cover(colCol + 1);
            cover(boxCol + 1);
        }
        _loaded = cells;
        _iNumOfSolutions = 0;
        return true;
    }

    /// <summary>Searches from the current state; returns the number of solutions found so far (stops at the limit, 2 unless asked).</summary>
    public int search(int depth)
    {
        if (_iNumOfSolutions >= _limit)
            return _iNumOfSolutions;
        ref var links = ref MemoryMarshal.GetArrayDataReference(_links);
        if (Unsafe.Add(ref links, _root).Right == _root)
        {
            _iNumOfSolutions++;
            if (_iNumOfSolutions == 1)
                recordSolution(depth);
            return _iNumOfSolutions;
        }

        ref int header = ref MemoryMarshal.GetArrayDataReference(_header);
        int column = chooseNextColumn();
        cover(column);
        for (int r = Unsafe.Add(ref links, column).Down; r != column; r = Unsafe.Add(ref links, r).Down)
        {
            _solutions[depth] = r;
            for (int j = Unsafe.Add(ref links, r).Right; j != r; j = Unsafe.Add(ref links, j).Right)
                cover(Unsafe.Add(ref header, j));
            search(depth + 1);
            for (int j = Unsafe.Add(ref links, r).Left; j != r; j = Unsafe.Add(ref links, j).Left)
                uncover(Unsafe.Add(ref header, j));
        }
        uncover(column);
        return _iNumOfSolutions;
    }

    /// <summary>The live column with the fewest rows; the first one met wins a tie.</summary>
    /// <remarks>
    /// The header ring always lists the live columns in column order, so "first met on the walk from
    /// the root" is "lowest column number". A covered column's count is raised by
    /// <see cref="CoveredOffset"/> (nothing changes it while covered), which lets the choice be made
    /// by a vector scan of the count array instead of a pointer walk round the ring.
    /// </remarks>
    private int chooseNextColumn()
    {
        var counts = _counts.AsSpan(1, TOTAL_MATRIX_COLS);
        int fewest = Math.Min(TOTAL_MATRIX_ROWS, MinOf(counts));
        return counts.IndexOf(fewest) + 1;
    }

    private static int MinOf(ReadOnlySpan<int> values)
    {
        int i = 0;
        int min = int.MaxValue;
        if (Vector256.IsHardwareAccelerated && values.Length >= Vector256<int>.Count)
        {
            var mins = Vector256.Create(int.MaxValue);
            ref int start = ref MemoryMarshal.GetReference(values);
            for (; i <= values.Length - Vector256<int>.Count; i += Vector256<int>.Count)
                mins = Vector256.Min(mins, Vector256.LoadUnsafe(ref start, (nuint)i));
            for (int k = 0; k < Vector256<int>.Count; k++)
                min = Math.Min(min, mins[k]);
        }
        for (; i < values.Length; i++)
            min = Math.Min(min, values[i]);
        return min;
    }

    /// <summary>Removes column h from the header ring and every row through it from the other columns.</summary>
    /// <remarks>
    /// A row's ring never changes and runs through its four consecutive slots in slot order (see
    /// <see cref="DancingLinksMatrix"/>), so the nodes to the right of node i are found from its slot
    /// number rather than by following the links one after the other; the order is the same.
    /// </remarks>
    private void cover(int h)
    {
        ref var links = ref MemoryMarshal.GetArrayDataReference(_links);
        ref int counts = ref MemoryMarshal.GetArrayDataReference(_counts);
        ref int header = ref MemoryMarshal.GetArrayDataReference(_header);
        ref var hl = ref Unsafe.Add(ref links, h);
        Unsafe.Add(ref links, hl.Right).Left = hl.Left;
        Unsafe.Add(ref links, hl.Left).Right = hl.Right;
        Unsafe.Add(ref counts, h) += CoveredOffset;
        int firstRowSlot = _firstRowSlot;
        for (int i = hl.Down; i != h; i = Unsafe.Add(ref links, i).Down)
        {
            int k = (i - firstRowSlot) & 3;
            int start = i - k;
            unlink(ref links, ref counts, ref header, start + ((k + 1) & 3));
            unlink(ref links, ref counts, ref header, start + ((k + 2) & 3));
            unlink(ref links, ref counts, ref header, start + ((k + 3) & 3));
        }
    }

    /// <summary>Exactly reverses <see cref="cover"/>, the rows' nodes taken to the left.</summary>
    private void uncover(int h)
    {
        ref var links = ref MemoryMarshal.GetArrayDataReference(_links);
        ref int counts = ref MemoryMarshal.GetArrayDataReference(_counts);
        ref int header = ref MemoryMarshal.GetArrayDataReference(_header);
        ref var hl = ref Unsafe.Add(ref links, h);
        int firstRowSlot = _firstRowSlot;
        for (int i = hl.Up; i != h; i = Unsafe.Add(ref links, i).Up)
        {
            int k = (i - firstRowSlot) & 3;
            int start = i - k;
            relink(ref links, ref counts, ref header, start + ((k + 3) & 3));
            relink(ref links, ref counts, ref header, start + ((k + 2) & 3));
            relink(ref links, ref counts, ref header, start + ((k + 1) & 3));
        }
        Unsafe.Add(ref counts, h) -= CoveredOffset;
        Unsafe.Add(ref links, hl.Right).Left = (ushort)h;
        Unsafe.Add(ref links, hl.Left).Right = (ushort)h;
    }

    /// <summary>Takes row node j out of its column.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void unlink(ref DancingLinksMatrix.Link links, ref int counts, ref int header, int j)
    {
        ref var jl = ref Unsafe.Add(ref links, j);
        Unsafe.Add(ref links, jl.Up).Down = jl.Down;
        Unsafe.Add(ref links, jl.Down).Up = jl.Up;
        Unsafe.Add(ref counts, Unsafe.Add(ref header, j))--;
    }

    /// <summary>Puts row node j back where <see cref="unlink"/> took it from.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void relink(ref DancingLinksMatrix.Link links, ref int counts, ref int header, int j)
    {
        ref var jl = ref Unsafe.Add(ref links, j);
        Unsafe.Add(ref counts, Unsafe.Add(ref header, j))++;
        Unsafe.Add(ref links, jl.Up).Down = (ushort)j;
        Unsafe.Add(ref links, jl.Down).Up = (ushort)j;
    }

    private void recordSolution(int depth)
    {
        var solution = (int[])_loaded!.Clone();
        for (int k = 0; k < depth; k++)
        {
            int node = _solutions[k];
            solution[_matrix.CellIndex[node]] = _matrix.Digit[node];
        }
        _firstSolution = solution;
    }
}
