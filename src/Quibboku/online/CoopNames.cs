using System.Globalization;
using System.Text;

namespace Quibboku.Online;

/// <summary>Display names of co-op players: trimmed, without control characters, and capped.</summary>
public static class CoopNames
{
    /// <summary>Longest name kept, in characters (text elements, so no character is cut in half).</summary>
    public const int MaxLength = 32;

    /// <summary>The name as it is shown and written: control characters dropped, trimmed, at most <see cref="MaxLength"/> characters.</summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var kept = new StringBuilder(name.Length);
        foreach (var c in name)
            if (!char.IsControl(c)) kept.Append(c);
        var text = kept.ToString().Trim();
        var elements = StringInfo.ParseCombiningCharacters(text);
        return elements.Length <= MaxLength ? text : text[..elements[MaxLength]].TrimEnd();
    }
}
