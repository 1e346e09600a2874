/*
 * Checks the config endpoint: how the values in remote-config.json reach a client as strings, when
 * an ETag saves the download, how repeated fetches are throttled and which install ids are
 * refused. The tests share one server that throttles by install id, so each fetch meant to succeed
 * uses an id not used before.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Quibboku.Cloud.Config;
using Quibboku.Cloud.Http;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Config;

public class RemoteConfigEndpointTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly CloudServerProcess _server = fixture.Server;

    private string ConfigFile => Path.Combine(_server.DataDir, "remote-config.json");

    private async Task<HttpResponseMessage> FetchAsync(string? installId, string? etag = null)
    {
        using var http = new HttpClient { BaseAddress = _server.BaseUri };
        var request = new HttpRequestMessage(HttpMethod.Get, "config");
        // Added without validation so that odd values reach the server, whose answer is under
        // test. Null leaves the header out, which differs from sending it empty.
        if (installId is not null) request.Headers.TryAddWithoutValidation(CloudHeaders.InstallId, installId);
        if (etag is not null) request.Headers.IfNoneMatch.Add(EntityTagHeaderValue.Parse(etag));
        return await http.SendAsync(request);
    }

    [Fact]
    public async Task Serves_every_kind_of_value_with_an_etag_and_answers_304_while_it_is_current()
    {
        // The comment and the trailing comma are not strict JSON, but the server must accept both
        // in this file.
        await File.WriteAllTextAsync(ConfigFile, """
            {
              // operators may comment
              "IsMultiPlayerEnabled": true,
              "RateUsNumberOfActiveDaysBeforeShowing": 5,
              "RewardVideoLoadTimeoutInSeconds": 7.5,
              "SocialTitle": "Quibboku \"co-op\"",
              "StoreItems": {"ItemAttributesArray": [{"order": "0"}]},
              "Removed": null,
            }
            """);
        using var first = await FetchAsync("install-a");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var document = await first.Content.ReadFromJsonAsync<RemoteConfigDocument>(CloudJson.Options);
        // Each value arrives as text: true as "true", 7.5 as "7.5", a string without its quotes
        // and escapes, and an object as its JSON exactly as written, spaces included. "Removed" is
        // null in the file and so is absent here.
        Assert.Equal(new Dictionary<string, string>
        {
            ["IsMultiPlayerEnabled"] = "true",
            ["RateUsNumberOfActiveDaysBeforeShowing"] = "5",
            ["RewardVideoLoadTimeoutInSeconds"] = "7.5",
            ["SocialTitle"] = "Quibboku \"co-op\"",
            ["StoreItems"] = """{"ItemAttributesArray": [{"order": "0"}]}""",
        }, document!.Parameters);
        var etag = first.Headers.ETag!.ToString();

        // Sent under another id, as install-a would now be throttled. The 304 therefore also shows
        // that the ETag depends on the content and not on the install.
        using var unchanged = await FetchAsync("install-b", etag);
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);

        await File.WriteAllTextAsync(ConfigFile, """{"IsMultiPlayerEnabled": false}""");
        using var changed = await FetchAsync("install-c", etag);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.NotEqual(etag, changed.Headers.ETag!.ToString());
        Assert.Equal("false", (await changed.Content.ReadFromJsonAsync<RemoteConfigDocument>(CloudJson.Options))!.Parameters["IsMultiPlayerEnabled"]);
    }

    [Fact]
    public async Task A_second_fetch_within_the_interval_is_throttled_until_the_interval_ends()
    {
        // Taken before the first fetch, so the throttling interval can't have begun any earlier.
        var before = DateTimeOffset.UtcNow;
        using var first = await FetchAsync("install-throttled");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);

        using var second = await FetchAsync("install-throttled");
        Assert.Equal(HttpStatusCode.TooManyRequests, second.StatusCode);
        var error = await second.Content.ReadFromJsonAsync<CloudError>(CloudJson.Options);
        Assert.Equal("throttled", error!.Error);
        // The bounds fit an interval of 60 seconds with a second of slack on either side. The
        // header holds whole seconds still to wait: if the second fetch comes 0.3 seconds after
        // the first, 59.7 remain, which may be sent as 59 or 60.
        Assert.InRange(error.RetryAt!.Value, before.AddSeconds(59), DateTimeOffset.UtcNow.AddSeconds(61));
        Assert.InRange(second.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 58, 60);

        // Another install is served at once, so the limit applies per id and not to the whole
        // server.
        using var other = await FetchAsync("install-not-throttled");
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    /// <summary>
    /// No header, an empty one, spaces, and path characters all get the same error code.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("spaces are not allowed")]
    [InlineData("../../etc")]
    public async Task A_fetch_without_a_well_formed_install_id_is_refused(string? installId)
    {
        using var response = await FetchAsync(installId);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("missing_install_id", (await response.Content.ReadFromJsonAsync<CloudError>(CloudJson.Options))!.Error);
    }

    [Fact]
    public async Task An_install_id_longer_than_the_limit_is_refused()
    {
        // Made only of a permitted letter and one character over the limit, so length alone is the
        // reason to refuse.
        using var response = await FetchAsync(new string('a', CloudHeaders.MaxInstallIdLength + 1));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }
}
