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
