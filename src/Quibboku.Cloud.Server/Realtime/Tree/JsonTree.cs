using Quibboku.Cloud.Server.Realtime.Storage;

namespace Quibboku.Cloud.Server.Realtime.Tree;

/// <summary>The whole tree in memory. Not thread-safe: only the commit loop touches it.</summary>
internal sealed class JsonTree
{
    private TreeNode? _root;

    /// <summary>The node at <paramref name="keys"/>, or null when absent.</summary>
    public TreeNode? Get(ReadOnlySpan<string> keys) => Get(_root, keys);

    /// <summary>The node at <paramref name="keys"/> below <paramref name="from"/>, or null when absent.</summary>
    public static TreeNode? Get(TreeNode? from, ReadOnlySpan<string> keys)
    {
        var node = from;
        foreach (var key in keys)
        {
            if (node?.Children is null || !node.Children.TryGetValue(key, out node)) return null;
        }
        return node;
    }

    /// <summary>What stands at <paramref name="keys"/> now, as the store is told a write there replaces it.</summary>
    public ReplacedShape ShapeAt(ReadOnlySpan<string> keys)
    {
        var node = _root;
        foreach (var key in keys)
        {
            if (node is null) return ReplacedShape.Absent;
            // A leaf above: the store must look for it.
            if (node.Children is null) return ReplacedShape.Unknown;
            if (!node.Children.TryGetValue(key, out node)) return ReplacedShape.Absent;
        }
        return node is null ? ReplacedShape.Absent : node.Children is null ? ReplacedShape.Leaf : ReplacedShape.Map;
    }

    /// <summary>Replaces the node at <paramref name="keys"/> (null removes it, pruning emptied maps above).</summary>
    public void Set(ReadOnlySpan<string> keys, TreeNode? value) => _root = Set(_root, keys, value);

    /// <summary>
    /// Replaces the node at <paramref name="keys"/> and returns what stood there before, so that
    /// undoing the writes of a batch in reverse order restores the tree exactly.
    /// </summary>
    public TreeUndo SetUndoable(string[] keys, TreeNode? value)
    {
        var node = _root;
        var depth = 0;
        for (; depth < keys.Length && node is not null; depth++)
        {
            // A leaf above is turned into a map in place, so its undo is a fresh copy of it.
            if (node.Children is null) break;
            node.Children.TryGetValue(keys[depth], out node);
        }
        var undo = node is { Children: null } && depth < keys.Length
            ? new TreeUndo(keys[..depth], TreeNode.NewLeaf(node.Leaf!))
            : new TreeUndo(keys, node);
        Set(keys, value);
        return undo;
    }

    /// <summary>Puts back what <see cref="SetUndoable"/> replaced.</summary>
    public void Undo(TreeUndo undo) => Set(undo.Keys, undo.Before);

    /// <summary>Returns <paramref name="from"/> with the node at <paramref name="keys"/> replaced; maps are changed in place.</summary>
    public static TreeNode? Set(TreeNode? from, ReadOnlySpan<string> keys, TreeNode? value)
    {
        if (keys.Length == 0) return value;
        if (value is null && from?.Children is null) return from;
        var node = from ?? TreeNode.NewMap();
        node.MakeMap();
        node.Children!.TryGetValue(keys[0], out var child);
        var updated = Set(child, keys[1..], value);
        if (updated is null) node.Children.Remove(keys[0]);
        else node.Children[SharedStrings.Of(keys[0])] = updated;
        return node.Children.Count == 0 ? null : node;
    }
}

/// <summary>The node (null: nothing) that stood at <see cref="Keys"/> before a write.</summary>
internal readonly record struct TreeUndo(string[] Keys, TreeNode? Before);
