/*
 * Checks the proxy settings: X-Forwarded-For counts only when the connection comes from a
 * configured proxy, and a malformed network stops the start. Sign-ins are limited to two a minute
 * per address, so the status of a later sign-in shows which address the server counted it against.
 */
using System.Net;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Hosting;

public class ProxyTests
{
    [Theory]
    [InlineData("127.0.0.1", HttpStatusCode.OK)]
    [InlineData("10.9.9.9", HttpStatusCode.TooManyRequests)]
    public async Task Players_behind_a_known_proxy_each_have_their_own_sign_in_limit(string knownProxy, HttpStatusCode otherPlayer)
    {
        await using var server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string>
        {
            ["Cloud__Proxy__KnownProxies__0"] = knownProxy,
            ["Cloud__Auth__SignInsPerMinutePerAddress"] = "2",
        });
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        async Task<HttpStatusCode> SignInAsync(string player)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "auth/anonymous") { Content = new StringContent("{}") };
            request.Headers.Add("X-Forwarded-For", player);
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await SignInAsync("203.0.113.1"));
        Assert.Equal(HttpStatusCode.OK, await SignInAsync("203.0.113.1"));
        // The third sign-in is refused in both cases, since it exceeds the limit of two whether
        // counted for the player or for loopback. Only the second player's result differs.
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignInAsync("203.0.113.1"));
        // Only a proxy the operator named may say who the player is.
        Assert.Equal(otherPlayer, await SignInAsync("203.0.113.2"));
    }

    [Fact]
    public async Task A_proxy_setting_that_is_not_an_address_stops_the_start()
    {
        // An IPv4 prefix has at most 32 bits, so /99 cannot be a network. The message gives the
        // setting in colon form, without the list index.
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => CloudServerProcess.StartAsync(
            environment: new Dictionary<string, string> { ["Cloud__Proxy__KnownNetworks__0"] = "10.0.0.0/99" }));
        Assert.Contains("Cloud:Proxy:KnownNetworks holds \"10.0.0.0/99\"", failure.Message);
    }
}
