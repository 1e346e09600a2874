using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quibboku.Puzzles;

/// <summary>
/// Counts solutions by constraint propagation on per-cell candidate masks (bit d − 1 for digit d):
/// a placed digit leaves the masks of the cell's peers, a cell left with one candidate (a naked
/// single) or a digit left with one cell in a row, column or box (a hidden single) is placed at once;
/// when neither is left, box and line intersections are ruled out, and when they give nothing either
/// it guesses on the cell with the fewest candidates (the digit the grid carries there first, if
/// any). Every search level has a frame of its own in one array, laid out as
/// <code>
///   [0, C)           candidates of every open cell (0 once the cell holds a digit)
///   [C, C + U)       digits already placed in each unit: rows, then columns, then boxes
///   [C + U, 2C + U)  the placed digit of every cell, as its bit
///   2C + U           cells still open
/// </code>
/// with C cells and U units. A guess copies the frame one level down; its last candidate is tried
/// in place. An instance keeps its frames from one puzzle to the next and allocates nothing per
/// puzzle, so it serves one thread at a time (<see cref="ForThread"/>).
/// </summary>
public sealed partial class SudokuBitboardSolver : ISudokuSolver
{
    [ThreadStatic]
    private static SudokuBitboardSolver? t_box2;

    [ThreadStatic]
    private static SudokuBitboardSolver? t_box3;

    private readonly int _n;
    private readonly int _cells;
    private readonly int _units;
    private readonly int _peersPerCell;
    private readonly int _stride;
    private readonly int _all;
    private readonly SudokuUnitTables _tables;

    /// <summary>Frame of level k at k · stride; a level solves at least one cell, so C + 1 levels suffice.</summary>
    private readonly ushort[] _frames;

    /// <summary>Cells that became naked singles and wait to be placed.</summary>
    private readonly byte[] _queue;
    private int _queued;

    /// <summary>Units whose masks changed since their last look for hidden singles, bit u for unit u.</summary>
    private int _dirty;

    /// <summary>The digit, as its bit, that the grid carries negated in each empty cell (0 for none).</summary>
    private readonly ushort[] _carried;

    private readonly int[] _solution;
    private int _limit;
    private int _found;
    private bool _wantSolution;

    /// <summary>A solver for box size b (2 or 3).</summary>
    public SudokuBitboardSolver(int boxSize)
    {
        _tables = SudokuUnitTables.For(boxSize);
        BoxSize = boxSize;
        _n = boxSize * boxSize;
        _cells = _n * _n;
        _units = 3 * _n;
        _peersPerCell = _tables.PeersPerCell;
        _all = (1 << _n) - 1;
        _stride = 2 * _cells + _units + 1;
        _frames = new ushort[(_cells + 1) * _stride];
        _queue = new byte[_cells];
        _carried = new ushort[_cells];
        _solution = new int[_cells];
    }

    /// <summary>This thread's solver for box size b, made on first use.</summary>
    public static SudokuBitboardSolver ForThread(int boxSize) => boxSize switch
    {
        2 => t_box2 ??= new SudokuBitboardSolver(2),
        3 => t_box3 ??= new SudokuBitboardSolver(3),
        _ => throw new ArgumentOutOfRangeException(nameof(boxSize), boxSize, "box size must be 2 or 3"),
    };

    public int BoxSize { get; }

    public int CountSolutions(ReadOnlySpan<int> cells, int limit, Span<int> firstSolution) =>
        count(cells, limit, firstSolution, -1, 0);

    /// <summary>
    /// Counts, up to <paramref name="limit"/>, the solutions of <paramref name="cells"/> in which the
    /// empty cell <paramref name="cell"/> does not hold <paramref name="digit"/>. When a grid had one
    /// solution and a cell of it is emptied, the grid still has one exactly when this finds none
    /// without the digit the solution has there, which is found out sooner than a second solution.
    /// </summary>
    public int CountSolutionsWithout(ReadOnlySpan<int> cells, int cell, int digit, int limit)
    {
        if ((uint)cell >= (uint)_cells || cells.Length == _cells && cells[cell] > 0)
            throw new ArgumentOutOfRangeException(nameof(cell), cell, "not an empty cell of the grid");
        if (digit < 1 || digit > _n)
            throw new ArgumentOutOfRangeException(nameof(digit), digit, $"digits are 1 to {_n}");
        return count(cells, limit, [], cell, 1 << (digit - 1));
    }

    /// <summary>True when naked and hidden singles alone fill every empty cell of <paramref name="cells"/> (which then has exactly one solution).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool SolvesBySinglesAlone(ReadOnlySpan<int> cells)
    {
        if (cells.Length != _cells)
            throw new ArgumentException($"a grid of box size {BoxSize} has {_cells} cells, not {cells.Length}", nameof(cells));
        _queued = 0;
        ref ushort frame = ref frameAt(0);
        bool solved = load(cells, -1, 0) && propagate(ref frame) && Unsafe.Add(ref frame, 2 * _cells + _units) == 0;
        _queued = 0;
        return solved;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int count(ReadOnlySpan<int> cells, int limit, Span<int> firstSolution, int excludedCell, int excludedBit)
    {
        if (cells.Length != _cells)
            throw new ArgumentException($"a grid of box size {BoxSize} has {_cells} cells, not {cells.Length}", nameof(cells));
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        if (!firstSolution.IsEmpty && firstSolution.Length < _cells)
            throw new ArgumentException($"the solution needs room for {_cells} cells", nameof(firstSolution));
        _queued = 0;
        _limit = limit;
        _found = 0;
        _wantSolution = !firstSolution.IsEmpty;
        if (load(cells, excludedCell, excludedBit))
            search(0);
        _queued = 0;
        if (_found > 0 && _wantSolution)
            _solution.CopyTo(firstSolution);
        return _found;
    }

    /// <summary>
    /// Level 0 from the givens, without <paramref name="excludedBit"/> in <paramref name="excludedCell"/>
    /// (none when it is −1); false when two givens conflict, a value exceeds n or an open cell has no candidate.
    /// </summary>
    private bool load(ReadOnlySpan<int> cells, int excludedCell, int excludedBit)
    {
        ref ushort frame = ref frameAt(0);
        int c = _cells, n = _n;
        ref byte cellUnits = ref MemoryMarshal.GetArrayDataReference(_tables.CellUnits);
        new Span<ushort>(_frames, 0, _stride).Clear();
        int open = 0;
        for (int i = 0; i < c; i++)
        {
            int v = cells[i];
            if (v <= 0)
            {
                _carried[i] = v < 0 && v >= -n ? (ushort)(1 << (-v - 1)) : (ushort)0;
                open++;
                continue;
            }
            if (v > n)
                return false;
            _carried[i] = 0;
            ushort bit = (ushort)(1 << (v - 1));
            ref ushort row = ref Unsafe.Add(ref frame, c + Unsafe.Add(ref cellUnits, 3 * i));
            ref ushort column = ref Unsafe.Add(ref frame, c + Unsafe.Add(ref cellUnits, 3 * i + 1));
            ref ushort box = ref Unsafe.Add(ref frame, c + Unsafe.Add(ref cellUnits, 3 * i + 2));
            if (((row | column | box) & bit) != 0)
                return false;
            row |= bit;
            column |= bit;
            box |= bit;
            Unsafe.Add(ref frame, c + _units + i) = bit;
        }
        for (int i = 0; i < c; i++)
        {
            if (cells[i] > 0)
                continue;
            int taken = Unsafe.Add(ref frame, c + Unsafe.Add(ref cellUnits, 3 * i))
                | Unsafe.Add(ref frame, c + Unsafe.Add(ref cellUnits, 3 * i + 1))
                | Unsafe.Add(ref frame, c + Unsafe.Add(ref cellUnits, 3 * i + 2));
            int candidates = _all & ~taken;
            if (i == excludedCell)
                candidates &= ~excludedBit;
            if (candidates == 0)
                return false;
            Unsafe.Add(ref frame, i) = (ushort)candidates;
            if ((candidates & (candidates - 1)) == 0)
                _queue[_queued++] = (byte)i;
        }
        Unsafe.Add(ref frame, 2 * c + _units) = (ushort)open;
        _dirty = (1 << _units) - 1;
        return true;
    }

    /// <summary>Counts the solutions below the frame of level <paramref name="depth"/>, up to the limit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void search(int depth)
    {
        ref ushort frame = ref frameAt(depth);
        while (true)
        {
            if (!propagate(ref frame))
            {
                _queued = 0;
                return;
            }
            if (Unsafe.Add(ref frame, 2 * _cells + _units) == 0)
            {
                if (++_found == 1 && _wantSolution)
                    recordSolution(ref frame);
                return;
            }
            // Before guessing, what box and line intersections rule out; new singles go round again.
            if (!lockedCandidates(ref frame, out bool removed))
            {
                _queued = 0;
                return;
            }
            if (removed)
                continue;

            int cell = fewestCandidates(ref frame);
            int choices = Unsafe.Add(ref frame, cell);
            ref ushort next = ref Unsafe.Add(ref frame, _stride);
            // A digit the grid carries for the cell (a negated solution) goes first: when the question
            // is whether another solution exists, one is most often found near the carried one.
            int carried = _carried[cell];
            while ((choices & (choices - 1)) != 0)
            {
                int bit = (choices & carried) != 0 ? carried : choices & -choices;
                choices ^= bit;
                MemoryMarshal.CreateReadOnlySpan(ref frame, _stride).CopyTo(MemoryMarshal.CreateSpan(ref next, _stride));
                _dirty = 0; // this level is propagated through; only what the guess changes needs a new look
                if (place(ref next, cell, bit))
                    search(depth + 1);
                else
                    _queued = 0;
                if (_found >= _limit)
                    return;
            }
            // The last candidate needs no copy: this level's frame is not needed again.
            _dirty = 0;
            if (!place(ref frame, cell, choices))
            {
                _queued = 0;
                return;
            }
        }
    }

    /// <summary>Places naked and hidden singles until none is left; false on a contradiction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool propagate(ref ushort frame)
    {
        int n = _n, c = _cells, all = _all;
        ref byte unitCells = ref MemoryMarshal.GetArrayDataReference(_tables.UnitCells);
        ref ushort open = ref Unsafe.Add(ref frame, 2 * c + _units);
        while (true)
        {
            while (_queued > 0)
            {
                int p = _queue[--_queued];
                int single = Unsafe.Add(ref frame, p);
                // 0: placed since it was queued (a single that lost its last candidate fails at once).
                if (single != 0 && !place(ref frame, p, single))
                    return false;
            }
            if (open == 0)
                return true;

            // A unit's hidden singles, and whether a digit has lost its last cell there, change only
            // when one of its masks does.
            bool placed = false;
            for (int dirty = _dirty; dirty != 0; dirty &= dirty - 1)
            {
                int u = BitOperations.TrailingZeroCount(dirty);
                _dirty &= ~(1 << u);
                int done = Unsafe.Add(ref frame, c + u);
                if (done == all)
                    continue;
                ref byte members = ref Unsafe.Add(ref unitCells, u * n);
                int once = 0, twice = 0;
                for (int k = 0; k < n; k++)
                {
                    int m = Unsafe.Add(ref frame, Unsafe.Add(ref members, k));
                    twice |= once & m;
                    once |= m;
                }
                if ((once | done) != all)
                    return false; // a digit the unit still needs has no cell left
                int hidden = once & ~twice;
                while (hidden != 0)
                {
                    int bit = hidden & -hidden;
                    hidden ^= bit;
                    int k = 0;
                    while (k < n && (Unsafe.Add(ref frame, Unsafe.Add(ref members, k)) & bit) == 0)
                        k++;
                    if (k == n || !place(ref frame, Unsafe.Add(ref members, k), bit))
                        return false; // an earlier placement in this unit took its only cell
                    placed = true;
                }
            }
            if (!placed && _queued == 0)
                return true;
        }
    }

    /// <summary>Puts the digit of <paramref name="bit"/> into the cell and takes it from the peers; false when a peer is left with nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool place(ref ushort frame, int cell, int bit)
    {
        int c = _cells;
        ref byte cellUnits = ref MemoryMarshal.GetArrayDataReference(_tables.CellUnits);
        Unsafe.Add(ref frame, cell) = 0;
        Unsafe.Add(ref frame, c + _units + cell) = (ushort)bit;
        Unsafe.Add(ref frame, 2 * c + _units)--;
        Unsafe.Add(ref frame, c + Unsafe.Add(ref cellUnits, 3 * cell)) |= (ushort)bit;
        Unsafe.Add(ref frame, c + Unsafe.Add(ref cellUnits, 3 * cell + 1)) |= (ushort)bit;
        Unsafe.Add(ref frame, c + Unsafe.Add(ref cellUnits, 3 * cell + 2)) |= (ushort)bit;
        ref int unitBits = ref MemoryMarshal.GetArrayDataReference(_tables.UnitBits);
        _dirty |= Unsafe.Add(ref unitBits, cell);

        ref byte peers = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_tables.Peers), cell * _peersPerCell);
        for (int k = 0; k < _peersPerCell; k++)
        {
            int p = Unsafe.Add(ref peers, k);
            ref ushort m = ref Unsafe.Add(ref frame, p);
            int left = m;
            if ((left & bit) == 0)
                continue;
            left ^= bit;
            m = (ushort)left;
            _dirty |= Unsafe.Add(ref unitBits, p);
            if (left == 0)
                return false;
            if ((left & (left - 1)) == 0)
                _queue[_queued++] = (byte)p;
        }
        return true;
    }

    /// <summary>
    /// The open cell with the fewest candidates; on a tie the one whose row, column and box have the
    /// fewest digits placed (its guess reaches the most open cells), then the first.
    /// </summary>
    private int fewestCandidates(ref ushort frame)
    {
        int best = -1, fewest = int.MaxValue, fewestPlaced = int.MaxValue;
        ref byte cellUnits = ref MemoryMarshal.GetArrayDataReference(_tables.CellUnits);
        for (int i = 0; i < _cells; i++)
        {
            int m = Unsafe.Add(ref frame, i);
            if (m == 0)
                continue;
            int count = BitOperations.PopCount((uint)m);
            if (count > fewest)
                continue;
            int placed = BitOperations.PopCount((uint)Unsafe.Add(ref frame, _cells + Unsafe.Add(ref cellUnits, 3 * i)))
                + BitOperations.PopCount((uint)Unsafe.Add(ref frame, _cells + Unsafe.Add(ref cellUnits, 3 * i + 1)))
                + BitOperations.PopCount((uint)Unsafe.Add(ref frame, _cells + Unsafe.Add(ref cellUnits, 3 * i + 2)));
            if (count < fewest || placed < fewestPlaced)
            {
                fewest = count;
                best = i;
                fewestPlaced = placed;
            }
        }
        return best;
    }

    private void recordSolution(ref ushort frame)
    {
        for (int i = 0; i < _cells; i++)
            _solution[i] = BitOperations.TrailingZeroCount((uint)Unsafe.Add(ref frame, _cells + _units + i)) + 1;
    }

    private ref ushort frameAt(int depth) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_frames), depth * _stride);
}
