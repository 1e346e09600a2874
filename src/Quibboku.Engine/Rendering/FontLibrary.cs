using System.Numerics;
using Quibboku.Engine.Text;
using Raylib_cs;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// The window's fonts, rasterised at the pixel sizes text is drawn at and kept for reuse. At most
/// <see cref="LoadsPerFrame"/> new sizes are rasterised per frame; meanwhile the nearest loaded size is scaled.
/// A text with characters outside the <see cref="Glyphs"/> grows the set, and the sizes are rasterised again.
/// Falls back to the library's built-in font when no TTF file was found.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private const int LoadsPerFrame = 3;
    private const int MaxFonts = 64;
    private readonly Dictionary<(bool Bold, int Px), Font> _fonts = [];
    private readonly string? _regular = SystemFonts.Regular, _bold = SystemFonts.Bold;
    private int _loadsThisFrame;

    /// <summary>The characters rasterised.</summary>
    internal GlyphSet Glyphs { get; } = new();

    public IFontMetrics Metrics { get; } = TtfFontMetrics.System;

    public bool HasTtf => _regular is not null;

    public void NewFrame() => _loadsThisFrame = 0;

    /// <summary>Makes sure the fonts hold every character of <paramref name="text"/> (drops the sizes loaded without them).</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        if (!HasTtf || !Glyphs.Require(text)) return;
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }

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
            var codepoints = Glyphs.Codepoints;
            font = Raylib.LoadFontEx(bold ? _bold! : _regular!, px, codepoints, codepoints.Length);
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

    /// <summary>
    /// Draws text through <paramref name="transform"/> (glyph units are pixels of the loaded size), each glyph
    /// at the advance the layout measured. The texture coordinate is then left on the atlas's white corner (the
    /// library puts a 3 × 3 white patch there), so the shapes that follow share the text's draw call.
    /// </summary>
    public unsafe void DrawText(Font font, ReadOnlySpan<char> text, int px, bool bold, Matrix3x2 transform, Quibboku.Engine.Core.Color color)
    {
        float scale = px / (float)font.BaseSize;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float pad = font.GlyphPadding;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        RlglBatch.Color4ub(color.R, color.G, color.B, color.A);
        float x = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp != ' ')
            {
                int index = Raylib.GetGlyphIndex(font, cp);
                var rec = font.Recs[index];
                var glyph = font.Glyphs[index];
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                float x0 = x + (glyph.OffsetX - pad) * scale, y0 = (glyph.OffsetY - pad) * scale;
                float x1 = x0 + (rec.Width + 2 * pad) * scale, y1 = y0 + (rec.Height + 2 * pad) * scale;
                Corner(u0, v0, x0, y0, transform);
                Corner(u0, v1, x0, y1, transform);
                Corner(u1, v1, x1, y1, transform);
                Corner(u1, v0, x1, y0, transform);
            }
            x += (HasTtf ? Metrics.Advance((char)Math.Min(cp, char.MaxValue), bold) : 0.6f) * px;
        }
        Rlgl.End();
        if (HasTtf) RlglBatch.TexCoord2f((tw - 1.5f) / tw, (th - 1.5f) / th);
        else
        {
            // The built-in font's atlas has no white patch: shapes go back to the white texture.
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            RlglBatch.TexCoord2f(0.5f, 0.5f);
        }
    }

    private static unsafe void Corner(float u, float v, float x, float y, Matrix3x2 m)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        RlglBatch.TexCoord2f(u, v);
        RlglBatch.Vertex2f(p.X, p.Y);
    }

    private bool HasAny(bool bold)
    {
        foreach (var k in _fonts.Keys) if (k.Bold == bold) return true;
        return false;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
