/*
 * Runs StartupSequence with a fake host but a real configuration client, so real HTTP answers from
 * SlowServer meet the first-start wait. FirstStart builds the host and begins the sequence; each
 * test then runs frames until "init" is recorded and checks the recorded times, reports and
 * setting values.
 */
using System.Net;
using System.Net.Sockets;
using Quibboku.Cloud.Http;
using Quibboku.Config;
using Quibboku.Game.Startup;
using Quibboku.Tests.Config;

namespace Quibboku.Tests.Startup;

/// <summary>The first start after an install against a configuration server that is slow, silent or broken.</summary>
public sealed class SlowServerStartupTests
{
    private static FakeStartupHost FirstStart(Uri server, bool realClock)
    {
        // The 60 s request timeout is far above the ten-second wait, so it is the start-up's own
        // limit that ends the wait on a silent server.
        var endpoint = new CloudEndpoint { ServerUri = server, InstallId = "install-slow", Timeout = TimeSpan.FromSeconds(60) };
        var host = new FakeStartupHost(new CloudRemoteConfigService(endpoint, new DictionaryConfigCache()), realClock)
        {
            // The empty version makes this a first start. The completed sign-in adds no wait of
            // its own, so "init" can follow the settings directly.
            StoredAppVersion = "",
            SignInCompletes = true,
        };
        new StartupSequence(host).Begin();
        return host;
    }

    [Fact]
    public void A_server_that_never_answers_holds_the_first_start_for_ten_seconds_only()
    {
        using var server = new SlowServer(Timeout.InfiniteTimeSpan, "{}");
        var host = FirstStart(server.Uri, realClock: false);
        host.RunUntil(() => host.Names.Contains("init"), seconds: 30);

        Assert.InRange(host.TimeOf("rc-first-timeout"), 10f, 10.1f);
        Assert.InRange(host.TimeOf("init"), 10f, 10.1f);
        Assert.False(host.RemoteConfig.IsMultiPlayerEnabled);
    }

    [Fact]
    public void A_slow_answer_is_waited_for_and_its_values_played()
    {
        using var server = new SlowServer(TimeSpan.FromMilliseconds(700),
            """{"parameters":{"IsMultiPlayerEnabled":"true"}}""");
        var host = FirstStart(server.Uri, realClock: true);
        host.RunUntil(() => host.Names.Contains("init"), seconds: 15);

        // The answer takes 0.7 s; the lower bound leaves 0.1 s of slack, and the upper one is the
        // limit of the wait.
        Assert.InRange(host.TimeOf("rc-first-success"), 0.6f, 10f);
        Assert.True(host.RemoteConfig.IsMultiPlayerEnabled);
    }

    [Theory]
    [InlineData("this is not json")]
    [InlineData("""{"parameters":["a list"]}""")]
    public void A_broken_answer_is_reported_and_the_defaults_are_played(string body)
    {
        // One body is not JSON at all; the other parses, but holds a list where the good answer
        // above has an object.
        using var server = new SlowServer(TimeSpan.Zero, body);
        var host = FirstStart(server.Uri, realClock: true);
        host.RunUntil(() => host.Names.Contains("init"), seconds: 15);

        Assert.Contains("RC_fetch_status:Failure_Error:", host.Reporter.Reports);
        // True here and false below are the defaults, so nothing from the broken body was applied.
        Assert.True(host.RemoteConfig.DisableAds);
        Assert.False(host.RemoteConfig.IsMultiPlayerEnabled);
    }
}
