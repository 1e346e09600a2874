using System.Net;
using System.Net.Http.Json;
using Quibboku.Cloud.Push;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Cluster;

/// <summary>While the cluster's Redis is gone, push, short links and the dashboard's sign-in say so instead of failing.</summary>
public class RedisOutageTests
{
    [ClusterFact]
    public async Task A_push_request_is_answered_unavailable_and_the_connection_stays_open()
    {
        var redis = await RedisProcess.StartAsync();
        await using var node = await CloudServerProcess.StartAsync(environment: ClusterNodes.Settings(redis));
        await using var client = await TestClient.SignInAsync(node.BaseUri);
        var push = new PushClient(client.Database, storedToken: null);
        await push.StartAsync();

        await redis.DisposeAsync();
        var refused = await Assert.ThrowsAsync<CloudException>(() => push.SubscribeAsync("news"));
        Assert.Contains("unavailable", refused.Message);
        // The same connection still answers what needs no Redis.
        Assert.False((await client.Ref($"users/{client.UserId}/missing").GetValueAsync()).Exists);
    }

    [ClusterFact]
    public async Task Sign_in_refresh_and_sign_out_are_answered_503_unavailable_and_tokens_already_issued_still_serve()
    {
        var redis = await RedisProcess.StartAsync();
        await using var node = await CloudServerProcess.StartAsync(environment: ClusterNodes.Settings(redis));
        await using var client = await TestClient.SignInAsync(node.BaseUri);
        using var http = new HttpClient { BaseAddress = node.BaseUri };
        using var signIn = await http.PostAsync("auth/anonymous", Json("{}"));
        var refreshToken = (string)System.Text.Json.Nodes.JsonNode.Parse(await signIn.Content.ReadAsStringAsync())!["refreshToken"]!;

        await redis.DisposeAsync();
        // At once: each waits out the Redis client's timeout.
        await Task.WhenAll(new[] { ("auth/anonymous", "{}"), ("auth/refresh", $$"""{"refreshToken":"{{refreshToken}}"}"""),
            ("auth/revoke", $$"""{"refreshToken":"{{refreshToken}}"}""") }.Select(async request =>
        {
            using var answer = await http.PostAsync(request.Item1, Json(request.Item2));
            var text = await answer.Content.ReadAsStringAsync();
            Assert.True(answer.StatusCode == System.Net.HttpStatusCode.ServiceUnavailable && text.Contains("\"unavailable\"", StringComparison.Ordinal),
                $"{request.Item1}: {(int)answer.StatusCode} {text}");
        }));
        Assert.False((await client.Ref($"users/{client.UserId}/missing").GetValueAsync()).Exists);
    }

    private static StringContent Json(string body) => new(body, System.Text.Encoding.UTF8, "application/json");

    [ClusterFact]
    public async Task A_short_link_and_a_dashboard_sign_in_cannot_be_checked_and_say_so()
    {
        var redis = await RedisProcess.StartAsync();
        await using var node = await CloudServerProcess.StartAsync(environment: ClusterNodes.Settings(redis));
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = node.BaseUri };
        using var create = new HttpRequestMessage(HttpMethod.Post, "links") { Content = JsonContent.Create(new { longLink = "quibboku://play" }) };
        create.Headers.Add(Quibboku.Cloud.Http.CloudHeaders.InstallId, "outage-install");
        using var created = await http.SendAsync(create);
        var code = (await created.Content.ReadFromJsonAsync<System.Text.Json.Nodes.JsonNode>())!["code"]!.ToString();

        await redis.DisposeAsync();
        using var dashboard = new HttpRequestMessage(HttpMethod.Get, "dashboard");
        dashboard.Headers.Add("Cookie", "quibboku_dashboard=a-session-id");
        foreach (var (request, says) in new[] { (new HttpRequestMessage(HttpMethod.Get, "l/" + code), "This link cannot be opened just now"), (dashboard, "try again in a minute") })
        {
            using var answer = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.Contains(says, await answer.Content.ReadAsStringAsync());
        }
    }
}
