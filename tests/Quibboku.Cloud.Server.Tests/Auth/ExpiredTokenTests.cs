/*
 * Checks that the server refuses an expired token when a connection signs in, on an HTTP request,
 * and on each later request of a connection that is already signed in. TokenFixture starts the
 * server, signs a player in and signs tokens with the server's own key, so a test picks the expiry
 * instead of waiting for it. The second test lives in the gap between the clock skew tolerated at
 * sign-in and the exact check made per request.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Claims;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Quibboku.Cloud.Server.Auth;
using Quibboku.Cloud.Server.Tests.Realtime;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Auth;

/// <summary>A server and a signed-in player, with tokens signed by the server's own key but dated as a test needs.</summary>
public sealed class TokenFixture : IAsyncLifetime
{
    public CloudServerProcess Server { get; private set; } = null!;
    public TestClient Client { get; private set; } = null!;

    /// <summary>
    /// xUnit awaits this before it runs the tests, so they never see the null! defaults. The server
    /// must be up first, because the client signs in at its address.
    /// </summary>
    public async Task InitializeAsync()
    {
        Server = await CloudServerProcess.StartAsync();
        Client = await TestClient.SignInAsync(Server.BaseUri);
    }

    /// <summary>
    /// Reverse order of the start: the client leaves while its server still runs.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Client.DisposeAsync();
        await Server.DisposeAsync();
    }

    /// <summary>A sign-in token of the player that ran out <paramref name="ago"/> ago.</summary>
    public string TokenExpired(TimeSpan ago)
    {
        // The key is stored as Base64 text. Signing with it makes the signature valid, so the
        // dates are what the server has to object to.
        var key = Convert.FromBase64String(File.ReadAllText(Path.Combine(Server.DataDir, "auth-signing.key")).Trim());
        var expires = DateTime.UtcNow - ago;
        // With default times switched off, the handler adds none of its own. For an hour ago at
        // 12:00, the token expires at 11:00 and is issued and valid from 10:00, so its start still
        // comes before its end.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = TokenService.Issuer,
            Audience = TokenService.Audience,
            Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, Client.UserId)]),
            IssuedAt = expires - TimeSpan.FromHours(1),
            NotBefore = expires - TimeSpan.FromHours(1),
            Expires = expires,
            SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(key), SecurityAlgorithms.HmacSha256),
        });
    }
}

public class ExpiredTokenTests(TokenFixture fixture) : IClassFixture<TokenFixture>
{
    [Fact]
    public async Task A_token_past_its_lifetime_is_refused_at_sign_in_on_the_connection_and_over_http()
    {
        // An hour is well past the skew that lets the two-second-old token of the other test sign
        // in.
        var token = fixture.TokenExpired(TimeSpan.FromHours(1));
        await using var raw = await RawConnection.OpenAsync(fixture.Server.WebSocketUri);
        Assert.Equal("token_expired", (string?)(await raw.AskAsync($$"""{"r":1,"op":"auth","token":"{{token}}"}"""))["error"]);

        using var http = new HttpClient { BaseAddress = fixture.Server.BaseUri };
        using var request = new HttpRequestMessage(HttpMethod.Post, "push/tokens");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(request)).StatusCode);
    }

    [Fact]
    public async Task A_connection_whose_token_ran_out_is_refused_every_request_and_nothing_is_written()
    {
        // Just out of date: within the clock skew allowed at sign-in, but past its time on each request.
        var token = fixture.TokenExpired(TimeSpan.FromSeconds(2));
        await using var raw = await RawConnection.OpenAsync(fixture.Server.WebSocketUri);
        Assert.True((bool)(await raw.AskAsync($$"""{"r":1,"op":"auth","token":"{{token}}"}"""))["ok"]!);

        var path = $"status/{fixture.Client.UserId}/late";
        // The frames cover a write, a multi-value write, a write deferred to disconnect, and a
        // read. The update frame needs $$$ because its JSON ends in "}}", which a $$ string would
        // take for an interpolation delimiter.
        foreach (var frame in new[]
        {
            $$"""{"r":2,"op":"set","path":"{{path}}","value":1}""",
            $$$"""{"r":3,"op":"update","path":"{{{path}}}","values":{"a":1}}""",
            $$"""{"r":4,"op":"ondisconnect_set","path":"{{path}}","value":2}""",
            $$"""{"r":5,"op":"get","path":"{{path}}"}""",
        })
        {
            var answer = await raw.AskAsync(frame);
            Assert.Equal("token_expired", (string?)answer["error"]);
        }
        // Closed before the check, since closing is what would trigger a stored ondisconnect_set.
        // The await using disposes it again at the end, so a second DisposeAsync has to be
        // harmless.
        await raw.DisposeAsync();

        // Read through the fixture's own client, as the expired connection may not even read.
        Assert.Null((await fixture.Client.Ref(path).GetValueAsync()).Value);
    }
}
