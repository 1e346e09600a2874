namespace Quibboku.Engine.Rendering;

/// <summary>
/// The characters the fonts are rasterised with. It starts with ASCII, Latin-1 and the symbols the game's own
/// texts use, and grows by whole blocks of 128 characters (Latin Extended, Greek, Cyrillic, …) as texts that
/// need them are drawn, so a name in any script the font covers draws without a fixed, huge atlas.
/// </summary>
internal sealed class GlyphSet
{
    private const int BlockSize = 128;
    private readonly HashSet<int> _codepoints = [];
    private int[]? _array;

    public GlyphSet()
    {
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        for (int c = 160; c < 256; c++) _codepoints.Add(c);
        foreach (var c in "ŒœŠšŸŽžƒ–—‘’‚“”„†‡•…‰‹›€™←↑→↓×÷✓✔✗✘★☆♥♪") _codepoints.Add(c);
    }

    /// <summary>Grows with every change; fonts rasterised at an older version lack some glyphs.</summary>
    public int Version { get; private set; }

    /// <summary>The characters, for the font loader.</summary>
    public int[] Codepoints => _array ??= [.. _codepoints.Order()];

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Adds what <paramref name="text"/> needs; true when the set grew.</summary>
    public bool Require(ReadOnlySpan<char> text)
    {
        bool grew = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp < 32 || char.IsSurrogate((char)Math.Min(cp, char.MaxValue)) && cp <= char.MaxValue || _codepoints.Contains(cp)) continue;
            if (cp <= char.MaxValue)
            {
                int start = cp / BlockSize * BlockSize;
                for (int c = start; c < start + BlockSize; c++)
                    if (!char.IsSurrogate((char)c) && !char.IsControl((char)c)) _codepoints.Add(c);
            }
            _codepoints.Add(cp);
            grew = true;
        }
        if (grew)
        {
            _array = null;
            Version++;
        }
        return grew;
    }
}
