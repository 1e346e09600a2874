using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Quibboku.Cloud.Server.Dashboard;

/// <summary>
/// Operators' dashboard sessions: random ids, each valid for a few hours. Only a hash of each id is
/// kept, in this node's memory, or in the cluster's Redis so a session started on one node holds on all.
/// </summary>
public sealed class DashboardSessions(TimeProvider clock, IDashboardSessionStore? store = null)
{
    /// <summary>Name of the session cookie.</summary>
    public const string CookieName = "quibboku_dashboard";

    /// <summary>How long a session lasts after sign-in.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(8);

    private readonly IDashboardSessionStore _store = store ?? new MemoryDashboardSessionStore(clock);

    /// <summary>A new session's id.</summary>
    public string Start()
    {
        var session = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        _store.Add(Key(session), Lifetime);
        return session;
    }

    /// <summary>True when <paramref name="session"/> is a session that has not expired.</summary>
    public bool IsValid(string? session) => session is not null && _store.Contains(Key(session));

    /// <summary>Ends <paramref name="session"/>.</summary>
    public void End(string? session)
    {
        if (session is not null) _store.Remove(Key(session));
    }

    private static string Key(string session) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(session)));
}

/// <summary>Where the sessions' hashed ids are kept until they expire.</summary>
public interface IDashboardSessionStore
{
    void Add(string key, TimeSpan lifetime);

    bool Contains(string key);

    void Remove(string key);
}

/// <summary>The shared store of sessions could not be reached; no session was started or ended by the failed call.</summary>
public sealed class DashboardSessionsUnavailableException(string message, Exception inner) : Exception(message, inner);

internal sealed class MemoryDashboardSessionStore(TimeProvider clock) : IDashboardSessionStore
{
    private readonly ConcurrentDictionary<string, DateTimeOffset> _expiries = new();

    public void Add(string key, TimeSpan lifetime)
    {
        foreach (var (stored, expiry) in _expiries)
            if (expiry <= clock.GetUtcNow()) _expiries.TryRemove(stored, out _);
        _expiries[key] = clock.GetUtcNow() + lifetime;
    }

    public bool Contains(string key) => _expiries.TryGetValue(key, out var expiry) && expiry > clock.GetUtcNow();

    public void Remove(string key) => _expiries.TryRemove(key, out _);
}
