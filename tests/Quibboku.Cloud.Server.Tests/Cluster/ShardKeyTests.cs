using Quibboku.Cloud.Server.Cluster;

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
}
