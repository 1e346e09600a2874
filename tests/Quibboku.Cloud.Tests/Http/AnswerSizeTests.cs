/*
 * Checks that the config, link and sign-in clients stop reading an answer that exceeds their size
 * limit. Each is pointed at a FloodServer, whose body is far larger than the cap, and its failure
 * message is collected, whether thrown or recorded. The server's own byte count then shows that
 * the client gave up early instead of reading everything first.
 */
using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Config;
using Quibboku.Cloud.Http;
using Quibboku.Cloud.Links;
using Quibboku.Cloud.Tests.Config;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Http;

public class AnswerSizeTests
{
    /// <summary>
    /// 256 &lt;&lt; 10 is 262,144, the number the expected message spells out.
    /// </summary>
    private const long Cap = 256 << 10;

    [Theory]
    [InlineData("config", true)]
    [InlineData("config", false)]
    [InlineData("links", false)]
    [InlineData("sign-in", true)]
    [InlineData("sign-in", false)]
    public async Task An_answer_past_the_cap_is_refused_while_it_arrives(string client, bool declareLength)
    {
        using var server = new FloodServer(declareLength);
        // The long timeout leaves the size limit as the reason that ends the request.
        var endpoint = new CloudEndpoint { ServerUri = server.Uri, InstallId = "flooded", MaxAnswerBytes = Cap, Timeout = TimeSpan.FromSeconds(30) };

        // The last arm is the sign-in case, which takes its cap directly and throws
        // CloudException.
        var message = client switch
        {
            "config" => await ConfigFailureAsync(endpoint),
            "links" => (await Assert.ThrowsAsync<CloudServiceException>(async () =>
            {
                using var links = new ShortLinkClient(endpoint);
                await links.CreateAsync("https://quibboku.example/");
            })).Message,
            _ => (await Assert.ThrowsAsync<CloudException>(async () =>
            {
                using var auth = new CloudAuth(server.Uri, new MemoryCredentialStore()) { MaxAnswerBytes = Cap };
                await auth.SignInAnonymouslyAsync();
            })).Message,
        };

        Assert.Contains("larger than the 262,144 bytes accepted", message);
        // Reading stops at the cap (give or take what the sockets hold), far short of the flood.
        Assert.True(server.Sent < 64 << 20, $"{server.Sent:N0} bytes were sent before the client gave up");
    }

    /// <summary>
    /// Fetching does not throw on failure, so the message is taken from Info.
    /// </summary>
    private static async Task<string?> ConfigFailureAsync(CloudEndpoint endpoint)
    {
        using var config = new RemoteConfigClient(endpoint, new MemoryCache());
        await config.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Failure, config.Info.LastFetchStatus);
        return config.Info.FailureMessage;
    }
}
