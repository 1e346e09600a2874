using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.Text;
using Quibboku.Engine.UI;

namespace Quibboku.Game.Startup.Screens;

/// <summary>
/// The splash screen shown from the first frame until the game is initialised: the night-blue
/// background, the game's name and three dots that pulse while the start-up waits (and rest while a dialog
/// asks the player something). It catches taps so nothing behind it reacts before the main menu is ready.
/// </summary>
public static class SplashScreen
{
    /// <summary>Name of the splash screen's object.</summary>
    public const string ObjectName = "SplashScreenContainer";

    /// <summary>Builds the splash screen under <paramref name="parent"/>, in front of its siblings, shown.</summary>
    public static SceneObject Build(SceneObject parent)
    {
        var area = parent.World?.Root.Rect ?? new RectF(0, 0, 720, 1280);
        var splash = UiFactory.Image(parent, ObjectName, new RectF(0, 0, area.Width, area.Height), Color.White, 0, Background.Instance);
        splash.GetComponent<Image>()!.BlocksTaps = true;
        float middle = area.Height * 0.42f;
        UiFactory.Label(splash, "Title", new RectF(0, middle - 60, area.Width, 120), "Quibboku", 64f, Color.White, TextAnchor.Center, bold: true);
        UiFactory.Label(splash, "Subtitle", new RectF(0, middle + 60, area.Width, 50), "Sudoku with picture characters", 26f,
            Color.White.WithOpacity(0.8f), TextAnchor.Center);
        UiFactory.Image(splash, "LoadingDots", new RectF(area.Width / 2 - 60, middle + 160, 120, 30), Color.White, 0, LoadingDots.Instance);
        splash.SetAsLastSibling();
        return splash;
    }

    private sealed class Background : IDrawable
    {
        public static readonly Background Instance = new();

        public void Draw(ICanvas canvas, RectF area, in DrawContext context) =>
            canvas.FillVerticalGradient(area, StartupLook.NightTop, StartupLook.NightBottom);
    }

    private sealed class LoadingDots : IDrawable
    {
        public static readonly LoadingDots Instance = new();

        public void Draw(ICanvas canvas, RectF area, in DrawContext context)
        {
            float r = area.Height * 0.3f;
            // While a dialog waits for the player (consent), nothing is loading: the dots rest, and the frame with them.
            bool waitingForPlayer = context.Owner?.Host?.Input.Modals.Top is not null;
            for (int i = 0; i < 3; i++)
            {
                // Each dot brightens in turn, one cycle a second.
                double phase = (context.RealTime - i / 3.0) % 1.0;
                float glow = waitingForPlayer ? 0.6f : 0.35f + 0.65f * (float)Math.Max(0, Math.Sin(phase * Math.PI));
                var centre = new Vector2(area.X + area.Width * (i + 0.5f) / 3f, area.Center.Y);
                canvas.FillCircle(centre, r, context.Tint.MultiplyOpacity(glow));
            }
        }
    }
}
