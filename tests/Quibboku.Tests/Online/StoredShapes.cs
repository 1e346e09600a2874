using System.Text.RegularExpressions;
using Quibboku.Tests.Shared;

namespace Quibboku.Tests.Online;

/// <summary>Checks what a server stored in its tree: every leaf's path, with user ids and cell indexes as placeholders, and its kind.</summary>
internal static partial class StoredShapes
{
    /// <summary>
    /// Every leaf of the tree in <paramref name="dataDir"/> has one of the shapes of <paramref name="kinds"/>
    /// ("{u}" for a user id, "{i}" for a cell index) and a value of its kind ("text", "number", "true", "id"),
    /// and every shape occurs.
    /// </summary>
    public static void AssertExactly(string dataDir, IReadOnlyDictionary<string, string> kinds)
    {
        var stored = SqliteRows.Query(Path.Combine(dataDir, "realtime.db"), "SELECT path, json FROM leaves")
            .Select(r => (Shape: CellIndex().Replace(UserId().Replace((string)r[0]!, "{u}"), "{i}"), Json: (string)r[1]!)).ToList();
        Assert.All(stored, leaf =>
        {
            Assert.True(kinds.TryGetValue(leaf.Shape, out var kind), $"unexpected node {leaf.Shape}");
            var ok = kind switch
            {
                "true" => leaf.Json == "true",
                "number" => long.TryParse(leaf.Json, out _),
                "id" => UserId().IsMatch(leaf.Json),
                _ => leaf.Json.StartsWith('"'),
            };
            Assert.True(ok, $"{leaf.Shape} holds {leaf.Json}, not a {kind}");
        });
        Assert.Equal(kinds.Keys.Order(), stored.Select(l => l.Shape).Distinct().Order());
    }

    [GeneratedRegex("[A-Za-z0-9]{24}")]
    private static partial Regex UserId();

    [GeneratedRegex("(?<=/(?:quibbokuTileArray|mistakes)/)[0-9]{1,2}(?=/)")]
    private static partial Regex CellIndex();
}
