/*
 * Sends a real click through the display server to a button in a real window, with no frame run
 * between press and release, and checks that the button still reports one click.
 */
using Quibboku.Engine.Rendering;
using Quibboku.Engine.Tests.Support;
using Quibboku.Engine.UI;
using Raylib_cs;

namespace Quibboku.Engine.Tests.Rendering;

/// <summary>The real window's pointer, driven through the display server (needs a display).</summary>
[Collection(WindowCollection.Name)]
public class WindowInputTests
{
    [SkippableWindowFact]
    public void A_click_whose_press_and_release_come_between_two_frames_clicks_the_button()
    {
        using var mouse = FakeMouse.Open(out var why);
        Assert.True(mouse is not null, why);
        using var host = new WindowHost(new WindowOptions { Audio = false, TargetFps = 0, Antialias = false });
        WidgetScene.Build(host.World.Root);
        int clicks = 0;
        host.World.Find("Button")!.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        host.Step(3);

        // The fake mouse works in screen coordinates, so the window's own position is added to the
        // point inside it.
        var at = host.ToWindow(WidgetScene.ButtonRect.Center) + Raylib.GetWindowPosition();
        mouse.Click((int)at.X, (int)at.Y);
        // Events arrive in their own time, so up to 60 frames are tried, 5 ms apart, until the
        // click shows.
        for (int frame = 0; frame < 60 && clicks == 0; frame++)
        {
            host.Step();
            Thread.Sleep(5);
        }

        Assert.Equal(1, clicks);
        Assert.False(Raylib.IsMouseButtonDown(MouseButton.Left));
    }
}
