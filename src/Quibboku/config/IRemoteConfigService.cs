namespace Quibboku.Config;

/// <summary>Outcome of the last fetch, as the configuration service reports it.</summary>
public enum LastFetchStatus { Success = 0, Failure = 1, Pending = 2 }

/// <summary>Why the last fetch failed.</summary>
public enum FetchFailureReason { Unknown = 0, Throttled = 1, Error = 2 }

/// <summary>What the configuration service knows about its last fetch.</summary>
/// <param name="ThrottledEndTime">When the server accepts fetches again; meaningful only for <see cref="FetchFailureReason.Throttled"/>.</param>
public sealed record RemoteConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason,
    DateTimeOffset ThrottledEndTime);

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
