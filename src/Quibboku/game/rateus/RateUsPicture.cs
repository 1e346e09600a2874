/*
 * Draws one of three pictures into the rectangle it is given, chosen by the mood passed to the
 * constructor. Draw derives a centre and a radius r of half the shorter side and sizes the shapes
 * by r, while stroke widths stay fixed. The stars return early through Star; both faces share one
 * head and eye layout.
 */
using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;

namespace Quibboku.Game.RateUs;

/// <summary>The rate-us screens' pictures, drawn from shapes: a smiling face, a sad face, five stars.</summary>
public sealed class RateUsPicture(RateUsPicture.Mood mood) : IDrawable
{
    public enum Mood { Smile, Sad, Stars }

    private static readonly Color Face = new(255, 200, 70);
    private static readonly Color Ink = new(27, 42, 74);

    public void Draw(ICanvas canvas, RectF area, in DrawContext context)
    {
        var centre = new Vector2(area.X + area.Width / 2f, area.Y + area.Height / 2f);
        float r = MathF.Min(area.Width, area.Height) / 2f;
        if (mood == Mood.Stars)
        {
            // Centres stand at 10, 30, 50, 70 and 90 percent of the width; stars 0, 2 and 4 sit r
            // * 0.1 below the middle, 1 and 3 r * 0.2 above it.
            for (int i = 0; i < 5; i++)
                Star(canvas, new Vector2(area.X + area.Width * (0.1f + 0.2f * i), centre.Y + (i % 2 == 0 ? r * 0.1f : -r * 0.2f)), r * 0.35f);
            return;
        }
        canvas.FillCircle(centre, r, mood == Mood.Smile ? Face : new Color(150, 180, 230));
        canvas.StrokeCircle(centre, r, 4f, Ink);
        canvas.FillCircle(centre + new Vector2(-r * 0.35f, -r * 0.25f), r * 0.1f, Ink);
        canvas.FillCircle(centre + new Vector2(r * 0.35f, -r * 0.25f), r * 0.1f, Ink);
        // A smile is the lower half of a circle below the eyes; a frown the upper half of one lower down.
        if (mood == Mood.Smile) canvas.StrokeArc(centre + new Vector2(0, r * 0.05f), r * 0.5f, 20f, 140f, 6f, Ink);
        else canvas.StrokeArc(centre + new Vector2(0, r * 0.7f), r * 0.45f, 200f, 140f, 6f, Ink);
    }

    private static void Star(ICanvas canvas, Vector2 centre, float radius)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, the first straight up because y grows downwards;
            // corner 1, at -54 degrees, is the first inner one.
            float angle = (-90f + 36f * i) * MathF.PI / 180f;
            float length = i % 2 == 0 ? radius : radius * 0.45f;
            points[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length;
        }
        canvas.FillPolygon(points, new Color(255, 190, 40));
    }
}
