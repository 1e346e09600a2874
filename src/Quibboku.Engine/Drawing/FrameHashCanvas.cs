using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Text;

namespace Quibboku.Engine.Drawing;

/// <summary>
/// A canvas that draws nothing and sums up what it was asked to draw in one 64-bit value: every primitive's
/// kind, arguments, colour, and the transform, opacity and clip it was drawn under. Two frames with the same
/// value look the same, so the window can skip presenting a frame that would repeat the one on screen.
/// Far cheaper than drawing: nothing is tessellated and no text is shaped.
/// </summary>
public sealed class FrameHashCanvas(IFontMetrics? metrics = null) : CanvasBase
{
    private const ulong Prime = 0x100000001B3UL;
    private readonly IFontMetrics _metrics = metrics ?? ApproximateFontMetrics.Instance;

    /// <summary>The value of everything drawn since <see cref="Reset"/>.</summary>
    public ulong Hash { get; private set; } = 0xCBF29CE484222325UL;

    public override void Reset()
    {
        base.Reset();
        Hash = 0xCBF29CE484222325UL;
    }

    private void Mix(ulong v) => Hash = (Hash ^ v) * Prime;

    private void Mix(float v) => Mix((ulong)(uint)BitConverter.SingleToInt32Bits(v));

    private void Mix(Vector2 v)
    {
        Mix(v.X);
        Mix(v.Y);
    }

    private void Mix(RectF r)
    {
        Mix(r.X);
        Mix(r.Y);
        Mix(r.Width);
        Mix(r.Height);
    }

    // Each primitive starts with its kind, the colour as it would be drawn and the transform it is drawn under.
    private void Begin(int kind, Color color)
    {
        Mix((ulong)kind);
        var c = Apply(color);
        Mix(((ulong)c.R << 24) | ((ulong)c.G << 16) | ((ulong)c.B << 8) | c.A);
        var m = Transform;
        Mix(m.M11); Mix(m.M12); Mix(m.M21); Mix(m.M22); Mix(m.M31); Mix(m.M32);
    }

    public override void PushClip(RectF rect)
    {
        Begin(1, default);
        Mix(rect);
    }

    public override void PopClip() => Mix(2UL);

    public override void FillRect(RectF rect, Color color)
    {
        Begin(3, color);
        Mix(rect);
    }

    public override void FillRoundedRect(RectF rect, float radius, Color color)
    {
        Begin(4, color);
        Mix(rect);
        Mix(radius);
    }

    public override void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        Begin(5, color);
        Mix(rect);
        Mix(radius);
        Mix(thickness);
    }

    public override void FillVerticalGradient(RectF rect, Color top, Color bottom)
    {
        Begin(6, top);
        Begin(6, bottom);
        Mix(rect);
    }

    public override void FillCircle(Vector2 center, float radius, Color color)
    {
        Begin(7, color);
        Mix(center);
        Mix(radius);
    }

    public override void StrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
        Begin(8, color);
        Mix(center);
        Mix(radius);
        Mix(thickness);
    }

    public override void FillEllipse(Vector2 center, float radiusX, float radiusY, Color color)
    {
        Begin(9, color);
        Mix(center);
        Mix(radiusX);
        Mix(radiusY);
    }

    public override void StrokeEllipse(Vector2 center, float radiusX, float radiusY, float thickness, Color color)
    {
        Begin(10, color);
        Mix(center);
        Mix(radiusX);
        Mix(radiusY);
        Mix(thickness);
    }

    public override void FillSector(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color)
    {
        Begin(11, color);
        Mix(center);
        Mix(radius);
        Mix(startDegrees);
        Mix(sweepDegrees);
    }

    public override void StrokeArc(Vector2 center, float radius, float startDegrees, float sweepDegrees, float thickness, Color color)
    {
        Begin(12, color);
        Mix(center);
        Mix(radius);
        Mix(startDegrees);
        Mix(sweepDegrees);
        Mix(thickness);
    }

    public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Begin(13, color);
        Mix(a);
        Mix(b);
        Mix(c);
    }

    public override void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        Begin(14, color);
        foreach (var p in points) Mix(p);
    }

    public override void StrokePolygon(ReadOnlySpan<Vector2> points, float thickness, Color color, bool closed = true)
    {
        Begin(closed ? 15 : 16, color);
        Mix(thickness);
        foreach (var p in points) Mix(p);
    }

    public override void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Begin(17, color);
        Mix(from);
        Mix(to);
        Mix(thickness);
    }

    public override void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false, TextAnchor anchor = TextAnchor.Left)
    {
        Begin(bold ? 18 : 19, color);
        Mix(position);
        Mix(size);
        Mix((ulong)anchor);
        foreach (var ch in text) Mix((ulong)ch);
    }

    public override float MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => _metrics.Measure(text, size, bold);
}
