/*
 * Checks a real WindowHost as it enters and leaves fullscreen, opens fullscreen, and is given a
 * position off the screen. The tests compare WindowSize, the size at the moment, with Placement,
 * the size and place to remember, which must keep the windowed size throughout. Two frames run
 * after each change before the state is read.
 */
using System.Numerics;
using Quibboku.Engine.Rendering;
using Quibboku.Engine.Tests.Support;

namespace Quibboku.Engine.Tests.Rendering;

/// <summary>Fullscreen and the icon on the real window (a display is needed: test.sh runs the suite under xvfb-run).</summary>
[Collection(WindowCollection.Name)]
public class FullscreenWindowTests
{
    [SkippableWindowFact]
    public void Fullscreen_toggles_and_the_windowed_size_is_what_is_remembered()
    {
        using var host = new WindowHost(new WindowOptions { Width = 540, Height = 960, Audio = false, TargetFps = 0, Antialias = false });
        // The icon is given as four bytes for each pixel, 16 × 16 × 4 = 1024 in all; ten bytes
        // cannot fill that size and are refused below.
        host.SetIcon(new byte[16 * 16 * 4], 16);
        Assert.True(host.HasIcon);
        Assert.Throws<ArgumentException>(() => host.SetIcon(new byte[10], 16));

        host.Step(2);
        Assert.False(host.IsFullscreen);
        host.ToggleFullscreen();
        host.Step(2);
        Assert.True(host.IsFullscreen);
        Assert.NotEqual(new Vector2(540, 960), host.WindowSize);
        // Placement still says 540 by 960 although the window no longer has that size, and the
        // flag alone records fullscreen. If it took the current size, leaving fullscreen after a
        // restart would have no windowed size to return to.
        Assert.Equal((540, 960, true), (host.Placement.Width, host.Placement.Height, host.Placement.Fullscreen));

        host.ToggleFullscreen();
        host.Step(2);
        Assert.False(host.IsFullscreen);
        Assert.Equal(new Vector2(540, 960), host.WindowSize);
        Assert.False(host.Placement.Fullscreen);
    }

    [SkippableWindowFact]
    public void A_window_opened_fullscreen_covers_the_screen()
    {
        using var host = new WindowHost(new WindowOptions { Width = 540, Height = 960, Audio = false, TargetFps = 0, Antialias = false, Fullscreen = true });
        host.Step(2);
        Assert.True(host.IsFullscreen);
        // The window has not been shown at this size, so the remembered one must come from the
        // options.
        Assert.Equal((540, 960), (host.Placement.Width, host.Placement.Height));
    }

    [SkippableWindowFact]
    public void A_remembered_place_off_every_screen_is_not_used()
    {
        using var host = new WindowHost(new WindowOptions { Audio = false, TargetFps = 0, Antialias = false, Position = (50000, 50000) });
        host.Step(2);
        Assert.True(host.Placement.X < 50000 && host.Placement.Y < 50000, $"the window was put at {host.Placement}");
    }
}
