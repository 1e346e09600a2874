using Quibboku.Cloud.Config;

namespace Quibboku.Config;

/// <summary>
/// The remote configuration service as the game uses it: defaults, fetch, activate, reads and the
/// record of the last fetch. Completions may arrive on any thread; <see cref="RemoteConfigSettings"/>
/// continues them on the main thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Registers the built-in values answered for keys that were never fetched.</summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Fetches the operators' values and makes them the active ones; true when values changed.</summary>
    Task<bool> FetchAndActivateAsync();

    /// <summary>Fetches without activating; a cached answer younger than <paramref name="cacheExpiration"/> is reused.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the active ones; true when values changed.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The active value of <paramref name="key"/>, or its default; throws when the service cannot answer.</summary>
    RemoteConfigValue GetValue(string key);

    /// <summary>The record of the last fetch, or null when the service has none.</summary>
    RemoteConfigInfo? Info { get; }
}
