using System.Numerics;
using Quibboku.Engine.Animation;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;

namespace Quibboku.Game.Pictures;

/// <summary>Draws the character the picture animator is playing, at the animator's phase, into the image's rectangle.</summary>
public sealed class QuibbDrawable(Animator animator) : IDrawable
{
    // One sketch per drawing thread, refilled for every picture, so a frame's pictures allocate nothing.
    [ThreadStatic] private static PictureSketch? sketch;

    public void Draw(ICanvas canvas, RectF area, in DrawContext context)
    {
        if (animator.CurrentState is not { } trigger) return;
        // The animator's idle states loop once per unit of their length; the time in the state gives the phase.
        float phase = animator.NormalizedTime * IdleCycles + context.Seed * 7f;
        var shapes = sketch ??= new PictureSketch();
        shapes.Clear();
        QuibbPictures.Draw(shapes, trigger, phase);
        float opacity = context.Tint.Opacity;
        foreach (ref readonly var shape in shapes.Shapes) Paint(canvas, area, shape, opacity);
    }

    /// <summary>Idle cycles per loop of the animator's state (blinks come every few cycles).</summary>
    public const float IdleCycles = 1f;

    private static Vector2 Map(RectF a, Vector2 p) => new(a.X + p.X * a.Width, a.Y + p.Y * a.Height);

    private static void Paint(ICanvas canvas, RectF a, in PictureShape shape, float opacity)
    {
        var color = new Color(shape.Color.R, shape.Color.G, shape.Color.B, shape.Color.A).MultiplyOpacity(opacity);
        var source = shape.Points.Span;
        switch (shape.Kind)
        {
            case ShapeKind.Ellipse:
                canvas.FillEllipse(Map(a, source[0]), shape.Size.X * a.Width, shape.Size.Y * a.Height, color);
                break;
            case ShapeKind.Polygon:
                Span<Vector2> points = stackalloc Vector2[source.Length];
                for (int i = 0; i < points.Length; i++) points[i] = Map(a, source[i]);
                canvas.FillPolygon(points, color);
                break;
            default:
                float width = shape.Size.X * a.Width;
                for (int i = 0; i + 1 < source.Length; i++)
                    canvas.Line(Map(a, source[i]), Map(a, source[i + 1]), width, color);
                break;
        }
    }
}
