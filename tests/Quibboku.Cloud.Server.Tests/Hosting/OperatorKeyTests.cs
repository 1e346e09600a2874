/*
 * Checks that guessing operator keys is limited per address, across the WebSocket and HTTP
 * together, and is logged without the guesses. The order matters: ten wrong keys use up the
 * allowance, and only then are right keys tried on both routes.
 */
using System.Net;
using Quibboku.Cloud.Server.Tests.Realtime;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Hosting;

public class OperatorKeyTests
{
    [Fact]
    public async Task Wrong_keys_are_logged_and_after_ten_a_minute_even_the_right_key_is_refused_from_that_address()
    {
        // A server of its own, since the test leaves the loopback address locked out.
        await using var server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string>
        {
            ["Cloud__Realtime__OperatorKey"] = "operator-test-key",
            ["Cloud__Push__ServerKey"] = "server-test-key",
        });
        await using var connection = await RawConnection.OpenAsync(server.WebSocketUri);
        for (var r = 1; r <= 10; r++)
            Assert.Equal("the operator key was refused", (string?)(await connection.AskAsync($$"""{"r":{{r}},"op":"auth","operatorKey":"guess-{{r}}"}"""))["message"]);
        // The eleventh attempt carries the right key and is still refused, with a message that
        // differs from the one for a wrong key.
        var right = await connection.AskAsync("""{"r":11,"op":"auth","operatorKey":"operator-test-key"}""");
        Assert.Contains("too many wrong operator keys", (string?)right["message"]);

        // The same address on HTTP, with the push server key: refused before the key is looked at.
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        var send = new HttpRequestMessage(HttpMethod.Post, "push/send") { Content = new StringContent("""{"to":"/topics/t"}""") };
        send.Headers.TryAddWithoutValidation("Authorization", "key=server-test-key");
        Assert.Equal(HttpStatusCode.TooManyRequests, (await http.SendAsync(send)).StatusCode);
        Assert.Contains("Refused a wrong operator key from 127.0.0.1", server.Output);
        // The log may name the address but not what was tried. This text is also the start of
        // "guess-10", so it covers both guesses.
        Assert.DoesNotContain("guess-1", server.Output);
    }
}
