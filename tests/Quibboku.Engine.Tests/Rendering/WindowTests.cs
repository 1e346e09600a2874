using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Rendering;
using Quibboku.Engine.Tests.Support;
using Raylib_cs;

namespace Quibboku.Engine.Tests.Rendering;

/// <summary>Opens the real window (a display is needed: test.sh runs the suite under xvfb-run).</summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    [SkippableWindowFact]
    public void Screenshot_shows_every_widget_where_it_was_placed()
    {
        // 540 by 960 is 0.75 of the 720 by 1280 canvas on both axes, so the canvas fills the
        // window without bars.
        using var host = new WindowHost(new WindowOptions { Width = 540, Height = 960, Audio = false, TargetFps = 0, Antialias = false });
        WidgetScene.Build(host.World.Root);
        host.Step(3);
        var path = Path.Combine(Path.GetTempPath(), $"quibboku-widgets-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(host.SaveScreenshot(path));
            var image = Raylib.LoadImage(path);
            try
            {
                // LoadImage reports a failure by an empty image rather than an exception, so the
                // width is checked before any pixel is read.
                Assert.True(image.Width > 0, "the screenshot could not be read back");
                // The screenshot may have more pixels than the window has units: an image 1080
                // wide from a window 540 wide gives 2, and window points are doubled.
                float px = image.Width / host.WindowSize.X;
                foreach (var (what, point, expected) in WidgetScene.Probes())
                {
                    var w = host.ToWindow(point) * px;
                    var got = Raylib.GetImageColor(image, (int)w.X, (int)w.Y);
                    Assert.True(Close(got, expected), $"{what} at {point}: expected {expected}, got #{got.R:X2}{got.G:X2}{got.B:X2}");
                }
                // Text is drawn: the label's area holds light pixels over the dark background.
                Assert.True(CountBright(image, host, WidgetScene.LabelRect, px) > 50, "the label drew no text");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { File.Delete(path); }
    }

    [SkippableWindowFact]
    public void A_png_picture_is_drawn_from_its_bytes_where_its_image_is()
    {
        using var host = new WindowHost(new WindowOptions { Width = 540, Height = 960, Audio = false, TargetFps = 0, Antialias = false });
        var file = Path.Combine(Path.GetTempPath(), $"quibboku-picture-{Guid.NewGuid():N}.png");
        var shot = Path.Combine(Path.GetTempPath(), $"quibboku-picture-shot-{Guid.NewGuid():N}.png");
        var source = Raylib.GenImageColor(64, 32, new Raylib_cs.Color(200, 30, 120, 255));
        try
        {
            Assert.True(Raylib.ExportImage(source, file));
            using var picture = new PngPicture(File.ReadAllBytes(file));
            // Fitted into this square, the 64 by 32 picture becomes 400 by 200 and covers y 500 to
            // 700. The centre at y 600 must show its colour, while the probe at y 440 must not; a
            // stretched picture would fill both.
            var area = new RectF(100, 400, 400, 400);
            Quibboku.Engine.UI.UiFactory.Image(host.World.Root, "Picture", area, Core.Color.White, 0, picture);
            host.Step(2);
            Assert.True(host.SaveScreenshot(shot));
            var image = Raylib.LoadImage(shot);
            try
            {
                float px = image.Width / host.WindowSize.X;
                Vector2 At(Vector2 canvas) => host.ToWindow(canvas) * px;
                var inside = At(area.Center);
                var above = At(new Vector2(area.Center.X, area.Y + 40)); // the 2:1 picture leaves the top of a square area empty
                Assert.True(Close(Raylib.GetImageColor(image, (int)inside.X, (int)inside.Y), new Core.Color(200, 30, 120)), "the picture's colour is not drawn");
                Assert.False(Close(Raylib.GetImageColor(image, (int)above.X, (int)above.Y), new Core.Color(200, 30, 120)), "the picture lost its proportions");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally
        {
            Raylib.UnloadImage(source);
            File.Delete(file);
            File.Delete(shot);
        }
    }

    [SkippableWindowFact]
    public void A_resized_window_keeps_the_portrait_canvas_whole_and_centred_between_bars()
    {
        using var host = new WindowHost(new WindowOptions { Audio = false, TargetFps = 0, Antialias = false });
        WidgetScene.Build(host.World.Root);
        host.Resize(900, 700);
        host.Step(2);
        var size = host.WindowSize;
        Assert.Equal(new Vector2(900, 700), size);
        // 700 / 1280 is 0.546875, less than 900 / 720, so the canvas becomes 393.75 wide and
        // starts at x 253.125.
        Assert.Equal(700f / 1280f, host.CanvasScale, 4);                  // height decides: never stretched
        Assert.Equal((900 - 720 * host.CanvasScale) / 2, host.CanvasOrigin.X, 2);
        Assert.Equal(WidgetScene.ButtonRect.Center, host.ToCanvas(host.ToWindow(WidgetScene.ButtonRect.Center)));

        host.Resize(100, 100);                                              // clamped to the minimum size
        host.Step();
        Assert.True(host.WindowSize.X >= 360 && host.WindowSize.Y >= 640);

        // Back to the wide size, as the clamped window of the step before is not the one whose
        // bars are to be photographed.
        host.Resize(900, 700);
        host.Step(2);
        var path = Path.Combine(Path.GetTempPath(), $"quibboku-resized-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(host.SaveScreenshot(path));
            var image = Raylib.LoadImage(path);
            float px = image.Width / host.WindowSize.X;
            // Window point (10, 350) lies well left of the canvas edge at 253, halfway down the
            // bar.
            var bar = Raylib.GetImageColor(image, (int)(10 * px), (int)(350 * px));
            var button = host.ToWindow(new Vector2(WidgetScene.ButtonRect.X + 20, WidgetScene.ButtonRect.Y + 20)) * px;
            var buttonPixel = Raylib.GetImageColor(image, (int)button.X, (int)button.Y);
            Raylib.UnloadImage(image);
            // The host was opened without a letterbox colour of its own, so a fresh WindowOptions
            // holds the one it used.
            Assert.True(Close(bar, new WindowOptions().LetterboxColor), "the bar beside the canvas is not the letterbox colour");
            Assert.True(Close(buttonPixel, WidgetScene.ButtonColor), "the button is not where the scaled canvas puts it");
        }
        finally { File.Delete(path); }
    }

    // The suite's display is a virtual one (xvfb-run), where OpenGL draws in software.
    [SkippableWindowFact]
    public void On_a_virtual_display_multisampling_is_asked_for_only_when_wanted_there_too()
    {
        foreach (var (options, multisampled) in new[]
                 {
                     (new WindowOptions(), false),
                     (new WindowOptions { AntialiasInSoftware = true }, true),
                     (new WindowOptions { Antialias = false, AntialiasInSoftware = true }, false),
                 })
        {
            using var host = new WindowHost(options with { Audio = false, TargetFps = 0 });
            host.Step();
            Assert.True(multisampled == host.Multisampled, $"{options}: multisampled {host.Multisampled}");
        }
    }

    /// <summary>
    /// Allows a difference of 12 in each of red, green and blue, so 200 matches 212 but not 213.
    /// Alpha is not compared.
    /// </summary>
    private static bool Close(Raylib_cs.Color a, Core.Color b) =>
        Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;

    /// <summary>
    /// Samples the rectangle at every second canvas unit in both directions and counts the points
    /// whose channels add up to more than 500 of 765. White text (765) and gold #FFD646 (539)
    /// count; the background #1B2A4A (143) does not.
    /// </summary>
    private static int CountBright(Raylib_cs.Image image, WindowHost host, RectF rect, float px)
    {
        int n = 0;
        for (float y = rect.Y; y < rect.Bottom; y += 2)
            for (float x = rect.X; x < rect.Right; x += 2)
            {
                var w = host.ToWindow(new Vector2(x, y)) * px;
                var c = Raylib.GetImageColor(image, (int)w.X, (int)w.Y);
                if (c.R + c.G + c.B > 500) n++;
            }
        return n;
    }
}
