using Quibboku.Cloud.Server.Cluster.Tree;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Tests.Cluster;

public class ShardKeyTests
{
    [Theory]
    [InlineData("users/u1/stats/level", "users/u1")]
    [InlineData("users/u1", "users/u1")]
    [InlineData("status/u2", "status/u2")]
    [InlineData("friends/u3/u4", "friends/u3")]
    [InlineData("MultiPlayer/20190101/party/lead/guests/player1", "MultiPlayer/20190101/party/lead")]
    [InlineData("MultiPlayer/20190101/sodukoPuzzles/lead/game/puzzle", "MultiPlayer/20190101/sodukoPuzzles/lead")]
    [InlineData("MultiPlayer/20190101/party", ShardKey.Rest)]
    [InlineData("MultiPlayerCurrentId", ShardKey.Rest)]
    [InlineData("users", ShardKey.Rest)]
    [InlineData("", ShardKey.Rest)]
    public void A_path_belongs_to_its_owners_shard(string path, string shard) =>
        Assert.Equal(shard, ShardKey.Of(path.Length == 0 ? [] : path.Split('/')));

    [Fact]
    public void An_update_within_one_owners_subtree_stays_in_one_shard()
    {
        Assert.True(ShardKey.SameShard([["users", "u1", "a"], ["users", "u1", "b", "c"]]));
        Assert.False(ShardKey.SameShard([["users", "u1", "a"], ["status", "u1"]]));
    }

    [Theory]
    [InlineData("users/u1/a", "users/u1/b/c", null)]
    [InlineData("MultiPlayer/g/sodukoPuzzles/lead/k/puzzle/quibbokuTileArray/0", "MultiPlayer/g/sodukoPuzzles/lead/k/puzzle/quibbokuTileArray/80", null)]
    [InlineData("users/u1/a", "status/u1", "spans the shards \"users/u1\" and \"status/u1\"")]
    [InlineData("MultiPlayer/g/party/lead/guests", "MultiPlayer/g/sodukoPuzzles/lead/k", "spans the shards \"MultiPlayer/g/party/lead\" and \"MultiPlayer/g/sodukoPuzzles/lead\"")]
    [InlineData("users/u1/a", "MultiPlayerCurrentId", "spans the shards \"users/u1\" and \"rest\"")]
    [InlineData("users", null, "\"users\" lies above the shards")]
    [InlineData("MultiPlayer/g/party", null, "\"MultiPlayer/g/party\" lies above the shards")]
    [InlineData("", null, "\"\" lies above the shards")]
    public void An_update_is_refused_when_no_one_shard_holds_it_all(string first, string? second, string? refusal)
    {
        string[][] paths = second is null ? [ClusterValues.Keys(first)] : [ClusterValues.Keys(first), ClusterValues.Keys(second)];
        var why = ShardKey.Refusal(paths);
        if (refusal is null) Assert.Null(why);
        else Assert.Contains(refusal, why);
    }

    [Fact]
    public void An_owners_shards_and_a_leaders_party_share_one_partition_fixed_for_good()
    {
        var paths = new[] { "users/u1/a", "status/u1", "friends/u1/u2", "MultiPlayer/g/party/u1/guests", "MultiPlayer/h/sodukoPuzzles/u1/k" };
        Assert.Single(paths.Select(TreePartitions.Of).Distinct());
        // Stored data is found by these numbers (FNV-1a of the UTF-8 bytes, modulo 16): they must not change from one build to the next.
        Assert.Equal([3, 7, 5], new[] { "u1", "alice", "" }.Select(TreePartitions.OfOwner));
        Assert.Equal(TreePartitions.OfOwner(""), TreePartitions.Of("MultiPlayerCurrentId"));
        Assert.Equal(16, Enumerable.Range(0, 400).Select(i => TreePartitions.OfOwner($"user{i}")).Distinct().Count());
    }

    [Fact]
    public void Removing_a_partition_from_a_copy_of_the_tree_leaves_every_other_partitions_nodes()
    {
        var leaves = Enumerable.Range(0, 60).Select(i => $"users/user{i}/a")
            .Concat(Enumerable.Range(0, 60).Select(i => $"MultiPlayer/g/party/user{i}/guests/player1"))
            .Concat(["MultiPlayerCurrentId", "other/x", "MultiPlayer/g/odd"]).ToList();
        var tree = new JsonTree();
        foreach (var path in leaves) tree.Set(path.Split('/'), TreeNode.NewLeaf("1"));
        var gone = TreePartitions.Of("users/user0");
        TreePartitions.RemoveFrom(tree, gone);
        foreach (var path in leaves)
            Assert.True((tree.Get(path.Split('/')) is null) == (TreePartitions.Of(path) == gone), path);
        TreePartitions.RemoveFrom(tree, TreePartitions.Of("MultiPlayerCurrentId"));
        Assert.Null(tree.Get(["other"]));
        Assert.Null(tree.Get(["MultiPlayer", "g", "odd"]));
    }
}
