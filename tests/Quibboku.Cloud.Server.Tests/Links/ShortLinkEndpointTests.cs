/*
 * Runs the short link endpoints of a real server process over HTTP: a POST to links creates a
 * code, and a GET on l/ plus the code opens it. Links go in through CreateAsync, or through
 * CreatedAsync where success is expected, and the code is then requested with a client that leaves
 * redirects unfollowed, so the tests see the server's own answer. The tests share one server and
 * its creation limit, so those that create links do it under install ids of their own.
 */
using System.Net;
using System.Net.Http.Json;
using Quibboku.Cloud.Http;
using Quibboku.Cloud.Links;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Links;

/// <summary>
/// Five creations per minute is low enough for a test to reach, but it binds the other tests on
/// this server too: an install id is refused at its sixth link. The host listed here is the one
/// that web links may redirect to.
/// </summary>
public sealed class LinkServerFixture() : ServerFixture(new Dictionary<string, string>
{
    ["Cloud__Links__CreatePerMinute"] = "5",
    ["Cloud__Links__RedirectHosts__0"] = "quibboku.example",
});

public class ShortLinkEndpointTests(LinkServerFixture fixture) : IClassFixture<LinkServerFixture>
{
    private readonly CloudServerProcess _server = fixture.Server;

    /// <summary>
    /// If the client followed redirects, it would leave for the target site, and the tests could
    /// check neither the redirect status nor the Location header.
    /// </summary>
    private HttpClient Http() => new(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _server.BaseUri };

    private async Task<HttpResponseMessage> CreateAsync(string installId, string longLink)
    {
        using var http = Http();
        var request = new HttpRequestMessage(HttpMethod.Post, "links") { Content = JsonContent.Create(new ShortLinkRequest(longLink)) };
        request.Headers.Add(CloudHeaders.InstallId, installId);
        // Awaiting here, instead of returning the task, keeps the client alive until the answer is
        // in. The body is buffered by then, so callers can still read it after the client is
        // disposed.
        return await http.SendAsync(request);
    }

    private async Task<ShortLinkResponse> CreatedAsync(string installId, string longLink)
    {
        using var response = await CreateAsync(installId, longLink);
        // Checking the status first makes a refusal, such as 429 for an id that has used up its
        // five links, fail here and not later as a missing code.
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<ShortLinkResponse>(CloudJson.Options))!;
    }

    [Fact]
    public async Task A_web_link_gets_a_fresh_random_code_that_redirects_to_it()
    {
        const string longLink = "https://quibboku.example/gear?gameid=530070000600195000098000060800060003400803001700020006060000280000419005000080079";
        var first = await CreatedAsync("links-web", longLink);
        // The same link from the same install must not be answered with the earlier code, so a
        // code tells nothing about which link it stands for.
        var second = await CreatedAsync("links-web", longLink);

        Assert.NotEqual(first.Code, second.Code);
        Assert.All(new[] { first.Code, second.Code }, code => Assert.Matches("^[A-Za-z0-9]{10}$", code));
        Assert.Equal(new Uri(_server.BaseUri, "l/" + first.Code).AbsoluteUri, first.ShortLink);
        using var http = Http();
        using var resolved = await http.GetAsync("l/" + first.Code);
        Assert.Equal(HttpStatusCode.Redirect, resolved.StatusCode);
        // OriginalString holds the header text as it was received, so a change in escaping or
        // normalisation on the server would show up.
        Assert.Equal(longLink, resolved.Headers.Location!.OriginalString);
        // The code opens the link, so the log must not carry it.
        Assert.DoesNotContain(first.Code, _server.Output);
    }

    [Fact]
    public async Task A_game_link_shows_an_open_button_with_everything_html_encoded()
    {
        // The quote would close the href attribute and the tags would become live markup if the
        // page inserted the link as it is. Encoded, the quote becomes &quot;, the angle brackets
        // &lt; and &gt;, and the ampersand &amp;.
        const string gameLink = "quibboku://open?invitefriend=u1\"><script>alert(1)</script>&x=<b>";
        var created = await CreatedAsync("links-game", gameLink);
        using var http = Http();
        using var page = await http.GetAsync("l/" + created.Code);

        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("Open in Quibboku", html);
        Assert.Contains("A friend invites you to play Quibboku together", html);
        Assert.Contains("href=\"quibboku://open?invitefriend=u1&quot;&gt;&lt;script&gt;alert(1)&lt;/script&gt;&amp;x=&lt;b&gt;\"", html);
        Assert.DoesNotContain("<script>", html);
        Assert.DoesNotContain("<b>", html.Replace("<body>", ""));
    }

    /// <summary>
    /// The second row has the allowed name only as user info before the @, so its host is
    /// evil.example; the last merely starts with the allowed name. The backslash form is not
    /// redirected even with the allowed host. These five rows use up the whole limit of
    /// links-foreign, so a sixth needs another install id.
    /// </summary>
    [Theory]
    [InlineData("https://evil.example/phish")]
    [InlineData("https://quibboku.example@evil.example/")]
    [InlineData("https:\\\\evil.example/")]
    [InlineData("https:\\\\quibboku.example/")]
    [InlineData("http://quibboku.example.evil.example/")]
    public async Task A_web_link_to_a_host_outside_the_allow_list_shows_the_open_page_instead_of_redirecting(string longLink)
    {
        var created = await CreatedAsync("links-foreign", longLink);
        using var http = Http();
        using var page = await http.GetAsync("l/" + created.Code);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Null(page.Headers.Location);
        Assert.Contains("Open in Quibboku", await page.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The first code has the right shape but was not issued, the second has hyphens, which no code
    /// contains, and the third decodes to a script tag that must not come back as markup.
    /// </summary>
    [Theory]
    [InlineData("AAAAAAAAAA")]
    [InlineData("not-a-code")]
    [InlineData("%3Cscript%3E")]
    public async Task An_unknown_code_shows_a_not_found_page(string code)
    {
        using var http = Http();
        using var page = await http.GetAsync("l/" + code);
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("This link is not known", html);
        Assert.DoesNotContain("<script>", html);
    }

    public static TheoryData<string, string> BadLinks => new()
    {
        { "", "empty" },
        { "gear?gameid=1", "not an absolute link" },
        { "javascript:alert(1)", "Only http, https and quibboku links" },
        { "file:///etc/passwd", "Only http, https and quibboku links" },
        { "https://quibboku.example/a b", "spaces or control characters" },
        { "https://quibboku.example/?" + new string('x', 2048), "longer than 2048 characters" },
    };

    [Theory]
    [MemberData(nameof(BadLinks))]
    public async Task A_link_that_cannot_be_shortened_is_refused_with_the_reason(string longLink, string reason)
    {
        // A fresh id for each row keeps the six rows from drawing on one limit of five, where a
        // 429 could take the place of the expected 400.
        using var response = await CreateAsync("links-bad-" + Guid.NewGuid().ToString("N"), longLink);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, (await response.Content.ReadFromJsonAsync<CloudError>(CloudJson.Options))!.Message);
    }

    [Fact]
    public async Task Creation_is_limited_per_client_and_other_clients_are_not_affected()
    {
        // CreatedAsync asserts 201 for each of the five, so the limit cannot strike early
        // unnoticed; the sixth request is then the first one refused.
        for (var i = 0; i < 5; i++) await CreatedAsync("links-busy", "https://quibboku.example/" + i);
        using var refused = await CreateAsync("links-busy", "https://quibboku.example/6");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        Assert.Equal("rate_limited", (await refused.Content.ReadFromJsonAsync<CloudError>(CloudJson.Options))!.Error);

        await CreatedAsync("links-calm", "https://quibboku.example/7");
    }
}
