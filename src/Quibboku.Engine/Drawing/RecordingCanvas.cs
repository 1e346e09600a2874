/*
 * Records drawing calls as data instead of pixels. Shape methods reduce their arguments to a local
 * bounding rectangle and pass it to Add, while Text does the same work itself because it must
 * measure first and keep the string. Both count the command, then, if Record is on, map the
 * rectangle to canvas units, cut it to the clip and store it with its opacity applied. Call Reset
 * between frames, or counts, commands and clips carry over.
 */
using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Text;

namespace Quibboku.Engine.Drawing;

/// <summary>Kinds of drawing command.</summary>
public enum DrawKind { Rect, RoundedRect, Gradient, Circle, Ellipse, Sector, Arc, Triangle, Polygon, Line, Text }

/// <summary>One recorded drawing command: its kind, its bounds in canvas units, colour, and text if any.</summary>
public readonly record struct DrawCommand(DrawKind Kind, RectF Bounds, Color Color, bool Filled, string? Text);

/// <summary>
/// A canvas that draws nothing. It counts commands always and, with <see cref="Record"/> on, keeps each one
/// with its canvas-space bounds (cut to the current clip; commands clipped away entirely are not kept), so
/// tests can ask what was drawn where.
/// </summary>
public sealed class RecordingCanvas(IFontMetrics? metrics = null) : CanvasBase
{
    private readonly List<DrawCommand> _commands = [];
    private readonly IFontMetrics _metrics = metrics ?? ApproximateFontMetrics.Instance;
    /// <summary>
    /// Each entry is already cut to the ones below it, so the top alone is the effective clip.
    /// </summary>
    private readonly Stack<RectF> _clips = new();

    /// <summary>Whether commands are kept (off by default: counting only, nothing allocated).</summary>
    public bool Record { get; set; }

    /// <summary>Commands since the last <see cref="Reset"/>.</summary>
    public int CommandCount { get; private set; }

    /// <summary>Kept commands since the last <see cref="Reset"/>.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    public override void Reset()
    {
        base.Reset();
        _commands.Clear();
        CommandCount = 0;
        _clips.Clear();
    }

    public override void PushClip(RectF rect)
    {
        // The clip is fixed in canvas units at this moment; later transform changes do not move
        // it. With an outer clip of X 0 to 100, pushing 50 to 150 stores 50 to 100. A clip that
        // misses the outer one is stored empty, which hides everything until it is popped.
        var r = ToCanvasBounds(rect);
        _clips.Push(_clips.Count > 0 ? r.Intersect(_clips.Peek()) : r);
    }

    public override void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
    }

    public override void FillRect(RectF r, Color c) => Add(DrawKind.Rect, r, c, true);
    public override void FillRoundedRect(RectF r, float radius, Color c) => Add(DrawKind.RoundedRect, r, c, true);
    /// <summary>
    /// Outlines are told from fills by the Filled flag; thickness does not widen the recorded
    /// bounds.
    /// </summary>
    public override void StrokeRoundedRect(RectF r, float radius, float t, Color c) => Add(DrawKind.RoundedRect, r, c, false);
    /// <summary>
    /// Only the top colour is kept for a gradient.
    /// </summary>
    public override void FillVerticalGradient(RectF r, Color top, Color bottom) => Add(DrawKind.Gradient, r, top, true);
    public override void FillCircle(Vector2 ctr, float radius, Color c) => Add(DrawKind.Circle, RectF.FromCenter(ctr, 2 * radius, 2 * radius), c, true);
    public override void StrokeCircle(Vector2 ctr, float radius, float t, Color c) => Add(DrawKind.Circle, RectF.FromCenter(ctr, 2 * radius, 2 * radius), c, false);
    public override void FillEllipse(Vector2 ctr, float rx, float ry, Color c) => Add(DrawKind.Ellipse, RectF.FromCenter(ctr, 2 * rx, 2 * ry), c, true);
    public override void StrokeEllipse(Vector2 ctr, float rx, float ry, float t, Color c) => Add(DrawKind.Ellipse, RectF.FromCenter(ctr, 2 * rx, 2 * ry), c, false);
    /// <summary>
    /// Sectors and arcs are recorded with the box of their full circle, whatever the start and
    /// sweep angles.
    /// </summary>
    public override void FillSector(Vector2 ctr, float radius, float s, float sweep, Color c) => Add(DrawKind.Sector, RectF.FromCenter(ctr, 2 * radius, 2 * radius), c, true);
    public override void StrokeArc(Vector2 ctr, float radius, float s, float sweep, float t, Color c) => Add(DrawKind.Arc, RectF.FromCenter(ctr, 2 * radius, 2 * radius), c, false);

    public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Span<Vector2> p = [a, b, c];
        Add(DrawKind.Triangle, Bounds(p), color, true);
    }

    /// <summary>
    /// An empty point list still counts as a command, with Bounds supplying a zero rectangle.
    /// </summary>
    public override void FillPolygon(ReadOnlySpan<Vector2> points, Color c) => Add(DrawKind.Polygon, Bounds(points), c, true);
    public override void StrokePolygon(ReadOnlySpan<Vector2> points, float t, Color c, bool closed = true) => Add(DrawKind.Polygon, Bounds(points), c, false);

    public override void Line(Vector2 a, Vector2 b, float t, Color c)
    {
        Span<Vector2> p = [a, b];
        Add(DrawKind.Line, Bounds(p), c, false);
    }

    public override void Text(ReadOnlySpan<char> text, Vector2 pos, float size, Color c, bool bold = false, TextAnchor anchor = TextAnchor.Left)
    {
        float w = MeasureText(text, size, bold);
        // Moves the left edge so that the anchor lands on pos.X: for text 40 wide at X 100, Left
        // starts at 100, Center at 80 and Right at 60.
        float x = anchor switch { TextAnchor.Center => pos.X - w / 2, TextAnchor.Right => pos.X - w, _ => pos.X };
        CommandCount++;
        // The string is allocated only for text that is really kept.
        if (Record && Clipped(ToCanvasBounds(new RectF(x, pos.Y, w, size * _metrics.LineHeight))) is { } b)
            _commands.Add(new DrawCommand(DrawKind.Text, b, Apply(c), true, text.ToString()));
    }

    public override float MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => _metrics.Measure(text, size, bold);

    private void Add(DrawKind kind, RectF local, Color c, bool filled)
    {
        // Counted before the Record and clip checks, so CommandCount can exceed the number of kept
        // commands.
        CommandCount++;
        if (Record && Clipped(ToCanvasBounds(local)) is { } b) _commands.Add(new DrawCommand(kind, b, Apply(c), filled, null));
    }

    private RectF? Clipped(RectF r)
    {
        if (_clips.Count == 0) return r;
        var i = r.Intersect(_clips.Peek());
        // Null means nothing is left to keep. Under a clip of X 0 to 100, a shape from 90 to 120
        // is cut to 90 to 100, while one starting at 100 only touches the edge and is dropped.
        // Without a clip, even zero-sized bounds pass.
        return i.Width <= 0 || i.Height <= 0 ? null : i;
    }
}
