/*
 * Checks that a request whose headers are too large is answered with status 431 instead of being
 * processed.
 */
using System.Net;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Hosting;

public class RequestLimitsTests
{
    /// <summary>
    /// The two sizes lie on either side of the server's limit: 1,000 bytes must pass and 40,000
    /// must not. A changed limit has to stay between them.
    /// </summary>
    [Theory]
    [InlineData(1_000, HttpStatusCode.OK)]
    [InlineData(40_000, HttpStatusCode.RequestHeaderFieldsTooLarge)]
    public async Task Headers_beyond_the_configured_size_are_refused(int headerBytes, HttpStatusCode expected)
    {
        await using var server = await CloudServerProcess.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        var request = new HttpRequestMessage(HttpMethod.Get, "health");
        request.Headers.Add("X-Padding", new string('a', headerBytes));
        using var response = await http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }
}
