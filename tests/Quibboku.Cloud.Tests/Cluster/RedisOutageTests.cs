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
}
