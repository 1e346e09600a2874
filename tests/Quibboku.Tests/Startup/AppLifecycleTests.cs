/*
 * Checks what AppLifecycle does, and in which order, when the game is paused, resumed or quit. The
 * test class is itself the ILifecycleServices handed over, and each call is appended to _calls, so
 * one list comparison covers both content and order.
 */
using Quibboku.Game.Startup;

namespace Quibboku.Tests.Startup;

public sealed class AppLifecycleTests : ILifecycleServices
{
    private readonly List<string> _calls = [];
    private bool _adBridgeThrows;

    void ILifecycleServices.OnApplicationPauseEvent(bool paused) => _calls.Add($"pause-event:{paused}");
    void ILifecycleServices.OnApplicationQuitEvent() => _calls.Add("quit-event");
    void ILifecycleServices.PauseAdBridge(bool paused)
    {
        // Throws before recording, so a failed ad call leaves no entry. The third case then proves
        // that the exception does not stop the user from being saved.
        if (_adBridgeThrows) throw new InvalidOperationException("ads not ready");
        _calls.Add($"ads:{paused}");
    }
    void ILifecycleServices.WriteNewUser() => _calls.Add("write-user");

    /// <summary>
    /// The user is written only on the way to the background, not on return.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { "pause-event:True", "ads:True", "write-user" })]
    [InlineData(false, false, new[] { "pause-event:False", "ads:False" })]
    [InlineData(true, true, new[] { "pause-event:True", "write-user" })]
    public void Background_and_return_report_pass_on_to_the_ads_and_save_the_user(bool paused, bool adsThrow, string[] expected)
    {
        _adBridgeThrows = adsThrow;
        new AppLifecycle(this).OnApplicationPause(paused);
        Assert.Equal(expected, _calls);
    }

    [Fact]
    public void Quitting_reports_and_saves_the_user()
    {
        new AppLifecycle(this).OnApplicationQuit();
        Assert.Equal(["quit-event", "write-user"], _calls);
    }
}
