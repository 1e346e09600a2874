namespace Quibboku.Cloud.Realtime;

/// <summary>An error reported to a listener, e.g. when reading the path is not allowed.</summary>
public sealed record DatabaseError(string Code, string Message);

/// <summary>A value listener's event: the node's current value, or an error.</summary>
public sealed class ValueChangedEventArgs(DataSnapshot? snapshot, DatabaseError? error) : EventArgs
{
    public DataSnapshot? Snapshot { get; } = snapshot;
    public DatabaseError? DatabaseError { get; } = error;
}

/// <summary>A child-changed listener's event: the changed child's new value, or an error.</summary>
public sealed class ChildChangedEventArgs(DataSnapshot? snapshot, DatabaseError? error) : EventArgs
{
    public DataSnapshot? Snapshot { get; } = snapshot;
    public DatabaseError? DatabaseError { get; } = error;
}

/// <summary>What a transaction handler returns: a new value to commit, or an abort.</summary>
public sealed class TransactionResult
{
    private TransactionResult(bool committed, MutableData? data)
    {
        IsSuccess = committed;
        Data = data;
    }

    public bool IsSuccess { get; }

    internal MutableData? Data { get; }

    /// <summary>Commit the value now held by <paramref name="data"/>.</summary>
    public static TransactionResult Success(MutableData data) => new(true, data);

    /// <summary>Leave the node as it is; the transaction reports failure.</summary>
    public static TransactionResult Abort() => new(false, null);
}

/// <summary>The value a transaction handler sees and changes.</summary>
public sealed class MutableData(System.Text.Json.Nodes.JsonNode? value)
{
    /// <summary>The node's value (null when absent); set it to the value to commit.</summary>
    public System.Text.Json.Nodes.JsonNode? Value { get; set; } = value;
}

/// <summary>Placeholders the server replaces when it commits.</summary>
public static class ServerValue
{
    /// <summary>The server's time in milliseconds since 1970-01-01 UTC.</summary>
    public static System.Text.Json.Nodes.JsonNode Timestamp => new System.Text.Json.Nodes.JsonObject { [".sv"] = "timestamp" };
}
