using System.Text;
using Quibboku.Engine.Core;

namespace Quibboku.Engine.Text;

/// <summary>
/// Parses the markup of the game's texts into runs: <c>&lt;b&gt;</c>, <c>&lt;u&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c>,
/// <c>&lt;link=id&gt;</c> (values may be quoted) with their closing tags, and line breaks — real ones and the
/// two-character escapes <c>\n</c> and <c>\r</c> (a CR LF pair counts once). Anything that is not one of these
/// tags, and a closing tag with nothing open, is kept as plain text.
/// </summary>
public static class RichText
{
    /// <summary>Splits <paramref name="markup"/> into styled runs; with <paramref name="parseTags"/> false only line breaks are read.</summary>
    public static List<TextRun> Parse(string markup, bool parseTags = true)
    {
        var runs = new List<TextRun>();
        var sb = new StringBuilder();
        int bold = 0, underline = 0;
        var colors = new Stack<Color>();
        var links = new Stack<string>();

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), bold > 0, underline > 0, colors.Count > 0 ? colors.Peek() : null, links.Count > 0 ? links.Peek() : null));
            sb.Clear();
        }

        void Break()
        {
            Flush();
            runs.Add(TextRun.Break(bold > 0, underline > 0, colors.Count > 0 ? colors.Peek() : null, links.Count > 0 ? links.Peek() : null));
        }

        for (int i = 0; i < markup.Length; i++)
        {
            char c = markup[i];
            if (c == '\r')
            {
                if (i + 1 < markup.Length && markup[i + 1] == '\n') i++;
                Break();
                continue;
            }
            if (c == '\n') { Break(); continue; }
            if (c == '\\' && i + 1 < markup.Length && markup[i + 1] is 'n' or 'r')
            {
                i++;
                if (markup[i] == 'r' && i + 2 < markup.Length && markup[i + 1] == '\\' && markup[i + 2] == 'n') i += 2;
                Break();
                continue;
            }
            if (parseTags && c == '<')
            {
                int end = markup.IndexOf('>', i + 1);
                if (end > i && TryTag(markup.AsSpan(i + 1, end - i - 1), out var tag, out var value, out bool closing))
                {
                    bool handled = true;
                    switch (tag, closing)
                    {
                        case ("b", false): Flush(); bold++; break;
                        case ("b", true) when bold > 0: Flush(); bold--; break;
                        case ("u", false): Flush(); underline++; break;
                        case ("u", true) when underline > 0: Flush(); underline--; break;
                        case ("color", false) when Color.TryParseHex(value, out var col): Flush(); colors.Push(col); break;
                        case ("color", true) when colors.Count > 0: Flush(); colors.Pop(); break;
                        case ("link", false) when value.Length > 0: Flush(); links.Push(value); break;
                        case ("link", true) when links.Count > 0: Flush(); links.Pop(); break;
                        default: handled = false; break;
                    }
                    if (handled) { i = end; continue; }
                }
            }
            sb.Append(c);
        }
        Flush();
        return runs;
    }

    /// <summary>The text without markup (line breaks become '\n').</summary>
    public static string StripTags(string markup)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(markup)) sb.Append(r.IsLineBreak ? "\n" : r.Text);
        return sb.ToString();
    }

    private static bool TryTag(ReadOnlySpan<char> inner, out string tag, out string value, out bool closing)
    {
        tag = value = "";
        closing = inner.Length > 0 && inner[0] == '/';
        if (closing) inner = inner[1..];
        int eq = inner.IndexOf('=');
        var name = (eq >= 0 ? inner[..eq] : inner).Trim();
        if (name.Length == 0) return false;
        tag = name.ToString().ToLowerInvariant();
        if (tag is not ("b" or "u" or "color" or "link")) return false;
        if (eq >= 0)
        {
            if (closing || tag is "b" or "u") return false;
            var v = inner[(eq + 1)..].Trim();
            if (v.Length >= 2 && (v[0] == '"' && v[^1] == '"' || v[0] == '\'' && v[^1] == '\'')) v = v[1..^1];
            value = v.ToString();
        }
        else if (!closing && tag is "color" or "link") return false;
        return true;
    }
}
