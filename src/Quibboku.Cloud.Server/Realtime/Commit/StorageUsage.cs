using System.Text;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Realtime.Commit;

/// <summary>
/// Bytes each user's data takes in the tree, for the per-user quota. A user owns the subtrees keyed
/// by its id: <c>users/{id}</c>, <c>status/{id}</c>, <c>friends/{id}</c> and, in every generation,
/// <c>MultiPlayer/{gen}/{area}/{id}</c>. A leaf costs what the store keeps of it: the UTF-8 bytes
/// of its full path and of its JSON. Only the commit loop calls it.
/// </summary>
internal sealed class StorageUsage(long maxBytesPerUser)
{
    private readonly Dictionary<string, long> _bytes = new(StringComparer.Ordinal);

    /// <summary>Bytes stored for <paramref name="userId"/>.</summary>
    public long Of(string userId) => _bytes.GetValueOrDefault(userId);

    /// <summary>Counts the whole tree afresh (at start).</summary>
    public void Recount(JsonTree tree)
    {
        _bytes.Clear();
        var deltas = new Dictionary<string, long>(StringComparer.Ordinal);
        Account([], tree.Get([]), 1, deltas);
        Apply(deltas);
    }

    /// <summary>Adds to <paramref name="deltas"/> what replacing <paramref name="undo"/>'s node by the tree's current one changed.</summary>
    public static void AddChange(TreeUndo undo, JsonTree tree, Dictionary<string, long> deltas)
    {
        Account(undo.Keys, undo.Before, -1, deltas);
        Account(undo.Keys, tree.Get(undo.Keys), 1, deltas);
    }

    /// <summary>The first user the <paramref name="deltas"/> would take past the quota, or null when none.</summary>
    public string? OverQuota(Dictionary<string, long> deltas)
    {
        if (maxBytesPerUser <= 0) return null;
        foreach (var (user, delta) in deltas)
            if (delta > 0 && Of(user) + delta > maxBytesPerUser) return user;
        return null;
    }

    public void Apply(Dictionary<string, long> deltas, int sign = 1)
    {
        foreach (var (user, delta) in deltas)
        {
            var bytes = Of(user) + sign * delta;
            if (bytes <= 0) _bytes.Remove(user);
            else _bytes[user] = bytes;
        }
    }

    public long MaxBytesPerUser => maxBytesPerUser;

    /// <summary>What <paramref name="node"/> would cost stored at <paramref name="keys"/>.</summary>
    public static long CostOf(string[] keys, TreeNode? node) => node is null ? PathBytes(keys) : Cost(node, PathBytes(keys));

    /// <summary>Depth of the owner's key below <paramref name="keys"/>[0]: 0 when nobody owns it, -1 at the root.</summary>
    private static int OwnerDepth(string[] keys) => keys.Length == 0 ? -1 : keys[0] switch
    {
        "users" or "status" or "friends" => 2,
        "MultiPlayer" => 4,
        _ => 0,
    };

    private static void Account(string[] keys, TreeNode? node, int sign, Dictionary<string, long> deltas)
    {
        if (node is null) return;
        var ownerDepth = OwnerDepth(keys);
        if (ownerDepth == 0) return;
        if (ownerDepth > 0 && keys.Length >= ownerDepth)
        {
            var owner = keys[ownerDepth - 1];
            deltas[owner] = deltas.GetValueOrDefault(owner) + sign * Cost(node, PathBytes(keys));
            return;
        }
        if (node.Children is null) return;
        foreach (var (key, child) in node.Children) Account([.. keys, key], child, sign, deltas);
    }

    private static long Cost(TreeNode node, long prefixBytes)
    {
        if (node.Children is null) return prefixBytes + Encoding.UTF8.GetByteCount(node.Leaf!);
        long total = 0;
        foreach (var (key, child) in node.Children) total += Cost(child, prefixBytes + 1 + Encoding.UTF8.GetByteCount(key));
        return total;
    }

    private static long PathBytes(string[] keys)
    {
        long bytes = Math.Max(0, keys.Length - 1);
        foreach (var key in keys) bytes += Encoding.UTF8.GetByteCount(key);
        return bytes;
    }
}
