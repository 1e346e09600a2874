using System.Text.Json.Nodes;

namespace Quibboku.Cloud.Realtime;

/// <summary>Writes the server makes at a path when this client's connection ends or goes silent.</summary>
public sealed class OnDisconnect
{
    private readonly RealtimeDatabase _database;
    private readonly string _path;

    internal OnDisconnect(RealtimeDatabase database, string path)
    {
        _database = database;
        _path = path;
    }

    /// <summary>Sets the node to <paramref name="value"/> when the connection ends.</summary>
    public Task SetValueAsync(JsonNode? value) => _database.OnDisconnectAsync(_path, value, cancel: false);

    /// <summary>Drops the pending on-disconnect writes at this path and below.</summary>
    public Task CancelAsync() => _database.OnDisconnectAsync(_path, null, cancel: true);
}
