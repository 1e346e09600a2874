using System.Numerics;
using Quibboku.Engine.Animation;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;

namespace Quibboku.Game.Pictures;

/// <summary>Draws the character the picture animator is playing, at the animator's phase, into the image's rectangle.</summary>
public sealed class QuibbDrawable(Animator animator) : IDrawable
{
    // Refilled on every draw, so a frame's picture makes no list.
    private readonly List<PictureShape> shapes = [];

    public void Draw(ICanvas canvas, RectF area, in DrawContext context)
    {
        if (animator.CurrentState is not { } trigger) return;
        // The animator's idle states loop once per unit of their length; the time in the state gives the phase.
        float phase = animator.NormalizedTime * IdleCycles + context.Seed * 7f;
        shapes.Clear();
        QuibbPictures.Draw(shapes, trigger, phase);
        float opacity = context.Tint.Opacity;
        foreach (var shape in shapes) Paint(canvas, area, shape, opacity);
    }

    /// <summary>Idle cycles per loop of the animator's state (blinks come every few cycles).</summary>
    public const float IdleCycles = 1f;

    private static Vector2 Map(RectF a, Vector2 p) => new(a.X + p.X * a.Width, a.Y + p.Y * a.Height);

    private static void Paint(ICanvas canvas, RectF a, PictureShape shape, float opacity)
    {
        var color = new Color(shape.Color.R, shape.Color.G, shape.Color.B, shape.Color.A).MultiplyOpacity(opacity);
        switch (shape.Kind)
        {
            case ShapeKind.Ellipse:
                canvas.FillEllipse(Map(a, shape.Points[0]), shape.Size.X * a.Width, shape.Size.Y * a.Height, color);
                break;
            case ShapeKind.Polygon:
                Span<Vector2> points = stackalloc Vector2[shape.Points.Length];
                for (int i = 0; i < points.Length; i++) points[i] = Map(a, shape.Points[i]);
                canvas.FillPolygon(points, color);
                break;
            default:
                float width = shape.Size.X * a.Width;
                for (int i = 0; i + 1 < shape.Points.Length; i++)
                    canvas.Line(Map(a, shape.Points[i]), Map(a, shape.Points[i + 1]), width, color);
                break;
        }
    }
}
