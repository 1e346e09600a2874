using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;

namespace Quibboku.Engine.Text;

/// <summary>Vertical placement of a text block inside its rectangle.</summary>
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>A run placed on a line: its text, style and box in the label's units.</summary>
public readonly record struct PlacedRun(string Text, RectF Bounds, bool Bold, bool Underline, Color? Color, string? Link);

/// <summary>
/// Runs laid out into lines inside a rectangle, wrapping at spaces when the width is limited. Built once per
/// change of text, size or rectangle and kept, so drawing a label allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedRun> _runs = [];

    /// <summary>The placed runs in reading order.</summary>
    public IReadOnlyList<PlacedRun> Runs => _runs;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines.</summary>
    public float Height { get; private set; }

    /// <summary>Lays out <paramref name="runs"/> in <paramref name="area"/>.</summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, IFontMetrics metrics, float size, RectF area,
        TextAnchor align, VerticalAlign valign, bool wrap)
    {
        var layout = new TextLayout();
        var lines = new List<List<(string Text, float Width, TextRun Style)>> { new() };
        var lineWidths = new List<float> { 0 };
        float max = wrap ? area.Width : float.PositiveInfinity;

        void Add(string text, TextRun style)
        {
            float w = metrics.Measure(text, size, style.Bold);
            var line = lines[^1];
            if (line.Count > 0 && line[^1].Style == style)
                line[^1] = (line[^1].Text + text, line[^1].Width + w, style);
            else line.Add((text, w, style));
            lineWidths[^1] += w;
        }

        void NewLine()
        {
            // Trailing spaces at a wrap point do not count towards the line's width.
            var line = lines[^1];
            if (line.Count > 0)
            {
                var last = line[^1];
                var trimmed = last.Text.TrimEnd(' ');
                if (trimmed.Length != last.Text.Length)
                {
                    float w = metrics.Measure(trimmed, size, last.Style.Bold);
                    lineWidths[^1] -= last.Width - w;
                    line[^1] = (trimmed, w, last.Style);
                }
            }
            lines.Add(new());
            lineWidths.Add(0);
        }

        foreach (var run in runs)
        {
            if (run.IsLineBreak) { lines.Add(new()); lineWidths.Add(0); continue; }
            if (!wrap) { Add(run.Text, run); continue; }
            int i = 0;
            while (i < run.Text.Length)
            {
                // Next word including its trailing spaces.
                int j = i;
                while (j < run.Text.Length && run.Text[j] != ' ') j++;
                while (j < run.Text.Length && run.Text[j] == ' ') j++;
                var word = run.Text[i..j];
                float ww = metrics.Measure(word.TrimEnd(' '), size, run.Bold);
                if (lineWidths[^1] > 0 && lineWidths[^1] + ww > max + 0.01f) NewLine();
                Add(word, run);
                i = j;
            }
        }

        float lineHeight = metrics.LineHeight * size;
        float total = lines.Count * lineHeight;
        float y = valign switch
        {
            VerticalAlign.Middle => area.Y + (area.Height - total) / 2f,
            VerticalAlign.Bottom => area.Bottom - total,
            _ => area.Y,
        };
        for (int l = 0; l < lines.Count; l++)
        {
            float lw = lineWidths[l];
            float x = align switch
            {
                TextAnchor.Center => area.X + (area.Width - lw) / 2f,
                TextAnchor.Right => area.Right - lw,
                _ => area.X,
            };
            foreach (var (text, w, style) in lines[l])
            {
                if (text.Length > 0)
                    layout._runs.Add(new PlacedRun(text, new RectF(x, y, w, lineHeight), style.Bold, style.Underline, style.Color, style.Link));
                x += w;
            }
            layout.Width = MathF.Max(layout.Width, lw);
            y += lineHeight;
        }
        layout.Height = total;
        return layout;
    }

    /// <summary>
    /// Lays out a text without markup or line breaks that fits on one line, into <paramref name="reuse"/> when given
    /// (so a label whose text changes every second, like a clock, allocates nothing). Returns null when the text
    /// needs <see cref="Build"/>: it has markup or breaks, or it must wrap.
    /// </summary>
    public static TextLayout? TryPlainLine(TextLayout? reuse, string text, bool markup, IFontMetrics metrics, float size, RectF area,
        TextAnchor align, VerticalAlign valign, bool wrap, bool bold)
    {
        if (text.AsSpan().IndexOfAny(markup ? "<\\\n\r" : "\\\n\r") >= 0) return null;
        float w = metrics.Measure(text, size, bold);
        if (wrap && w > area.Width + 0.01f && text.Contains(' ')) return null;
        var layout = reuse ?? new TextLayout();
        layout._runs.Clear();
        float lineHeight = metrics.LineHeight * size;
        float y = valign switch
        {
            VerticalAlign.Middle => area.Y + (area.Height - lineHeight) / 2f,
            VerticalAlign.Bottom => area.Bottom - lineHeight,
            _ => area.Y,
        };
        float x = align switch
        {
            TextAnchor.Center => area.X + (area.Width - w) / 2f,
            TextAnchor.Right => area.Right - w,
            _ => area.X,
        };
        if (text.Length > 0) layout._runs.Add(new PlacedRun(text, new RectF(x, y, w, lineHeight), bold, false, null, null));
        layout.Width = w;
        layout.Height = lineHeight;
        return layout;
    }

    /// <summary>The link id of the run under <paramref name="point"/> (label units), or null.</summary>
    public string? LinkAt(Vector2 point)
    {
        foreach (var r in _runs)
            if (r.Link is not null && r.Bounds.Contains(point)) return r.Link;
        return null;
    }
}
