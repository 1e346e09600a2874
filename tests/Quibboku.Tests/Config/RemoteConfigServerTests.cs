/*
 * Starts a CloudServerProcess, writes operator values into the remote-config.json of its data
 * directory and reads them back through RemoteConfigSettings. A restart of the game is played by
 * building new settings over the same cache, so values pass from one start to the next through
 * that cache alone. Work the settings post to the main thread waits in a queue until the test
 * pumps it.
 */
using Quibboku.Cloud.Config;
using Quibboku.Cloud.Http;
using Quibboku.Config;
using Quibboku.Tests.Shared;

namespace Quibboku.Tests.Config;

/// <summary>The remote settings against the real server on a loopback port.</summary>
public sealed class RemoteConfigServerTests
{
    /// <summary>
    /// With no minimum interval, a second fetch moments after the first still reaches the new
    /// values. The double underscores separate the sections of the setting's name.
    /// </summary>
    private static readonly Dictionary<string, string> NoThrottle = new() { ["Cloud__RemoteConfig__MinimumFetchIntervalSeconds"] = "0" };

    /// <summary>
    /// Shared by the starts within one test; xUnit builds a new instance of the class for each
    /// test, so it begins empty.
    /// </summary>
    private readonly DictionaryConfigCache _cache = new();
    private readonly RecordingConfigReporter _reporter = new();
    private readonly MainThreadQueue _main = new();

    /// <summary>One start of the game's settings: a fresh client over the same cache, fetched once.</summary>
    private RemoteConfigSettings Start(Uri? server, out RemoteConfigSettings beforeFetch)
    {
        // A null server stands for playing offline, and the install id stays the same across
        // starts.
        var endpoint = new CloudEndpoint { ServerUri = server, InstallId = "install-1" };
        var settings = new RemoteConfigSettings(new CloudRemoteConfigService(endpoint, _cache), _reporter, _main.Post);
        // This is the same object as the return value, and nothing is fetched here. The caller
        // must call Fetch, and can read the settings before doing so.
        beforeFetch = settings;
        return settings;
    }

    private void Fetch(RemoteConfigSettings settings)
    {
        // The call returns before the fetch is over, so the queue has to be pumped until the flag
        // is set.
        settings.FetchDataWithTimeOut();
        _main.PumpUntil(() => settings.RemoteConfigIsDone, 15000);
    }

    [Fact]
    public async Task Values_set_by_the_operators_take_effect_and_stay_for_the_next_start()
    {
        await using var server = await CloudServerProcess.StartAsync(environment: NoThrottle);
        var file = Path.Combine(server.DataDir, "remote-config.json");
        await File.WriteAllTextAsync(file, """{ "IsMultiPlayerEnabled": true, "SocialTitle": "Quibboku Live", "UnknownKey": 1 }""");

        var first = Start(server.BaseUri, out _);
        Fetch(first);
        Assert.True(first.IsMultiPlayerEnabled);
        Assert.Equal("Quibboku Live", first.SocialTitle);
        // The file does not mention this setting, so the built-in default holds.
        Assert.True(first.DisableAds);
        Assert.Equal(["RC_fetch_status:Success:"], _reporter.Reports);

        // The operators change a value; the next start plays the cached values until its fetch lands.
        await File.WriteAllTextAsync(file, """{ "IsMultiPlayerEnabled": false, "disableAds": false }""");
        var second = Start(server.BaseUri, out var beforeFetch);
        Assert.True(beforeFetch.IsMultiPlayerEnabled);
        Fetch(second);
        Assert.False(second.IsMultiPlayerEnabled);
        Assert.False(second.DisableAds);
        // The new file has no SocialTitle, so the default returns: an activated set replaces the
        // earlier one instead of merging with it.
        Assert.Equal("Quibboku", second.SocialTitle);

        // With no server the last activated values are still played.
        var offline = Start(null, out _);
        Fetch(offline);
        // The cached false from the second start survives the failed fetch; the built-in default
        // would be true.
        Assert.False(offline.DisableAds);
        Assert.Equal("RC_fetch_status:Failure_Error:", _reporter.Reports[^1]);
    }

    [Fact]
    public async Task A_throttled_fetch_is_reported_with_its_end_time_and_keeps_the_values()
    {
        await using var server = await CloudServerProcess.StartAsync(
            environment: new Dictionary<string, string> { ["Cloud__RemoteConfig__MinimumFetchIntervalSeconds"] = "3600" });
        await File.WriteAllTextAsync(Path.Combine(server.DataDir, "remote-config.json"), """{ "SocialTitle": "Once" }""");

        // This first fetch succeeds and starts the 3600 second interval that the next one runs
        // into.
        Fetch(Start(server.BaseUri, out _));
        var refetching = Start(server.BaseUri, out _);
        var refetch = refetching.RefreshRemoteConfigAsync();
        _main.PumpUntil(() => refetch.IsCompleted, 15000);

        Assert.StartsWith("RC_fetch_status:Failure_Throttled:", _reporter.Reports[^1]);
        // The exact end time cannot be known beforehand, so the test only requires that some text
        // follows the colon.
        Assert.NotEqual("RC_fetch_status:Failure_Throttled:", _reporter.Reports[^1]);
        Assert.Equal("Once", refetching.SocialTitle);
    }
}
