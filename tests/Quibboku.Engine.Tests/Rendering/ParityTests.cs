/*
 * Runs one script on a HeadlessHost and on a WindowHost and requires the same story from both. It
 * then compares the shapes that the headless canvas recorded with the pixels of a screenshot of
 * the window. Both hosts advance by the same fixed Step, and both run one extra frame after the
 * script, so the recording and the screenshot show the same moment. A change to the script's
 * frames or taps also moves the frame numbers that the test expects.
 */
using System.Collections;
using System.Numerics;
using Quibboku.Engine.Animation;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Input;
using Quibboku.Engine.Rendering;
using Quibboku.Engine.Routines;
using Quibboku.Engine.Scene;
using Quibboku.Engine.Tests.Support;
using Quibboku.Engine.UI;
using Raylib_cs;

namespace Quibboku.Engine.Tests.Rendering;

/// <summary>The same script gives the same story headless and in the window, and the window shows what headless recorded.</summary>
[Collection(WindowCollection.Name)]
public class ParityTests
{
    private const float Step = 1f / 30f;

    /// <summary>Builds the widget scene, taps, types and waits; returns what happened, frame by frame.</summary>
    private static List<string> Script(GameHost host, Action<int> runFrames)
    {
        var story = new List<string>();
        WidgetScene.Build(host.World.Root);
        var world = host.World;
        world.Find("Button")!.GetComponent<Button>()!.OnClick.AddListener(() => story.Add($"click@{host.Clock.FrameCount}"));
        world.Find("Toggle")!.GetComponent<Toggle>()!.OnValueChanged.AddListener(v => story.Add($"toggle {v}@{host.Clock.FrameCount}"));
        world.Find("Dropdown")!.GetComponent<Dropdown>()!.OnValueChanged.AddListener(v => story.Add($"level {v}@{host.Clock.FrameCount}"));
        var anim = world.Find("Picture")!.AddComponent<Animator>();
        anim.Register(Animations.Jump("Jump", 40, 0.3f));
        // The time and the offset are written on each animation update with fixed decimals, so the
        // stories also compare the path of the jump, not just its end.
        anim.StateUpdated += (s, t) => story.Add($"{s} {t:0.00} y={world.Find("Picture")!.Pose.Offset.Y:0.0}");
        world.Find("Picture")!.GetComponent<Quibboku.Engine.UI.Image>()!.StartRoutine(Timer());
        host.Input.KeyDown += e => story.Add($"key {e.Key}@{host.Clock.FrameCount}");

        runFrames(2);
        // Input is queued here and handled in the next frame. Two frames have run, so both taps
        // are dealt with in frame 3.
        host.Input.Tap(WidgetScene.ButtonRect.Center);
        host.Input.Tap(WidgetScene.ToggleRect.Position + new Vector2(20, 30));
        runFrames(1);
        anim.SetTrigger("Jump");
        host.Input.Tap(WidgetScene.DropdownRect.Center);
        runFrames(1);
        host.Input.Tap(WidgetScene.DropdownRect.Center + new Vector2(0, 2 * 64 + 10));  // the third option
        host.Input.PressKey(Key.Escape);
        // Four frames have run, so the option tapped above is chosen in frame 5, the "level 1@5"
        // of the test. Twelve more frames leave time for the 0.3 s jump, which is nine frames
        // long.
        runFrames(12);
        story.Add($"toggle={world.Find("Toggle")!.GetComponent<Toggle>()!.IsOn} level={world.Find("Dropdown")!.GetComponent<Dropdown>()!.Value}");
        return story;

        IEnumerator Timer()
        {
            // At 1/30 s a frame, 0.2 s is six frames, hence "timer@6".
            yield return new WaitForSeconds(0.2f);
            story.Add($"timer@{host.Clock.FrameCount}");
        }
    }

    [SkippableWindowFact]
    public void The_window_runs_the_same_frames_and_shows_what_headless_drew()
    {
        List<string> headless;
        List<DrawCommand> drawn;
        using (var host = new HeadlessHost(Step))
        {
            headless = Script(host, n => host.Step(n));
            // Recording starts only after the script, so the list holds the one frame that is
            // compared; it is copied before the host is disposed.
            host.Canvas.Record = true;
            host.Step();
            drawn = [.. host.Canvas.Commands];
        }

        using var window = new WindowHost(new WindowOptions { Audio = false, TargetFps = 0, Antialias = false });
        // The step is passed in explicitly, so the window's clock does not depend on how fast the
        // machine draws.
        var windowed = Script(window, n => window.Step(n, Step));
        window.Step(1, Step);
        Assert.Equal(headless, windowed);
        Assert.Contains("level 1@5", headless);
        Assert.Contains("timer@6", headless);

        var path = Path.Combine(Path.GetTempPath(), $"quibboku-parity-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(window.SaveScreenshot(path));
            var image = Raylib.LoadImage(path);
            // The screenshot may have more pixels than the window has units: an image twice as
            // wide as the window gives 2, and positions are scaled by that.
            float px = image.Width / window.WindowSize.X;
            int checkedCount = 0;
            for (int i = 0; i < drawn.Count; i++)
            {
                var c = drawn[i];
                // Only shapes whose centre must show their plain colour are compared. Text and
                // lines may leave the centre empty, see-through colours mix with what is below,
                // and small shapes are too close to their edges.
                if (!c.Filled || c.Color.A != 255 || c.Kind is DrawKind.Text or DrawKind.Line || c.Bounds.Width < 16 || c.Bounds.Height < 16) continue;
                var centre = c.Bounds.Center;
                // A later command may have painted over the centre. Its bounds are widened by 2 so
                // that a near miss at an edge is left out as well.
                if (drawn.Skip(i + 1).Any(later => later.Bounds.Inset(-2).Contains(centre))) continue;
                // The centre goes from the scene's units to the window's, then to the image's
                // pixels.
                var w = window.ToWindow(centre) * px;
                var got = Raylib.GetImageColor(image, (int)w.X, (int)w.Y);
                // Each channel may differ by up to 12 of 255.
                Assert.True(Math.Abs(got.R - c.Color.R) <= 12 && Math.Abs(got.G - c.Color.G) <= 12 && Math.Abs(got.B - c.Color.B) <= 12,
                    $"{c.Kind} at {c.Bounds}: headless drew {c.Color}, the window shows #{got.R:X2}{got.G:X2}{got.B:X2}");
                checkedCount++;
            }
            Raylib.UnloadImage(image);
            // Without this minimum the test would pass even if the filters above had skipped every
            // shape.
            Assert.True(checkedCount >= 5, $"only {checkedCount} shapes could be compared");
        }
        finally { File.Delete(path); }
    }
}
