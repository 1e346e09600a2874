using System.Text.Json;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Realtime;
using Quibboku.Cloud.Server.Realtime.Generation;

namespace Quibboku.Cloud.Server.Cluster.Tree;

/// <summary>
/// The one writer of a partition of the tree. Orleans keeps a single activation of it and starts it
/// again on another node when its node dies; it then reloads the partition from Redis, where every
/// batch it answered is already stored. Calls are taken one at a time, so a partition's batches are
/// ordered; the partitions store theirs side by side.
/// </summary>
[PartitionPlacement]
internal sealed class TreeGrain(RedisTreeLog tree, IClusterMembershipService membership, TimeProvider clock,
    IOptions<RealtimeOptions> realtime, IOptions<CoopGenerationOptions> coop, ILogger<TreeGrain> logger) : Grain, ITreeGrain
{
    private RedisTreePartition _log = null!;
    private TreeEditor _editor = null!;
    private long _seq;
    // Each node's last stored batch, so a batch retried after a lost answer is answered, not applied again.
    private Dictionary<string, string> _batches = [];

    private int Partition => (int)this.GetPrimaryKeyLong();

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _log = tree.Partitions[Partition];
        var snapshot = await _log.LoadAsync(withBatches: true);
        _editor = new TreeEditor(realtime.Value.MaxBytesPerUser, Partition, tree);
        _editor.Load(snapshot.Leaves);
        _seq = snapshot.Seq;
        _batches = snapshot.Batches;
        logger.LogInformation("The writer of tree partition {Partition} started: {Leaves} leaves, batch {Seq}", Partition, snapshot.Leaves.Count, _seq);
        if (Partition == TreePartitions.Of(CoopGenerationOptions.NodePath) && _editor.Tree.Get([CoopGenerationOptions.NodePath]) is null)
        {
            var seed = new ClusterRequest(null, true, [new(CoopGenerationOptions.NodePath, JsonSerializer.Serialize(coop.Value.CoopGeneration))], null);
            await CommitAsync(new ClusterBatch("seed", 0, [seed]));
        }
    }

    public async Task<ClusterResult> CommitAsync(ClusterBatch batch)
    {
        if (_batches.TryGetValue(batch.Node, out var stored) && JsonSerializer.Deserialize<StoredBatch>(stored) is { } last
            && last.Number == batch.Number)
            return last.Result;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var outcomes = new ClusterOutcome[batch.Requests.Length];
        for (var i = 0; i < outcomes.Length; i++) outcomes[i] = _editor.Apply(batch.Requests[i], now);
        return await StoreAsync(batch.Node, batch.Number, outcomes);
    }

    public async Task<bool> SweepAsync(string node)
    {
        var mark = RedisTreeLog.SweptMark(node);
        if (_batches.ContainsKey(mark)) return true;
        var dead = membership.CurrentSnapshot.Members.Values.Any(m => m.Status == SiloStatus.Dead && m.SiloAddress.ToParsableString() == node);
        if (!dead) return false;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var sessions = await tree.OnDisconnectOfAsync(node);
        foreach (var json in sessions)
            if (JsonSerializer.Deserialize<ClusterRequest>(json) is { } request) _editor.Apply(request with { Separately = true }, now);
        logger.LogInformation("Node {Node} is gone: partition {Partition} ran its part of the on-disconnect writes of its {Count} connections",
            node, Partition, sessions.Length);
        // Recorded with the batch, so the writes run once even if this is asked again.
        await StoreAsync(mark, 0, [], always: true);
        return true;
    }

    private async Task<ClusterResult> StoreAsync(string node, long number, ClusterOutcome[] outcomes, bool always = false)
    {
        var (leaves, changes) = _editor.Seal();
        if (changes.Count == 0 && !always)
        {
            _editor.Accept();
            return new ClusterResult(_seq, outcomes);
        }
        var result = new ClusterResult(_seq + 1, outcomes);
        var entry = JsonSerializer.Serialize(changes.Select(c => new StoredChange(c.Path, c.Json)));
        var record = JsonSerializer.Serialize(new StoredBatch(number, result));
        bool stored;
        try
        {
            stored = await _log.AppendAsync(_seq + 1, leaves, entry, node, record);
        }
        catch (Exception e)
        {
            // Whether Redis took it is unknown: the next activation reads what Redis holds, and the node's
            // retry of the same batch is then answered from there, or applied if it was not stored.
            logger.LogError(e, "Storing batch {Seq} of tree partition {Partition} in Redis failed; the writer reloads", _seq + 1, Partition);
            _editor.Rollback();
            DeactivateOnIdle();
            throw new InvalidOperationException("the tree writer could not store the batch; send it again");
        }
        if (!stored)
        {
            // Another activation stored batches meanwhile (Orleans can briefly run two while nodes join or
            // leave): this copy is stale, so it steps aside, and the node sends the batch again to a fresh one.
            logger.LogWarning("Batch {Seq} of tree partition {Partition} was stored by another writer; reloading", _seq + 1, Partition);
            _editor.Rollback();
            DeactivateOnIdle();
            throw new InvalidOperationException("the tree writer's copy was stale; send the batch again");
        }
        _editor.Accept();
        _seq++;
        _batches[node] = record;
        return result with { Entry = entry };
    }

    private sealed record StoredBatch(long Number, ClusterResult Result);

    /// <summary>One entry of the change log: the new value at a path (null: removed).</summary>
    internal sealed record StoredChange(string P, string? V);
}
