namespace Quibboku.Puzzles;

/// <summary>One 9×9 puzzle of a level file: its rows <c>row0</c> … <c>row8</c>, in the grid encoding.</summary>
public sealed class QuibbokuPuzzleInts
{
    public const int Size = 9;

    public QuibbokuPuzzleInts()
    {
    }

    /// <summary>A record holding a copy of each row of a 9×9 grid.</summary>
    public QuibbokuPuzzleInts(int[,] grid)
        : this(RowsOf(grid))
    {
    }

    /// <summary>A record of the nine given rows, taken as they are.</summary>
    internal QuibbokuPuzzleInts(int[][] rows) =>
        (row0, row1, row2, row3, row4, row5, row6, row7, row8) = (rows[0], rows[1], rows[2], rows[3], rows[4], rows[5], rows[6], rows[7], rows[8]);

    public int[]? row0 { get; set; }
    public int[]? row1 { get; set; }
    public int[]? row2 { get; set; }
    public int[]? row3 { get; set; }
    public int[]? row4 { get; set; }
    public int[]? row5 { get; set; }
    public int[]? row6 { get; set; }
    public int[]? row7 { get; set; }
    public int[]? row8 { get; set; }

    /// <summary>Row r (0..8) as read, or null when it is missing.</summary>
    public int[]? Row(int r) => r switch
    {
        0 => row0,
        1 => row1,
        2 => row2,
        3 => row3,
        4 => row4,
        5 => row5,
        6 => row6,
        7 => row7,
        8 => row8,
        _ => throw new ArgumentOutOfRangeException(nameof(r), r, "rows are 0 to 8"),
    };

    /// <summary>A new grid with grid[r, c] = element c of row r; the record must be complete.</summary>
    public int[,] ToGrid()
    {
        var grid = new int[Size, Size];
        for (int r = 0; r < Size; r++)
        {
            var row = Row(r) ?? throw new InvalidOperationException($"row{r} is missing");
            for (int c = 0; c < Size; c++)
                grid[r, c] = row[c];
        }
        return grid;
    }

    private static int[][] RowsOf(int[,] grid)
    {
        if (grid.GetLength(0) != Size || grid.GetLength(1) != Size)
            throw new ArgumentException($"a level file holds 9×9 puzzles, not {grid.GetLength(0)}×{grid.GetLength(1)}", nameof(grid));
        var rows = new int[Size][];
        for (int r = 0; r < Size; r++)
        {
            rows[r] = new int[Size];
            for (int c = 0; c < Size; c++)
                rows[r][c] = grid[r, c];
        }
        return rows;
    }
}
