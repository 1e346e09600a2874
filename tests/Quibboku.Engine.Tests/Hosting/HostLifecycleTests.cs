/*
 * Checks what a host passes on to its scene over its life: focus, pause and quit notices, toasts
 * and the busy indicator, and drawing that goes on past a failing picture. Each test builds its
 * own HeadlessHost, changes its state through the host or its overlays, and compares what a
 * listening component, an event handler, the log or the recording canvas has gathered.
 */
using Quibboku.Engine.Core;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Overlays;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Engine.Tests.Hosting;

public class HostLifecycleTests
{
    /// <summary>
    /// Writes down the callbacks in the order they arrive, so one list comparison covers order,
    /// arguments and repeats together.
    /// </summary>
    private sealed class Listener : Component, IApplicationLifecycle
    {
        public readonly List<string> Seen = [];
        public void OnApplicationFocus(bool hasFocus) => Seen.Add($"focus {hasFocus}");
        public void OnApplicationPause(bool paused) => Seen.Add($"pause {paused}");
        public void OnApplicationQuit() => Seen.Add("quit");
    }

    [Fact]
    public void Focus_background_and_quit_reach_components_and_events_once_per_change()
    {
        using var host = new HeadlessHost();
        var listener = new SceneObject("GameManager").AddComponent<Listener>();
        var events = new List<string>();
        host.PauseChanged += p => events.Add($"pause {p}");
        host.Quitting += () => events.Add("quit");
        host.SetFocus(false);
        // Focus is already off and the second RequestQuit below comes after a quit, so neither may
        // add an entry: seven calls leave five notices.
        host.SetFocus(false);
        host.SetPaused(true);
        host.SetPaused(false);
        host.SetFocus(true);
        host.RequestQuit();
        host.RequestQuit();
        Assert.Equal(["focus False", "pause True", "pause False", "focus True", "quit"], listener.Seen);
        Assert.Equal(["pause True", "pause False", "quit"], events);
        long frames = host.Clock.FrameCount;
        host.Step(3);
        Assert.Equal(frames, host.Clock.FrameCount);  // no frames after a quit
    }

    [Fact]
    public void Toasts_replace_each_other_and_vanish_and_the_busy_indicator_blocks_taps()
    {
        using var host = new HeadlessHost(0.25f);
        int clicks = 0;
        // The button fills the whole 720 by 1280 area, so a tap at its centre counts unless
        // something above takes it.
        UiFactory.Button(host.World.Root, "Under", new RectF(0, 0, 720, 1280), "").GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        host.Overlays.ShowToast("Invitation sent", ToastLength.Long);
        host.Overlays.ShowToast("Alice is online");
        host.Step();
        Assert.Equal("Alice is online", host.Overlays.CurrentToast);
        // By now 2.75 s have passed since both toasts were asked for. The second must be gone, and
        // the longer first one must not come back once its replacement ends; only the history
        // keeps both.
        host.Advance(2.5);
        Assert.Null(host.Overlays.CurrentToast);
        Assert.Equal(["Invitation sent", "Alice is online"], host.Overlays.ToastHistory);

        host.Overlays.SetBusy(true);
        // This tap falls while the indicator is up and must be lost, not saved for later, so only
        // the tap after SetBusy(false) counts.
        host.Tap(new System.Numerics.Vector2(360, 640));
        host.Overlays.SetBusy(false);
        host.Tap(new System.Numerics.Vector2(360, 640));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_picture_that_fails_to_draw_is_logged_once_with_its_object_and_the_rest_still_draws()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        host.Canvas.Record = true;
        UiFactory.Image(host.World.Root, "BrokenQuibb", new RectF(0, 0, 10, 10), Color.White, 0, new Failing());
        UiFactory.Image(host.World.Root, "Fine", new RectF(20, 0, 10, 10), Color.Red);
        // The broken picture throws in each of the three frames, yet one log entry is allowed. The
        // red image is added after it, so finding its command shows that the exception did not end
        // the drawing pass.
        host.Step(3);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("'BrokenQuibb'"));
        Assert.Contains(host.Canvas.Commands, c => c.Color == Color.Red && c.Bounds == new RectF(20, 0, 10, 10));
    }

    private sealed class Failing : IDrawable
    {
        public void Draw(ICanvas canvas, RectF area, in DrawContext context) => throw new InvalidOperationException("no paint");
    }
}
