using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Server.Tests.Realtime;

using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Auth;

/// <summary>A revoked sign-in's sign-in tokens stop working at once, on open connections too.</summary>
public class RevokedSignInTests(NoGraceServerFixture fixture) : IClassFixture<NoGraceServerFixture>
{
    private readonly HttpClient _http = new() { BaseAddress = fixture.Server.BaseUri };

    public static TheoryData<string> Revocations => ["holder signs out", "operator revokes the user", "used refresh token comes back"];

    [Theory]
    [MemberData(nameof(Revocations))]
    public async Task Revoking_a_sign_in_closes_its_connections_and_refuses_its_sign_in_token(string revocation)
    {
        var victim = await PostAsync("auth/anonymous", new JsonObject());
        var bystander = await PostAsync("auth/anonymous", new JsonObject());
        await using var revoked = await RawConnection.OpenSignedInAsync(fixture.Server.WebSocketUri, (string)victim["idToken"]!);
        await using var other = await RawConnection.OpenSignedInAsync(fixture.Server.WebSocketUri, (string)bystander["idToken"]!);

        await RevokeAsync(revocation, victim);

        var before = await revoked.ReadUntilClosedAsync(TimeSpan.FromSeconds(5));
        Assert.All(before, frame => Assert.Equal("unauthenticated", (string?)frame["error"]));
        await using var again = await RawConnection.OpenAsync(fixture.Server.WebSocketUri);
        var answer = await again.AskAsync($$"""{"r":1,"op":"auth","token":"{{(string)victim["idToken"]!}}"}""");
        Assert.Equal("unauthenticated", (string?)answer["error"]);
        Assert.Contains("revoked", (string?)answer["message"]);
        Assert.True((bool)(await other.AskAsync("""{"r":2,"op":"ping"}"""))["ok"]!);
    }

    private async Task RevokeAsync(string revocation, JsonObject tokens)
    {
        switch (revocation)
        {
            case "holder signs out":
                (await SendAsync("auth/revoke", new JsonObject { ["refreshToken"] = (string?)tokens["refreshToken"] })).EnsureSuccessStatusCode();
                break;
            case "operator revokes the user":
                (await SendAsync("auth/revoke", new JsonObject { ["userId"] = (string?)tokens["userId"] }, "key=operator-test-key")).EnsureSuccessStatusCode();
                break;
            default:
                await PostAsync("auth/refresh", new JsonObject { ["refreshToken"] = (string?)tokens["refreshToken"] });
                (await SendAsync("auth/refresh", new JsonObject { ["refreshToken"] = (string?)tokens["refreshToken"] })).Dispose();
                break;
        }
    }

    private async Task<JsonObject> PostAsync(string path, JsonObject body)
    {
        using var response = await SendAsync(path, body);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<JsonObject>())!;
    }

    private async Task<HttpResponseMessage> SendAsync(string path, JsonObject body, string? authorization = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        return await _http.SendAsync(request);
    }
}
