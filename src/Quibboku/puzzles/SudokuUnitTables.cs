namespace Quibboku.Puzzles;

/// <summary>The fixed tables of one box size: the units of every cell, the cells of every unit, the peers of every cell.</summary>
internal sealed class SudokuUnitTables
{
    private static readonly Lazy<SudokuUnitTables> s_box2 = new(() => new SudokuUnitTables(2));
    private static readonly Lazy<SudokuUnitTables> s_box3 = new(() => new SudokuUnitTables(3));

    /// <summary>Per cell: its row unit, column unit (n + column) and box unit (2n + box).</summary>
    public readonly byte[] CellUnits;

    /// <summary>Per unit, its n cells in row order.</summary>
    public readonly byte[] UnitCells;

    /// <summary>Per cell, the other cells of its row, column and box, each once.</summary>
    public readonly byte[] Peers;

    public readonly int PeersPerCell;

    /// <summary>Per cell, the bits of its row, column and box units.</summary>
    public readonly int[] UnitBits;

    public static SudokuUnitTables For(int boxSize) => boxSize switch
    {
        2 => s_box2.Value,
        3 => s_box3.Value,
        _ => throw new ArgumentOutOfRangeException(nameof(boxSize), boxSize, "box size must be 2 or 3"),
    };

    private SudokuUnitTables(int b)
    {
        int n = b * b, cells = n * n;
        PeersPerCell = 2 * (n - 1) + (b - 1) * (b - 1); // row and column, and the rest of the box
        CellUnits = new byte[3 * cells];
        UnitCells = new byte[3 * n * n];
        Peers = new byte[cells * PeersPerCell];
        UnitBits = new int[cells];
        var filled = new int[3 * n];
        for (int i = 0; i < cells; i++)
        {
            int r = i / n, col = i % n, box = r / b * b + col / b;
            int[] units = [r, n + col, 2 * n + box];
            for (int k = 0; k < 3; k++)
            {
                CellUnits[3 * i + k] = (byte)units[k];
                UnitBits[i] |= 1 << units[k];
                UnitCells[units[k] * n + filled[units[k]]++] = (byte)i;
            }
        }
        for (int i = 0; i < cells; i++)
        {
            int count = 0;
            for (int j = 0; j < cells; j++)
            {
                if (j != i && sharesUnit(i, j))
                    Peers[i * PeersPerCell + count++] = (byte)j;
            }
        }

        bool sharesUnit(int i, int j)
        {
            for (int k = 0; k < 3; k++)
            {
                if (CellUnits[3 * i + k] == CellUnits[3 * j + k])
                    return true;
            }
            return false;
        }
    }
}
