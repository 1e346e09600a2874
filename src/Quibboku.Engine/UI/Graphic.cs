using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.UI;

/// <summary>
/// Base of the drawn widgets: a colour (its alpha is the opacity) and whether it catches taps. A graphic that
/// catches taps but has no button blocks taps to what lies beneath it (a dimmed backdrop, a card).
/// </summary>
public abstract class Graphic : Component, IRenderable, IPointerTarget
{
    /// <summary>Colour (tint) with opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the graphic catches taps (false by default).</summary>
    public bool BlocksTaps { get; set; }

    /// <summary>Colour multiplied in by a selectable on the same object (its press and disabled states).</summary>
    internal Color StateTint { get; set; } = Color.White;

    /// <summary>How far a selectable on the same object lightens the colour towards white (its hover state).</summary>
    internal float StateLighten { get; set; }

    /// <summary>The colour drawn: <see cref="Color"/> times the state tint, lightened by the hover state.</summary>
    protected Color EffectiveColor
    {
        get
        {
            var c = StateTint == Color.White ? Color : new Color(
                (byte)(Color.R * StateTint.R / 255), (byte)(Color.G * StateTint.G / 255),
                (byte)(Color.B * StateTint.B / 255), (byte)(Color.A * StateTint.A / 255));
            if (StateLighten <= 0f) return c;
            return new Color(Lighten(c.R), Lighten(c.G), Lighten(c.B), c.A);
        }
    }

    private byte Lighten(byte v) => (byte)(v + (255 - v) * StateLighten);

    /// <summary>The object's rectangle in its own units.</summary>
    protected RectF LocalRect => new(0, 0, Owner.Rect.Width, Owner.Rect.Height);

    bool IPointerTarget.AcceptsPointer => CatchesPointer;

    void IPointerTarget.OnPointerUp(Vector2 local, bool inside)
    {
        if (inside) OnTapped(local);
    }

    /// <summary>Whether the hit test stops at this graphic.</summary>
    protected virtual bool CatchesPointer => BlocksTaps;

    /// <summary>A tap ended on the graphic.</summary>
    protected virtual void OnTapped(Vector2 local) { }

    public abstract void Render(ICanvas canvas, in DrawContext context);
}
