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

    /// <summary>Longest wait for the server to accept a new connection. Default 15 s.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Longest wait, on a new connection, for the server's hello and then for its answer to the sign-in. Default 15 s each.</summary>
    public TimeSpan SignInTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Largest frame accepted from the server, in bytes; a larger one drops the connection. Default 16 MiB.</summary>
    public int MaxFrameBytes { get; init; } = 16 << 20;

    /// <summary>
    /// Told, in words an operator can act on, of every failure that no caller may be waiting for: a
    /// lost or refused connection, a failed write, a refused listener, a listener handler that threw.
    /// Called on the client's own threads; null reports nothing.
    /// </summary>
    public Action<string>? Log { get; init; }

    /// <summary>Local address to connect from (load tools spread connections over several); null lets the system choose.</summary>
    public System.Net.IPAddress? LocalAddress { get; init; }
}
