using System.Numerics;
using Quibboku.Engine.Core;

namespace Quibboku.Engine.Drawing;

/// <summary>Horizontal placement of text relative to its anchor point.</summary>
public enum TextAnchor { Left, Center, Right }

/// <summary>
/// A drawing surface in layout units with a transform stack. Angles are in degrees, clockwise (Y grows down),
/// 0° pointing right. Every shape comes filled or outlined; colours carry their own alpha and are further
/// multiplied by the canvas opacity.
/// </summary>
public interface ICanvas
{
    /// <summary>The current transform from drawing units to canvas units.</summary>
    Matrix3x2 Transform { get; }

    /// <summary>Opacity multiplier applied to every colour (0..1).</summary>
    float Opacity { get; }

    /// <summary>Saves the transform and opacity; <see cref="Restore"/> brings them back.</summary>
    void Save();

    /// <summary>Restores the state saved by the matching <see cref="Save"/>.</summary>
    void Restore();

    /// <summary>Prepends <paramref name="matrix"/> to the current transform.</summary>
    void Concat(Matrix3x2 matrix);

    /// <summary>Moves the origin.</summary>
    void Translate(float dx, float dy);

    /// <summary>Rotates about the origin by <paramref name="degrees"/> clockwise.</summary>
    void Rotate(float degrees);

    /// <summary>Scales about the origin.</summary>
    void Scale(float sx, float sy);

    /// <summary>Multiplies the opacity of what follows by <paramref name="factor"/>.</summary>
    void MultiplyOpacity(float factor);

    /// <summary>Limits drawing to a rectangle (in current units; its transformed bounding box is used) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    /// <summary>Ends the innermost clip.</summary>
    void PopClip();

    void FillRect(RectF rect, Color color);
    void FillRoundedRect(RectF rect, float radius, Color color);
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);

    /// <summary>Fills a rectangle with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void FillVerticalGradient(RectF rect, Color top, Color bottom);

    void FillCircle(Vector2 center, float radius, Color color);
    void StrokeCircle(Vector2 center, float radius, float thickness, Color color);
    void FillEllipse(Vector2 center, float radiusX, float radiusY, Color color);
    void StrokeEllipse(Vector2 center, float radiusX, float radiusY, float thickness, Color color);

    /// <summary>Fills the pie slice from <paramref name="startDegrees"/> sweeping <paramref name="sweepDegrees"/>.</summary>
    void FillSector(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color);

    /// <summary>Strokes an arc of a circle.</summary>
    void StrokeArc(Vector2 center, float radius, float startDegrees, float sweepDegrees, float thickness, Color color);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>Fills a simple polygon (convex, or star-shaped about its first point's centroid).</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);

    /// <summary>Strokes a polygon's outline; <paramref name="closed"/> joins the last point to the first.</summary>
    void StrokePolygon(ReadOnlySpan<Vector2> points, float thickness, Color color, bool closed = true);

    void Line(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws one line of text with its top at <paramref name="position"/>.Y, placed by <paramref name="anchor"/>.</summary>
    void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false, TextAnchor anchor = TextAnchor.Left);

    /// <summary>The width of one line of text at <paramref name="size"/>.</summary>
    float MeasureText(ReadOnlySpan<char> text, float size, bool bold = false);
}
