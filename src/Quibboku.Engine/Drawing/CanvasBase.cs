/*
 * Keeps the current transform and opacity for canvases and leaves the drawing itself to
 * subclasses. Callers bracket changes with Save and Restore, and Reset returns everything to
 * identity and full opacity between frames. Subclasses pass colours through Apply and geometry
 * through ToCanvas or ToCanvasBounds to get what the current state makes of them. Clips are not
 * part of the saved state, so PushClip and PopClip need their own pairing.
 */
using System.Numerics;
using Quibboku.Engine.Core;

namespace Quibboku.Engine.Drawing;

/// <summary>The transform and opacity stack shared by every canvas.</summary>
public abstract class CanvasBase : ICanvas
{
    private readonly Stack<(Matrix3x2, float)> _saved = new();

    public Matrix3x2 Transform { get; protected set; } = Matrix3x2.Identity;
    public float Opacity { get; protected set; } = 1f;

    public void Save() => _saved.Push((Transform, Opacity));

    public void Restore()
    {
        // A Restore without a matching Save leaves the state as it is instead of throwing.
        if (_saved.Count > 0) (Transform, Opacity) = _saved.Pop();
    }

    /// <summary>Clears the state stack before a new frame.</summary>
    public virtual void Reset()
    {
        _saved.Clear();
        Transform = Matrix3x2.Identity;
        Opacity = 1f;
    }

    /// <summary>
    /// Vectors are rows here, so the left factor acts first: the newest change applies to local
    /// points before the older ones. After Translate(10, 0) and Scale(2, 2), the point (3, 0)
    /// becomes (6, 0) and then (16, 0).
    /// </summary>
    public void Concat(Matrix3x2 matrix) => Transform = matrix * Transform;
    public void Translate(float dx, float dy) => Concat(Matrix3x2.CreateTranslation(dx, dy));
    public void Rotate(float degrees) => Concat(Matrix3x2.CreateRotation(degrees * MathF.PI / 180f));
    public void Scale(float sx, float sy) => Concat(Matrix3x2.CreateScale(sx, sy));
    /// <summary>
    /// The factor is clamped, so nested calls can only keep or lower the opacity: 0.5 and then 0.5
    /// gives 0.25, and a factor of 3 counts as 1.
    /// </summary>
    public void MultiplyOpacity(float factor) => Opacity *= Math.Clamp(factor, 0f, 1f);

    public abstract void PushClip(RectF rect);
    public abstract void PopClip();
    public abstract void FillRect(RectF rect, Color color);
    public abstract void FillRoundedRect(RectF rect, float radius, Color color);
    public abstract void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);
    public abstract void FillVerticalGradient(RectF rect, Color top, Color bottom);
    public abstract void FillCircle(Vector2 center, float radius, Color color);
    public abstract void StrokeCircle(Vector2 center, float radius, float thickness, Color color);
    public abstract void FillEllipse(Vector2 center, float radiusX, float radiusY, Color color);
    public abstract void StrokeEllipse(Vector2 center, float radiusX, float radiusY, float thickness, Color color);
    public abstract void FillSector(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color);
    public abstract void StrokeArc(Vector2 center, float radius, float startDegrees, float sweepDegrees, float thickness, Color color);
    public abstract void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    public abstract void FillPolygon(ReadOnlySpan<Vector2> points, Color color);
    public abstract void StrokePolygon(ReadOnlySpan<Vector2> points, float thickness, Color color, bool closed = true);
    public abstract void Line(Vector2 from, Vector2 to, float thickness, Color color);
    public abstract void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false, TextAnchor anchor = TextAnchor.Left);
    public abstract float MeasureText(ReadOnlySpan<char> text, float size, bool bold = false);

    /// <summary>The colour with the canvas opacity applied.</summary>
    protected Color Apply(Color c) => c.MultiplyOpacity(Opacity);

    /// <summary>A point in canvas units.</summary>
    protected Vector2 ToCanvas(Vector2 p) => Vector2.Transform(p, Transform);

    /// <summary>The canvas-unit box around a rectangle under the current transform.</summary>
    protected RectF ToCanvasBounds(RectF r)
    {
        // All four corners are needed because rotation can make any of them the extreme one. A 10
        // by 4 rectangle at the origin, turned 90 degrees, gives a box from X -4 to 0 and Y 0 to
        // 10.
        Span<Vector2> p = [ToCanvas(r.Position), ToCanvas(new(r.Right, r.Y)), ToCanvas(new(r.X, r.Bottom)), ToCanvas(new(r.Right, r.Bottom))];
        return Bounds(p);
    }

    /// <summary>The box around a set of points.</summary>
    protected static RectF Bounds(ReadOnlySpan<Vector2> p)
    {
        // No points give a zero rectangle at the origin; otherwise the box starts at the first
        // point and grows from there.
        if (p.Length == 0) return default;
        float l = p[0].X, t = p[0].Y, r = l, b = t;
        foreach (var v in p) { l = MathF.Min(l, v.X); t = MathF.Min(t, v.Y); r = MathF.Max(r, v.X); b = MathF.Max(b, v.Y); }
        return new RectF(l, t, r - l, b - t);
    }
}
