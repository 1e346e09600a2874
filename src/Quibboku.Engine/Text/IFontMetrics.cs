namespace Quibboku.Engine.Text;

/// <summary>Glyph advances of the font family in use, in em units (multiply by the font size).</summary>
public interface IFontMetrics
{
    /// <summary>Advance of one character at size 1.</summary>
    float Advance(char c, bool bold);

    /// <summary>Distance between baselines at size 1.</summary>
    float LineHeight { get; }
}

/// <summary>Text widths from a font's advances.</summary>
public static class FontMetricsExtensions
{
    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/>.</summary>
    public static float Measure(this IFontMetrics metrics, ReadOnlySpan<char> text, float size, bool bold)
    {
        float w = 0;
        foreach (var c in text) w += metrics.Advance(c, bold);
        return w * size;
    }
}

/// <summary>Metrics used when no font file can be read: a fixed advance close to a sans-serif average.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float Advance(char c, bool bold) => c == ' ' ? 0.32f : bold ? 0.62f : 0.58f;

    public float LineHeight => 1.2f;
}
