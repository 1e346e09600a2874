/*
 * Turns canvas calls into coloured quads in Raylib's batch. A shape method takes its colour
 * through Apply, leaves early if nothing would show, transforms its points with ToCanvas and emits
 * them, directly as a quad or through Fan for fills and Band for strokes. Curved shapes and
 * polygons build their outlines in two scratch arrays shared by the whole canvas, so one shape
 * must be emitted before the next is built. Clips live on a stack whose top is the active scissor,
 * and text is handed to the font library with a matrix from font pixels to the screen. Begin must
 * open each frame, because it sets the transform and pixel scale that segment counts and text
 * sizes depend on.
 */
using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Text;
using Raylib_cs;
using Color = Quibboku.Engine.Core.Color;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// Draws onto the Raylib window. Shapes are tessellated here, after the full transform is applied, so rotation
/// and uneven scale work for every shape and the number of segments follows the size on screen. Everything —
/// shapes and glyphs — goes into the library's batch as textured quads: shapes sample the white corner of
/// the last font atlas used, so a frame of text and shapes needs few draw calls. Use only between
/// BeginDrawing and EndDrawing on the window's thread.
/// </summary>
public sealed unsafe class RaylibCanvas : CanvasBase
{
    private readonly FontLibrary _fonts;
    /// <summary>
    /// Each entry is already cut down by the ones beneath it, so the top alone is the area in
    /// force.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();
    /// <summary>
    /// Scratch for fill outlines and the outer edge of strokes. Computed curves need at most 121
    /// points; only FillPolygon can reach the limit of 512.
    /// </summary>
    private readonly Vector2[] _a = new Vector2[512];
    private readonly Vector2[] _b = new Vector2[512];
    /// <summary>
    /// Unit circles by point count. Segments yields 6 to 120, which bounds the number of tables
    /// kept.
    /// </summary>
    private readonly Dictionary<int, Vector2[]> _circles = [];
    private readonly Dictionary<int, Vector2[]> _quarters = [];
    private float _pixelScale = 1f;

    internal RaylibCanvas(FontLibrary fonts) => _fonts = fonts;

    /// <summary>Starts a frame: the canvas-to-screen transform and how many pixels one screen unit has (high-DPI).</summary>
    internal void Begin(Matrix3x2 canvasToScreen, float dpiScale)
    {
        Reset();
        _clips.Clear();
        Transform = canvasToScreen;
        _pixelScale = dpiScale;
        // A mirroring transform or a negative sweep reverses the winding of the triangles, and
        // culling would make those shapes vanish.
        Rlgl.DisableBackfaceCulling();
        // The default texture is one white texel: any coordinate samples white until a font is used.
        RlglBatch.TexCoord2f(0.5f, 0.5f);
    }

    /// <summary>Ends the frame, closing any clip left open.</summary>
    internal void End()
    {
        // One call is enough however deep the stack is, as PushClip ends the outer scissor before
        // starting the inner.
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
    }

    // Pixels per drawing unit under the current transform.
    private float UnitScale => MathF.Sqrt(MathF.Abs(Transform.GetDeterminant())) * _pixelScale;

    // Enough segments that a curve strays less than about half a pixel from the true circle.
    private static int Segments(float pixelRadius, float sweepFraction = 1f) =>
        Math.Clamp((int)(MathF.Sqrt(MathF.Max(pixelRadius, 0f)) * 4f * sweepFraction) + 4, 6, 120);

    /// <summary>
    /// A scissor is an axis-aligned box, so under a rotation the clip is the bounds of the turned
    /// rectangle, not its slanted edges.
    /// </summary>
    public override void PushClip(RectF rect)
    {
        var bounds = ToCanvasBounds(rect);
        var box = new Rectangle(bounds.X, bounds.Y, bounds.Width, bounds.Height);
        if (_clips.Count > 0)
        {
            var o = _clips.Peek();
            float x1 = MathF.Max(box.X, o.X), y1 = MathF.Max(box.Y, o.Y);
            float x2 = MathF.Min(box.X + box.Width, o.X + o.Width), y2 = MathF.Min(box.Y + box.Height, o.Y + o.Height);
            // With an outer clip over x 0 to 100, a rectangle over 80 to 150 leaves 80 to 100. One
            // over 120 to 150 would give a width of -20, held at 0 so that nothing shows.
            box = new Rectangle(x1, y1, MathF.Max(0, x2 - x1), MathF.Max(0, y2 - y1));
            Raylib.EndScissorMode();
        }
        _clips.Push(box);
        Scissor(box);
    }

    public override void PopClip()
    {
        // A pop without a matching push is ignored.
        if (_clips.Count == 0) return;
        _clips.Pop();
        Raylib.EndScissorMode();
        // Raylib does not nest scissors: ending one turns clipping off altogether, so the outer
        // box has to be started again.
        if (_clips.Count > 0) Scissor(_clips.Peek());
    }

    private static void Scissor(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    public override void FillRect(RectF r, Color c)
    {
        var col = Apply(c);
        if (col.A == 0) return;
        Begin(col);
        Quad(ToCanvas(r.Position), ToCanvas(new(r.Right, r.Y)), ToCanvas(new(r.Right, r.Bottom)), ToCanvas(new(r.X, r.Bottom)));
        Rlgl.End();
    }

    public override void FillVerticalGradient(RectF r, Color top, Color bottom)
    {
        var a = Apply(top);
        var b = Apply(bottom);
        // One transparent end must still draw, as in a fade to nothing; the colour is blended
        // between the vertices.
        if (a.A == 0 && b.A == 0) return;
        Rlgl.Begin(DrawMode.Quads);
        Vertex(ToCanvas(r.Position), a);
        Vertex(ToCanvas(new(r.X, r.Bottom)), b);
        Vertex(ToCanvas(new(r.Right, r.Bottom)), b);
        Vertex(ToCanvas(new(r.Right, r.Y)), a);
        Rlgl.End();
    }

    public override void FillRoundedRect(RectF r, float radius, Color c)
    {
        var col = Apply(c);
        if (col.A == 0) return;
        // Passes c rather than col, because FillRect calls Apply itself and the opacity would
        // otherwise count twice.
        if (radius <= 0) { FillRect(r, c); return; }
        int n = RoundedOutline(r, radius, 0f, _a);
        Fan(ToCanvas(r.Center), _a, n, col, closed: true);
    }

    public override void StrokeRoundedRect(RectF r, float radius, float thickness, Color c)
    {
        var col = Apply(c);
        if (col.A == 0 || thickness <= 0) return;
        float h = thickness / 2f;
        int n = RoundedOutline(r, radius, -h, _a);
        // A negative inset grows the outline: radius 10 with thickness 4 gives an outer radius of
        // 12 and an inner one of 8. Left alone, the two could get different point counts, so the
        // inner takes the outer's count per corner and Band can pair them index by index.
        int m = RoundedOutline(r, radius, h, _b, n / 4);
        if (m == n) Band(n, col, closed: true);
    }

    public override void FillCircle(Vector2 center, float radius, Color c) => FillEllipse(center, radius, radius, c);

    public override void StrokeCircle(Vector2 center, float radius, float thickness, Color c) => StrokeEllipse(center, radius, radius, thickness, c);

    public override void FillEllipse(Vector2 center, float rx, float ry, Color c)
    {
        var col = Apply(c);
        if (col.A == 0 || rx <= 0 || ry <= 0) return;
        // The larger radius sets the count: 100 pixels gives 10 * 4 + 4 = 44 segments.
        var unit = UnitCircle(Segments(MathF.Max(rx, ry) * UnitScale));
        for (int i = 0; i < unit.Length; i++) _a[i] = ToCanvas(new Vector2(center.X + rx * unit[i].X, center.Y + ry * unit[i].Y));
        Fan(ToCanvas(center), _a, unit.Length, col, closed: true);
    }

    public override void StrokeEllipse(Vector2 center, float rx, float ry, float thickness, Color c) =>
        StrokeArcCore(center, rx, ry, 0, 360, thickness, c, closed: true);

    public override void FillSector(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color c)
    {
        var col = Apply(c);
        if (col.A == 0 || radius <= 0) return;
        // Here n counts segments, and the loop writes n + 1 points to include both ends, hence the
        // limit one below the array's length. A 90 degree sweep at 100 pixels gives 14 + 1 = 15
        // segments and 16 points.
        int n = Math.Min(Segments(radius * UnitScale, MathF.Min(1f, MathF.Abs(sweepDegrees) / 360f)) + 1, _a.Length - 1);
        float s = startDegrees * MathF.PI / 180f, sw = sweepDegrees * MathF.PI / 180f;
        for (int i = 0; i <= n; i++)
        {
            float a = s + sw * i / n;
            _a[i] = ToCanvas(center + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        Fan(ToCanvas(center), _a, n + 1, col, closed: false);
    }

    public override void StrokeArc(Vector2 center, float radius, float startDegrees, float sweepDegrees, float thickness, Color c) =>
        StrokeArcCore(center, radius, radius, startDegrees, sweepDegrees, thickness, c, closed: false);

    /// <summary>
    /// Shared by whole ellipses and open arcs. When closed, directions come from the cached circle
    /// and the start angle plays no part; when open, they are computed so that the first and last
    /// points fall exactly on the two ends.
    /// </summary>
    private void StrokeArcCore(Vector2 center, float rx, float ry, float startDegrees, float sweepDegrees, float thickness, Color c, bool closed)
    {
        var col = Apply(c);
        if (col.A == 0 || thickness <= 0) return;
        float h = thickness / 2f;
        // Here n counts points. An open arc needs one more than its segments, which also keeps n -
        // 1 above zero in the division below.
        int n = Segments(MathF.Max(rx, ry) * UnitScale, MathF.Min(1f, MathF.Abs(sweepDegrees) / 360f)) + (closed ? 0 : 1);
        n = Math.Min(n, _a.Length);
        var unit = closed ? UnitCircle(n) : null;
        float s = startDegrees * MathF.PI / 180f, sw = sweepDegrees * MathF.PI / 180f;
        for (int i = 0; i < n; i++)
        {
            Vector2 dir;
            if (unit is not null) dir = unit[i];
            else
            {
                float a = s + sw * i / (n - 1);
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            _a[i] = ToCanvas(center + new Vector2((rx + h) * dir.X, (ry + h) * dir.Y));
            // A stroke wider than the shape closes the hole: radius 3 with thickness 10 runs from
            // 0 to 8, where an unclamped -2 would turn the inner edge inside out.
            _b[i] = ToCanvas(center + new Vector2(MathF.Max(0, rx - h) * dir.X, MathF.Max(0, ry - h) * dir.Y));
        }
        Band(n, col, closed);
    }

    public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var col = Apply(color);
        if (col.A == 0) return;
        var pc = ToCanvas(c);
        Begin(col);
        // Repeating the last corner makes the quad's second triangle empty, so a triangle fits the
        // same quad batch.
        Quad(ToCanvas(a), ToCanvas(b), pc, pc);
        Rlgl.End();
    }

    public override void FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        var col = Apply(c);
        if (col.A == 0 || points.Length < 3) return;
        int n = Math.Min(points.Length, _a.Length);
        // The fan starts from the average of the corners, so each edge must be visible from that
        // point, as it is in a convex polygon. Points beyond the scratch array's length are left
        // out.
        var centroid = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            centroid += points[i];
            _a[i] = ToCanvas(points[i]);
        }
        Fan(ToCanvas(centroid / n), _a, n, col, closed: true);
    }

    public override void StrokePolygon(ReadOnlySpan<Vector2> points, float thickness, Color c, bool closed = true)
    {
        if (points.Length < 2) return;
        for (int i = 0; i < points.Length - 1; i++) Line(points[i], points[i + 1], thickness, c);
        // With two points the closing edge would only draw the same line again.
        if (closed && points.Length > 2) Line(points[^1], points[0], thickness, c);
    }

    public override void Line(Vector2 from, Vector2 to, float thickness, Color c)
    {
        var col = Apply(c);
        if (col.A == 0 || thickness <= 0) return;
        var d = to - from;
        float len = d.Length();
        // Guards the division by the length below; a line this short draws nothing, caps included.
        if (len < 1e-5f) return;
        // Half the thickness at right angles to the line: from (0, 0) to (10, 0) with thickness 4
        // it is (0, 2), so the edges lie at y 2 and -2.
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2f);
        Begin(col);
        Quad(ToCanvas(from + n), ToCanvas(to + n), ToCanvas(to - n), ToCanvas(from - n));
        Rlgl.End();
        // Round caps keep thick strokes (smiles, brows) from looking cut off.
        if (thickness * UnitScale >= 3f)
        {
            // col already includes the opacity and FillEllipse applies it again, so at 0.5 the
            // caps would come out at 0.25 if it were not set to 1 meanwhile.
            var saved = Opacity;
            Opacity = 1f;
            FillEllipse(from, thickness / 2f, thickness / 2f, col);
            FillEllipse(to, thickness / 2f, thickness / 2f, col);
            Opacity = saved;
        }
    }

    public override void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false, TextAnchor anchor = TextAnchor.Left)
    {
        var col = Apply(color);
        if (col.A == 0 || text.IsEmpty || size <= 0) return;
        float w = MeasureText(text, size, bold);
        float x = anchor switch { TextAnchor.Center => position.X - w / 2, TextAnchor.Right => position.X - w, _ => position.X };
        int px = Math.Max(4, (int)MathF.Round(size * UnitScale));
        // Comes before Get, so that the font is fetched with this text's characters already asked
        // for.
        _fonts.Require(text);
        var font = _fonts.Get(bold, px, out int loadedPx);
        // Glyphs are placed in pixel units of the loaded font: one unit down there is one pixel on screen.
        float k = size / loadedPx;
        // Applied left to right: font pixels to drawing units, then to the anchored position, then
        // the canvas transform. At size 20 with a font loaded at 32 pixels, k is 0.625 and the
        // text moves 1.6 units along y.
        var m = Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(x, position.Y + size * 0.08f) * Transform;
        _fonts.DrawText(font, text, loadedPx, bold, m, col);
    }

    public override float MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => _fonts.Metrics.Measure(text, size, bold);

    /// <summary>
    /// Writes the outline corner by corner and returns its point count, four times the count per
    /// corner. The straight sides are just the gaps between one corner's last point and the next
    /// one's first.
    /// </summary>
    private int RoundedOutline(RectF r, float radius, float inset, Vector2[] into, int perCorner = 0)
    {
        var rr = new RectF(r.X + inset, r.Y + inset, MathF.Max(0, r.Width - 2 * inset), MathF.Max(0, r.Height - 2 * inset));
        // Half the shorter side is the limit, or neighbouring corners would overlap: a 40 by 10
        // box with radius 20 gets 5.
        float rad = Math.Clamp(radius - inset, 0, MathF.Min(rr.Width, rr.Height) / 2f);
        int per = perCorner > 0 ? perCorner : Math.Clamp(Segments(MathF.Max(rad, radius) * UnitScale) / 4 + 1, 2, 30);
        var quarter = QuarterCircle(per);
        int n = 0;
        for (int q = 0; q < 4; q++)
        {
            var centre = q switch
            {
                0 => new Vector2(rr.Right - rad, rr.Bottom - rad),
                1 => new Vector2(rr.X + rad, rr.Bottom - rad),
                2 => new Vector2(rr.X + rad, rr.Y + rad),
                _ => new Vector2(rr.Right - rad, rr.Y + rad),
            };
            for (int i = 0; i < per; i++)
            {
                var u = quarter[i];
                // The first quarter turned by q quarter turns.
                var d = q switch { 0 => u, 1 => new Vector2(-u.Y, u.X), 2 => -u, _ => new Vector2(u.Y, -u.X) };
                into[n++] = ToCanvas(centre + rad * d);
            }
        }
        return n;
    }

    // A fan around centre over points[0..n-1] (closed: back to points[0]); two fan triangles make one quad.
    private static void Fan(Vector2 centre, Vector2[] points, int n, Color col, bool closed)
    {
        int triangles = closed ? n : n - 1;
        if (triangles <= 0) return;
        Begin(col);
        for (int i = 0; i < triangles; i += 2)
        {
            var p0 = points[i];
            var p1 = points[(i + 1) % n];
            // An odd count leaves one triangle over, and repeating p1 makes its partner empty.
            // With five closed points the quads cover edges 0-1-2, 2-3-4 and 4-0.
            var p2 = i + 1 < triangles ? points[(i + 2) % n] : p1;
            Quad(centre, p0, p1, p2);
        }
        Rlgl.End();
    }

    // The band between _a (outer) and _b (inner), segment by segment.
    private void Band(int n, Color col, bool closed)
    {
        int segments = closed ? n : n - 1;
        Begin(col);
        for (int i = 0; i < segments; i++)
        {
            // The wrap to 0 happens only for a closed band; an open one stops a segment earlier.
            int j = (i + 1) % n;
            Quad(_a[i], _a[j], _b[j], _b[i]);
        }
        Rlgl.End();
    }

    /// <summary>
    /// The caller must finish with Rlgl.End. No texture coordinate is set here, so vertices use the
    /// current one, which has to sample white.
    /// </summary>
    private static void Begin(Color col)
    {
        Rlgl.Begin(DrawMode.Quads);
        RlglBatch.Color4ub(col.R, col.G, col.B, col.A);
    }

    // Vertices in the library's quad order; the triangles are (a, b, c) and (a, c, d).
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        RlglBatch.Vertex2f(a.X, a.Y);
        RlglBatch.Vertex2f(b.X, b.Y);
        RlglBatch.Vertex2f(c.X, c.Y);
        RlglBatch.Vertex2f(d.X, d.Y);
    }

    private static void Vertex(Vector2 p, Color c)
    {
        // The batch gives a vertex the colour current when it is added, so the colour goes first.
        RlglBatch.Color4ub(c.R, c.G, c.B, c.A);
        RlglBatch.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// The first point is not repeated at the end; callers close the ring by wrapping the index.
    /// The array is shared between calls and must not be changed.
    /// </summary>
    private Vector2[] UnitCircle(int n)
    {
        if (_circles.TryGetValue(n, out var t)) return t;
        t = new Vector2[n];
        for (int i = 0; i < n; i++) t[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return _circles[n] = t;
    }

    private Vector2[] QuarterCircle(int per)
    {
        if (_quarters.TryGetValue(per, out var t)) return t;
        t = new Vector2[per];
        for (int i = 0; i < per; i++)
        {
            // Both ends are included, so three points lie at 0, 45 and 90 degrees; a single point
            // would otherwise divide by zero.
            float a = (per == 1 ? 0 : 90f * i / (per - 1)) * MathF.PI / 180f;
            t[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return _quarters[per] = t;
    }
}
