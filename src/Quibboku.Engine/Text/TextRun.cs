using Quibboku.Engine.Core;

namespace Quibboku.Engine.Text;

/// <summary>A stretch of text with one style. A run with <see cref="IsLineBreak"/> ends a line and has no text.</summary>
public sealed record TextRun(string Text, bool Bold = false, bool Underline = false, Color? Color = null, string? Link = null)
{
    /// <summary>A run that only breaks the line.</summary>
    public static TextRun Break(bool bold = false, bool underline = false, Color? color = null, string? link = null) =>
        new("", bold, underline, color, link) { IsLineBreak = true };

    /// <summary>True when this run is a line break.</summary>
    public bool IsLineBreak { get; init; }
}
