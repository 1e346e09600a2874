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
    public async ValueTask<string> StartAsync()
    {
        var session = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        await _store.AddAsync(Key(session), Lifetime);
        return session;
    }

    /// <summary>True when <paramref name="session"/> is a session that has not expired.</summary>
    public async ValueTask<bool> IsValidAsync(string? session) => session is not null && await _store.ContainsAsync(Key(session));

    /// <summary>Ends <paramref name="session"/>.</summary>
    public async ValueTask EndAsync(string? session)
    {
        if (session is not null) await _store.RemoveAsync(Key(session));
    }

    private static string Key(string session) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(session)));
}

/// <summary>Where the sessions' hashed ids are kept until they expire.</summary>
public interface IDashboardSessionStore
{
    ValueTask AddAsync(string key, TimeSpan lifetime);

    ValueTask<bool> ContainsAsync(string key);

    ValueTask RemoveAsync(string key);
}

/// <summary>The shared store of sessions could not be reached; no session was started or ended by the failed call.</summary>
public sealed class DashboardSessionsUnavailableException(string message, Exception inner) : Exception(message, inner);

internal sealed class MemoryDashboardSessionStore(TimeProvider clock) : IDashboardSessionStore
{
    private readonly ConcurrentDictionary<string, DateTimeOffset> _expiries = new();

    public ValueTask AddAsync(string key, TimeSpan lifetime)
    {
        foreach (var (stored, expiry) in _expiries)
            if (expiry <= clock.GetUtcNow()) _expiries.TryRemove(stored, out _);
        _expiries[key] = clock.GetUtcNow() + lifetime;
        return ValueTask.CompletedTask;
    }

    public ValueTask<bool> ContainsAsync(string key) => ValueTask.FromResult(_expiries.TryGetValue(key, out var expiry) && expiry > clock.GetUtcNow());

    public ValueTask RemoveAsync(string key)
    {
        _expiries.TryRemove(key, out _);
        return ValueTask.CompletedTask;
    }
}
