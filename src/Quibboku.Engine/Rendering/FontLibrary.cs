using System.Numerics;
using Quibboku.Engine.Text;
using Raylib_cs;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// The window's fonts, rasterised at the pixel sizes text is drawn at and kept for reuse. At most
/// <see cref="LoadsPerFrame"/> new sizes are rasterised per frame; meanwhile the nearest loaded size is scaled.
/// Falls back to the library's built-in font when no TTF file was found.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private const int LoadsPerFrame = 3;
    private const int MaxFonts = 64;
    private readonly Dictionary<(bool Bold, int Px), Font> _fonts = [];
    private readonly string? _regular = SystemFonts.Regular, _bold = SystemFonts.Bold;
    private int _loadsThisFrame;

    /// <summary>The characters rasterised: printable ASCII, Latin-1 and a few symbols the game's texts use.</summary>
    internal static readonly int[] Codepoints = BuildCodepoints();

    public IFontMetrics Metrics { get; } = TtfFontMetrics.System;

    public bool HasTtf => _regular is not null;

    public void NewFrame() => _loadsThisFrame = 0;

    public Font Get(bool bold, int px, out int loadedPx)
    {
        if (!HasTtf)
        {
            var f = Raylib.GetFontDefault();
            loadedPx = px;
            return f;
        }
        px = px <= 64 ? px : (px + 4) / 8 * 8;
        if (_fonts.TryGetValue((bold, px), out var font)) { loadedPx = px; return font; }
        if (_loadsThisFrame < LoadsPerFrame && _fonts.Count < MaxFonts || !HasAny(bold))
        {
            _loadsThisFrame++;
            font = Raylib.LoadFontEx(bold ? _bold! : _regular!, px, Codepoints, Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts[(bold, px)] = font;
            loadedPx = px;
            return font;
        }
        int best = -1;
        foreach (var key in _fonts.Keys)
            if (key.Bold == bold && (best < 0 || Math.Abs(key.Px - px) < Math.Abs(best - px))) best = key.Px;
        loadedPx = best;
        return _fonts[(bold, best)];
    }

    /// <summary>Draws text with its top-left at the origin, one unit per pixel of the loaded size.</summary>
    public unsafe void DrawText(Font font, ReadOnlySpan<char> text, int px, bool bold, Raylib_cs.Color color)
    {
        Span<int> cps = text.Length <= 256 ? stackalloc int[text.Length] : new int[text.Length];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length) { cps[n++] = char.ConvertToUtf32(c, text[++i]); continue; }
            cps[n++] = c;
        }
        float size = px;
        fixed (int* p = cps)
        {
            if (HasTtf)
            {
                // Place each glyph at the advance the layout used, so runs line up with the measured widths.
                float x = 0;
                for (int i = 0; i < n; i++)
                {
                    if (cps[i] != ' ') Raylib.DrawTextCodepoint(font, cps[i], new Vector2(x, 0), size, color);
                    x += Metrics.Advance((char)Math.Min(cps[i], char.MaxValue), bold) * size;
                }
            }
            else Raylib.DrawTextCodepoints(font, p, n, Vector2.Zero, size, size / 10f, color);
        }
    }

    private bool HasAny(bool bold)
    {
        foreach (var k in _fonts.Keys) if (k.Bold == bold) return true;
        return false;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange("ŒœŠšŸŽžƒ–—‘’‚“”„†‡•…‰‹›€™←↑→↓×÷✓✔✗✘★☆♥♪".Select(c => (int)c));
        return [.. list.Distinct()];
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
