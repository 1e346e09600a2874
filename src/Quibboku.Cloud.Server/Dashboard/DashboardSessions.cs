using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Quibboku.Cloud.Server.Dashboard;

/// <summary>Operators' dashboard sessions: random ids held in memory, each valid for a few hours.</summary>
public sealed class DashboardSessions(TimeProvider clock)
{
    /// <summary>Name of the session cookie.</summary>
    public const string CookieName = "quibboku_dashboard";

    /// <summary>How long a session lasts after sign-in.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(8);

    private readonly ConcurrentDictionary<string, DateTimeOffset> _expiries = new();

    /// <summary>A new session's id.</summary>
    public string Start()
    {
        foreach (var (id, expiry) in _expiries)
            if (expiry <= clock.GetUtcNow()) _expiries.TryRemove(id, out _);
        var session = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        _expiries[session] = clock.GetUtcNow() + Lifetime;
        return session;
    }

    /// <summary>True when <paramref name="session"/> is a session that has not expired.</summary>
    public bool IsValid(string? session) =>
        session is not null && _expiries.TryGetValue(session, out var expiry) && expiry > clock.GetUtcNow();

    /// <summary>Ends <paramref name="session"/>.</summary>
    public void End(string? session)
    {
        if (session is not null) _expiries.TryRemove(session, out _);
    }
}
