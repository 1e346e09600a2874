/*
 * Checks two parts that save work between frames: RepeatedFrames, which tells whether a frame
 * would only repeat the last one drawn, and FramePacer, which sleeps out the rest of a frame's
 * period. Both get their time from the caller, so the tests run on made-up clocks and wait for
 * nothing real. The first test brings a scene to rest, makes one change and asks again. The second
 * replaces the sleep with a step of its own clock.
 */
using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Rendering;
using Quibboku.Engine.Scene;
using Quibboku.Engine.Text;
using Quibboku.Engine.UI;

namespace Quibboku.Engine.Tests.Rendering;

public class QuietFrameTests
{
    // Each change to a scene at rest must make the next frame count as new; anything else repeats.
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("move", true)]
    [InlineData("recolour", true)]
    [InlineData("retext", true)]
    [InlineData("fade", true)]
    [InlineData("hide", true)]
    [InlineData("resize window", true)]
    [InlineData("after the repaint time", true)]
    public void A_frame_repeats_the_one_on_screen_only_when_nothing_drawn_changed(string change, bool drawn)
    {
        using var host = new HeadlessHost();
        var box = UiFactory.Image(host.World.Root, "Box", new RectF(10, 10, 100, 100), Color.White);
        var label = UiFactory.Label(host.World.Root, "Label", new RectF(10, 200, 300, 60), "03:21");
        host.Step();
        var repeats = new RepeatedFrames(ApproximateFontMetrics.Instance);
        var layout = Matrix3x2.CreateScale(0.75f);
        Assert.False(repeats.Repeats(host, layout, 0));
        Assert.True(repeats.Repeats(host, layout, 0.1));

        double now = 0.2;
        switch (change)
        {
            case "move": box.Rect = box.Rect with { X = 11 }; break;
            case "recolour": box.GetComponent<Image>()!.Color = Color.Black; break;
            case "retext": label.GetComponent<Label>()!.Text = "03:22"; break;
            case "fade": box.Opacity = 0.5f; break;
            case "hide": box.SetActive(false); break;
            case "resize window": layout = Matrix3x2.CreateScale(0.8f); break;
            // The repaint time counts from the draw at 0, not from the repeat at 0.1; had the
            // repeat restarted it, this call would come 0.09 seconds too early.
            case "after the repaint time": now = RepeatedFrames.RepaintSeconds + 0.01; break;
        }
        Assert.Equal(!drawn, repeats.Repeats(host, layout, now));
        Assert.True(repeats.Repeats(host, layout, now + 0.1));
        // Forget drops the remembered frame, so the next one counts as new although the scene and
        // layout are the same.
        repeats.Forget();
        Assert.False(repeats.Repeats(host, layout, now + 0.2));
    }

    [Fact]
    public void The_pacer_sleeps_out_each_period_and_after_a_stall_goes_on_without_racing()
    {
        double clock = 0;
        var sleeps = new List<double>();
        // Sleeping moves the fake clock by exactly the time asked for: 5 ms of work and 15 ms of
        // sleep make one 20 ms period.
        var pacer = new FramePacer(50, () => clock, t => { sleeps.Add(Math.Round(t.TotalMilliseconds, 3)); clock += t.TotalSeconds; });
        var elapsed = new List<double>();
        foreach (double work in new[] { 0.005, 0.005, 0.1, 0.005, 0.005 })
        {
            elapsed.Add(Math.Round(pacer.BeginFrame(), 3));
            clock += work;
            pacer.WaitForNextFrame();
        }
        // 20 ms periods: 15 ms of sleep after 5 ms of work; none after the 100 ms stall, then the schedule restarts.
        Assert.Equal([15.0, 15.0, 15.0, 15.0], sleeps);
        // The first value is the nominal period, as no earlier frame exists to measure from; the
        // stall is reported by the frame after it.
        Assert.Equal([0.02, 0.02, 0.02, 0.1, 0.02], elapsed);
    }
}
