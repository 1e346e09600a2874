/*
 * Stateless drawables that paint vector shapes into the rectangle passed to Draw, sizing them as
 * fractions of it so they scale together. The red X and the star multiply their opacity by the
 * context's tint and so fade with it; the backdrop ignores the context.
 */
using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;

namespace Quibboku.Game.Scene;

/// <summary>The night-blue backdrop with a soft vignette.</summary>
public sealed class BackdropDrawable : IDrawable
{
    private static readonly Color Top = Color.FromHex("#1B2A4A");
    private static readonly Color Bottom = Color.FromHex("#24386A");

    public void Draw(ICanvas canvas, RectF a, in DrawContext context)
    {
        canvas.FillVerticalGradient(a, Top, Bottom);
        // At width 100 the centre is 85 across and the radius 35, so the glow runs past the right
        // edge.
        canvas.FillCircle(new Vector2(a.X + a.Width * 0.85f, a.Y + a.Height * 0.1f), a.Width * 0.35f, new Color(255, 255, 255, 8));
        canvas.FillCircle(new Vector2(a.X + a.Width * 0.1f, a.Y + a.Height * 0.95f), a.Width * 0.4f, new Color(255, 255, 255, 6));
    }
}

/// <summary>The red X struck over a digit whose every copy is on the board.</summary>
public sealed class RedXDrawable : IDrawable
{
    public void Draw(ICanvas canvas, RectF a, in DrawContext context)
    {
        var red = new Color(220, 40, 50, 230).MultiplyOpacity(context.Tint.Opacity);
        // Both come from the width: at 100, strokes are 12 thick and end 12 inside each edge.
        float w = a.Width * 0.12f, m = a.Width * 0.12f;
        canvas.Line(new Vector2(a.X + m, a.Y + m), new Vector2(a.Right - m, a.Bottom - m), w, red);
        canvas.Line(new Vector2(a.Right - m, a.Y + m), new Vector2(a.X + m, a.Bottom - m), w, red);
    }
}

/// <summary>A golden star badge behind the "Great Job!" caption of the bonus panel.</summary>
public sealed class StarBadgeDrawable : IDrawable
{
    public void Draw(ICanvas canvas, RectF a, in DrawContext context)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        var c = a.Center;
        float r = MathF.Min(a.Width, a.Height) / 2f;
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees, so even points are tips and odd ones
            // notches at half radius.
            float angle = -MathF.PI / 2 + i * MathF.PI / 5;
            float radius = i % 2 == 0 ? r : r * 0.5f;
            points[i] = new Vector2(c.X + radius * MathF.Cos(angle), c.Y + radius * MathF.Sin(angle));
        }
        canvas.FillPolygon(points, new Color(255, 196, 40).MultiplyOpacity(context.Tint.Opacity));
    }
}
