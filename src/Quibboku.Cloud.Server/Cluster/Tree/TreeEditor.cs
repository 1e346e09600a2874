using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Server.Realtime.Commit;
using Quibboku.Cloud.Server.Realtime.Rules;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Cluster.Tree;

/// <summary>
/// A partition writer's copy of its shards and the rules it judges writes by, as the single-node
/// commit loop does: a batch is applied request by request, then <see cref="Seal"/> says what to
/// store, and the batch is kept (<see cref="Accept"/>) or undone whole (<see cref="Rollback"/>) by
/// whether storing worked. A write outside the partition, or over two shards, is refused.
/// </summary>
internal sealed class TreeEditor
{
    private readonly JsonTree _tree = new();
    private readonly int _partition;
    private readonly ITreeLookup? _elsewhere;
    private readonly StorageUsage _usage;
    private readonly List<TreeUndo> _undo = [];
    private readonly List<Dictionary<string, long>> _usageChanges = [];
    private readonly List<string[]> _written = [];

    /// <param name="partition">The partition this writer holds; -1 for the whole tree.</param>
    /// <param name="others">How the rules read the shards of other partitions; by default, from <paramref name="stored"/>.</param>
    public TreeEditor(long maxBytesPerUser, int partition = -1, RedisTreeLog? stored = null, ITreeLookup? others = null)
    {
        _usage = new StorageUsage(maxBytesPerUser);
        _partition = partition;
        _elsewhere = partition < 0 ? null : others ?? new PartitionLookup(partition, _tree, stored);
    }

    public JsonTree Tree => _tree;

    public void Load(IEnumerable<(string Path, string Json)> leaves)
    {
        foreach (var (path, json) in leaves) _tree.Set(path.Split('/'), TreeNode.NewLeaf(json));
        _usage.Recount(_tree);
    }

    public ClusterOutcome Apply(ClusterRequest request, long now)
    {
        var caller = new Caller(request.UserId, request.IsOperator, DateTimeOffset.MaxValue);
        var writes = new PendingWrite[request.Writes.Length];
        for (var i = 0; i < writes.Length; i++)
        {
            var keys = ClusterValues.Keys(request.Writes[i].Path);
            writes[i] = new PendingWrite(keys, request.Writes[i].Path, ClusterValues.Parse(request.Writes[i].Json, keys.Length));
        }
        if (request.Separately)
        {
            foreach (var write in writes)
                if (Holds(write.Keys) && AccessRules.CanWrite(caller, write.Keys, write.Value, _tree, _elsewhere)) TryApply([write], caller, now);
            return new ClusterOutcome(OutcomeKind.Ok);
        }
        if (_partition >= 0)
        {
            if (ShardKey.Refusal(writes.Select(w => w.Keys)) is { } refusal) return new ClusterOutcome(OutcomeKind.Invalid, refusal);
            if (writes.Length > 0 && !Holds(writes[0].Keys))
                return new ClusterOutcome(OutcomeKind.Invalid, $"\"{writes[0].Path}\" is not kept by tree partition {_partition}");
        }
        var applied = request.ExpectHash is null ? InvitationWrites.Narrow(caller, writes) : writes;
        foreach (var write in applied)
            if (!AccessRules.CanWrite(caller, write.Keys, write.Value, _tree, _elsewhere)) return new ClusterOutcome(OutcomeKind.Denied, write.Path);
        if (request.ExpectHash is { } expected && writes.Length > 0)
        {
            var current = TreeNode.ToJsonBytes(_tree.Get(writes[0].Keys));
            var hash = ValueHash.Of(current);
            if (hash != expected) return new ClusterOutcome(OutcomeKind.Conflict, Json: System.Text.Encoding.UTF8.GetString(current), Hash: hash);
        }
        if (TryApply(applied, caller, now) is { } full)
            return new ClusterOutcome(OutcomeKind.Quota,
                $"the data of user {full} would pass its quota of {_usage.MaxBytesPerUser} bytes ({_usage.Of(full)} used); remove some first");
        return new ClusterOutcome(OutcomeKind.Ok);
    }

    private bool Holds(string[] keys) => _partition < 0 || (!ShardKey.IsAboveShards(keys) && TreePartitions.Of(keys) == _partition);

    /// <summary>
    /// What the batch changed: each leaf it removed (null) or set, for the stored leaves, and the new
    /// value at each written path in order, which replayed on a copy of the tree gives this one.
    /// </summary>
    public (Dictionary<string, string?> Leaves, List<(string Path, string? Json)> Changes) Seal()
    {
        var leaves = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var undo in _undo)
            undo.Before?.VisitLeaves(string.Join('/', undo.Keys), (path, _) => leaves[path] = null);
        var changes = new List<(string, string?)>(_written.Count);
        foreach (var keys in _written)
        {
            var path = string.Join('/', keys);
            var node = _tree.Get(keys);
            node?.VisitLeaves(path, (leaf, json) => leaves[leaf] = json);
            changes.Add((path, ClusterValues.ToJson(node)));
        }
        return (leaves, changes);
    }

    public void Accept()
    {
        _undo.Clear();
        _usageChanges.Clear();
        _written.Clear();
    }

    public void Rollback()
    {
        UndoFrom(0);
        foreach (var change in _usageChanges) _usage.Apply(change, -1);
        Accept();
    }

    private string? TryApply(IReadOnlyList<PendingWrite> writes, Caller caller, long now)
    {
        var start = _undo.Count;
        var change = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var write in writes)
        {
            write.Value?.ResolveServerValues(now);
            _undo.Add(_tree.SetUndoable(write.Keys, write.Value));
            _written.Add(write.Keys);
            StorageUsage.AddChange(_undo[^1], _tree, change);
        }
        if (!caller.IsOperator && _usage.OverQuota(change) is { } full)
        {
            UndoFrom(start);
            _written.RemoveRange(start, _written.Count - start);
            return full;
        }
        _usage.Apply(change);
        _usageChanges.Add(change);
        return null;
    }

    private void UndoFrom(int start)
    {
        for (var i = _undo.Count - 1; i >= start; i--) _tree.Undo(_undo[i]);
        _undo.RemoveRange(start, _undo.Count - start);
    }
}
