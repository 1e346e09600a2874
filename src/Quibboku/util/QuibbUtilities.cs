namespace Quibboku.Util;

/// <summary>Small shared helpers: date ids, query-string parsing, URL escaping, the store page.</summary>
public static class QuibbUtilities
{
    /// <summary>The page <see cref="GoToAppStore"/> opens: the game's page in the app store.</summary>
    public const string AppStorePageUrl = "https://play.google.com/store/apps/details?id=com.quibboku.game";

    private static readonly char[] Ampersand = ['&'];

    /// <summary>The calendar date of <paramref name="date"/> itself (no time zone conversion) as yyyyMMdd.</summary>
    public static int GetDateAsDateID(DateTime date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>Today's date id in UTC.</summary>
    public static int GetTodaysDateAsDateID() => GetDateAsDateID(GameClock.UtcNow);

    /// <summary>
    /// Percent-encodes UTF-8 text for use inside a URL; spaces come out as "%20", never "+".
    /// Everything but the unreserved characters (letters, digits, "-._~") is escaped.
    /// </summary>
    public static string MyEscapeURL(string text) =>
        Uri.EscapeDataString(text ?? "").Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>
    /// The query parameters of <paramref name="url"/>: the text after the first "?", split at "&amp;";
    /// each "name=value" piece (exactly one "=", non-empty name) is percent-decoded ("+" stays "+").
    /// A later name replaces an earlier one. No "?" gives an empty map.
    /// </summary>
    public static Dictionary<string, string> GetParams(string url)
    {
        var question = url?.IndexOf('?') ?? -1;
        return question < 0 ? new Dictionary<string, string>(StringComparer.Ordinal) : KeyValueStringToDict(url![(question + 1)..]);
    }

    /// <summary>
    /// <see cref="GetParams"/> on a whole text that is the query, split at any of
    /// <paramref name="separators"/> ("&amp;" when none are given).
    /// </summary>
    public static Dictionary<string, string> KeyValueStringToDict(string text, params char[] separators)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return result;
        foreach (var piece in text.Split(separators is { Length: > 0 } ? separators : Ampersand, StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = piece.Split('=');
            if (parts.Length != 2 || parts[0].Length == 0) continue;
            result[Uri.UnescapeDataString(parts[0])] = Uri.UnescapeDataString(parts[1]);
        }
        return result;
    }

    /// <summary>Plays the pop sound (when given) and opens the game's page in the app store.</summary>
    public static void GoToAppStore(IUrlOpener opener, Action? playPopSound = null, string storePageUrl = AppStorePageUrl)
    {
        ArgumentNullException.ThrowIfNull(opener);
        playPopSound?.Invoke();
        opener.OpenUrl(storePageUrl);
    }
}
