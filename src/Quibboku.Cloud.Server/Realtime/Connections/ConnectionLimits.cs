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
/// and drops sockets in a loop is refused before it costs a handshake. Realtime connections not
/// signed in have a budget of their own below the realtime limit: past it the oldest of them is
/// closed, so sockets that never sign in (from however many addresses) cannot crowd out players.
/// </summary>
internal sealed class ConnectionLimits : IDisposable
{
    private readonly ConcurrentDictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly int _perAddressLimit;
    private readonly PartitionedRateLimiter<string> _newPerAddress;
    private readonly Lock _unsignedLock = new();
    // Connections not signed in, oldest first.
    private readonly LinkedList<Waiting> _unsigned = new();
    private readonly Dictionary<long, LinkedListNode<Waiting>> _unsignedById = [];
    private readonly ILogger<ConnectionLimits>? _log;
    private int _realtime;
    private long _dropped;
    private long _droppedLogged;
    private long _lastDropLog;

    public ConnectionLimits(IOptions<RealtimeOptions> options, ILogger<ConnectionLimits> log) : this(options.Value, OpenFileLimit(), log) { }

    public ConnectionLimits(RealtimeOptions options, int openFileLimit, ILogger<ConnectionLimits>? log = null)
    {
        _log = log;
        var share = Math.Clamp(openFileLimit / 20, 32, 500);
        HttpConnections = share;
        var fit = Math.Max(1, openFileLimit - 2 * share);
        MaxRealtime = options.MaxConnections > 0 ? Math.Min(options.MaxConnections, fit) : fit;
        MaxUnauthenticated = options.MaxUnauthenticatedConnections > 0
            ? Math.Min(options.MaxUnauthenticatedConnections, MaxRealtime)
            : Math.Max(1, MaxRealtime / 2);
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

    /// <summary>Realtime connections not signed in held at most.</summary>
    public int MaxUnauthenticated { get; }

    /// <summary>Connections not signed in that were closed to make room for newer ones.</summary>
    public long DroppedUnauthenticated => Interlocked.Read(ref _dropped);

    /// <summary>Plain HTTP connections held at most.</summary>
    public int HttpConnections { get; }

    /// <summary>Sets the web server's connection limits from these, unless configured already.</summary>
    public void Apply(KestrelServerOptions kestrel)
    {
        kestrel.Limits.MaxConcurrentConnections ??= HttpConnections;
        // Above the realtime limit: the endpoint refuses first, with an answer that says why, and the
        // connections dropped for the sign-in budget may still be closing after giving back their places.
        kestrel.Limits.MaxConcurrentUpgradedConnections ??= MaxRealtime + Math.Max(16, HttpConnections / 2);
        kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => connection => PerAddressAsync(connection, next)));
    }

    /// <summary>Takes a realtime place, given back when disposed; null when all are held.</summary>
    public Place? TryOpenRealtime()
    {
        if (Interlocked.Increment(ref _realtime) <= MaxRealtime) return new Place(this);
        Interlocked.Decrement(ref _realtime);
        return null;
    }

    /// <summary>Realtime places taken now.</summary>
    public int OpenRealtime => Volatile.Read(ref _realtime);

    private void ListUnsigned(long connection, Place place, Action drop)
    {
        Waiting? oldest = null;
        lock (_unsignedLock)
        {
            if (_unsignedById.ContainsKey(connection)) return;
            _unsignedById[connection] = _unsigned.AddLast(new Waiting(connection, place, drop));
            if (_unsigned.Count > MaxUnauthenticated)
            {
                oldest = _unsigned.First!.Value;
                _unsigned.RemoveFirst();
                _unsignedById.Remove(oldest.Id);
            }
        }
        if (oldest is null) return;
        // At once, not when its connection has finished closing: a flood of such sockets would
        // otherwise hold every place for as long as their teardown takes, refusing players meanwhile.
        oldest.Place.Dispose();
        Interlocked.Increment(ref _dropped);
        Metrics.ServerMetrics.DroppedUnsigned();
        oldest.Drop();
        LogDrops();
    }

    // At most one line per 10 s, however hard the flood.
    private void LogDrops()
    {
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref _lastDropLog);
        if ((last != 0 && now - last < 10_000) || Interlocked.CompareExchange(ref _lastDropLog, now, last) != last) return;
        var dropped = DroppedUnauthenticated;
        _log?.LogWarning("Closed {Count} connections that had not signed in, to keep the other places for signed-in players; "
            + "at most {Max} may wait to sign in (Cloud:Realtime:MaxUnauthenticatedConnections)", dropped - Interlocked.Exchange(ref _droppedLogged, dropped), MaxUnauthenticated);
    }

    /// <summary>Stops counting <paramref name="connection"/> as not signed in: it signed in, or it ended.</summary>
    public void Unlist(long connection)
    {
        lock (_unsignedLock)
        {
            if (_unsignedById.Remove(connection, out var node)) _unsigned.Remove(node);
        }
    }

    /// <summary>One realtime connection's place, from before its upgrade until it ends.</summary>
    public sealed class Place(ConnectionLimits limits) : IDisposable
    {
        private int _given;

        /// <summary>
        /// Counts <paramref name="connection"/> as not signed in until <see cref="Unlist"/>; past the
        /// budget the oldest such connection gives back its place and is dropped with its <paramref name="drop"/>.
        /// </summary>
        public void WaitForSignIn(long connection, Action drop) => limits.ListUnsigned(connection, this, drop);

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _given, 1) == 0) Interlocked.Decrement(ref limits._realtime);
        }
    }

    private sealed record Waiting(long Id, Place Place, Action Drop);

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
