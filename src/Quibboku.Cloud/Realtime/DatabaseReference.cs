using System.Text.Json.Nodes;
using Quibboku.Cloud.Protocol;

namespace Quibboku.Cloud.Realtime;

/// <summary>
/// A path in the tree. Two references with the same path are interchangeable: a listener added on
/// one is removed through the other with the same handler.
/// </summary>
public sealed class DatabaseReference
{
    private readonly RealtimeDatabase _database;

    internal DatabaseReference(RealtimeDatabase database, string path)
    {
        _database = database;
        Path = path;
    }

    /// <summary>The path without leading or trailing slashes; "" at the root.</summary>
    public string Path { get; }

    /// <summary>The last key; null at the root.</summary>
    public string? Key => Path.Length == 0 ? null : Path[(Path.LastIndexOf('/') + 1)..];

    public DatabaseReference Child(string path) => new(_database, TreePath.Join(Path, TreePath.Normalize(path)));

    public DatabaseReference? Parent => Path.Length == 0 ? null : new(_database, Path.Contains('/') ? Path[..Path.LastIndexOf('/')] : "");

    /// <summary>Replaces the node by <paramref name="value"/> (null removes it; an empty map leaves no node).</summary>
    public Task SetValueAsync(JsonNode? value) => _database.SetAsync(Path, value);

    /// <summary>Replaces the node by the value written as JSON text.</summary>
    public Task SetRawJsonValueAsync(string json)
    {
        JsonNode? value;
        try
        {
            value = JsonNode.Parse(json);
        }
        catch (System.Text.Json.JsonException e)
        {
            return Task.FromException(new CloudException($"The text to store at \"{Path}\" is not JSON: {e.Message}"));
        }
        return _database.SetAsync(Path, value);
    }

    /// <summary>Replaces several nodes below this one at once; keys are paths relative to this node.</summary>
    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, JsonNode?> values) => _database.UpdateAsync(Path, values);

    public Task RemoveValueAsync() => _database.SetAsync(Path, null);

    /// <summary>Reads the node once.</summary>
    public Task<DataSnapshot> GetValueAsync() => _database.GetAsync(this);

    /// <summary>
    /// Changes the node with <paramref name="handler"/>, computed from its current value and run again
    /// when someone else changed the node first. Fails when the handler aborts or attempts run out.
    /// </summary>
    public Task<DataSnapshot> RunTransaction(Func<MutableData, TransactionResult> handler) => _database.RunTransactionAsync(this, handler);

    /// <summary>Raised with the current value at once, then on every change of the node or below it.</summary>
    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add => _database.AddValueListener(Path, value);
        remove => _database.RemoveValueListener(Path, value);
    }

    /// <summary>Raised when a child that existed keeps existing with another value.</summary>
    public event EventHandler<ChildChangedEventArgs> ChildChanged
    {
        add => _database.AddChildListener(Path, value);
        remove => _database.RemoveChildListener(Path, value);
    }

    /// <summary>The writes to make at this path when the connection ends.</summary>
    public OnDisconnect OnDisconnect() => new(_database, Path);

    public override string ToString() => "/" + Path;
}
