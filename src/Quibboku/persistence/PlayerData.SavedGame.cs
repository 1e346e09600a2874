using System.Globalization;
using Quibboku.Engine.Diagnostics;

namespace Quibboku.Persistence;

// The puzzle on the board and its pencil marks.
public static partial class PlayerData
{
    /// <summary>Side of the largest marker grid read back; anything larger is damage.</summary>
    private const int MaxMarkerDimensions = 9;

    /// <summary>Side n of the grid the marker keys were written for; 9 when missing.</summary>
    public static int MarkerDimensions
    {
        get
        {
            var n = PlayerPrefsEx.GetInt(KEY_CURRENT_MARKERS_DIMENTIONS);
            return n != 0 || PlayerPrefsEx.HasKey(KEY_CURRENT_MARKERS_DIMENTIONS) ? n : 9;
        }
        set => PlayerPrefsEx.SetInt(KEY_CURRENT_MARKERS_DIMENTIONS, value);
    }

    /// <summary>The saved puzzle grid; a 9×9 grid of zeros is stored first when missing.</summary>
    public static int[,] currentPuzzleState
    {
        get
        {
            var grid = PlayerPrefsEx.GetIntMultiArray(KEY_CURRENT_PUZZLE_STATE);
            if (grid.Length > 0 || PlayerPrefsEx.HasKey(KEY_CURRENT_PUZZLE_STATE)) return grid;
            grid = new int[9, 9];
            PlayerPrefsEx.SetIntMultiArr(KEY_CURRENT_PUZZLE_STATE, grid);
            return grid;
        }
    }

    /// <summary>Every saved pencil mark as [cell row, cell column, mark row, mark column] → digit (0 for none).</summary>
    public static int[,,,] currentMarkersState
    {
        get
        {
            var n = MarkerDimensions;
            if (n is < 0 or > MaxMarkerDimensions)
            {
                Log.Warning($"{NAME}: the stored marker grid side {n} is not a board size; the marks are read for 9.");
                n = 9;
            }
            var marks = new int[n, n, n, n];
            for (var a = 0; a < n; a++)
                for (var b = 0; b < n; b++)
                    for (var c = 0; c < n; c++)
                        for (var d = 0; d < n; d++)
                            marks[a, b, c, d] = GetMarkerState(a, b, c, d);
            return marks;
        }
    }

    /// <summary>Stores <paramref name="grid"/> as the saved puzzle; a missing grid is ignored.</summary>
    public static void SaveCurrentPuzzleState(int[,]? grid)
    {
        if (grid is not null) PlayerPrefsEx.SetIntMultiArr(KEY_CURRENT_PUZZLE_STATE, grid);
    }

    /// <summary>Turns the saved cell positive: its solution digit becomes a shown digit.</summary>
    public static void SaveCorrectQuibbPlacedInPuzzleState(int row, int col)
    {
        var grid = currentPuzzleState;
        if (row < 0 || col < 0 || row >= grid.GetLength(0) || col >= grid.GetLength(1))
        {
            Log.Warning($"{NAME}: cell [{row}, {col}] is outside the saved {grid.GetLength(0)}×{grid.GetLength(1)} puzzle; not saved.");
            return;
        }
        grid[row, col] = Math.Abs(grid[row, col]);
        PlayerPrefsEx.SetIntMultiArr(KEY_CURRENT_PUZZLE_STATE, grid);
    }

    /// <summary>
    /// Saves the board's pencil marks, in one transaction: the side is the tiles' first dimension,
    /// and every present tile at [cell row, cell column, mark row, mark column] stores its digit.
    /// </summary>
    public static void saveMarkers<TTile>(TTile?[,,,] tiles, Func<TTile, int> digitOf) where TTile : class
    {
        ArgumentNullException.ThrowIfNull(tiles);
        using var batch = PreferenceStore.Current.BeginBatch();
        MarkerDimensions = tiles.GetLength(0);
        for (var a = 0; a < tiles.GetLength(0); a++)
            for (var b = 0; b < tiles.GetLength(1); b++)
                for (var c = 0; c < tiles.GetLength(2); c++)
                    for (var d = 0; d < tiles.GetLength(3); d++)
                        if (tiles[a, b, c, d] is { } tile)
                            PlayerPrefsEx.SetInt(MarkerKey(a, b, c, d), digitOf(tile));
    }

    /// <summary>Stores one pencil mark's digit (0 for none).</summary>
    public static void SetCurrentMarkersState(int cellRow, int cellCol, int markRow, int markCol, int digit) =>
        PlayerPrefsEx.SetInt(MarkerKey(cellRow, cellCol, markRow, markCol), digit);

    /// <summary>One saved pencil mark's digit; 0 when missing.</summary>
    public static int GetMarkerState(int cellRow, int cellCol, int markRow, int markCol) =>
        PlayerPrefsEx.GetInt(MarkerKey(cellRow, cellCol, markRow, markCol));

    /// <summary>Clears all n⁴ marker keys of an n × n board, in one transaction.</summary>
    public static void ResetCurentMarkerState(int n)
    {
        using var batch = PreferenceStore.Current.BeginBatch();
        MarkerDimensions = n;
        for (var a = 0; a < n; a++)
            for (var b = 0; b < n; b++)
                for (var c = 0; c < n; c++)
                    for (var d = 0; d < n; d++)
                        PlayerPrefsEx.SetInt(MarkerKey(a, b, c, d), 0);
    }

    // The same text as the format gives; built directly for one-digit indices (every real board)
    // since a full reset makes 6561 of these keys on one frame.
    private static string MarkerKey(int cellRow, int cellCol, int markRow, int markCol)
    {
        if ((uint)cellRow > 9 || (uint)cellCol > 9 || (uint)markRow > 9 || (uint)markCol > 9)
            return string.Format(CultureInfo.InvariantCulture, KEY_CURRENT_MARKERS_STATES_FORMAT, cellRow, cellCol, markRow, markCol);
        return string.Create(MarkerKeyPrefix.Length + 7, (cellRow, cellCol, markRow, markCol), static (chars, i) =>
        {
            MarkerKeyPrefix.CopyTo(chars);
            var at = MarkerKeyPrefix.Length;
            chars[at] = (char)('0' + i.cellRow);
            chars[at + 1] = '_';
            chars[at + 2] = (char)('0' + i.cellCol);
            chars[at + 3] = '_';
            chars[at + 4] = (char)('0' + i.markRow);
            chars[at + 5] = '_';
            chars[at + 6] = (char)('0' + i.markCol);
        });
    }

    private const string MarkerKeyPrefix = "curMarkersState_";
}
