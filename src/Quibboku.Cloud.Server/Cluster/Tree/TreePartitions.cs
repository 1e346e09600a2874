using System.Text;

namespace Quibboku.Cloud.Server.Cluster.Tree;

/// <summary>
/// The tree's shards are spread over a fixed number of partitions, each with a writer and Redis keys
/// of its own. All the shards of one owner (and a leader's party with its games) share a partition, so
/// a user's quota and a party's rules are judged by one writer. The number is recorded in Redis at the
/// first start and a node built with another one refuses to start: changing it would move shards.
/// </summary>
public static class TreePartitions
{
    public const int Count = 16;

    /// <summary>The partition that holds the node at <paramref name="keys"/>.</summary>
    public static int Of(ReadOnlySpan<string> keys) => OfOwner(ShardKey.OwnerOf(keys));

    public static int Of(string path) => Of(ClusterValues.Keys(path));

    /// <summary>FNV-1a of the owner's UTF-8 bytes: the same on every node and every run.</summary>
    public static int OfOwner(string owner)
    {
        var hash = 2166136261u;
        Span<byte> buffer = stackalloc byte[256];
        var bytes = Encoding.UTF8.GetByteCount(owner) <= buffer.Length ? buffer[..Encoding.UTF8.GetBytes(owner, buffer)] : Encoding.UTF8.GetBytes(owner);
        foreach (var b in bytes) hash = (hash ^ b) * 16777619u;
        return (int)(hash % Count);
    }

    /// <summary>Removes from <paramref name="tree"/> every node <paramref name="partition"/> holds, leaving the others' in place.</summary>
    internal static void RemoveFrom(Realtime.Tree.JsonTree tree, int partition)
    {
        var gone = new List<string[]>();
        if (tree.Get([]) is { } root) Collect(root, [], partition, gone);
        foreach (var keys in gone) tree.Set(keys, null);
    }

    private static void Collect(Realtime.Tree.TreeNode node, List<string> keys, int partition, List<string[]> gone)
    {
        if (node.Children is not { } children || !ShardKey.IsAboveShards(keys.ToArray()))
        {
            if (Of(keys.ToArray()) == partition) gone.Add([.. keys]);
            return;
        }
        foreach (var (key, child) in children)
        {
            keys.Add(key);
            Collect(child, keys, partition, gone);
            keys.RemoveAt(keys.Count - 1);
        }
    }
}
