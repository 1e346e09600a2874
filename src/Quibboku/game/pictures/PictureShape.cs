using System.Numerics;

namespace Quibboku.Game.Pictures;

/// <summary>An 8-bit RGBA colour of a picture part.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255);

/// <summary>The kinds of primitive a picture is built from.</summary>
public enum ShapeKind { Ellipse, Polygon, Line }

/// <summary>
/// One primitive of a character picture in unit coordinates (0,0 top-left to 1,1 bottom-right).
/// Ellipse: <see cref="Points"/>[0] is the centre and <see cref="Size"/> the radii. Polygon: a convex or
/// star-shaped outline, filled. Line: a polyline of width <see cref="Size"/>.X.
/// </summary>
public sealed record PictureShape(ShapeKind Kind, Rgba Color, Vector2[] Points, Vector2 Size = default)
{
    /// <summary>True for the parts that make up the outline (body, ears, horns), false for eyes and markings.</summary>
    public bool IsSilhouette { get; init; } = true;

    public static PictureShape Ellipse(Vector2 centre, Vector2 radii, Rgba color, bool silhouette = true) =>
        new(ShapeKind.Ellipse, color, [centre], radii) { IsSilhouette = silhouette };

    public static PictureShape Circle(Vector2 centre, float radius, Rgba color, bool silhouette = true) =>
        Ellipse(centre, new Vector2(radius, radius), color, silhouette);

    public static PictureShape Polygon(Rgba color, bool silhouette, params Vector2[] points) =>
        new(ShapeKind.Polygon, color, points) { IsSilhouette = silhouette };

    public static PictureShape Line(float width, Rgba color, bool silhouette, params Vector2[] points) =>
        new(ShapeKind.Line, color, points, new Vector2(width, width)) { IsSilhouette = silhouette };

    /// <summary>Whether the point lies inside the filled shape (lines count within half their width).</summary>
    public bool Contains(Vector2 p) => Kind switch
    {
        ShapeKind.Ellipse => Square((p.X - Points[0].X) / Size.X) + Square((p.Y - Points[0].Y) / Size.Y) <= 1f,
        ShapeKind.Polygon => PolygonContains(p),
        _ => LineContains(p),
    };

    private static float Square(float v) => v * v;

    private bool PolygonContains(Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = Points.Length - 1; i < Points.Length; j = i++)
        {
            var a = Points[i];
            var b = Points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    private bool LineContains(Vector2 p)
    {
        float half = Size.X / 2;
        for (int i = 0; i + 1 < Points.Length; i++)
        {
            var a = Points[i];
            var ab = Points[i + 1] - a;
            float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            if (Vector2.Distance(p, a + t * ab) <= half) return true;
        }
        return false;
    }
}
