using System.Collections.Concurrent;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>
/// Keeps the connections below the process's open-file limit, so that a flood of sockets is
/// refused instead of making the server fail to accept (or to open its own files). Of the limit,
/// a reserve stays for files and databases, a share for plain HTTP connections (counted by the web
/// server until they upgrade), and the rest for realtime connections. Each client address may hold
/// <see cref="RealtimeOptions.MaxConnectionsPerAddress"/> connections of either kind, and open
/// <see cref="RealtimeOptions.NewConnectionsPerSecondPerAddress"/> a second: a client that opens
/// and drops sockets in a loop is refused before it costs a handshake.
/// </summary>
internal sealed class ConnectionLimits : IDisposable
{
    private readonly ConcurrentDictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly int _perAddressLimit;
    private readonly PartitionedRateLimiter<string> _newPerAddress;
    private int _realtime;

    public ConnectionLimits(IOptions<RealtimeOptions> options) : this(options.Value, OpenFileLimit()) { }

    public ConnectionLimits(RealtimeOptions options, int openFileLimit)
    {
        var share = Math.Clamp(openFileLimit / 20, 32, 500);
        HttpConnections = share;
        var fit = Math.Max(1, openFileLimit - 2 * share);
        MaxRealtime = options.MaxConnections > 0 ? Math.Min(options.MaxConnections, fit) : fit;
        _perAddressLimit = Math.Max(1, options.MaxConnectionsPerAddress);
        var perSecond = Math.Clamp(options.NewConnectionsPerSecondPerAddress, 1, int.MaxValue / 10);
        _newPerAddress = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = 10 * perSecond,
            TokensPerPeriod = perSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
        }));
    }

    /// <summary>Realtime connections held at most.</summary>
    public int MaxRealtime { get; }

    /// <summary>Plain HTTP connections held at most.</summary>
    public int HttpConnections { get; }

    /// <summary>Sets the web server's connection limits from these, unless configured already.</summary>
    public void Apply(KestrelServerOptions kestrel)
    {
        kestrel.Limits.MaxConcurrentConnections ??= HttpConnections;
        // A little above the realtime limit: the endpoint refuses first, with an answer that says why.
        kestrel.Limits.MaxConcurrentUpgradedConnections ??= MaxRealtime + 16;
        kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => connection => PerAddressAsync(connection, next)));
    }

    /// <summary>Takes a realtime place; false when all are held.</summary>
    public bool TryOpenRealtime()
    {
        if (Interlocked.Increment(ref _realtime) <= MaxRealtime) return true;
        Interlocked.Decrement(ref _realtime);
        return false;
    }

    public void CloseRealtime() => Interlocked.Decrement(ref _realtime);

    private async Task PerAddressAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "";
        using (var lease = _newPerAddress.AttemptAcquire(address))
        {
            if (!lease.IsAcquired)
            {
                connection.Abort(new ConnectionAbortedException("too many new connections from one address"));
                return;
            }
        }
        if (_perAddress.AddOrUpdate(address, 1, (_, n) => n + 1) > _perAddressLimit)
        {
            Release(address);
            connection.Abort(new ConnectionAbortedException($"more than {_perAddressLimit} connections from one address"));
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Release(address);
        }
    }

    private void Release(string address)
    {
        if (_perAddress.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0)
            _perAddress.TryRemove(new KeyValuePair<string, int>(address, 0));
    }

    public void Dispose() => _newPerAddress.Dispose();

    /// <summary>The soft limit of open files of this process (Linux), or 8,192 where it cannot be read.</summary>
    public static int OpenFileLimit()
    {
        const int fallback = 8192;
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var soft = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return int.TryParse(soft, out var limit) && limit > 0 ? limit : fallback;
        }
        catch (IOException)
        {
            return fallback;
        }
        catch (UnauthorizedAccessException)
        {
            return fallback;
        }
    }
}
