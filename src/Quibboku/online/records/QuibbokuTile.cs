using System.Text.Json.Nodes;
using Quibboku.Cloud.Protocol;

namespace Quibboku.Online.Records;

/// <summary>
/// One cell of a shared puzzle: where it is, its symbol value (a given or placed digit 1 to 9, or
/// the negated solution of a cell still to solve) and who placed it ("none" at game start; null when
/// the record did not say, as a completion write does not).
/// </summary>
public sealed record QuibbokuTile(int Row, int Col, int QuibbType, string? User)
{
    /// <summary>The user of cells written at game start.</summary>
    public const string NoUser = "none";

    /// <summary>The picture character's name for the magnitude of <see cref="QuibbType"/>.</summary>
    public string QuibbTypeName => QuibbTypeNames.For(QuibbType);

    /// <summary>The record with its keys in the order peers expect: Row, Col, QuibbType, QuibbTypeName, User.</summary>
    public JsonObject ToJsonNode() => new()
    {
        ["Row"] = Row,
        ["Col"] = Col,
        ["QuibbType"] = QuibbType,
        ["QuibbTypeName"] = QuibbTypeName,
        ["User"] = User ?? "",
    };

    public string ToJson() => ToJsonNode().ToJsonString();

    /// <summary>
    /// The cell shape of the end-of-game completion write: Col, Row, QuibbType, "user" → "none".
    /// Every cell carries its solution digit, so a later joiner reads a solved board.
    /// </summary>
    public static JsonObject CompletionJson(int row, int col, int solutionDigit) => new()
    {
        ["Col"] = col,
        ["Row"] = row,
        ["QuibbType"] = Math.Abs(solutionDigit),
        ["user"] = NoUser,
    };

    /// <summary>
    /// Reads either cell shape for a board <paramref name="width"/> cells wide; null with the reason
    /// in <paramref name="error"/> when the record is not a cell of that board.
    /// </summary>
    public static QuibbokuTile? Read(JsonNode? value, int width, out string? error)
    {
        error = null;
        if (value is not JsonObject cell) return RecordError.Fail<QuibbokuTile>("it is not a map", out error);
        var row = TreeValues.Int(cell["Row"]);
        var col = TreeValues.Int(cell["Col"]);
        var type = TreeValues.Int(cell["QuibbType"]);
        if (row is not { } r || r < 0 || r >= width || col is not { } c || c < 0 || c >= width)
            return RecordError.Fail<QuibbokuTile>($"\"Row\" and \"Col\" must be whole numbers 0 to {width - 1}", out error);
        if (type is not { } t || t == 0 || Math.Abs(t) > width)
            return RecordError.Fail<QuibbokuTile>($"\"QuibbType\" must be 1 to {width} or -{width} to -1", out error);
        string? user = null;
        if (cell.ContainsKey("User"))
        {
            user = TreeValues.String(cell["User"]);
            if (user is null || (user != NoUser && !UserIds.IsWellFormed(user)))
                return RecordError.Fail<QuibbokuTile>("\"User\" is neither \"none\" nor a user id", out error);
        }
        return new QuibbokuTile(r, c, t, user);
    }
}
