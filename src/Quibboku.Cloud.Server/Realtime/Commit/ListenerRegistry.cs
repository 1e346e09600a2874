using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Server.Realtime.Connections;
using Quibboku.Cloud.Server.Realtime.Fanout;
using Quibboku.Cloud.Server.Realtime.Rules;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Realtime.Commit;

/// <summary>
/// Every listener of every connection, in a trie by path, and the sending of value and
/// child-changed events after each batch. Only the commit loop calls it.
/// </summary>
internal sealed class ListenerRegistry
{
    private const int SharedFrameBytes = 64 << 10;
    private readonly ListenPoint _root = new("", null);
    // Reused from batch to batch: the points and child keys a batch reached.
    private readonly HashSet<ListenPoint> _valuePoints = [];
    private readonly HashSet<(ListenPoint, string?)> _childChecks = [];

    public ListenerRegistry(IChangeFanout fanout) => fanout.Subscribe(OnBatch);

    /// <summary>Adds a listener; a value listener is sent the current value at once.</summary>
    public void Add(RealtimeSession session, string[] keys, string kind, JsonTree tree)
    {
        var isValue = kind == Wire.Kinds.Value;
        var existing = FindPoint(keys);
        if (existing is not null && Of(session, existing, isValue) is not null) return;
        var point = existing ?? PointAt(keys);
        var sub = new Subscription(session, point, isValue);
        session.Subscriptions.Add(sub);
        if (isValue)
        {
            point.Add(sub);
            if (point.LastValueEvent is { } shared)
            {
                sub.LastHash = shared.Hash;
                session.Send(shared.Frame);
                return;
            }
            var json = TreeNode.JsonOf(tree.Get(keys));
            sub.LastHash = ValueHash.Digest(json);
            session.Send(ValueEvent(point, json, sub.LastHash));
        }
        else
        {
            if (point.ChildSubs.Count == 0) point.ChildHashes = HashChildren(tree.Get(keys));
            point.Add(sub);
        }
    }

    public void Remove(RealtimeSession session, string path, string kind)
    {
        var point = FindPoint(path.Length == 0 ? [] : path.Split('/'));
        if (point is null || Of(session, point, kind == Wire.Kinds.Value) is not { } sub) return;
        session.Subscriptions.Remove(sub);
        Detach(sub);
    }

    public void RemoveAll(RealtimeSession session)
    {
        foreach (var sub in session.Subscriptions) Detach(sub);
        session.Subscriptions.Clear();
    }

    /// <summary>Ends every listener of <paramref name="session"/>, telling the client why.</summary>
    public void CancelAll(RealtimeSession session, string code, string message)
    {
        foreach (var sub in session.Subscriptions.ToList()) Cancel(sub, code, message);
    }

    /// <summary>Checks the readers of everything listened at or below each region again, ending the listeners that lost access.</summary>
    public void RecheckReads(IEnumerable<string[]> regions, JsonTree tree)
    {
        List<Subscription>? lost = null;
        foreach (var region in regions)
        {
            var point = FindPoint(region);
            if (point is not null) CollectUnreadable(point, tree, ref lost);
        }
        if (lost is null) return;
        foreach (var sub in lost) Cancel(sub, Wire.Errors.PermissionDenied, $"you may no longer read \"{sub.Point.Path}\"");
    }

    private static void CollectUnreadable(ListenPoint point, JsonTree tree, ref List<Subscription>? lost)
    {
        if (point.ValueSubs.Count > 0 || point.ChildSubs.Count > 0)
        {
            var keys = point.Keys;
            foreach (var sub in point.ValueSubs.Concat(point.ChildSubs))
                if (!AccessRules.CanRead(sub.Session.Caller, keys, tree)) (lost ??= []).Add(sub);
        }
        if (point.Children is { } children)
            foreach (var child in children.Values) CollectUnreadable(child, tree, ref lost);
    }

    private void Cancel(Subscription sub, string code, string message)
    {
        if (!sub.Session.Subscriptions.Remove(sub)) return;
        Detach(sub);
        sub.Session.Send(Frames.CancelledEvent(sub.Point.Path, sub.Kind, code, message));
    }

    /// <summary>The listener of <paramref name="session"/> at <paramref name="point"/>, found among the point's few.</summary>
    private static Subscription? Of(RealtimeSession session, ListenPoint point, bool isValue)
    {
        foreach (var sub in isValue ? point.ValueSubs : point.ChildSubs)
            if (sub.Session == session) return sub;
        return null;
    }

    private ListenPoint? FindPoint(ReadOnlySpan<string> keys)
    {
        var point = _root;
        foreach (var key in keys)
        {
            point = point.Child(key);
            if (point is null) return null;
        }
        return point;
    }

    private static void Detach(Subscription sub)
    {
        var point = sub.Point;
        point.Remove(sub);
        if (point.ChildSubs.Count == 0) point.ChildHashes = null;
        if (point.ValueSubs.Count == 0) point.LastValueEvent = null;
        while (point.Parent is { } parent && point.IsEmpty)
        {
            parent.RemoveChild(point.Key);
            point = parent;
        }
    }

    /// <summary>Forgets the shared value events at and below every written path (called before the batch's listeners are added).</summary>
    public void ForgetSharedFrames(IReadOnlyList<string[]> writtenKeys)
    {
        foreach (var keys in writtenKeys)
        {
            var point = _root;
            for (var depth = 0; ; depth++)
            {
                point.LastValueEvent = null;
                if (depth == keys.Length)
                {
                    ForgetBelow(point);
                    break;
                }
                if (point.Child(keys[depth]) is not { } next) break;
                point = next;
            }
        }
    }

    private static void ForgetBelow(ListenPoint point)
    {
        point.LastValueEvent = null;
        if (point.Children is { } children)
            foreach (var child in children.Values) ForgetBelow(child);
    }

    private void OnBatch(CommittedBatch batch)
    {
        _valuePoints.Clear();
        _childChecks.Clear();
        foreach (var keys in batch.WrittenKeys)
        {
            var point = _root;
            for (var depth = 0; ; depth++)
            {
                if (point.ValueSubs.Count > 0) _valuePoints.Add(point);
                if (depth == keys.Length)
                {
                    CollectBelow(point, _valuePoints, _childChecks);
                    break;
                }
                if (point.ChildSubs.Count > 0) _childChecks.Add((point, keys[depth]));
                if (point.Child(keys[depth]) is not { } next) break;
                point = next;
            }
        }
        foreach (var point in _valuePoints) SendValue(point, batch.Tree, batch.StoredAt);
        foreach (var (point, key) in _childChecks) SendChildChanges(point, key, batch.Tree, batch.StoredAt);
        _valuePoints.Clear();
        _childChecks.Clear();
    }

    private static void CollectBelow(ListenPoint point, HashSet<ListenPoint> valuePoints, HashSet<(ListenPoint, string?)> childChecks)
    {
        if (point.ValueSubs.Count > 0) valuePoints.Add(point);
        if (point.ChildSubs.Count > 0) childChecks.Add((point, null));
        if (point.Children is { } children)
            foreach (var child in children.Values) CollectBelow(child, valuePoints, childChecks);
    }

    /// <summary>A listener whose sign-in has expired, or whose connection is being dropped, is sent nothing until it is ended.</summary>
    private static bool Expired(Subscription sub, DateTimeOffset now) => sub.Session.Aborted || sub.Session.Caller.Expires <= now;

    private static bool AllExpired(List<Subscription> subs, DateTimeOffset now)
    {
        foreach (var sub in subs)
            if (!Expired(sub, now)) return false;
        return true;
    }

    private static void SendValue(ListenPoint point, JsonTree tree, DateTimeOffset now)
    {
        // Writing a large value out costs the loop; not when no listener here would be sent it.
        if (AllExpired(point.ValueSubs, now)) return;
        var json = TreeNode.JsonOf(point.NodeIn(tree));
        var hash = ValueHash.Digest(json);
        byte[]? frame = null;
        foreach (var sub in point.ValueSubs)
        {
            if (sub.LastHash == hash || Expired(sub, now)) continue;
            sub.LastHash = hash;
            sub.Session.Send(frame ??= ValueEvent(point, json, hash));
        }
    }

    private static byte[] ValueEvent(ListenPoint point, ReadOnlySpan<byte> json, UInt128 hash)
    {
        if (point.LastValueEvent is { } last && last.Hash == hash) return last.Frame;
        var frame = Frames.ValueEvent(point.PathChars(), json, hash);
        // Small frames are cheap to build again; keeping one per point would cost more memory than it saves.
        point.LastValueEvent = frame.Length >= SharedFrameBytes ? new SharedFrame(hash, frame) : null;
        return frame;
    }

    /// <summary>Sends child-changed events for <paramref name="key"/>, or for every child when it is null.</summary>
    private static void SendChildChanges(ListenPoint point, string? key, JsonTree tree, DateTimeOffset now)
    {
        var node = point.NodeIn(tree);
        var hashes = point.ChildHashes ??= new Dictionary<string, UInt128>(StringComparer.Ordinal);
        var keys = key is not null ? [key] : hashes.Keys.Union(node?.Children?.Keys ?? Enumerable.Empty<string>()).ToList();
        foreach (var childKey in keys)
        {
            TreeNode? child = null;
            node?.Children?.TryGetValue(childKey, out child);
            if (child is null)
            {
                hashes.Remove(childKey);
                continue;
            }
            var json = TreeNode.JsonOf(child);
            var hash = ValueHash.Digest(json);
            var existed = hashes.TryGetValue(childKey, out var before);
            hashes[childKey] = hash;
            if (!existed || before == hash) continue;
            var frame = Frames.ChildChangedEvent(point.PathChars(), childKey, json);
            foreach (var sub in point.ChildSubs)
                if (!Expired(sub, now)) sub.Session.Send(frame);
        }
    }

    private static Dictionary<string, UInt128> HashChildren(TreeNode? node)
    {
        var hashes = new Dictionary<string, UInt128>(StringComparer.Ordinal);
        if (node?.Children is null) return hashes;
        foreach (var (key, child) in node.Children) hashes[key] = ValueHash.Digest(TreeNode.JsonOf(child));
        return hashes;
    }

    /// <summary>The point at <paramref name="keys"/>, created with the points above it when missing.</summary>
    private ListenPoint PointAt(string[] keys)
    {
        var point = _root;
        foreach (var key in keys) point = point.ChildOrNew(key);
        return point;
    }
}
