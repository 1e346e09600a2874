using System.Text.Json.Nodes;

namespace Quibboku.Online.Records;

/// <summary>The shared puzzle: one cell record per cell in row-major order, and the number that names the game.</summary>
public sealed record QuibbokuPuzzle(IReadOnlyList<QuibbokuTile> quibbokuTileArray, long GameID)
{
    /// <summary>Cells wide: 9, or 4 for the small grid.</summary>
    public int Width => quibbokuTileArray.Count == 16 ? 4 : 9;

    /// <summary>The record of a puzzle grid as laid out at game start (givens d, cells to solve −d), placed by nobody yet.</summary>
    public static QuibbokuPuzzle FromGrid(int[,] grid, long gameId)
    {
        var width = grid.GetLength(0);
        var tiles = new List<QuibbokuTile>(width * width);
        for (var row = 0; row < width; row++)
            for (var col = 0; col < width; col++)
                tiles.Add(new QuibbokuTile(row, col, grid[row, col], QuibbokuTile.NoUser));
        return new QuibbokuPuzzle(tiles, gameId);
    }

    /// <summary>The grid the cells describe, each placed by its own row and column.</summary>
    public int[,] ToGrid()
    {
        var grid = new int[Width, Width];
        foreach (var tile in quibbokuTileArray) grid[tile.Row, tile.Col] = tile.QuibbType;
        return grid;
    }

    /// <summary>The record with its keys in order: quibbokuTileArray, GameID.</summary>
    public JsonObject ToJsonNode() => new()
    {
        ["quibbokuTileArray"] = new JsonArray([.. quibbokuTileArray.Select(t => (JsonNode)t.ToJsonNode())]),
        ["GameID"] = GameID,
    };

    public string ToJson() => ToJsonNode().ToJsonString();

    /// <summary>Reads a puzzle of 16 or 81 distinct, valid cells; null with the reason in <paramref name="error"/> otherwise.</summary>
    public static QuibbokuPuzzle? Read(JsonNode? value, out string? error)
    {
        error = null;
        if (value is not JsonObject record) return RecordError.Fail<QuibbokuPuzzle>("it is not a map", out error);
        if (TreeValues.Long(record["GameID"]) is not { } gameId) return RecordError.Fail<QuibbokuPuzzle>("\"GameID\" is not a whole number", out error);
        var cells = TreeValues.Entries(record["quibbokuTileArray"])?.ToList();
        if (cells is null || cells.Count is not (16 or 81))
            return RecordError.Fail<QuibbokuPuzzle>($"\"quibbokuTileArray\" holds {cells?.Count ?? 0} cells, not 16 or 81", out error);
        var width = cells.Count == 16 ? 4 : 9;
        var tiles = new List<QuibbokuTile>(cells.Count);
        var seen = new HashSet<(int, int)>();
        foreach (var (key, cell) in cells)
        {
            if (QuibbokuTile.Read(cell, width, out var why) is not { } tile) return RecordError.Fail<QuibbokuPuzzle>($"cell {key}: {why}", out error);
            if (!seen.Add((tile.Row, tile.Col))) return RecordError.Fail<QuibbokuPuzzle>($"cell {key}: a second cell at row {tile.Row}, column {tile.Col}", out error);
            tiles.Add(tile);
        }
        return new QuibbokuPuzzle(tiles, gameId);
    }
}
