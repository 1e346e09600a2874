namespace Quibboku.Cloud.Server.Cluster;

/// <summary>
/// Which owner's subtree a path belongs to: <c>users/{id}</c>, <c>status/{id}</c>, <c>friends/{id}</c>,
/// <c>MultiPlayer/{gen}/{area}/{leader}</c>, and <see cref="Rest"/> for everything else. Today one writer
/// holds every shard; these keys are what the tree splits by when shards get writers of their own.
/// </summary>
public static class ShardKey
{
    public const string Rest = "rest";

    public static string Of(ReadOnlySpan<string> keys) => keys switch
    {
        ["users" or "status" or "friends", var owner, ..] => $"{keys[0]}/{owner}",
        ["MultiPlayer", var generation, var area, var leader, ..] => $"MultiPlayer/{generation}/{area}/{leader}",
        _ => Rest,
    };

    /// <summary>True when every path of one request lies in one shard, so it can stay atomic once shards are split.</summary>
    public static bool SameShard(IEnumerable<string[]> paths)
    {
        string? first = null;
        foreach (var keys in paths)
        {
            var shard = Of(keys);
            if (first is null) first = shard;
            else if (first != shard) return false;
        }
        return true;
    }
}
