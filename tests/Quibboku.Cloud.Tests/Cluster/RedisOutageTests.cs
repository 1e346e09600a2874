using Quibboku.Cloud.Push;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Cluster;

/// <summary>While the cluster's Redis is gone, push says so instead of failing the connection.</summary>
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
}
