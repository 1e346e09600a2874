namespace Quibboku.Puzzles;

/// <summary>
/// The full exact-cover matrix of one box size, built once and copied into every new
/// <see cref="SudokuDancingLinks"/>. Nodes are array slots rather than objects:
/// <code>
///   slot 0                 the root header
///   slots 1 .. cols        column headers, column j in slot j + 1
///   slots cols + 1 ..      row nodes, four per (cell, digit) row, rows in (cell, digit) order
/// </code>
/// A row's four nodes are consecutive slots, linked left to right in slot order into a ring
/// (cell column, row, column, box); searches rely on that.
/// A node's links (left, right, up, down) are the only thing a search changes, together with the
/// column counts, so those two arrays are copied per solver; the column, cell and digit of each node
/// never change and are shared.
/// </summary>
internal sealed class DancingLinksMatrix
{
    /// <summary>The four neighbours of a node, by slot number (at most 3241 slots, so 16 bits each keep the copy small).</summary>
    internal struct Link
    {
        public ushort Left;
        public ushort Right;
        public ushort Up;
        public ushort Down;
    }

    private static readonly Lazy<DancingLinksMatrix> s_box2 = new(() => new DancingLinksMatrix(2));
    private static readonly Lazy<DancingLinksMatrix> s_box3 = new(() => new DancingLinksMatrix(3));

    public readonly int BoxSize;
    public readonly int Size;
    public readonly int BoardSize;
    public readonly int Columns;
    public readonly int Rows;

    /// <summary>Slot of the first row node; row r has the slots FirstRowSlot + 4r to FirstRowSlot + 4r + 3.</summary>
    public readonly int FirstRowSlot;

    /// <summary>Links of the untouched matrix.</summary>
    public readonly Link[] Links;

    /// <summary>Row count per header slot of the untouched matrix (slot 0, the root, unused).</summary>
    public readonly int[] Counts;

    /// <summary>Header slot of every node (a header points at itself).</summary>
    public readonly int[] Header;

    /// <summary>Cell index r·n + c of every row node.</summary>
    public readonly int[] CellIndex;

    /// <summary>Digit 1..n of every row node.</summary>
    public readonly int[] Digit;

    private int _used;

    /// <summary>The shared matrix for box size 2 or 3.</summary>
    public static DancingLinksMatrix For(int boxSize) => boxSize switch
    {
        2 => s_box2.Value,
        3 => s_box3.Value,
        _ => throw new ArgumentOutOfRangeException(nameof(boxSize), boxSize, "box size must be 2 or 3"),
    };

    private DancingLinksMatrix(int boxSize)
    {
        BoxSize = boxSize;
        Size = boxSize * boxSize;
        BoardSize = Size * Size;
        Columns = 4 * BoardSize;
        Rows = Size * BoardSize;
        int slots = 1 + Columns + 4 * Rows;
        if (slots > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(boxSize), boxSize, "the matrix is too large for 16-bit links");
        Links = new Link[slots];
        Counts = new int[1 + Columns];
        Header = new int[slots];
        CellIndex = new int[slots];
        Digit = new int[slots];

        // Root and the header ring, in column order.
        Links[0] = new Link { Left = 0, Right = 0, Up = 0, Down = 0 };
        for (ushort h = 1; h <= Columns; h++)
        {
            ushort last = Links[0].Left;
            Links[h] = new Link { Left = last, Right = 0, Up = h, Down = h };
            Links[last].Right = h;
            Links[0].Left = h;
            Header[h] = h;
        }
        _used = 1 + Columns;
        FirstRowSlot = _used;

        for (int i = 0; i < BoardSize; i++)
        {
            int r = i / Size, c = i % Size;
            int box = r / BoxSize * BoxSize + c / BoxSize;
            for (int d = 1; d <= Size; d++)
            {
                addRow(d, i,
                    BoardSize + r * Size + (d - 1),
                    2 * BoardSize + c * Size + (d - 1),
                    3 * BoardSize + box * Size + (d - 1));
            }
        }
    }

    /// <summary>Adds the row of digit d in cell i: nodes in the cell column, then the three constraint columns.</summary>
    private void addRow(int d, int i, int rowColumn, int colColumn, int boxColumn)
    {
        int node = createNode(-1, i + 1, i, d);
        node = createNode(node, rowColumn + 1, i, d);
        node = createNode(node, colColumn + 1, i, d);
        createNode(node, boxColumn + 1, i, d);
    }

    /// <summary>Makes a node to the right of <paramref name="previous"/> (or alone) at the bottom of column <paramref name="header"/>.</summary>
    private int createNode(int previous, int header, int cell, int digit)
    {
        ushort n = (ushort)_used++;
        ref var link = ref Links[n];
        if (previous < 0)
        {
            link.Left = n;
            link.Right = n;
        }
        else
        {
            ushort next = Links[previous].Right;
            link.Left = (ushort)previous;
            link.Right = next;
            Links[previous].Right = n;
            Links[next].Left = n;
        }
        Header[n] = header;
        CellIndex[n] = cell;
        Digit[n] = digit;
        Counts[header]++;
        ushort bottom = Links[header].Up;
        link.Up = bottom;
        link.Down = (ushort)header;
        Links[bottom].Down = n;
        Links[header].Up = n;
        return n;
    }
}
