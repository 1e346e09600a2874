namespace Quibboku.Cloud.Server.Cluster.Tree;

/// <summary>
/// Which owner's subtree a path belongs to: <c>users/{id}</c>, <c>status/{id}</c>, <c>friends/{id}</c>,
/// <c>MultiPlayer/{gen}/{area}/{leader}</c>, and <see cref="Rest"/> for everything else. Each shard has one
/// writer, so an update stays atomic only within one shard.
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

    /// <summary>The id whose shards are kept together (the owner, or the leader), or "" for <see cref="Rest"/>.</summary>
    public static string OwnerOf(ReadOnlySpan<string> keys) => keys switch
    {
        ["users" or "status" or "friends", var owner, ..] => owner,
        ["MultiPlayer", _, _, var leader, ..] => leader,
        _ => "",
    };

    /// <summary>
    /// True when <paramref name="keys"/> lies above shard roots (the root, <c>users</c>, <c>MultiPlayer/{gen}</c>, …):
    /// a write there would replace many shards at once.
    /// </summary>
    public static bool IsAboveShards(ReadOnlySpan<string> keys) => keys switch
    {
        [] => true,
        ["users" or "status" or "friends"] => true,
        ["MultiPlayer", ..] => keys.Length <= 3,
        _ => false,
    };

    /// <summary>True when every path of one request lies in one shard, so it can stay atomic.</summary>
    public static bool SameShard(IEnumerable<string[]> paths) => Refusal(paths) is null;

    /// <summary>
    /// Why one update over <paramref name="paths"/> cannot be applied whole by one shard's writer, or null when it can:
    /// a path above the shards, or paths in two shards (both named).
    /// </summary>
    public static string? Refusal(IEnumerable<string[]> paths)
    {
        string? first = null;
        foreach (var keys in paths)
        {
            if (IsAboveShards(keys))
                return $"\"{string.Join('/', keys)}\" lies above the shards the tree is kept in (users/{{id}}, status/{{id}}, friends/{{id}}, "
                    + "MultiPlayer/{gen}/{area}/{leader}); write each shard below it in a request of its own";
            var shard = Of(keys);
            if (first is null) first = shard;
            else if (first != shard)
                return $"the update spans the shards \"{first}\" and \"{shard}\", which are stored apart; send the paths of each shard in an update of its own";
        }
        return null;
    }
}
