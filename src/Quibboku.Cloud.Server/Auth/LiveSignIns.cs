using System.Collections.Concurrent;

namespace Quibboku.Cloud.Server.Auth;

/// <summary>
/// The sign-in (refresh family) each realtime connection signed in with, so that revoking a sign-in
/// also ends its connections instead of leaving them open until their sign-in token runs out.
/// </summary>
public sealed class LiveSignIns
{
    private readonly ConcurrentDictionary<long, (string Family, Action Close)> _connections = new();
    private readonly IRefreshFamilies _families;
    private readonly ILogger<LiveSignIns> _log;

    public LiveSignIns(IRefreshFamilies families, ILogger<LiveSignIns> log)
    {
        _families = families;
        _log = log;
        families.Revoked += revoked => Close(revoked);
    }

    /// <summary>Notes that <paramref name="connection"/> is signed in with <paramref name="family"/>; <paramref name="close"/> ends it.</summary>
    public void Attach(long connection, string? family, Action close)
    {
        // A token from before families were kept cannot be revoked, so there is nothing to watch.
        if (family is null) _connections.TryRemove(connection, out _);
        else
        {
            _connections[connection] = (family, close);
            // Revoked between the token's check and here: the revocation did not see this connection.
            if (_families.IsRevoked(family) && _connections.TryRemove(connection, out _)) close();
        }
    }

    public void Detach(long connection) => _connections.TryRemove(connection, out _);

    /// <summary>Ends every connection signed in with one of <paramref name="families"/>; returns how many.</summary>
    public int Close(IReadOnlyCollection<string> families)
    {
        if (families.Count == 0 || _connections.IsEmpty) return 0;
        var revoked = families as ISet<string> ?? new HashSet<string>(families, StringComparer.Ordinal);
        var closed = 0;
        foreach (var (connection, (family, close)) in _connections)
        {
            if (!revoked.Contains(family) || !_connections.TryRemove(connection, out _)) continue;
            close();
            closed++;
        }
        if (closed > 0) _log.LogInformation("Closed {Count} realtime connections of revoked sign-ins", closed);
        return closed;
    }
}
