using System.Collections.Concurrent;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Text;
using Raylib_cs;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// Glyph advances read from the TTF files (through the library's font loader, which needs no window), so text
/// lays out the same headless and in a window. The common characters are read at once; any other character
/// is read from the file the first time it is measured, so a name in Greek or Cyrillic lays out at its true width.
/// </summary>
public sealed class TtfFontMetrics : IFontMetrics
{
    private const int ReferenceSize = 64;
    private readonly Face _regular, _bold;

    private TtfFontMetrics(Face regular, Face bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>The metrics of the UI font, or the approximate ones when it cannot be read.</summary>
    public static IFontMetrics System => Shared.Value;

    private static readonly Lazy<IFontMetrics> Shared = new(Load);

    public float LineHeight => 1.2f;

    public float Advance(char c, bool bold) => (bold ? _bold : _regular).Advance(c);

    /// <summary>Whether the regular face has a drawn glyph for <paramref name="c"/> (not the missing-glyph box).</summary>
    public bool HasGlyph(char c) => _regular.HasGlyph(c);

    private static IFontMetrics Load()
    {
        if (SystemFonts.Regular is not { } regular) return ApproximateFontMetrics.Instance;
        try
        {
            var r = new Face(File.ReadAllBytes(regular));
            var b = SystemFonts.Bold is { } bold ? new Face(File.ReadAllBytes(bold)) : r;
            return new TtfFontMetrics(r, b);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Could not read the font '{regular}'; text widths are approximate");
            return ApproximateFontMetrics.Instance;
        }
    }

    // One face's file and the advances read from it so far.
    private sealed class Face
    {
        private readonly byte[] _file;
        private readonly ConcurrentDictionary<char, (float Advance, bool Drawn)> _read = new();
        private readonly float _average;
        private readonly (float Advance, bool Drawn) _missing;

        public Face(byte[] file)
        {
            _file = file;
            Read(new GlyphSet().Codepoints);
            float sum = 0; int n = 0;
            for (char c = 'a'; c <= 'z'; c++)
                if (_read.TryGetValue(c, out var a) && a.Advance > 0) { sum += a.Advance; n++; }
            _average = n > 0 ? sum / n : 0.55f;
            _missing = ReadOne('\uFFFF');
        }

        public float Advance(char c) => Get(c).Advance is > 0 and var a ? a : _average;

        public bool HasGlyph(char c) => c == ' ' || Get(c) is { Drawn: true } g && g != _missing;

        private (float Advance, bool Drawn) Get(char c) =>
            _read.TryGetValue(c, out var a) || char.IsSurrogate(c) ? a : _read.GetOrAdd(c, ReadOne);

        private (float, bool) ReadOne(char c)
        {
            Read([c]);
            return _read.TryGetValue(c, out var a) ? a : default;
        }

        private unsafe void Read(int[] codepoints)
        {
            fixed (byte* data = _file)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(data, _file.Length, ReferenceSize, cps, codepoints.Length, FontType.Default);
                if (glyphs is null) return;
                for (int i = 0; i < codepoints.Length; i++)
                {
                    int cp = glyphs[i].Value;
                    if (cp < 0 || cp > char.MaxValue) continue;
                    float advance = (glyphs[i].AdvanceX > 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width) / (float)ReferenceSize;
                    _read[(char)cp] = (advance, glyphs[i].Image.Width > 0);
                }
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }
}
