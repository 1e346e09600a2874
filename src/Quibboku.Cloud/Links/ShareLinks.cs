namespace Quibboku.Cloud.Links;

/// <summary>The query keys that shared links carry, and the one way to put them on a link.</summary>
public static class ShareLinks
{
    /// <summary>Carries a puzzle's game id.</summary>
    public const string GameIdKey = "gameid";

    /// <summary>Carries the sign-in user id of the player who invites a friend.</summary>
    public const string InviteFriendKey = "invitefriend";

    /// <summary>The URL scheme the game opens.</summary>
    public const string Scheme = "quibboku";

    /// <summary><paramref name="target"/> followed by "?key=value" (or "&amp;key=value"), the value percent-encoded.</summary>
    public static string WithParameter(string target, string key, string value) =>
        target + (target.Contains('?') ? "&" : "?") + key + "=" + Uri.EscapeDataString(value);

    /// <summary>The query of <paramref name="link"/> as name to value: pieces without exactly one "=" are dropped, a later name wins.</summary>
    public static Dictionary<string, string> QueryOf(string link)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var start = link.IndexOf('?');
        if (start < 0) return result;
        foreach (var piece in link[(start + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = piece.Split('=');
            if (parts.Length == 2 && parts[0].Length > 0)
                result[Uri.UnescapeDataString(parts[0])] = Uri.UnescapeDataString(parts[1]);
        }
        return result;
    }
}
