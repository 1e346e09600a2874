namespace Quibboku.Cloud.Server.Realtime;

/// <summary>Settings of the realtime tree, bound from the "Cloud:Realtime" section.</summary>
public sealed class RealtimeOptions
{
    /// <summary>A connection that sends nothing for this long is closed and its on-disconnect writes run. Default 30 s.</summary>
    public TimeSpan HeartbeatTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest frame a client may send, in bytes. Default 1 MiB.</summary>
    public int MaxFrameBytes { get; set; } = 1 << 20;

    /// <summary>Largest value one write may store, in bytes of JSON. Default 256 KiB.</summary>
    public int MaxValueBytes { get; set; } = 256 << 10;

    /// <summary>Frames queued for a client that reads too slowly before it is disconnected. Default 10,000.</summary>
    public int MaxQueuedFrames { get; set; } = 10_000;

    /// <summary>Bytes queued for a client that reads too slowly before it is disconnected (one frame is always let through). Default 8 MiB.</summary>
    public long MaxQueuedBytes { get; set; } = 8 << 20;

    /// <summary>Realtime connections held at once; 0 takes the open-file limit less a reserve for HTTP and files. Default 0.</summary>
    public int MaxConnections { get; set; }

    /// <summary>
    /// Realtime connections not (yet) signed in held at once; past it the oldest of them is closed, so
    /// signed-in players always keep the rest of <see cref="MaxConnections"/>. 0 takes half of it. Default 0.
    /// </summary>
    public int MaxUnauthenticatedConnections { get; set; }

    /// <summary>Connections held at once from one client address (realtime and HTTP alike). Default 1,000.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 1000;

    /// <summary>New connections one client address may open per second (bursts up to ten times that); more are closed at once. Default 20.</summary>
    public int NewConnectionsPerSecondPerAddress { get; set; } = 20;

    /// <summary>A connection that has not signed in this long after opening is closed. Default 5 s.</summary>
    public TimeSpan AuthTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Requests of one connection waiting for their answer; more are answered "unavailable". Default 256.</summary>
    public int MaxInFlightPerConnection { get; set; } = 256;

    /// <summary>Frame bytes of one connection's requests waiting for their answer (one request is always let through). Default 2 MiB.</summary>
    public long MaxInFlightBytesPerConnection { get; set; } = 2 << 20;

    /// <summary>Frame bytes one user may send per second over all its connections; a faster client is read more slowly (bursts up to twice that, or two of the largest frames). Default 1 MiB.</summary>
    public int MaxBytesPerSecondPerUser { get; set; } = 1 << 20;

    /// <summary>Frame bytes one client address sends per second over all its connections, paced the same way. Default 4 MiB.</summary>
    public int MaxBytesPerSecondPerAddress { get; set; } = 4 << 20;

    /// <summary>Requests waiting for the commit loop from all connections; more are answered "unavailable". Default 50,000.</summary>
    public int MaxCommitQueue { get; set; } = 50_000;

    /// <summary>Frame bytes of the requests waiting for the commit loop. Default 128 MiB.</summary>
    public long MaxCommitQueueBytes { get; set; } = 128 << 20;

    /// <summary>On-disconnect writes one connection may hold. Default 100.</summary>
    public int MaxOnDisconnectWrites { get; set; } = 100;

    /// <summary>Bytes of the values of one connection's on-disconnect writes. Default 1 MiB.</summary>
    public long MaxOnDisconnectBytes { get; set; } = 1 << 20;

    /// <summary>Bytes one user's data may take in the tree (paths and values of its subtrees); 0 turns the quota off. Default 16 MiB.</summary>
    public long MaxBytesPerUser { get; set; } = 16 << 20;

    /// <summary>Largest size of realtime.db; past it writes are refused as on a full disk. 0: no limit. Default 0.</summary>
    public long MaxStoreBytes { get; set; }

    /// <summary>Flush every commit to disk (survives power loss), not only to the log (survives a killed process). Default off.</summary>
    public bool SyncEveryCommit { get; set; }

    /// <summary>Key an operator's tool presents instead of a user token to write operator-only nodes; empty disables it.</summary>
    public string OperatorKey { get; set; } = "";
}
