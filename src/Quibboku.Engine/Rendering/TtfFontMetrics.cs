using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Text;
using Raylib_cs;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// Glyph advances read from the TTF files (through the library's font loader, which needs no window), so text
/// lays out the same headless and in a window. Characters outside the loaded set use the average advance.
/// </summary>
public sealed class TtfFontMetrics : IFontMetrics
{
    private const int ReferenceSize = 64;
    private readonly float[] _regular, _bold;
    private readonly float _regularAverage, _boldAverage;

    private TtfFontMetrics(float[] regular, float[] bold)
    {
        _regular = regular;
        _bold = bold;
        _regularAverage = Average(regular);
        _boldAverage = Average(bold);
    }

    /// <summary>The metrics of the system UI font, or the approximate ones when it cannot be read.</summary>
    public static IFontMetrics System => Shared.Value;

    private static readonly Lazy<IFontMetrics> Shared = new(Load);

    public float LineHeight => 1.2f;

    public float Advance(char c, bool bold)
    {
        var table = bold ? _bold : _regular;
        return c < table.Length && table[c] > 0 ? table[c] : bold ? _boldAverage : _regularAverage;
    }

    private static IFontMetrics Load()
    {
        if (SystemFonts.Regular is not { } regular) return ApproximateFontMetrics.Instance;
        try
        {
            var r = Read(regular);
            var b = SystemFonts.Bold is { } bold ? Read(bold) : r;
            return r is null ? ApproximateFontMetrics.Instance : new TtfFontMetrics(r, b ?? r);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Could not read the font '{regular}'; text widths are approximate");
            return ApproximateFontMetrics.Instance;
        }
    }

    private static unsafe float[]? Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var codepoints = FontLibrary.Codepoints;
        var advances = new float[0x2200];
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, ReferenceSize, cps, codepoints.Length, FontType.Default);
            if (glyphs is null) return null;
            for (int i = 0; i < codepoints.Length; i++)
            {
                int cp = glyphs[i].Value;
                if (cp >= 0 && cp < advances.Length)
                    advances[cp] = (glyphs[i].AdvanceX > 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width) / (float)ReferenceSize;
            }
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return advances;
    }

    private static float Average(float[] t)
    {
        float sum = 0; int n = 0;
        for (int c = 'a'; c <= 'z'; c++) if (t[c] > 0) { sum += t[c]; n++; }
        return n > 0 ? sum / n : 0.55f;
    }
}
