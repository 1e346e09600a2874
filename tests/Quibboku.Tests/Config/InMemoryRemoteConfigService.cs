using Quibboku.Cloud.Config;
using Quibboku.Config;

namespace Quibboku.Tests.Config;

/// <summary>
/// A configuration service held in memory: remote values the test sets, the registered defaults,
/// and fetches that complete when the test says so.
/// </summary>
internal sealed class InMemoryRemoteConfigService : IRemoteConfigService
{
    private readonly Dictionary<string, string> _active = [];
    private Dictionary<string, string> _fetched = [];
    private Dictionary<string, object> _defaults = [];

    /// <summary>The operators' values the next fetch returns.</summary>
    public Dictionary<string, string> Remote { get; } = [];

    /// <summary>The record the next completed fetch leaves behind.</summary>
    public RemoteConfigInfo NextInfo { get; set; } = new(LastFetchStatus.Success, FetchFailureReason.Unknown, default, null, null);

    /// <summary>When set, fetches wait for <see cref="CompleteFetch"/>.</summary>
    public bool HoldFetches { get; set; }

    /// <summary>When set, reads fail as a service that is not ready.</summary>
    public bool ReadsFail { get; set; }

    /// <summary>When set, a fetch fails with this error.</summary>
    public Exception? FetchError { get; set; }

    public List<string> Calls { get; } = [];

    public RemoteConfigInfo? Info { get; private set; }

    private readonly TaskCompletionSource _fetchGate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        Calls.Add("SetDefaults");
        _defaults = new Dictionary<string, object>(defaults);
        return Task.CompletedTask;
    }

    public async Task<bool> FetchAndActivateAsync()
    {
        Calls.Add("FetchAndActivate");
        await Fetch();
        return Activate();
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Calls.Add($"Fetch({cacheExpiration.TotalSeconds})");
        return Fetch();
    }

    public Task<bool> ActivateAsync()
    {
        Calls.Add("Activate");
        return Task.FromResult(Activate());
    }

    /// <summary>Lets a held fetch finish.</summary>
    public void CompleteFetch() => _fetchGate.TrySetResult();

    public RemoteConfigValue GetValue(string key)
    {
        if (ReadsFail) throw new InvalidOperationException("service not ready");
        if (_active.TryGetValue(key, out var text)) return new RemoteConfigValue(text, RemoteConfigValueSource.Remote);
        if (_defaults.TryGetValue(key, out var d)) return new RemoteConfigValue(RemoteConfigValue.ToText(d), RemoteConfigValueSource.Default);
        throw new KeyNotFoundException($"no value for {key}");
    }

    private async Task Fetch()
    {
        if (HoldFetches)
        {
            await _fetchGate.Task;
        }
        else
        {
            await Task.Yield();
        }
        Info = NextInfo;
        if (FetchError is not null) throw FetchError;
        if (NextInfo.LastFetchStatus == LastFetchStatus.Success) _fetched = new Dictionary<string, string>(Remote);
    }

    private bool Activate()
    {
        var changed = _fetched.Count > 0;
        foreach (var (k, v) in _fetched) _active[k] = v;
        _fetched = [];
        return changed;
    }
}
