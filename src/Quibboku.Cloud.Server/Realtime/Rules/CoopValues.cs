using System.Globalization;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Realtime.Rules;

/// <summary>
/// The shapes the shared game's values must keep, whoever writes them, so that one player cannot
/// leave a game no one can read: cells of the 9×9 board in either cell shape at their own index,
/// scores that are 32-bit integers, names (in the game and in presence) that are short texts, and a
/// guests map of at most two.
/// </summary>
internal static class CoopValues
{
    public const int MaxNameLength = 64;
    public const int Cells = 81;

    private static readonly string[] TileKeys = ["Col", "QuibbType", "QuibbTypeName", "Row", "User"];
    private static readonly string[] CompletionKeys = ["Col", "QuibbType", "Row", "user"];

    /// <summary>
    /// True when writing <paramref name="value"/> at <paramref name="below"/> (the keys below one shared
    /// game) leaves the game's cells, scores and names well formed. Other children are not judged here.
    /// </summary>
    public static bool KeepsGameValid(ReadOnlySpan<string> below, TreeNode? value)
    {
        if (below.Length == 0) return value is null || (value.Children is { } game && game.All(p => KeepsGameValid([p.Key], p.Value)));
        return below[0] switch
        {
            "puzzle" => KeepsPuzzleValid(below[1..], value),
            "playerScores" => KeepsMapValid(below[1..], value, IsScore),
            "playerNames" => KeepsMapValid(below[1..], value, IsName),
            _ => true,
        };
    }

    private static bool KeepsPuzzleValid(ReadOnlySpan<string> below, TreeNode? value)
    {
        if (below.Length == 0) return value is null || (value.Children is { } puzzle && puzzle.All(p => KeepsPuzzleValid([p.Key], p.Value)));
        if (below[0] != "quibbokuTileArray") return true;
        if (below.Length == 1) return value is null || (value.Children is { } cells && cells.All(p => IsCellAt(p.Key, p.Value)));
        // A cell is written whole; a removed cell would leave the board short of one.
        return below.Length == 2 && value is not null && IsCellAt(below[1], value);
    }

    /// <summary>A map of one value per user: written whole (every entry valid) or one entry at a time.</summary>
    private static bool KeepsMapValid(ReadOnlySpan<string> below, TreeNode? value, Func<TreeNode, bool> isEntry)
    {
        if (value is null) return below.Length <= 1;
        return below.Length switch
        {
            0 => value.Children is { } map && map.Values.All(isEntry),
            1 => isEntry(value),
            _ => false,
        };
    }

    /// <summary>A cell record of either shape whose row and column give back <paramref name="index"/>.</summary>
    public static bool IsCellAt(string index, TreeNode cell)
    {
        if (!IsIndex(index, out var at) || cell.Children is not { } fields) return false;
        var keys = fields.Keys;
        var completion = keys.SequenceEqual(CompletionKeys);
        if (!completion && !keys.SequenceEqual(TileKeys)) return false;
        if (Int(fields["Row"]) is not (>= 0 and < 9) || Int(fields["Col"]) is not (>= 0 and < 9)) return false;
        if (Int(fields["Row"]) * 9 + Int(fields["Col"]) != at) return false;
        if (Int(fields["QuibbType"]) is not (>= -9 and <= 9 and not 0)) return false;
        return completion ? IsText(fields["user"], MaxNameLength) : IsText(fields["User"], MaxNameLength) && IsText(fields["QuibbTypeName"], MaxNameLength);
    }

    /// <summary>A presence record's "name", whether written with the record or alone, is a short text.</summary>
    public static bool KeepsPresenceValid(ReadOnlySpan<string> below, TreeNode? value)
    {
        if (value is null) return true;
        if (below.Length == 0) return value.Children is not { } record || !record.TryGetValue("name", out var name) || IsName(name);
        return below[0] != "name" || (below.Length == 1 && IsName(value));
    }

    public static bool IsScore(TreeNode value) => Int(value) is not null;

    public static bool IsName(TreeNode value) => IsText(value, MaxNameLength);

    /// <summary>At most "player1" and "player2", "player2" only with "player1", each a text.</summary>
    public static bool IsGuestsShape(TreeNode? guests)
    {
        if (guests is null) return true;
        if (guests.Children is not { } map || map.Keys.Any(k => k is not ("player1" or "player2"))) return false;
        if (map.ContainsKey("player2") && !map.ContainsKey("player1")) return false;
        return map.Values.All(v => v.Leaf is { } json && json.StartsWith('"'));
    }

    private static bool IsIndex(string key, out int index) =>
        int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out index) && index < Cells
        && index.ToString(CultureInfo.InvariantCulture) == key;

    /// <summary>The node as a 32-bit integer: a JSON number without fraction or exponent.</summary>
    private static int? Int(TreeNode node) =>
        node.Leaf is { } json && int.TryParse(json, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;

    private static bool IsText(TreeNode node, int maxLength)
    {
        if (node.Leaf is not { } json || !json.StartsWith('"')) return false;
        // The JSON text of a string is at least as long as the string, so most are judged without decoding.
        if (json.Length - 2 <= maxLength) return true;
        return System.Text.Json.JsonSerializer.Deserialize<string>(json)!.Length <= maxLength;
    }
}
