using System.Text.Json.Nodes;
using Quibboku.Cloud.Protocol;

namespace Quibboku.Cloud.Realtime;

/// <summary>The value of one node at one moment, as JSON. Absent nodes have a null <see cref="Value"/>.</summary>
public sealed class DataSnapshot
{
    internal DataSnapshot(DatabaseReference reference, JsonNode? value)
    {
        Reference = reference;
        Value = value;
    }

    /// <summary>Where the value was read.</summary>
    public DatabaseReference Reference { get; }

    /// <summary>The last key of the path; null at the root.</summary>
    public string? Key => Reference.Key;

    /// <summary>The value: a JSON primitive, object or array; null when the node is absent. Treat it as read-only.</summary>
    public JsonNode? Value { get; }

    public bool Exists => Value is not null;

    public bool HasChildren => Value is JsonObject { Count: > 0 } or JsonArray { Count: > 0 };

    public int ChildrenCount => Value switch { JsonObject o => o.Count, JsonArray a => a.Count, _ => 0 };

    /// <summary>The children in key order (an array's in index order).</summary>
    public IEnumerable<DataSnapshot> Children => Value switch
    {
        JsonObject o => o.Select(p => new DataSnapshot(Reference.Child(p.Key), p.Value)).ToList(),
        JsonArray a => a.Select((v, i) => new DataSnapshot(Reference.Child(i.ToString(System.Globalization.CultureInfo.InvariantCulture)), v)).ToList(),
        _ => [],
    };

    /// <summary>The snapshot of a node below this one.</summary>
    public DataSnapshot Child(string path)
    {
        var node = Value;
        foreach (var key in TreePath.Split(path))
        {
            node = node switch
            {
                JsonObject o => o[key],
                JsonArray a when int.TryParse(key, out var i) && i >= 0 && i < a.Count => a[i],
                _ => null,
            };
        }
        return new DataSnapshot(Reference.Child(path), node);
    }

    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>The value as JSON text ("null" when absent).</summary>
    public string GetRawJsonValue() => Value?.ToJsonString() ?? "null";

    /// <summary>The value's text form: a string as is, other values as JSON; null when absent.</summary>
    public override string? ToString() => Value is JsonValue v && v.TryGetValue<string>(out var s) ? s : Value?.ToJsonString();
}
