using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Color = Quibboku.Engine.Core.Color;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// Draws onto the Raylib window. Shapes are tessellated here, in managed code, after the full transform is
/// applied, so rotation and uneven scale work for every shape, and the number of segments follows the size on
/// screen. Text is drawn from a font rasterised at the drawn pixel size. Must be used between BeginDrawing and
/// EndDrawing on the window's thread.
/// </summary>
public sealed class RaylibCanvas : CanvasBase
{
    private readonly FontLibrary _fonts;
    private readonly Stack<Rectangle> _clips = new();
    private readonly Vector2[] _ring = new Vector2[512];
    private readonly Vector2[] _ring2 = new Vector2[512];
    private Matrix3x2 _base = Matrix3x2.Identity;
    private float _pixelScale = 1f;

    internal RaylibCanvas(FontLibrary fonts) => _fonts = fonts;

    /// <summary>Starts a frame: the canvas-to-screen transform and how many pixels one screen unit has (high-DPI).</summary>
    internal void Begin(Matrix3x2 canvasToScreen, float dpiScale)
    {
        Reset();
        _clips.Clear();
        _base = canvasToScreen;
        Transform = canvasToScreen;
        _pixelScale = dpiScale;
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Ends the frame, closing any clip left open.</summary>
    internal void End()
    {
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
    }

    // Pixels per drawing unit under the current transform.
    private float UnitScale => MathF.Sqrt(MathF.Abs(Transform.GetDeterminant())) * _pixelScale;

    private static int Segments(float pixelRadius, float sweepFraction = 1f) =>
        Math.Clamp((int)((pixelRadius * 0.5f + 10f) * sweepFraction), 6, 120);

    public override void PushClip(RectF rect)
    {
        var a = ToCanvas(rect.Position);
        var b = ToCanvas(new Vector2(rect.Right, rect.Y));
        var c = ToCanvas(new Vector2(rect.X, rect.Bottom));
        var d = ToCanvas(new Vector2(rect.Right, rect.Bottom));
        float l = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), r = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float t = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), btm = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        var box = new Rectangle(l, t, r - l, btm - t);
        if (_clips.Count > 0)
        {
            var o = _clips.Peek();
            float x1 = MathF.Max(box.X, o.X), y1 = MathF.Max(box.Y, o.Y);
            float x2 = MathF.Min(box.X + box.Width, o.X + o.Width), y2 = MathF.Min(box.Y + box.Height, o.Y + o.Height);
            box = new Rectangle(x1, y1, MathF.Max(0, x2 - x1), MathF.Max(0, y2 - y1));
            Raylib.EndScissorMode();
        }
        _clips.Push(box);
        Scissor(box);
    }

    public override void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        Raylib.EndScissorMode();
        if (_clips.Count > 0) Scissor(_clips.Peek());
    }

    private static void Scissor(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    public override void FillRect(RectF r, Color c)
    {
        var col = Apply(c);
        if (col.A == 0) return;
        QuadFan(ToCanvas(r.Position), ToCanvas(new(r.Right, r.Y)), ToCanvas(new(r.Right, r.Bottom)), ToCanvas(new(r.X, r.Bottom)), col);
    }

    public override void FillVerticalGradient(RectF r, Color top, Color bottom)
    {
        var a = Apply(top);
        var b = Apply(bottom);
        if (a.A == 0 && b.A == 0) return;
        Quad(ToCanvas(r.Position), ToCanvas(new(r.Right, r.Y)), ToCanvas(new(r.Right, r.Bottom)), ToCanvas(new(r.X, r.Bottom)), a, b);
    }

    public override void FillRoundedRect(RectF r, float radius, Color c)
    {
        var col = Apply(c);
        if (col.A == 0) return;
        if (radius <= 0) { FillRect(r, c); return; }
        int n = RoundedOutline(r, radius, 0f, _ring.AsSpan(1));
        Fan(ToCanvas(r.Center), n, col);
    }

    public override void StrokeRoundedRect(RectF r, float radius, float thickness, Color c)
    {
        var col = Apply(c);
        if (col.A == 0 || thickness <= 0) return;
        float h = thickness / 2f;
        int n = RoundedOutline(r, radius, -h, _ring2);
        int m = RoundedOutline(r, radius, h, _ring2.AsSpan(n), n / 4);
        if (m != n) return;
        int k = 0;
        for (int i = 0; i < n; i++) { _ring[k++] = _ring2[i]; _ring[k++] = _ring2[n + i]; }
        _ring[k++] = _ring2[0];
        _ring[k++] = _ring2[n];
        DrawStrip(_ring, k, col);
    }

    public override void FillCircle(Vector2 center, float radius, Color c) => FillEllipse(center, radius, radius, c);

    public override void StrokeCircle(Vector2 center, float radius, float thickness, Color c) => StrokeEllipse(center, radius, radius, thickness, c);

    public override void FillEllipse(Vector2 center, float rx, float ry, Color c)
    {
        var col = Apply(c);
        if (col.A == 0 || rx <= 0 || ry <= 0) return;
        var unit = UnitCircle(Segments(MathF.Max(rx, ry) * UnitScale));
        for (int i = 0; i < unit.Length; i++)
            _ring[i + 1] = ToCanvas(new Vector2(center.X + rx * unit[i].X, center.Y + ry * unit[i].Y));
        Fan(ToCanvas(center), unit.Length, col);
    }

    public override void StrokeEllipse(Vector2 center, float rx, float ry, float thickness, Color c) =>
        StrokeArcCore(center, rx, ry, 0, 360, thickness, c, closed: true);

    public override void FillSector(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color c)
    {
        var col = Apply(c);
        if (col.A == 0 || radius <= 0) return;
        int n = Math.Min(Segments(radius * UnitScale, MathF.Min(1f, MathF.Abs(sweepDegrees) / 360f)) + 1, _ring.Length - 3);
        float s = startDegrees * MathF.PI / 180f, sw = sweepDegrees * MathF.PI / 180f;
        for (int i = 0; i <= n; i++)
        {
            float a = s + sw * i / n;
            _ring[i + 1] = ToCanvas(center + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        if (MathF.Abs(sweepDegrees) > 180f) { Fan(ToCanvas(center), n + 1, col, convex: false); return; }
        _ring[n + 2] = ToCanvas(center);
        // The centre closes the slice: a convex polygon up to a half turn.
        Fan(_ring[n + 2], n + 2, col, convex: MathF.Abs(sweepDegrees) <= 180f);
    }

    public override void StrokeArc(Vector2 center, float radius, float startDegrees, float sweepDegrees, float thickness, Color c) =>
        StrokeArcCore(center, radius, radius, startDegrees, sweepDegrees, thickness, c, closed: false);

    private void StrokeArcCore(Vector2 center, float rx, float ry, float startDegrees, float sweepDegrees, float thickness, Color c, bool closed)
    {
        var col = Apply(c);
        if (col.A == 0 || thickness <= 0) return;
        float h = thickness / 2f;
        int n = Segments(MathF.Max(rx, ry) * UnitScale, MathF.Min(1f, MathF.Abs(sweepDegrees) / 360f)) + (closed ? 0 : 1);
        n = Math.Min(n, _ring.Length / 2 - 2);
        float s = startDegrees * MathF.PI / 180f, sw = sweepDegrees * MathF.PI / 180f;
        int steps = closed ? n : n - 1;
        var unit = closed ? UnitCircle(n) : null;
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 dir;
            if (unit is not null) dir = unit[i];
            else
            {
                float a = s + sw * i / steps;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            _ring[k++] = ToCanvas(center + new Vector2((rx + h) * dir.X, (ry + h) * dir.Y));
            _ring[k++] = ToCanvas(center + new Vector2(MathF.Max(0, rx - h) * dir.X, MathF.Max(0, ry - h) * dir.Y));
        }
        if (closed) { _ring[k++] = _ring[0]; _ring[k++] = _ring[1]; }
        DrawStrip(_ring, k, col);
    }

    public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var col = Apply(color);
        if (col.A == 0) return;
        _ring2[0] = ToCanvas(a);
        _ring2[1] = ToCanvas(b);
        _ring2[2] = ToCanvas(c);
        DrawStrip(_ring2, 3, col);
    }

    public override void FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        var col = Apply(c);
        if (col.A == 0 || points.Length < 3) return;
        int n = Math.Min(points.Length, _ring.Length - 2);
        var centroid = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            centroid += points[i];
            _ring[i + 1] = ToCanvas(points[i]);
        }
        Fan(ToCanvas(centroid / n), n, col, convex: false);
    }

    public override void StrokePolygon(ReadOnlySpan<Vector2> points, float thickness, Color c, bool closed = true)
    {
        if (points.Length < 2) return;
        for (int i = 0; i < points.Length - 1; i++) Line(points[i], points[i + 1], thickness, c);
        if (closed && points.Length > 2) Line(points[^1], points[0], thickness, c);
    }

    public override void Line(Vector2 from, Vector2 to, float thickness, Color c)
    {
        var col = Apply(c);
        if (col.A == 0 || thickness <= 0) return;
        var d = to - from;
        float len = d.Length();
        if (len < 1e-5f) return;
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2f);
        QuadFan(ToCanvas(from + n), ToCanvas(to + n), ToCanvas(to - n), ToCanvas(from - n), col);
        // Round caps keep thick strokes (smiles, brows) from looking cut off.
        if (thickness * UnitScale >= 3f)
        {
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
        float unit = UnitScale;
        int px = Math.Max(4, (int)MathF.Round(size * unit));
        var font = _fonts.Get(bold, px, out int loadedPx);
        // Draw in pixel units of the loaded font: scale the drawing units down so that one unit is one pixel.
        float k = size / loadedPx;
        var m = Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(x, position.Y + size * 0.08f) * Transform;
        // The transform maps to screen units; raylib scales those to pixels itself on high-DPI screens.
        // rlgl applies a pushed matrix to vertices as they are given, so the batch need not be flushed.
        Rlgl.PushMatrix();
        // The row-major storage of a row-vector matrix is the column-major array rlgl expects.
        var m4 = new Matrix4x4(m);
        unsafe { Rlgl.MultMatrixf((float*)&m4); }
        _fonts.DrawText(font, text, loadedPx, bold, new RColor(col.R, col.G, col.B, col.A));
        Rlgl.PopMatrix();
    }

    public override float MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => _fonts.Metrics.Measure(text, size, bold);

    private int RoundedOutline(RectF r, float radius, float inset, Span<Vector2> into, int perCorner = 0)
    {
        var rr = new RectF(r.X + inset, r.Y + inset, MathF.Max(0, r.Width - 2 * inset), MathF.Max(0, r.Height - 2 * inset));
        float rad = Math.Clamp(radius - inset, 0, MathF.Min(rr.Width, rr.Height) / 2f);
        int per = perCorner > 0 ? perCorner : Math.Clamp(Segments(MathF.Max(rad, radius) * UnitScale) / 4, 2, 30);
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
            var quarter = QuarterCircle(per);
            for (int i = 0; i < per; i++)
            {
                var u = quarter[i];
                // Rotate the first quarter by q quarter turns.
                var d = q switch { 0 => u, 1 => new Vector2(-u.Y, u.X), 2 => -u, _ => new Vector2(u.Y, -u.X) };
                into[n++] = ToCanvas(centre + rad * d);
            }
        }
        return n;
    }

    // Everything is drawn as triangle strips: one call per shape and a single primitive mode, so the library
    // keeps the whole frame in few draw calls.

    // Fills the polygon _ring[1..n] around centre; convex shapes zig-zag, others fan through the centre.
    private void Fan(Vector2 centre, int n, Color col, bool convex = true)
    {
        int k = 0;
        if (convex)
        {
            int lo = 1, hi = n;
            _ring2[k++] = _ring[lo++];
            while (lo <= hi)
            {
                _ring2[k++] = _ring[hi--];
                if (lo <= hi) _ring2[k++] = _ring[lo++];
            }
        }
        else
        {
            for (int i = 1; i <= n && k < _ring2.Length - 3; i++) { _ring2[k++] = _ring[i]; _ring2[k++] = centre; }
            _ring2[k++] = _ring[1];
        }
        DrawStrip(_ring2, k, col);
    }

    private static unsafe void DrawStrip(Vector2[] points, int count, Color col)
    {
        fixed (Vector2* p = points) Raylib.DrawTriangleStrip(p, count, new RColor(col.R, col.G, col.B, col.A));
    }

    private readonly Dictionary<int, Vector2[]> _circles = [];
    private readonly Dictionary<int, Vector2[]> _quarters = [];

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
            float a = (per == 1 ? 0 : 90f * i / (per - 1)) * MathF.PI / 180f;
            t[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return _quarters[per] = t;
    }

    private void QuadFan(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        _ring2[0] = a; _ring2[1] = b; _ring2[2] = d; _ring2[3] = c;
        DrawStrip(_ring2, 4, col);
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color top, Color bottom)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.End();
    }
}
