/*
 * Tests short links from creation to resolution, and the parsing of the parameters they carry. A
 * long link is built with ShareLinks, shortened through the client, then requested with a bare
 * HttpClient to see what the server sends back. Links to the configured host are answered with a
 * redirect, quibboku links with a page that holds the target.
 */
using System.Net;
using Quibboku.Cloud.Http;
using Quibboku.Cloud.Links;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Links;

/// <summary>A server that redirects short web links to the game's own site.</summary>
public sealed class RedirectingServerFixture() : ServerFixture(new Dictionary<string, string> { ["Cloud__Links__RedirectHosts__0"] = "quibboku.example" });

public class ShortLinkClientTests(RedirectingServerFixture fixture) : IClassFixture<RedirectingServerFixture>
{
    private readonly CloudServerProcess _server = fixture.Server;

    private ShortLinkClient Client(Uri? server = null) =>
        new(new CloudEndpoint { ServerUri = server ?? _server.BaseUri, InstallId = CloudEndpoint.NewInstallId() });

    [Theory]
    [InlineData(ShareLinks.GameIdKey, "0000000000000000", HttpStatusCode.Redirect)]
    [InlineData(ShareLinks.InviteFriendKey, "user id/with&odd=chars", HttpStatusCode.OK)]
    public async Task A_share_link_made_short_leads_back_to_what_it_carries(string key, string value, HttpStatusCode answer)
    {
        // The expected status selects the target: the https host is on the redirect list, while
        // the quibboku scheme gets a page with status 200.
        var target = answer == HttpStatusCode.Redirect ? "https://quibboku.example/gear" : "quibboku://open";
        var longLink = ShareLinks.WithParameter(target, key, value);
        using var client = Client();

        var shortLink = await client.CreateAsync(longLink);

        // Redirects are not followed, as the test needs the Location header itself and not the
        // site behind it.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var resolved = await http.GetAsync(shortLink);
        Assert.Equal(answer, resolved.StatusCode);
        // OriginalString gives the header as it was sent, without Uri's normalisation. In the page
        // the link is HTML-encoded, so an & in it has to be decoded before comparing.
        var carried = answer == HttpStatusCode.Redirect
            ? resolved.Headers.Location!.OriginalString
            : WebUtility.HtmlDecode(System.Text.RegularExpressions.Regex.Match(await resolved.Content.ReadAsStringAsync(), "href=\"([^\"]+)\"").Groups[1].Value);
        Assert.Equal(longLink, carried);
        Assert.Equal(value, ShareLinks.QueryOf(carried)[key]);
    }

    [Fact]
    public async Task Failures_say_why_so_the_caller_can_share_the_long_link_instead()
    {
        // No server address is set, so this fails as Unavailable, while the ftp link below is
        // Rejected.
        using var unconfigured = new ShortLinkClient(new CloudEndpoint { InstallId = "i" });
        var unavailable = await Assert.ThrowsAsync<CloudServiceException>(() => unconfigured.CreateAsync("https://quibboku.example/"));
        Assert.Equal(CloudFailureKind.Unavailable, unavailable.Kind);

        using var client = Client();
        var refused = await Assert.ThrowsAsync<CloudServiceException>(() => client.CreateAsync("ftp://quibboku.example/"));
        Assert.Equal(CloudFailureKind.Rejected, refused.Kind);
        Assert.Contains("Only http, https and quibboku links", refused.Message);
    }

    /// <summary>
    /// In the second row a=2 replaces a=1, and the empty piece and the bare b are dropped. In the
    /// third, a=1=2 has one equals sign too many and =3 has no name, but c= stays with an empty
    /// value.
    /// </summary>
    [Theory]
    [InlineData("quibboku://open?gameid=12&invitefriend=u%201", "gameid=12;invitefriend=u 1")]
    [InlineData("https://x/?a=1&a=2&&b", "a=2")]
    [InlineData("https://x/?a=1=2&=3&c=", "c=")]
    [InlineData("https://x/no-query", "")]
    public void Query_parsing_keeps_only_whole_pairs_and_the_last_of_a_name(string link, string expected)
    {
        var pairs = ShareLinks.QueryOf(link).Select(p => $"{p.Key}={p.Value}");
        // Joining the pairs checks their order and number as well as their content.
        Assert.Equal(expected, string.Join(';', pairs));
    }
}
