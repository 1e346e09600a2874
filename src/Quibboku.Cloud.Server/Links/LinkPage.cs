using System.Text.Encodings.Web;
using Quibboku.Cloud.Links;

namespace Quibboku.Cloud.Server.Links;

/// <summary>The small pages a short link shows in a browser; every piece of the link is HTML-encoded.</summary>
public static class LinkPage
{
    /// <summary>
    /// Kept inline because ShortLinkEndpoints.Resolve sends a content policy that allows inline
    /// styles and nothing else; a separate stylesheet, script or picture would be blocked by the
    /// browser.
    /// </summary>
    private const string Style =
        "body{font-family:sans-serif;background:#f4f1ea;color:#222;display:flex;justify-content:center;padding:3em 1em}" +
        "main{max-width:28em;text-align:center}a.button{display:inline-block;margin:1.5em 0;padding:.8em 1.6em;" +
        "background:#3c78ff;color:#fff;border-radius:.5em;text-decoration:none;font-weight:bold}" +
        "p.small{font-size:.8em;color:#666;word-break:break-all}";

    /// <summary>A page whose "Open in Quibboku" button carries <paramref name="gameLink"/>.</summary>
    public static string Open(string gameLink)
    {
        var query = ShareLinks.QueryOf(gameLink);
        // The invite key is tested first, so a link carrying both keys gets the invitation
        // heading.
        var heading = query.ContainsKey(ShareLinks.InviteFriendKey) ? "A friend invites you to play Quibboku together"
            : query.ContainsKey(ShareLinks.GameIdKey) ? "A Quibboku puzzle is waiting for you"
            : "Open this link in Quibboku";
        // Encoded once for both places below: a double quote cannot end the href attribute, and
        // markup in the link shows as text.
        var link = HtmlEncoder.Default.Encode(gameLink);
        return Page(heading,
            $"<a class=\"button\" href=\"{link}\">Open in Quibboku</a>" +
            $"<p class=\"small\">Quibboku must be installed on this computer. If the button does nothing, start Quibboku with <code>--link</code> and this link: <code>{link}</code></p>");
    }

    /// <summary>The page for a code that names no link.</summary>
    public static string Unknown() =>
        Page("This link is not known", "<p>Check that it was copied completely, or ask the sender for a new one.</p>");

    /// <summary>The page for a link that cannot be looked up just now.</summary>
    public static string Unavailable() =>
        Page("This link cannot be opened just now", "<p>The server cannot look it up for a moment. Try again in a minute.</p>");

    private static string Page(string heading, string body) =>
        "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">" +
        "<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">" +
        $"<title>Quibboku</title><style>{Style}</style></head><body><main><h1>{HtmlEncoder.Default.Encode(heading)}</h1>{body}</main></body></html>";
}
