/*
 * Covers the house ads from the text of the ads file to the HTTP answers. The parser tests call
 * HouseAdsParser directly and separate two kinds of failure: a bad entry is dropped with a
 * warning, while text of the wrong shape is refused as a whole. The endpoint test writes the ads
 * file and a picture into a running server's data folder, then checks the answers, the entity tags
 * and the effect of a change without a restart.
 */
using System.Net;
using System.Net.Http.Json;
using Quibboku.Cloud.Ads;
using Quibboku.Cloud.Http;
using Quibboku.Cloud.Server.HouseAds;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.HouseAds;

public class HouseAdsParserTests
{
    /// <summary>
    /// An empty problem marks the one valid row. Each other row breaks a single rule and names the
    /// field, or the reason, that the warning must mention; the bare 7 is not an object and is
    /// reported as lacking an id.
    /// </summary>
    [Theory]
    [InlineData("""{"id": "spring", "image": "spring.png", "link": "https://example.org/spring", "weight": 3}""", "")]
    [InlineData("""{"id": "no link", "image": "spring.png", "link": "https://example.org"}""", "\"id\"")]
    [InlineData("""{"id": "a", "image": "../secret.png", "link": "https://example.org"}""", "\"image\"")]
    [InlineData("""{"id": "a", "image": "spring.gif", "link": "https://example.org"}""", "\"image\"")]
    [InlineData("""{"id": "a", "image": "missing.png", "link": "https://example.org"}""", "not in the images folder")]
    [InlineData("""{"id": "a", "image": "spring.png", "link": "javascript:alert(1)"}""", "\"link\"")]
    [InlineData("""{"id": "a", "image": "spring.png", "link": "file:///etc/passwd"}""", "\"link\"")]
    [InlineData("""{"id": "a", "image": "spring.png", "link": "https://example.org", "weight": 0}""", "\"weight\"")]
    [InlineData("""7""", "\"id\"")]
    public void An_entry_that_breaks_a_rule_is_left_out_with_a_warning_naming_it(string entry, string problem)
    {
        // The callback stands in for the images folder and knows only spring.png, so no files are
        // needed. That is how missing.png fails although its name is well formed.
        var document = HouseAdsParser.Parse($$"""{"interstitials": [{{entry}}], "banners": []}""", image => image == "spring.png", out var warnings);

        if (problem.Length == 0)
        {
            Assert.Equal(new HouseAd("spring", "spring.png", "https://example.org/spring", 3), Assert.Single(document.Interstitials));
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Empty(document.Interstitials);
            // The warning gives the list and the index, so that the operator can find the entry.
            // Exactly one is expected, even for an entry like 7 that lacks every field.
            Assert.StartsWith("interstitials[0] left out: ", Assert.Single(warnings));
            Assert.Contains(problem, warnings[0]);
        }
    }

    /// <summary>
    /// Here no entry could be kept: the text is not JSON, its root is an array, or "banners" is not
    /// a list. The callback accepts every image, so pictures cannot be the cause.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"banners": {}}""")]
    public void Text_that_is_not_an_ads_object_is_refused_whole(string json) =>
        Assert.Throws<FormatException>(() => HouseAdsParser.Parse(json, _ => true, out _));
}

public class HouseAdsEndpointTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly CloudServerProcess _server = fixture.Server;

    [Fact]
    public async Task The_ads_and_their_pictures_are_served_with_an_entity_tag_and_changes_apply_at_once()
    {
        // Nothing here creates the images folder, so the server must have made it at the start;
        // otherwise the write below would throw.
        var pictures = Path.Combine(_server.DataDir, HouseAdsFile.ImagesFolderName);
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 1, 2, 3];
        await File.WriteAllBytesAsync(Path.Combine(pictures, "winter.png"), png);
        // Placed beside the images folder, not in it, as the target that the picture endpoint must
        // not reach.
        await File.WriteAllTextAsync(Path.Combine(_server.DataDir, "outside.png"), "not for players");
        await WriteAdsAsync("""{"interstitials": [{"id": "winter", "image": "winter.png", "link": "https://example.org/w", "weight": 2}], "banners": []}""");
        using var http = new HttpClient { BaseAddress = _server.BaseUri };

        var first = await FetchAsync(http);
        Assert.Equal("winter", Assert.Single(first.Document.Interstitials).Id);
        Assert.Equal(png, await http.GetByteArrayAsync(HouseAdsDocument.ImagesPath + "/winter.png"));
        // The slash is sent as %2F because HttpClient would resolve a plain "../" before sending.
        // The other two are names that are not in the images folder, one of them differing from
        // the real picture only in its extension.
        foreach (var path in new[] { "ads/images/..%2Foutside.png", "ads/images/outside.png", "ads/images/winter.gif" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);

        var again = new HttpRequestMessage(HttpMethod.Get, HouseAdsDocument.Path);
        // The tag still has its quotes, so it can be sent back unchanged. As the file is the same,
        // the server answers 304 without the document.
        again.Headers.TryAddWithoutValidation("If-None-Match", first.ETag);
        Assert.Equal(HttpStatusCode.NotModified, (await http.SendAsync(again)).StatusCode);

        await WriteAdsAsync("""{"interstitials": [], "banners": [{"id": "bar", "image": "winter.png", "link": "https://example.org/b"}]}""");
        var changed = await FetchAsync(http);
        Assert.NotEqual(first.ETag, changed.ETag);
        // The banner was written without a weight, so this also shows that the default is 1.
        Assert.Equal(new HouseAd("bar", "winter.png", "https://example.org/b", 1), Assert.Single(changed.Document.Banners));
    }

    // Each version differs in length, so the server sees the change even within one tick of the file clock.
    private Task WriteAdsAsync(string json) => File.WriteAllTextAsync(Path.Combine(_server.DataDir, HouseAdsFile.FileName), json);

    /// <summary>
    /// Returns the document together with its tag, so that a test can compare versions. A missing
    /// ETag header makes the call fail.
    /// </summary>
    private static async Task<(HouseAdsDocument Document, string ETag)> FetchAsync(HttpClient http)
    {
        using var response = await http.GetAsync(HouseAdsDocument.Path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return ((await response.Content.ReadFromJsonAsync<HouseAdsDocument>(CloudJson.Options))!, response.Headers.ETag!.Tag);
    }
}
