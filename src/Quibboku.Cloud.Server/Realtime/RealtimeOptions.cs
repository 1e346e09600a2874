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

    /// <summary>Flush every commit to disk (survives power loss), not only to the log (survives a killed process). Default off.</summary>
    public bool SyncEveryCommit { get; set; }

    /// <summary>Key an operator's tool presents instead of a user token to write operator-only nodes; empty disables it.</summary>
    public string OperatorKey { get; set; } = "";
}
