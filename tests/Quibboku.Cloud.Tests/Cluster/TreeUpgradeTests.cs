using Quibboku.Cloud.Server.Cluster.Tree;
using Quibboku.Tests.Shared;
using StackExchange.Redis;

namespace Quibboku.Cloud.Tests.Cluster;

/// <summary>A cluster's tree stored by an earlier build, as the first node of this one finds it in Redis.</summary>
public class TreeUpgradeTests
{
    [ClusterFact]
    public async Task A_tree_kept_by_a_single_writer_is_moved_into_the_partitions_at_the_first_start()
    {
        await using var redis = await RedisProcess.StartAsync();
        using (var connection = await ConnectionMultiplexer.ConnectAsync(redis.Endpoint))
        {
            var db = connection.GetDatabase();
            await db.HashSetAsync("quibboku:leaves",
                [new("status/u1/state", "\"online\""), new("MultiPlayerCurrentId", "\"20200202\""), new("friends/u1/u2", "true")]);
            await db.StringSetAsync("quibboku:seq", 7);
            await db.StreamAddAsync("quibboku:log", "c", "[]", "7-0");
        }
        await using var node = await CloudServerProcess.StartAsync(environment: ClusterNodes.Settings(redis));
        await using var player = await TestClient.SignInAsync(node.BaseUri);

        Assert.Equal("online", (string?)(await player.Ref("status/u1/state").GetValueAsync()).Value);
        // A generation already set is not seeded over.
        Assert.Equal("20200202", (string?)(await player.Ref("MultiPlayerCurrentId").GetValueAsync()).Value);
        await player.Ref($"users/{player.UserId}/x").SetValueAsync(1);
        using (var connection = await ConnectionMultiplexer.ConnectAsync(redis.Endpoint))
        {
            var db = connection.GetDatabase();
            Assert.False(await db.KeyExistsAsync("quibboku:leaves"));
            Assert.False(await db.KeyExistsAsync("quibboku:seq"));
            Assert.False(await db.KeyExistsAsync("quibboku:log"));
            Assert.Equal(TreePartitions.Count, (int)await db.StringGetAsync("quibboku:tree:partitions"));
            Assert.Equal("true", (string?)await db.HashGetAsync($"quibboku:tree:{TreePartitions.OfOwner("u1")}:leaves", "friends/u1/u2"));
        }
        Assert.Contains("Moved the cluster's tree (3 leaves, batch 7)", node.Output, StringComparison.Ordinal);
    }

    [ClusterFact]
    public async Task A_node_that_splits_the_tree_otherwise_than_the_stored_one_refuses_to_start()
    {
        await using var redis = await RedisProcess.StartAsync();
        using (var connection = await ConnectionMultiplexer.ConnectAsync(redis.Endpoint))
            await connection.GetDatabase().StringSetAsync("quibboku:tree:partitions", 8);
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => CloudServerProcess.StartAsync(environment: ClusterNodes.Settings(redis)));
        Assert.Contains($"is split into 8 partitions, and this build splits it into {TreePartitions.Count}", failure.Message, StringComparison.Ordinal);
    }
}
