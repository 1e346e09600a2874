using Microsoft.Extensions.Options;

namespace Quibboku.Cloud.Server.Config;

/// <summary>Allows each install one fetch per minimum fetch interval (counted by this node; a cluster counts in Redis).</summary>
public class FetchThrottle(IOptions<RemoteConfigOptions> options, TimeProvider clock)
{
    private const int PruneAbove = 100_000;
    private readonly TimeSpan _interval = TimeSpan.FromSeconds(Math.Max(0, options.Value.MinimumFetchIntervalSeconds));

    /// <summary>The shortest time between two fetches of one install.</summary>
    protected TimeSpan Interval => _interval;

    protected TimeProvider Clock => clock;
    private readonly Dictionary<string, DateTimeOffset> _lastFetch = new(StringComparer.Ordinal);

    /// <summary>Whether <paramref name="installId"/> may fetch now (and counts the fetch); else when it may try again.</summary>
    public virtual ValueTask<(bool Acquired, DateTimeOffset RetryAt)> TryAcquireAsync(string installId) =>
        ValueTask.FromResult((TryAcquire(installId, out var retryAt), retryAt));

    /// <summary>True when <paramref name="installId"/> may fetch now (and counts the fetch), by this node's own count; else when it may try again.</summary>
    protected bool TryAcquire(string installId, out DateTimeOffset retryAt)
    {
        var now = clock.GetUtcNow();
        retryAt = now;
        if (_interval == TimeSpan.Zero) return true;
        lock (_lastFetch)
        {
            if (_lastFetch.TryGetValue(installId, out var last) && now < last + _interval)
            {
                retryAt = last + _interval;
                return false;
            }
            if (_lastFetch.Count > PruneAbove)
                foreach (var stale in _lastFetch.Where(p => p.Value + _interval <= now).Select(p => p.Key).ToList())
                    _lastFetch.Remove(stale);
            _lastFetch[installId] = now;
            return true;
        }
    }
}
