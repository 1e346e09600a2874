/*
 * Tests how remote config values travel from the operators' JSON file on a server, through fetch
 * and activation, to typed reads in the game. A fetch only brings values in and records its
 * outcome in Info; activation makes them visible, and the cache carries them into the next run.
 * Reads prefer an activated remote value, then a default, then a static fallback. Failures are
 * reported through Info instead of being thrown, so most tests fetch first and then inspect the
 * status. Throttling has a class of its own because it needs a server that keeps its normal fetch
 * interval.
 */
using System.Net;
using System.Net.Sockets;
using Quibboku.Cloud.Config;
using Quibboku.Cloud.Http;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Config;

/// <summary>
/// An interval of zero lets a test fetch several times in a row without being throttled. The double
/// underscores are the environment-variable form of the colon between .NET configuration sections.
/// </summary>
public sealed class UnthrottledServerFixture()
    : ServerFixture(new Dictionary<string, string> { ["Cloud__RemoteConfig__MinimumFetchIntervalSeconds"] = "0" });

/// <summary>The game's preference store, as far as the client can tell.</summary>
internal sealed class MemoryCache : IRemoteConfigCache
{
    public Dictionary<string, string> Values { get; } = new();
    /// <summary>
    /// A key that was never stored gives null, not an exception.
    /// </summary>
    public string? GetString(string key) => Values.GetValueOrDefault(key);
    public void SetString(string key, string value) => Values[key] = value;
}

/// <summary>
/// One server serves the whole class. xUnit runs the tests of a class one after another, so each
/// can overwrite the operators' file before it fetches.
/// </summary>
public class RemoteConfigClientTests(UnthrottledServerFixture fixture) : IClassFixture<UnthrottledServerFixture>
{
    private readonly CloudServerProcess _server = fixture.Server;

    /// <summary>
    /// Mixes bool, int, float, string and long on purpose, as each kind has to be turned into text
    /// and read back.
    /// </summary>
    private static readonly Dictionary<string, object> Defaults = new()
    {
        ["IsMultiPlayerEnabled"] = false,
        ["RateUsNumberOfActiveDaysBeforeShowing"] = 3,
        ["RewardVideoLoadTimeoutInSeconds"] = 7.0f,
        ["SocialTitle"] = "Quibboku",
        ["disableAds"] = true,
        ["leaderBoardMaxScoresToShow"] = 20L,
    };

    /// <summary>
    /// A new install id per client keeps the server from taking two clients for the same install.
    /// </summary>
    private RemoteConfigClient Client(IRemoteConfigCache cache, Uri? server, TimeSpan? timeout = null) =>
        new(new CloudEndpoint { ServerUri = server, InstallId = CloudEndpoint.NewInstallId(), Timeout = timeout ?? TimeSpan.FromSeconds(10) }, cache);

    /// <summary>
    /// The server is already running, so the tests rely on it noticing a changed file without a
    /// restart.
    /// </summary>
    private async Task WriteOperatorsFile(string json) =>
        await File.WriteAllTextAsync(Path.Combine(_server.DataDir, "remote-config.json"), json);

    [Fact]
    public async Task Activated_values_take_over_from_defaults_and_a_later_start_without_server_keeps_them()
    {
        // "disableAds" is left out so that its default has to show through, and "many" is a value
        // that cannot be read as a number.
        await WriteOperatorsFile("""
            {"IsMultiPlayerEnabled": true, "RateUsNumberOfActiveDaysBeforeShowing": 9, "RewardVideoLoadTimeoutInSeconds": 2.5,
             "SocialTitle": "Quibboku Live", "leaderBoardMaxScoresToShow": "many"}
            """);
        var cache = new MemoryCache();
        // The first client is disposed before the second starts, which leaves the cache as the
        // only way for values to reach it.
        using (var client = Client(cache, _server.BaseUri))
        {
            await client.SetDefaultsAsync(Defaults);
            Assert.Equal(LastFetchStatus.Pending, client.Info.LastFetchStatus);
            Assert.Null(client.Info.FetchTime);
            Assert.True(await client.FetchAndActivateAsync());
            Assert.Equal(LastFetchStatus.Success, client.Info.LastFetchStatus);
            Assert.NotNull(client.Info.FetchTime);
        }

        using var offline = Client(cache, server: null);
        await offline.SetDefaultsAsync(Defaults);
        // False because nothing new was activated; the values activated earlier stay in force, as
        // the reads below show.
        Assert.False(await offline.FetchAndActivateAsync());
        Assert.Equal(LastFetchStatus.Failure, offline.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, offline.Info.LastFetchFailureReason);
        // Distinguishes having no server configured from having one that cannot be reached, which
        // also fails with Error but leaves this false.
        Assert.True(offline.Info.IsUnavailable);
        Assert.Contains("unavailable", offline.Info.FailureMessage);

        Assert.True(offline.GetValue("IsMultiPlayerEnabled").BooleanValue);
        Assert.Equal(9, offline.GetValue("RateUsNumberOfActiveDaysBeforeShowing").LongValue);
        Assert.Equal(2.5, offline.GetValue("RewardVideoLoadTimeoutInSeconds").DoubleValue);
        Assert.Equal("Quibboku Live", offline.GetValue("SocialTitle").StringValue);
        Assert.Equal(RemoteConfigValueSource.Remote, offline.GetValue("SocialTitle").Source);
        // The default was given as the bool true and comes back as the text "true", still marked
        // as a default.
        Assert.Equal(new RemoteConfigValue("true", RemoteConfigValueSource.Default), offline.GetValue("disableAds"));
        // A key with neither a remote value nor a default is answered with the source Static
        // instead of an exception.
        Assert.Equal(new RemoteConfigValue("", RemoteConfigValueSource.Static), offline.GetValue("NeverHeardOf"));
        // A remote value that is not of the kind read fails, so the game falls back to its own table.
        Assert.Throws<FormatException>(() => offline.GetValue("leaderBoardMaxScoresToShow").LongValue);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("1", true)]
    [InlineData("on", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    public void Bool_reads_accept_the_usual_spellings(string text, bool expected) =>
        Assert.Equal(expected, new RemoteConfigValue(text, RemoteConfigValueSource.Remote).BooleanValue);

    /// <summary>
    /// Attribute arguments keep their type when boxed, so 3 arrives as int and 2147483647L as long.
    /// Whole floats lose their fraction: 7.0f becomes "7".
    /// </summary>
    [Theory]
    [InlineData(3, "3")]
    [InlineData(2147483647L, "2147483647")]
    [InlineData(7.0f, "7")]
    [InlineData(0.5, "0.5")]
    [InlineData(true, "true")]
    public void Defaults_of_every_kind_read_back_through_their_views(object value, string text)
    {
        var read = new RemoteConfigValue(RemoteConfigValue.ToText(value), RemoteConfigValueSource.Default);
        Assert.Equal(text, read.StringValue);
        // Numbers are also read back through their typed view; the bool row is checked by its text
        // alone.
        if (value is int or long) Assert.Equal(Convert.ToInt64(value), read.LongValue);
        if (value is float or double) Assert.Equal(Convert.ToDouble(value), read.DoubleValue);
    }

    [Fact]
    public async Task Fetched_values_wait_for_activation_and_an_unchanged_server_answers_not_modified()
    {
        await WriteOperatorsFile("""{"SocialTitle": "First"}""");
        using var client = Client(new MemoryCache(), _server.BaseUri);
        await client.SetDefaultsAsync(Defaults);

        // A maximum age of zero makes any cached answer too old, so the client has to ask the
        // server.
        await client.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, client.Info.LastFetchStatus);
        // Fetched but not yet activated, so the default still shows.
        Assert.Equal("Quibboku", client.GetValue("SocialTitle").StringValue);
        Assert.True(await client.ActivateAsync());
        Assert.Equal("First", client.GetValue("SocialTitle").StringValue);

        await client.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, client.Info.LastFetchStatus);
        // The fetch succeeded but brought nothing new, so there is nothing to activate.
        Assert.False(await client.ActivateAsync());

        await WriteOperatorsFile("""{"SocialTitle": "Second"}""");
        await client.FetchAsync(TimeSpan.Zero);
        Assert.True(await client.ActivateAsync());
        Assert.Equal("Second", client.GetValue("SocialTitle").StringValue);
    }

    [Fact]
    public async Task A_server_that_does_not_answer_is_given_up_after_the_timeout()
    {
        // Port 0 lets the system pick a free one. The listener accepts the connection but never
        // writes, so only the client's own timeout can end the request.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        var accepted = silent.AcceptTcpClientAsync();
        using var client = Client(new MemoryCache(), new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromMilliseconds(300));

        await client.FetchAsync(TimeSpan.Zero);

        Assert.Equal(LastFetchStatus.Failure, client.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, client.Info.LastFetchFailureReason);
        // The message gives the limit in seconds, so 300 ms appears as 0.3.
        Assert.Contains("did not answer within 0.3 s", client.Info.FailureMessage);
        (await accepted).Dispose();
    }

    [Fact]
    public async Task A_server_that_is_not_there_is_reported_as_an_error()
    {
        // Binding a port and releasing it again yields an address where, in all likelihood, nobody
        // listens and the connection is refused at once.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var client = Client(new MemoryCache(), new Uri($"http://127.0.0.1:{port}/"));

        await client.FetchAsync(TimeSpan.Zero);

        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (client.Info.LastFetchStatus, client.Info.LastFetchFailureReason));
        Assert.Contains("could not be reached", client.Info.FailureMessage);
        Assert.False(client.Info.IsUnavailable);
    }
}

public class RemoteConfigThrottleTests
{
    [Fact]
    public async Task A_throttled_fetch_reports_the_end_time_and_waits_for_it_without_asking_again()
    {
        await using var server = await CloudServerProcess.StartAsync();
        var cache = new MemoryCache();
        // Both clients below share this endpoint and the cache, so the second one counts as a new
        // run of the same install.
        var endpoint = new CloudEndpoint { ServerUri = server.BaseUri, InstallId = "throttled-install" };
        using var client = new RemoteConfigClient(endpoint, cache);

        // Taken before the first fetch, so it bounds the throttle's start from below. The range
        // allows an interval of 60 seconds with one second of slack at either end.
        var start = DateTimeOffset.UtcNow;
        await client.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, client.Info.LastFetchStatus);
        await client.FetchAsync(TimeSpan.Zero);

        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Throttled), (client.Info.LastFetchStatus, client.Info.LastFetchFailureReason));
        var end = client.Info.ThrottledEndTime;
        Assert.InRange(end, start.AddSeconds(59), DateTimeOffset.UtcNow.AddSeconds(61));

        // The end time is kept, so even a new run does not ask before it.
        server.Kill();
        // The server is dead by now, so a client that did ask would report Error. Throttled, with
        // the same end time, shows that the answer came from the cache.
        using var restarted = new RemoteConfigClient(endpoint, cache);
        await restarted.FetchAsync(TimeSpan.Zero);
        Assert.Equal(FetchFailureReason.Throttled, restarted.Info.LastFetchFailureReason);
        Assert.Equal(end, restarted.Info.ThrottledEndTime);
    }

    [Fact]
    public async Task A_fresh_enough_fetch_is_answered_from_the_cache()
    {
        await using var server = await CloudServerProcess.StartAsync();
        using var client = new RemoteConfigClient(new CloudEndpoint { ServerUri = server.BaseUri, InstallId = "cached-install" }, new MemoryCache());
        // Unlike FetchAsync with zero, this call accepts a cached answer that is recent enough.
        await client.FetchAndActivateAsync();
        // A second trip to the server within its interval would be throttled.
        await client.FetchAndActivateAsync();
        Assert.Equal(LastFetchStatus.Success, client.Info.LastFetchStatus);
    }
}
