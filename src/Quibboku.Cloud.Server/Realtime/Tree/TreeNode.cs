using System.Buffers;
using System.Text.Json;
using Quibboku.Cloud.Protocol;

namespace Quibboku.Cloud.Server.Realtime.Tree;

/// <summary>
/// One node of the tree: a leaf holding one JSON primitive, or a map of at least one child.
/// An empty map is never stored; the node is absent instead.
/// </summary>
internal sealed class TreeNode
{
    /// <summary>Marks a leaf whose value is the commit time, until <see cref="ResolveServerValues"/> replaces it.</summary>
    internal static readonly string TimestampPlaceholder = new(['.', 's', 'v']);

    // The leaf's JSON text or the map's children, in one field: most nodes are leaves.
    private object _value;

    private TreeNode(object value) => _value = value;

    /// <summary>The JSON text of a primitive (string, number, boolean), or null for a map.</summary>
    public string? Leaf => _value as string;

    /// <summary>The children of a map, ordered by key; null for a leaf.</summary>
    public TreeChildren? Children => _value as TreeChildren;

    public static TreeNode NewLeaf(string json) => new(json);

    /// <param name="capacity">The number of children it is about to get.</param>
    public static TreeNode NewMap(int capacity = 0) => new(new TreeChildren(capacity));

    /// <summary>Turns this node into a map (dropping a leaf value) so a child can be set below it.</summary>
    public void MakeMap()
    {
        if (Children is not null) return;
        _value = new TreeChildren();
    }

    /// <summary>
    /// Replaces placeholders with <paramref name="nowMillis"/>. It walks the whole value (a written
    /// one, just parsed), so that no node needs a flag of its own: most nodes are stored leaves.
    /// </summary>
    public void ResolveServerValues(long nowMillis)
    {
        if (_value is TreeChildren children)
            foreach (var (_, child) in children) child.ResolveServerValues(nowMillis);
        else if (ReferenceEquals(_value, TimestampPlaceholder)) _value = nowMillis.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A deep copy, so a stored value can be reused (on-disconnect writes) without sharing nodes.</summary>
    public TreeNode Clone()
    {
        if (Children is null) return new TreeNode(Leaf!);
        var copy = NewMap(Children.Count);
        foreach (var (key, child) in Children) copy.Children!.Add(key, child.Clone());
        return copy;
    }

    /// <summary>Writes the node as JSON; children keyed exactly 0..n-1 are written as an array.</summary>
    public void WriteTo(Utf8JsonWriter writer)
    {
        if (Children is null)
        {
            writer.WriteRawValue(Leaf!, skipInputValidation: true);
            return;
        }
        if (IsArrayLike())
        {
            writer.WriteStartArray();
            for (var i = 0; i < Children.Count; i++) Children[SharedStrings.Index(i)].WriteTo(writer);
            writer.WriteEndArray();
            return;
        }
        writer.WriteStartObject();
        foreach (var (key, child) in Children)
        {
            writer.WritePropertyName(key);
            child.WriteTo(writer);
        }
        writer.WriteEndObject();
    }

    /// <summary>Calls <paramref name="visit"/> with the path and JSON of every leaf below this node.</summary>
    public void VisitLeaves(string path, Action<string, string> visit)
    {
        if (Children is null)
        {
            visit(path, Leaf!);
            return;
        }
        foreach (var (key, child) in Children) child.VisitLeaves(TreePath.Join(path, key), visit);
    }

    /// <summary>Adds the path and JSON of every leaf below this node to <paramref name="leaves"/>.</summary>
    public void AddLeaves(string path, List<(string Path, string Json)> leaves)
    {
        if (Children is null)
        {
            leaves.Add((path, Leaf!));
            return;
        }
        foreach (var (key, child) in Children) child.AddLeaves(TreePath.Join(path, key), leaves);
    }

    private bool IsArrayLike()
    {
        var n = Children!.Count;
        foreach (var key in Children.Keys)
        {
            if (key.Length > 1 && key[0] == '0') return false;
            if (!int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)
                || index >= n) return false;
        }
        return true;
    }

    /// <summary>The JSON text of <paramref name="node"/> ("null" when absent) as UTF-8.</summary>
    public static byte[] ToJsonBytes(TreeNode? node) => node is null ? "null"u8.ToArray() : JsonOf(node).ToArray();

    /// <summary>
    /// The JSON text of <paramref name="node"/> ("null" when absent) as UTF-8, in a buffer of this
    /// thread's that the next call on the same thread reuses.
    /// </summary>
    public static ReadOnlySpan<byte> JsonOf(TreeNode? node)
    {
        if (node is null) return "null"u8;
        // One buffer per thread, so a large value is copied once instead of at every doubling; one
        // grown past MaxKeptBuffer is let go at the next call.
        var buffer = t_buffer;
        if (buffer is null || buffer.Capacity > MaxKeptBuffer) t_buffer = buffer = new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var writer = t_writer;
        if (writer is null) t_writer = writer = new Utf8JsonWriter(buffer);
        else writer.Reset(buffer);
        node.WriteTo(writer);
        writer.Flush();
        return buffer.WrittenSpan;
    }

    private const int MaxKeptBuffer = 1 << 20;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;
}
