/*
 * Checks over HTTP how refresh tokens are renewed, spent and revoked, and how malformed refresh
 * bodies are answered. The tests share one server but work with different users, so revoking one
 * sign-in does not disturb another test. SendAsync returns the raw response for checks of
 * refusals, PostAsync insists on 200 and parses the body, and RefreshAsync builds on PostAsync to
 * pass a token on to the next step.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Claims;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Auth;

/// <summary>
/// With a grace of zero, a spent refresh token counts as reused the moment it is sent again, so the
/// tests need no waiting. The operator key is set here because revoking by user id is tested with
/// "key=operator-test-key".
/// </summary>
public sealed class NoGraceServerFixture() : ServerFixture(new Dictionary<string, string>
{
    ["Cloud__Auth__RefreshReuseGrace"] = "00:00:00",
    ["Cloud__Realtime__OperatorKey"] = "operator-test-key",
});

public class RefreshTokenTests(NoGraceServerFixture fixture) : IClassFixture<NoGraceServerFixture>
{
    private readonly HttpClient _http = new() { BaseAddress = fixture.Server.BaseUri };

    [Fact]
    public async Task A_refresh_token_works_once_and_its_reuse_revokes_the_whole_sign_in()
    {
        // Each refresh spends the token it sends and returns a new one, so first and second are
        // spent here while third is still unused.
        var first = await PostAsync("auth/anonymous", new JsonObject());
        var second = await RefreshAsync(first);
        var third = await RefreshAsync(second);
        Assert.Equal((string?)first["userId"], (string?)third["userId"]);

        // The first token again: someone holds a copy, so every token of this sign-in stops working.
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync("auth/refresh", new JsonObject { ["refreshToken"] = (string?)first["refreshToken"] })).StatusCode);
        // The third token was never used, so its refusal can only come from the reuse of the
        // first. The id token issued with it must stop working as well.
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync("auth/refresh", new JsonObject { ["refreshToken"] = (string?)third["refreshToken"] })).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await RegisterPushAsync((string)third["idToken"]!)).StatusCode);
    }

    [Fact]
    public async Task A_holder_revokes_its_own_sign_in_and_an_operator_revokes_every_sign_in_of_a_user()
    {
        var mine = await PostAsync("auth/anonymous", new JsonObject());
        Assert.Equal(HttpStatusCode.NoContent, (await SendAsync("auth/revoke", new JsonObject { ["refreshToken"] = (string?)mine["refreshToken"] })).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync("auth/refresh", new JsonObject { ["refreshToken"] = (string?)mine["refreshToken"] })).StatusCode);

        var theirs = await PostAsync("auth/anonymous", new JsonObject());
        // Revoking has two forms: with a refresh token, which needs no Authorization header, and
        // with a user id, which needs the operator key.
        var byUser = new JsonObject { ["userId"] = (string?)theirs["userId"] };
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync("auth/revoke", byUser, "key=wrong")).StatusCode);
        // A refresh that still works proves that the wrong key revoked nothing. It also spends the
        // refresh token held in theirs.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync("auth/refresh", new JsonObject { ["refreshToken"] = (string?)theirs["refreshToken"] })).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await SendAsync("auth/revoke", byUser, "key=operator-test-key")).StatusCode);
        // Checked with the id token, because the refresh token in theirs is already spent and
        // would be refused even without the operator's revoke.
        Assert.Equal(HttpStatusCode.Unauthorized, (await RegisterPushAsync((string)theirs["idToken"]!)).StatusCode);
    }

    [Fact]
    public async Task A_refresh_token_from_before_sign_in_families_is_honoured_once()
    {
        // The token is signed by hand with the server's key and names only its user, with no claim
        // that ties it to a sign-in. It is valid for a day, so its age can't be the reason for the
        // refusal below.
        var key = Convert.FromBase64String(File.ReadAllText(Path.Combine(fixture.Server.DataDir, "auth-signing.key")));
        var now = DateTime.UtcNow;
        var legacy = new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = "quibboku-cloud",
            Audience = "quibboku-refresh",
            Subject = new ClaimsIdentity([new Claim("sub", "legacy-user")]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddDays(1),
            SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(key), SecurityAlgorithms.HmacSha256),
        });
        var body = new JsonObject { ["refreshToken"] = legacy };
        var renewed = await RefreshAsync(new JsonObject { ["refreshToken"] = legacy });
        Assert.Equal("legacy-user", (string?)renewed["userId"]);
        // The first use had to succeed inside RefreshAsync. Refusing the second means the server
        // remembers the use even of a token that belongs to no family.
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync("auth/refresh", body)).StatusCode);
    }

    /// <summary>
    /// Each body is valid JSON, so it is refused for its shape: an array, a string, a number, and
    /// an object whose token is not text.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("{\"refreshToken\": 5}")]
    public async Task A_refresh_whose_body_is_not_an_object_with_a_token_is_a_bad_request(string body)
    {
        using var response = await _http.PostAsync("auth/refresh", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// Only refreshToken is read from the argument, so the answer of a sign-in or of an earlier
    /// refresh can be passed in as it is.
    /// </summary>
    private async Task<JsonObject> RefreshAsync(JsonObject tokens) =>
        await PostAsync("auth/refresh", new JsonObject { ["refreshToken"] = (string?)tokens["refreshToken"] });

    /// <summary>
    /// Checks the status before parsing, so a failed preparation step shows up here and not as a
    /// missing field later.
    /// </summary>
    private async Task<JsonObject> PostAsync(string path, JsonObject body)
    {
        using var response = await SendAsync(path, body);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<JsonObject>())!;
    }

    private async Task<HttpResponseMessage> SendAsync(string path, JsonObject body, string? authorization = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        // Added without validation because "key=..." is not in the "scheme value" form that the
        // typed header accepts. Null sends no header.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        return await _http.SendAsync(request);
    }

    /// <summary>
    /// Used as a probe for whether an id token is still honoured. It sends no body, so callers look
    /// only for 401.
    /// </summary>
    private async Task<HttpResponseMessage> RegisterPushAsync(string idToken)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "push/tokens");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        return await _http.SendAsync(request);
    }
}
