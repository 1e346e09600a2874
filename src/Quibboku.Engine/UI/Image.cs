using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;

namespace Quibboku.Engine.UI;

/// <summary>
/// A picture filling the object's rectangle: its <see cref="Drawable"/> when set, otherwise a rectangle in
/// <see cref="Graphic.Color"/> with <see cref="CornerRadius"/>. The colour's alpha is the image's opacity.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture, or null for a plain (rounded) rectangle.</summary>
    public IDrawable? Drawable { get; set; }

    /// <summary>Corner radius of the plain rectangle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline colour of the plain rectangle (transparent for none).</summary>
    public Color OutlineColor { get; set; } = Color.Transparent;

    /// <summary>Outline thickness of the plain rectangle.</summary>
    public float OutlineThickness { get; set; } = 2f;

    /// <summary>Keeps the drawable square (centred) instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public override void Render(ICanvas canvas, in DrawContext context)
    {
        var color = EffectiveColor;
        var rect = LocalRect;
        if (Drawable is { } d)
        {
            if (PreserveAspect)
            {
                float s = MathF.Min(rect.Width, rect.Height);
                rect = RectF.FromCenter(rect.Center, s, s);
            }
            canvas.Save();
            canvas.MultiplyOpacity(color.Opacity);
            d.Draw(canvas, rect, context with { Tint = color });
            canvas.Restore();
            return;
        }
        if (color.A > 0)
        {
            if (CornerRadius > 0) canvas.FillRoundedRect(rect, CornerRadius, color);
            else canvas.FillRect(rect, color);
        }
        if (OutlineColor.A > 0) canvas.StrokeRoundedRect(rect, CornerRadius, OutlineThickness, OutlineColor);
    }
}
