namespace Quibboku.Puzzles;

/// <summary>
/// The fixed tables of <see cref="SudokuBandSolver"/>. A band's three rows of one digit are 27 bits,
/// bit 9r + c for row r of the band and column c; a triad is the three cells a row shares with a box.
/// </summary>
internal static class BandTables
{
    /// <summary>Per 9-bit row, which of its three triads hold a bit (bit k for box k).</summary>
    public static readonly byte[] RowTriads = rowTriads();

    /// <summary>
    /// Per 9-bit triad pattern of a band (bit 3r + k: row r has cells in box k), the cells of every
    /// triad that lies on some way of giving each row its own box, as a 27-bit band mask; 0 when
    /// there is no such way. A digit sits once in each row and once in each box of a band, so only
    /// these triads can hold it.
    /// </summary>
    public static readonly uint[] Permutations = permutations();

    /// <summary>
    /// Per 3 × 3 pattern (bit 3r + k), the bits that lie on some way of giving each row r its own
    /// column k; 0 when there is none. For a stack, r is a band and k a column of the stack.
    /// </summary>
    public static readonly ushort[] Crossings = crossings();

    /// <summary>Per bit of a band, the other cells of its row, its box and its column in the band.</summary>
    public static readonly uint[] BandPeers = bandPeers();

    /// <summary>Per 3-bit set of a band's rows, their cells.</summary>
    public static readonly uint[] Rows = spread(0x1FF, 9);

    /// <summary>Per 3-bit set of a band's boxes, their cells.</summary>
    public static readonly uint[] Boxes = spread(0x1C0E07, 3);

    /// <summary>Per column, its three cells in a band.</summary>
    public static readonly uint[] Column = [0x40201, 0x80402, 0x100804, 0x201008, 0x402010, 0x804020, 0x1008040, 0x2010080, 0x4020100];

    /// <summary>Per 3-bit set, the union of <paramref name="first"/> shifted by <paramref name="step"/> once per member.</summary>
    private static uint[] spread(uint first, int step)
    {
        var table = new uint[8];
        for (int set = 0; set < 8; set++)
        {
            for (int k = 0; k < 3; k++)
            {
                if ((set >> k & 1) != 0)
                    table[set] |= first << (step * k);
            }
        }
        return table;
    }

    private static byte[] rowTriads()
    {
        var table = new byte[512];
        for (int row = 0; row < 512; row++)
        {
            for (int k = 0; k < 3; k++)
            {
                if ((row >> (3 * k) & 7) != 0)
                    table[row] |= (byte)(1 << k);
            }
        }
        return table;
    }

    private static uint[] permutations()
    {
        int[][] orders = [[0, 1, 2], [0, 2, 1], [1, 0, 2], [1, 2, 0], [2, 0, 1], [2, 1, 0]];
        var table = new uint[512];
        for (int triads = 0; triads < 512; triads++)
        {
            foreach (var boxOf in orders)
            {
                int used = 0;
                for (int r = 0; r < 3; r++)
                    used |= 1 << (3 * r + boxOf[r]);
                if ((triads & used) != used)
                    continue;
                for (int r = 0; r < 3; r++)
                    table[triads] |= 7u << (9 * r + 3 * boxOf[r]);
            }
        }
        return table;
    }

    private static ushort[] crossings()
    {
        var table = new ushort[512];
        for (int pattern = 0; pattern < 512; pattern++)
        {
            uint spread = Permutations[pattern];
            for (int bit = 0; bit < 9; bit++)
            {
                if ((spread >> (9 * (bit / 3) + 3 * (bit % 3)) & 1) != 0)
                    table[pattern] |= (ushort)(1 << bit);
            }
        }
        return table;
    }

    private static uint[] bandPeers()
    {
        var table = new uint[27];
        for (int x = 0; x < 27; x++)
        {
            int r = x / 9, c = x % 9;
            uint peers = 0x1FFu << (9 * r) | 0x40201u << c;
            for (int rr = 0; rr < 3; rr++)
                peers |= 7u << (9 * rr + c / 3 * 3);
            table[x] = peers & ~(1u << x);
        }
        return table;
    }
}
