using System.Numerics;

namespace Quibboku.Game.Pictures;

/// <summary>
/// The shapes of one picture, written by <see cref="QuibbPictures"/> and read by whoever paints or tests them.
/// The shapes and their points sit in two arrays that grow and are then reused, so once they are large enough,
/// sketching a picture every frame allocates nothing. <see cref="Clear"/> empties it for the next picture.
/// </summary>
public sealed class PictureSketch
{
    private PictureShape[] _shapes = new PictureShape[16];
    private Vector2[] _points = new Vector2[64];
    private int _pointCount;

    /// <summary>How many shapes the sketch holds.</summary>
    public int Count { get; private set; }

    /// <summary>The shapes in painting order.</summary>
    public ReadOnlySpan<PictureShape> Shapes => _shapes.AsSpan(0, Count);

    /// <summary>Forgets every shape (the arrays are kept).</summary>
    public void Clear()
    {
        Count = 0;
        _pointCount = 0;
    }

    /// <summary>Adds a shape made beforehand (one whose points never change).</summary>
    public void Add(in PictureShape shape)
    {
        if (Count == _shapes.Length) Array.Resize(ref _shapes, Count * 2);
        _shapes[Count++] = shape;
    }

    /// <summary>Adds every shape of <paramref name="shapes"/>.</summary>
    public void Add(ReadOnlySpan<PictureShape> shapes)
    {
        foreach (ref readonly var s in shapes) Add(s);
    }

    public void Ellipse(Vector2 centre, Vector2 radii, Rgba color, bool silhouette = true) =>
        Add(new PictureShape(ShapeKind.Ellipse, color, Store([centre]), radii) { IsSilhouette = silhouette });

    public void Circle(Vector2 centre, float radius, Rgba color, bool silhouette = true) =>
        Ellipse(centre, new Vector2(radius, radius), color, silhouette);

    /// <summary>A filled outline through <paramref name="points"/> (copied).</summary>
    public void Polygon(Rgba color, bool silhouette, params ReadOnlySpan<Vector2> points) =>
        Add(new PictureShape(ShapeKind.Polygon, color, Store(points)) { IsSilhouette = silhouette });

    /// <summary>A polyline of <paramref name="width"/> through <paramref name="points"/> (copied).</summary>
    public void Line(float width, Rgba color, bool silhouette, params ReadOnlySpan<Vector2> points) =>
        Add(new PictureShape(ShapeKind.Line, color, Store(points), new Vector2(width, width)) { IsSilhouette = silhouette });

    // A shape keeps a window on the points array; when the array grows, the shapes already made keep the old
    // one, which still holds their points.
    private ReadOnlyMemory<Vector2> Store(ReadOnlySpan<Vector2> points)
    {
        if (_pointCount + points.Length > _points.Length)
            Array.Resize(ref _points, Math.Max(_points.Length * 2, _pointCount + points.Length));
        points.CopyTo(_points.AsSpan(_pointCount));
        var stored = new ReadOnlyMemory<Vector2>(_points, _pointCount, points.Length);
        _pointCount += points.Length;
        return stored;
    }
}
