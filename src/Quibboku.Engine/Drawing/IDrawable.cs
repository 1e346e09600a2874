using Quibboku.Engine.Core;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Drawing;

/// <summary>What a drawable is told when it draws: the clocks (for blinking and idle motion) and its object.</summary>
public readonly record struct DrawContext(double Time, double RealTime, SceneObject? Owner, Color Tint)
{
    /// <summary>A stable per-object number 0..1, handy to desynchronise identical pictures.</summary>
    public float Seed => Owner is null ? 0f : (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Owner) % 1000 / 1000f;
}

/// <summary>
/// A picture drawn procedurally into a rectangle, in that rectangle's units. The tint is the image's colour:
/// multiply or ignore it as the picture sees fit (its alpha is already in the canvas opacity).
/// </summary>
public interface IDrawable
{
    /// <summary>Draws the picture filling <paramref name="area"/>.</summary>
    void Draw(ICanvas canvas, RectF area, in DrawContext context);
}
