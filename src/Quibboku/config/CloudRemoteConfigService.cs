using Quibboku.Cloud.Config;
using Quibboku.Cloud.Http;
using Quibboku.Engine.Diagnostics;

namespace Quibboku.Config;

/// <summary>
/// The configuration service backed by our server's remote-config client. With no server
/// configured every fetch fails at once as unavailable and reads answer the cached activated values
/// or the defaults.
/// </summary>
public sealed class CloudRemoteConfigService : IRemoteConfigService, IDisposable
{
    private readonly RemoteConfigClient _client;

    /// <summary>Talks to <paramref name="endpoint"/>, keeping fetched and activated values in <paramref name="cache"/>.</summary>
    public CloudRemoteConfigService(CloudEndpoint endpoint, IRemoteConfigCache cache) =>
        // Every start asks the server, so operators' changes reach the next start; the server's
        // per-install throttle is what keeps restarts in quick succession from loading it.
        _client = new RemoteConfigClient(endpoint, cache, message => Log.Warning(message))
        {
            DefaultCacheExpiration = TimeSpan.Zero,
        };

    public RemoteConfigInfo? Info => _client.Info;

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults) => _client.SetDefaultsAsync(defaults);

    public Task<bool> FetchAndActivateAsync() => _client.FetchAndActivateAsync();

    public Task FetchAsync(TimeSpan cacheExpiration) => _client.FetchAsync(cacheExpiration);

    public Task<bool> ActivateAsync() => _client.ActivateAsync();

    /// <summary>The value of <paramref name="key"/>; a key with neither a remote value nor a default is a failure.</summary>
    public RemoteConfigValue GetValue(string key)
    {
        var value = _client.GetValue(key);
        if (value.Source == RemoteConfigValueSource.Static)
            throw new KeyNotFoundException($"\"{key}\" has neither a remote value nor a registered default");
        return value;
    }

    public void Dispose() => _client.Dispose();
}
