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
                Assert.True(image.Width > 0, "the screenshot could not be read back");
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

    private static bool Close(Raylib_cs.Color a, Core.Color b) =>
        Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;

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
