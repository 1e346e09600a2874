namespace Quibboku.Cloud.Realtime;

/// <summary>How the realtime client connects and reconnects.</summary>
public sealed class RealtimeClientOptions
{
    /// <summary>Wait before the first reconnect attempt; doubled on each failure. Default 0.5 s.</summary>
    public TimeSpan ReconnectMinDelay { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Longest wait between reconnect attempts. Default 30 s.</summary>
    public TimeSpan ReconnectMaxDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Attempts of a transaction before it is reported as failed. Default 25.</summary>
    public int MaxTransactionAttempts { get; init; } = 25;

    /// <summary>Local address to connect from (load tools spread connections over several); null lets the system choose.</summary>
    public System.Net.IPAddress? LocalAddress { get; init; }
}
