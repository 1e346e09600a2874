using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Quibboku.Cloud.Http;

namespace Quibboku.Cloud.Config;

/// <summary>
/// The game's remote configuration service: registered defaults under fetched values that are kept in
/// the caller's cache and take effect only when activated. Fetches never throw for network or server
/// trouble; they record it in <see cref="Info"/>. Call it from the game's main thread: continuations
/// after network I/O resume on the caller's context, so the cache is only touched there.
/// </summary>
public sealed class RemoteConfigClient : IDisposable
{
    private const string ActiveKey = "RemoteConfig.active";
    private const string ActiveEtagKey = "RemoteConfig.activeEtag";
    private const string FetchedKey = "RemoteConfig.fetched";
    private const string FetchedEtagKey = "RemoteConfig.fetchedEtag";
    private const string FetchTimeKey = "RemoteConfig.fetchTime";
    private const string ThrottledUntilKey = "RemoteConfig.throttledUntil";

    private readonly CloudHttp _http;
    private readonly IRemoteConfigCache _cache;
    private readonly Action<string>? _log;
    private readonly Func<DateTimeOffset> _now;
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new();
    private Dictionary<string, string> _active;

    /// <summary>Creates the client over <paramref name="endpoint"/>, resuming the values last activated into <paramref name="cache"/>.</summary>
    /// <param name="log">Receives a line for every failure, for the caller's log.</param>
    /// <param name="now">The clock; the system clock when null.</param>
    public RemoteConfigClient(CloudEndpoint endpoint, IRemoteConfigCache cache, Action<string>? log = null,
        Func<DateTimeOffset>? now = null)
    {
        _http = new CloudHttp(endpoint);
        _cache = cache;
        _log = log;
        _now = now ?? (() => DateTimeOffset.UtcNow);
        _active = ReadMap(ActiveKey);
        Info = new RemoteConfigInfo(LastFetchStatus.Pending, FetchFailureReason.Unknown, DateTimeOffset.MinValue,
            ReadTime(FetchTimeKey), null, IsUnavailable: !endpoint.IsConfigured);
    }

    /// <summary>How old fetched values may be before <see cref="FetchAndActivateAsync"/> goes to the server again. Default 15 minutes.</summary>
    public TimeSpan DefaultCacheExpiration { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>What is known about the last fetch.</summary>
    public RemoteConfigInfo Info { get; private set; }

    /// <summary>Registers the defaults that answer reads of keys without an activated value. Values: text, bool, integer, float or double.</summary>
    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        var texts = defaults.ToDictionary(p => p.Key, p => RemoteConfigValue.ToText(p.Value));
        lock (_gate) _defaults = texts;
        return Task.CompletedTask;
    }

    /// <summary>The value of <paramref name="key"/>: activated, else default, else the empty static value.</summary>
    public RemoteConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var remote)) return new(remote, RemoteConfigValueSource.Remote);
            if (_defaults.TryGetValue(key, out var fallback)) return new(fallback, RemoteConfigValueSource.Default);
            return new(string.Empty, RemoteConfigValueSource.Static);
        }
    }

    /// <summary>Fetches with <see cref="DefaultCacheExpiration"/> and activates what arrived; true when new values took effect.</summary>
    public async Task<bool> FetchAndActivateAsync(CancellationToken cancel = default)
    {
        await FetchAsync(DefaultCacheExpiration, cancel);
        return Info.LastFetchStatus == LastFetchStatus.Success && await ActivateAsync();
    }

    /// <summary>
    /// Fetches the server's values unless the last successful fetch is younger than
    /// <paramref name="cacheExpiration"/> (zero always asks the server). Fetched values wait for
    /// <see cref="ActivateAsync"/>. The outcome is in <see cref="Info"/>.
    /// </summary>
    public async Task FetchAsync(TimeSpan cacheExpiration, CancellationToken cancel = default)
    {
        var previous = Info;
        Info = previous with { LastFetchStatus = LastFetchStatus.Pending };
        var now = _now();
        if (!_http.Endpoint.IsConfigured)
        {
            Fail(FetchFailureReason.Error, DateTimeOffset.MinValue,
                "Remote config is unavailable: no cloud server is configured, so the cached and default values are used.", unavailable: true);
            return;
        }
        if (cacheExpiration > TimeSpan.Zero && previous.FetchTime is { } fetched && now - fetched < cacheExpiration
            && _cache.GetString(FetchedEtagKey) is not null)
        {
            Info = previous with { LastFetchStatus = LastFetchStatus.Success, LastFetchFailureReason = FetchFailureReason.Unknown, FailureMessage = null };
            return;
        }
        if (ReadTime(ThrottledUntilKey) is { } until && until > now)
        {
            Fail(FetchFailureReason.Throttled, until,
                $"Remote config is throttled for this install until {until:u}; using the values already active.");
            return;
        }
        try
        {
            var etag = _cache.GetString(FetchedEtagKey);
            using var response = await _http.SendAsync(() =>
            {
                var request = new HttpRequestMessage(HttpMethod.Get, RemoteConfigDocument.Path);
                if (etag is not null && EntityTagHeaderValue.TryParse(etag, out var tag)) request.Headers.IfNoneMatch.Add(tag);
                return request;
            }, cancel);
            await CloudHttp.ThrowForFailureAsync(response, cancel);
            if (response.StatusCode != HttpStatusCode.NotModified)
            {
                var document = await CloudHttp.ReadJsonAsync<RemoteConfigDocument>(response, cancel);
                _cache.SetString(FetchedKey, JsonSerializer.Serialize(document.Parameters, CloudJson.Options));
                _cache.SetString(FetchedEtagKey, response.Headers.ETag?.ToString() ?? "\"" + Guid.NewGuid().ToString("N") + "\"");
            }
            var fetchTime = _now();
            _cache.SetString(FetchTimeKey, fetchTime.ToString("O", CultureInfo.InvariantCulture));
            Info = new RemoteConfigInfo(LastFetchStatus.Success, FetchFailureReason.Unknown, DateTimeOffset.MinValue, fetchTime, null);
        }
        catch (CloudServiceException e) when (e.Kind == CloudFailureKind.Throttled)
        {
            var retryAt = e.RetryAt ?? _now().AddMinutes(1);
            _cache.SetString(ThrottledUntilKey, retryAt.ToString("O", CultureInfo.InvariantCulture));
            Fail(FetchFailureReason.Throttled, retryAt, e.Message);
        }
        catch (CloudServiceException e)
        {
            Fail(FetchFailureReason.Error, DateTimeOffset.MinValue, "Remote config fetch failed: " + e.Message,
                e.Kind == CloudFailureKind.Unavailable);
        }
        catch (OperationCanceledException)
        {
            Fail(FetchFailureReason.Error, DateTimeOffset.MinValue, "Remote config fetch was cancelled.");
            throw;
        }
    }

    /// <summary>Makes the last fetched values the active ones; true when they differ from what was active.</summary>
    public Task<bool> ActivateAsync()
    {
        var fetchedEtag = _cache.GetString(FetchedEtagKey);
        if (fetchedEtag is null || fetchedEtag == _cache.GetString(ActiveEtagKey)) return Task.FromResult(false);
        var fetched = ReadMap(FetchedKey);
        _cache.SetString(ActiveKey, JsonSerializer.Serialize(fetched, CloudJson.Options));
        _cache.SetString(ActiveEtagKey, fetchedEtag);
        lock (_gate) _active = fetched;
        return Task.FromResult(true);
    }

    private void Fail(FetchFailureReason reason, DateTimeOffset throttledUntil, string message, bool unavailable = false)
    {
        Info = new RemoteConfigInfo(LastFetchStatus.Failure, reason, throttledUntil, Info.FetchTime, message, unavailable);
        _log?.Invoke(message);
    }

    private Dictionary<string, string> ReadMap(string key)
    {
        var text = _cache.GetString(key);
        if (string.IsNullOrEmpty(text)) return new();
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(text, CloudJson.Options) ?? new();
        }
        catch (JsonException e)
        {
            _log?.Invoke($"The cached remote config under {key} is unreadable and was ignored: {e.Message}");
            return new();
        }
    }

    private DateTimeOffset? ReadTime(string key) =>
        DateTimeOffset.TryParse(_cache.GetString(key), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time)
            ? time : null;

    public void Dispose() => _http.Dispose();
}
