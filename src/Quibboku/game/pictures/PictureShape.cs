using System.Numerics;

namespace Quibboku.Game.Pictures;

/// <summary>An 8-bit RGBA colour of a picture part.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255);

/// <summary>The kinds of primitive a picture is built from.</summary>
public enum ShapeKind { Ellipse, Polygon, Line }

/// <summary>
/// One primitive of a character picture in unit coordinates (0,0 top-left to 1,1 bottom-right).
/// Ellipse: <see cref="Points"/>[0] is the centre and <see cref="Size"/> the radii. Polygon: a convex or
/// star-shaped outline, filled. Line: a polyline of width <see cref="Size"/>.X. A value: the points live in
/// the <see cref="PictureSketch"/> that made it (or in a fixed array), so a frame's shapes allocate nothing.
/// </summary>
public readonly record struct PictureShape(ShapeKind Kind, Rgba Color, ReadOnlyMemory<Vector2> Points, Vector2 Size = default)
{
    /// <summary>True for the parts that make up the outline (body, ears, horns), false for eyes and markings.</summary>
    public bool IsSilhouette { get; init; } = true;

    /// <summary>A fixed ellipse (for the parts of a picture that never move).</summary>
    public static PictureShape Ellipse(Vector2 centre, Vector2 radii, Rgba color, bool silhouette = true) =>
        new(ShapeKind.Ellipse, color, new[] { centre }, radii) { IsSilhouette = silhouette };

    /// <summary>A fixed circle.</summary>
    public static PictureShape Circle(Vector2 centre, float radius, Rgba color, bool silhouette = true) =>
        Ellipse(centre, new Vector2(radius, radius), color, silhouette);

    /// <summary>A fixed straight line.</summary>
    public static PictureShape Line(float width, Rgba color, bool silhouette, Vector2 from, Vector2 to) =>
        new(ShapeKind.Line, color, new[] { from, to }, new Vector2(width, width)) { IsSilhouette = silhouette };

    /// <summary>Whether the point lies inside the filled shape (lines count within half their width).</summary>
    public bool Contains(Vector2 p) => Kind switch
    {
        ShapeKind.Ellipse => Square((p.X - Points.Span[0].X) / Size.X) + Square((p.Y - Points.Span[0].Y) / Size.Y) <= 1f,
        ShapeKind.Polygon => PolygonContains(Points.Span, p),
        _ => LineContains(Points.Span, Size.X / 2, p),
    };

    private static float Square(float v) => v * v;

    private static bool PolygonContains(ReadOnlySpan<Vector2> points, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    private static bool LineContains(ReadOnlySpan<Vector2> points, float half, Vector2 p)
    {
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            if (Vector2.Distance(p, a + t * ab) <= half) return true;
        }
        return false;
    }
}
