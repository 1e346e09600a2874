using Quibboku.Cloud.Server.Hosting;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Hosting;

public class SettingsTests
{
    [Theory]
    [InlineData("Cloud__Links__CreatePerMinute", "abc", "Cloud:Links:CreatePerMinute")]
    [InlineData("Cloud__Links__CreatePerMinute", "0", "Cloud:Links:CreatePerMinute must be at least 1")]
    [InlineData("Cloud__Auth__TokenLifetime", "-00:10:00", "Cloud:Auth:TokenLifetime must be a positive time span")]
    [InlineData("Cloud__Auth__RefreshTokenLifetime", "soon", "Cloud:Auth:RefreshTokenLifetime")]
    [InlineData("Cloud__Realtime__HeartbeatTimeout", "00:00:00", "Cloud:Realtime:HeartbeatTimeout")]
    [InlineData("Cloud__RemoteConfig__MinimumFetchIntervalSeconds", "-1", "Cloud:RemoteConfig:MinimumFetchIntervalSeconds")]
    [InlineData("Cloud__ShutdownTimeoutSeconds", "ten", "Cloud:ShutdownTimeoutSeconds")]
    [InlineData("Cloud__Auth__SigningKey", "", "Cloud:Auth:SigningKey")]
    [InlineData("Cloud__Links__RedirectHosts__0", "https://quibboku.example/", "Cloud:Links:RedirectHosts must hold host names only")]
    [InlineData("Cloud__Cluster__Redis", "localhost", "Cloud:Cluster:Redis must be host:port")]
    [InlineData("Cloud__Cluster__Redis", "127.0.0.1:1", "Cloud:Cluster:Redis: Redis at 127.0.0.1:1 cannot be reached")]
    [InlineData("Cloud__Cluster__Postgres", "Host=127.0.0.1;Password=secret", "Cloud:Cluster:Postgres is only used in cluster mode")]
    public async Task A_setting_that_cannot_work_stops_the_start_naming_it(string variable, string value, string expected)
    {
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            CloudServerProcess.StartAsync(environment: new Dictionary<string, string> { [variable] = value }));
        Assert.Contains("The server did not start: ", failure.Message);
        Assert.Contains(expected, failure.Message);
    }

    /// <summary>
    /// .NET's command-line configuration reads the argument after a bare "--name" as its value, so
    /// "--verbose --data-dir d" would lose the data folder. A flag followed by another "--" option,
    /// or by nothing, therefore becomes "--verbose=true". Pairs and "--name=value" stay as they
    /// are, and "-5" counts as a value because it has a single dash.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--verbose", "--data-dir", "d" }, new[] { "--verbose=true", "--data-dir", "d" })]
    [InlineData(new[] { "--data-dir", "d", "--verbose" }, new[] { "--data-dir", "d", "--verbose=true" })]
    [InlineData(new[] { "--urls", "http://127.0.0.1:1", "--Cloud:Links:CreatePerMinute=5" }, new[] { "--urls", "http://127.0.0.1:1", "--Cloud:Links:CreatePerMinute=5" })]
    [InlineData(new[] { "--data-dir", "/srv/data" }, new[] { "--data-dir", "/srv/data" })]
    [InlineData(new[] { "--offset", "-5" }, new[] { "--offset", "-5" })]
    public void A_stray_flag_does_not_take_the_next_setting_as_its_value(string[] args, string[] expected) =>
        Assert.Equal(expected, CommandLine.WithoutStrayFlags(args));
}
