using Quibboku.Engine.Diagnostics;
using Quibboku.Game.Startup;

namespace Quibboku.Tests.Startup;

public sealed class CloudSettingsTests
{
    [Theory]
    [InlineData(new[] { "--cloud", "http://127.0.0.1:5080" }, null, "http://127.0.0.1:5080/")]
    [InlineData(new[] { "--cloud=https://cloud.quibboku.example/base" }, null, "https://cloud.quibboku.example/base/")]
    [InlineData(new string[0], "http://localhost:9000/", "http://localhost:9000/")]
    [InlineData(new[] { "--cloud", "http://127.0.0.1:1" }, "http://localhost:9000/", "http://127.0.0.1:1/")]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--cloud" }, null, null)]
    public void The_server_comes_from_the_command_line_then_the_environment(string[] args, string? env, string? expected) =>
        Assert.Equal(expected, CloudSettings.From(args, _ => env).ServerUri?.AbsoluteUri);

    [Theory]
    [InlineData("ftp://cloud.quibboku.example")]
    [InlineData("not a url")]
    public void A_bad_address_is_logged_and_the_game_plays_alone(string address)
    {
        using var log = Log.Capture();
        Assert.False(CloudSettings.From(["--cloud", address], _ => null).IsConfigured);
        Assert.True(log.Contains(LogLevel.Error, "starting without online services"));
    }
}
