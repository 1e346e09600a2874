using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Server.Realtime.Connections;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Realtime.Commit;

/// <summary>One listener of one connection; its fingerprint is of the value last sent.</summary>
internal sealed class Subscription(RealtimeSession session, ListenPoint point, bool isValue)
{
    public RealtimeSession Session { get; } = session;
    public ListenPoint Point { get; } = point;

    /// <summary>A value listener; otherwise a child-changed one.</summary>
    public bool IsValue { get; } = isValue;

    public string Kind => IsValue ? Wire.Kinds.Value : Wire.Kinds.ChildChanged;

    // Two halves rather than one 16-byte field, which the runtime would align (and pad) to 16 bytes.
    private ulong _lastHashHigh;
    private ulong _lastHashLow;

    /// <summary>Fingerprint of the value last sent, so an unchanged value is not sent again.</summary>
    public UInt128 LastHash
    {
        get => new(_lastHashHigh, _lastHashLow);
        set => (_lastHashHigh, _lastHashLow) = ((ulong)(value >> 64), (ulong)value);
    }
}

/// <summary>A value event built once and shared by every listener sent the same value.</summary>
internal sealed record SharedFrame(UInt128 Hash, byte[] Frame);

/// <summary>
/// A listened path in the trie of listened paths. It holds its own key and its parent, not its path:
/// the path is spelt out only when a frame names it.
/// </summary>
internal sealed class ListenPoint(string key, ListenPoint? parent)
{
    public string Key { get; } = key;
    public ListenPoint? Parent { get; } = parent;
    public int Depth { get; } = parent is null ? 0 : parent.Depth + 1;

    /// <summary>The points one key below; null while there are none.</summary>
    public Dictionary<string, ListenPoint>? Children { get; private set; }

    private static readonly List<Subscription> s_noSubs = [];
    private List<Subscription>? _childSubs;

    public List<Subscription> ValueSubs { get; } = new(0);

    /// <summary>The child-changed listeners: few points have any, so the list is made for the first.</summary>
    public IReadOnlyList<Subscription> ChildSubs => _childSubs ?? s_noSubs;

    public void Add(Subscription sub) => (sub.IsValue ? ValueSubs : _childSubs ??= new(1)).Add(sub);

    public void Remove(Subscription sub)
    {
        if (sub.IsValue) ValueSubs.Remove(sub);
        else if (_childSubs is not null && _childSubs.Remove(sub) && _childSubs.Count == 0) _childSubs = null;
    }

    /// <summary>
    /// A large value event last built here, shared by every listener sent the same value (slow
    /// readers included); forgotten as soon as a write reaches the point, so while it is set it
    /// holds the current value and a new listener is sent it without the value being written again.
    /// </summary>
    public SharedFrame? LastValueEvent { get; set; }

    /// <summary>Fingerprints of the children as last seen, kept while child-changed listeners exist.</summary>
    public Dictionary<string, UInt128>? ChildHashes { get; set; }

    public bool IsEmpty => ValueSubs.Count == 0 && ChildSubs.Count == 0 && (Children is null || Children.Count == 0);

    public ListenPoint? Child(string key) => Children is not null && Children.TryGetValue(key, out var child) ? child : null;

    /// <summary>The point one key below, made when missing.</summary>
    public ListenPoint ChildOrNew(string key)
    {
        Children ??= new Dictionary<string, ListenPoint>(1, StringComparer.Ordinal);
        if (!Children.TryGetValue(key, out var child))
        {
            child = new ListenPoint(SharedStrings.Of(key), this);
            Children.Add(child.Key, child);
        }
        return child;
    }

    public void RemoveChild(string key)
    {
        if (Children is null) return;
        Children.Remove(key);
        if (Children.Count == 0) Children = null;
    }

    /// <summary>The keys from the root down to this point.</summary>
    public string[] Keys
    {
        get
        {
            var keys = new string[Depth];
            for (var point = this; point.Parent is not null; point = point.Parent) keys[point.Depth - 1] = point.Key;
            return keys;
        }
    }

    public string Path => new(PathChars());

    /// <summary>The path spelt out in a buffer of this thread's that the next call on the same thread reuses.</summary>
    public ReadOnlySpan<char> PathChars()
    {
        var length = Math.Max(0, Depth - 1);
        for (var point = this; point.Parent is not null; point = point.Parent) length += point.Key.Length;
        if (t_path is null || t_path.Length < length) t_path = new char[Math.Max(256, length)];
        var end = length;
        for (var point = this; point.Parent is not null; point = point.Parent)
        {
            end -= point.Key.Length;
            point.Key.CopyTo(t_path.AsSpan(end));
            if (end > 0) t_path[--end] = '/';
        }
        return t_path.AsSpan(0, length);
    }

    [ThreadStatic]
    private static char[]? t_path;

    /// <summary>The tree's node at this point, or null when absent.</summary>
    public TreeNode? NodeIn(JsonTree tree)
    {
        if (Parent is null) return tree.Get([]);
        var above = Parent.NodeIn(tree);
        return above?.Children is { } children && children.TryGetValue(Key, out var node) ? node : null;
    }
}
