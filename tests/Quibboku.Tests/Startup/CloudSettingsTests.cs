/*
 * Covers how CloudSettings.From picks the server address: the command-line option wins over the
 * environment, and an unusable address leaves the game offline with a logged error.
 */
using Quibboku.Engine.Diagnostics;
using Quibboku.Game.Startup;

namespace Quibboku.Tests.Startup;

public sealed class CloudSettingsTests
{
    /// <summary>
    /// The added slash after "base" matters: when a relative address is resolved against a Uri, a
    /// last segment without a slash is replaced.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", null, "http://127.0.0.1:5080/")]
    [InlineData("https://cloud.quibboku.example/base", null, "https://cloud.quibboku.example/base/")]
    [InlineData(null, "http://localhost:9000/", "http://localhost:9000/")]
    [InlineData("http://127.0.0.1:1", "http://localhost:9000/", "http://127.0.0.1:1/")]
    [InlineData(null, null, null)]
    public void The_server_comes_from_the_command_line_then_the_environment(string? option, string? env, string? expected) =>
        Assert.Equal(expected, CloudSettings.From(option, _ => env).ServerUri?.AbsoluteUri);

    [Theory]
    [InlineData("ftp://cloud.quibboku.example")]
    [InlineData("not a url")]
    public void A_bad_address_is_logged_and_the_game_plays_alone(string address)
    {
        using var log = Log.Capture();
        Assert.False(CloudSettings.From(address, _ => null).IsConfigured);
        Assert.True(log.Contains(LogLevel.Error, "starting without online services"));
    }
}
