using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Server.Realtime.Connections;
using Quibboku.Cloud.Server.Realtime.Fanout;
using Quibboku.Cloud.Server.Realtime.Rules;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Realtime.Commit;

/// <summary>One listener of one connection.</summary>
internal sealed class Subscription(RealtimeSession session, ListenPoint point, string kind)
{
    public RealtimeSession Session { get; } = session;
    public ListenPoint Point { get; } = point;
    public string Kind { get; } = kind;

    /// <summary>Fingerprint of the value last sent, so an unchanged value is not sent again.</summary>
    public string? LastHash { get; set; }
}

/// <summary>A listened path in the trie of listened paths.</summary>
internal sealed class ListenPoint(string[] keys, ListenPoint? parent)
{
    public string[] Keys { get; } = keys;
    public string Path { get; } = string.Join('/', keys);
    public ListenPoint? Parent { get; } = parent;
    public Dictionary<string, ListenPoint> Children { get; } = new(StringComparer.Ordinal);
    public List<Subscription> ValueSubs { get; } = [];
    public List<Subscription> ChildSubs { get; } = [];

    /// <summary>
    /// A large value event last built here, shared by every listener sent the same value (slow
    /// readers included); forgotten as soon as a write reaches the point, so while it is set it
    /// holds the current value and a new listener is sent it without the value being written again.
    /// </summary>
    public (string Hash, byte[] Frame)? LastValueEvent { get; set; }

    /// <summary>Fingerprints of the children as last seen, kept while child-changed listeners exist.</summary>
    public Dictionary<string, string>? ChildHashes { get; set; }

    public bool IsEmpty => ValueSubs.Count == 0 && ChildSubs.Count == 0 && Children.Count == 0;
}

/// <summary>
/// Every listener of every connection, in a trie by path, and the sending of value and
/// child-changed events after each batch. Only the commit loop calls it.
/// </summary>
internal sealed class ListenerRegistry
{
    private const int SharedFrameBytes = 64 << 10;
    private readonly ListenPoint _root = new([], null);

    public ListenerRegistry(IChangeFanout fanout) => fanout.Subscribe(OnBatch);

    /// <summary>Adds a listener; a value listener is sent the current value at once.</summary>
    public void Add(RealtimeSession session, string[] keys, string kind, JsonTree tree)
    {
        var path = string.Join('/', keys);
        if (session.Subscriptions.ContainsKey((path, kind))) return;
        var point = PointAt(keys);
        var sub = new Subscription(session, point, kind);
        session.Subscriptions.Add((path, kind), sub);
        if (kind == Wire.Kinds.Value)
        {
            point.ValueSubs.Add(sub);
            if (point.LastValueEvent is { } shared)
            {
                sub.LastHash = shared.Hash;
                session.Send(shared.Frame);
                return;
            }
            var json = TreeNode.ToJsonBytes(tree.Get(keys));
            sub.LastHash = ValueHash.Of(json);
            session.Send(ValueEvent(point, json, sub.LastHash));
        }
        else
        {
            if (point.ChildSubs.Count == 0) point.ChildHashes = HashChildren(tree.Get(keys));
            point.ChildSubs.Add(sub);
        }
    }

    public void Remove(RealtimeSession session, string path, string kind)
    {
        if (!session.Subscriptions.Remove((path, kind), out var sub)) return;
        Detach(sub);
    }

    public void RemoveAll(RealtimeSession session)
    {
        foreach (var sub in session.Subscriptions.Values) Detach(sub);
        session.Subscriptions.Clear();
    }

    /// <summary>Ends every listener of <paramref name="session"/>, telling the client why.</summary>
    public void CancelAll(RealtimeSession session, string code, string message)
    {
        foreach (var sub in session.Subscriptions.Values.ToList()) Cancel(sub, code, message);
    }

    /// <summary>Checks the readers of everything listened at or below each region again, ending the listeners that lost access.</summary>
    public void RecheckReads(IEnumerable<string[]> regions, JsonTree tree)
    {
        var lost = new List<Subscription>();
        foreach (var region in regions)
        {
            var point = FindPoint(region);
            if (point is not null) CollectUnreadable(point, tree, lost);
        }
        foreach (var sub in lost) Cancel(sub, Wire.Errors.PermissionDenied, $"you may no longer read \"{sub.Point.Path}\"");
    }

    private static void CollectUnreadable(ListenPoint point, JsonTree tree, List<Subscription> lost)
    {
        foreach (var sub in point.ValueSubs.Concat(point.ChildSubs))
            if (!AccessRules.CanRead(sub.Session.Caller, point.Keys, tree)) lost.Add(sub);
        foreach (var child in point.Children.Values) CollectUnreadable(child, tree, lost);
    }

    private void Cancel(Subscription sub, string code, string message)
    {
        Remove(sub.Session, sub.Point.Path, sub.Kind);
        sub.Session.Send(Frames.CancelledEvent(sub.Point.Path, sub.Kind, code, message));
    }

    private ListenPoint? FindPoint(string[] keys)
    {
        var point = _root;
        foreach (var key in keys)
            if (!point.Children.TryGetValue(key, out point!)) return null;
        return point;
    }

    private void Detach(Subscription sub)
    {
        var point = sub.Point;
        (sub.Kind == Wire.Kinds.Value ? point.ValueSubs : point.ChildSubs).Remove(sub);
        if (point.ChildSubs.Count == 0) point.ChildHashes = null;
        if (point.ValueSubs.Count == 0) point.LastValueEvent = null;
        while (point.Parent is { } parent && point.IsEmpty)
        {
            parent.Children.Remove(point.Keys[^1]);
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
                if (!point.Children.TryGetValue(keys[depth], out point!)) break;
            }
        }
    }

    private static void ForgetBelow(ListenPoint point)
    {
        point.LastValueEvent = null;
        foreach (var child in point.Children.Values) ForgetBelow(child);
    }

    private void OnBatch(CommittedBatch batch)
    {
        var valuePoints = new HashSet<ListenPoint>();
        var childChecks = new HashSet<(ListenPoint, string?)>();
        foreach (var keys in batch.WrittenKeys)
        {
            var point = _root;
            for (var depth = 0; ; depth++)
            {
                if (point.ValueSubs.Count > 0) valuePoints.Add(point);
                if (depth == keys.Length)
                {
                    CollectBelow(point, valuePoints, childChecks);
                    break;
                }
                if (point.ChildSubs.Count > 0) childChecks.Add((point, keys[depth]));
                if (!point.Children.TryGetValue(keys[depth], out point!)) break;
            }
        }
        foreach (var point in valuePoints) SendValue(point, batch.Tree, batch.StoredAt);
        foreach (var (point, key) in childChecks) SendChildChanges(point, key, batch.Tree, batch.StoredAt);
    }

    private static void CollectBelow(ListenPoint point, HashSet<ListenPoint> valuePoints, HashSet<(ListenPoint, string?)> childChecks)
    {
        if (point.ValueSubs.Count > 0) valuePoints.Add(point);
        if (point.ChildSubs.Count > 0) childChecks.Add((point, null));
        foreach (var child in point.Children.Values) CollectBelow(child, valuePoints, childChecks);
    }

    /// <summary>A listener whose sign-in has expired, or whose connection is being dropped, is sent nothing until it is ended.</summary>
    private static bool Expired(Subscription sub, DateTimeOffset now) => sub.Session.Aborted || sub.Session.Caller.Expires <= now;

    private static void SendValue(ListenPoint point, JsonTree tree, DateTimeOffset now)
    {
        // Writing a large value out costs the loop; not when no listener here would be sent it.
        if (point.ValueSubs.TrueForAll(sub => Expired(sub, now))) return;
        var json = TreeNode.ToJsonBytes(tree.Get(point.Keys));
        var hash = ValueHash.Of(json);
        byte[]? frame = null;
        foreach (var sub in point.ValueSubs)
        {
            if (sub.LastHash == hash || Expired(sub, now)) continue;
            sub.LastHash = hash;
            sub.Session.Send(frame ??= ValueEvent(point, json, hash));
        }
    }

    private static byte[] ValueEvent(ListenPoint point, byte[] json, string hash)
    {
        if (point.LastValueEvent is { } last && last.Hash == hash) return last.Frame;
        var frame = Frames.ValueEvent(point.Path, json, hash);
        // Small frames are cheap to build again; keeping one per point would cost more memory than it saves.
        point.LastValueEvent = frame.Length >= SharedFrameBytes ? (hash, frame) : null;
        return frame;
    }

    /// <summary>Sends child-changed events for <paramref name="key"/>, or for every child when it is null.</summary>
    private static void SendChildChanges(ListenPoint point, string? key, JsonTree tree, DateTimeOffset now)
    {
        var node = tree.Get(point.Keys);
        var hashes = point.ChildHashes ??= [];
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
            var json = TreeNode.ToJsonBytes(child);
            var hash = ValueHash.Of(json);
            var existed = hashes.TryGetValue(childKey, out var before);
            hashes[childKey] = hash;
            if (!existed || before == hash) continue;
            var frame = Frames.ChildChangedEvent(point.Path, childKey, json);
            foreach (var sub in point.ChildSubs)
                if (!Expired(sub, now)) sub.Session.Send(frame);
        }
    }

    private static Dictionary<string, string> HashChildren(TreeNode? node)
    {
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        if (node?.Children is null) return hashes;
        foreach (var (key, child) in node.Children) hashes[key] = ValueHash.Of(TreeNode.ToJsonBytes(child));
        return hashes;
    }

    /// <summary>The point at <paramref name="keys"/>, created with the points above it when missing.</summary>
    private ListenPoint PointAt(string[] keys)
    {
        var point = _root;
        for (var i = 0; i < keys.Length; i++)
        {
            if (!point.Children.TryGetValue(keys[i], out var next))
            {
                next = new ListenPoint(keys[..(i + 1)], point);
                point.Children.Add(keys[i], next);
            }
            point = next;
        }
        return point;
    }
}
