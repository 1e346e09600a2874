using System.Text.Json;
using Microsoft.Extensions.Options;
using Orleans.Placement;
using Quibboku.Cloud.Server.Realtime;
using Quibboku.Cloud.Server.Realtime.Generation;

namespace Quibboku.Cloud.Server.Cluster;

/// <summary>
/// The one writer of the whole tree in a cluster. Orleans keeps a single activation of it and starts
/// it again on another node when its node dies; it then reloads the tree from Redis, where every
/// batch it answered is already stored. Calls are taken one at a time, so batches are ordered.
/// </summary>
// Started on the node that first needs it; with no other reason to pick a node, that saves a hop.
[PreferLocalPlacement]
internal sealed class TreeGrain(RedisTreeLog log, IClusterMembershipService membership, TimeProvider clock,
    IOptions<RealtimeOptions> realtime, IOptions<CoopGenerationOptions> coop, ILogger<TreeGrain> logger) : Grain, ITreeGrain
{
    private TreeEditor _editor = null!;
    private long _seq;
    // Each node's last stored batch, so a batch retried after a lost answer is answered, not applied again.
    private Dictionary<string, string> _batches = [];

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var snapshot = await log.LoadAsync(withBatches: true);
        _editor = new TreeEditor(realtime.Value.MaxBytesPerUser);
        _editor.Load(snapshot.Leaves);
        _seq = snapshot.Seq;
        _batches = snapshot.Batches;
        logger.LogInformation("The tree writer started: {Leaves} leaves, batch {Seq}", snapshot.Leaves.Count, _seq);
        if (_editor.Tree.Get([CoopGenerationOptions.NodePath]) is null)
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
        return await StoreAsync(batch.Node, batch.Number, outcomes, []);
    }

    public async Task SweepAsync()
    {
        var dead = membership.CurrentSnapshot.Members.Values
            .Where(m => m.Status == SiloStatus.Dead)
            .Select(m => m.SiloAddress.ToParsableString())
            .ToHashSet(StringComparer.Ordinal);
        if (dead.Count == 0) return;
        // A dead node sends no more batches: its last answers need not be kept.
        if (_batches.Keys.Where(dead.Contains).ToArray() is { Length: > 0 } gone)
        {
            await log.ForgetBatchesAsync(gone);
            foreach (var node in gone) _batches.Remove(node);
        }
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var node in await log.ArmedNodesAsync())
        {
            if (!dead.Contains(node)) continue;
            var sessions = await log.OnDisconnectOfAsync(node);
            foreach (var json in sessions)
                if (JsonSerializer.Deserialize<ClusterRequest>(json) is { } request) _editor.Apply(request with { Separately = true }, now);
            logger.LogInformation("Node {Node} is gone: ran the on-disconnect writes of its {Count} connections", node, sessions.Length);
            await StoreAsync("sweep", 0, [], [node]);
        }
    }

    private async Task<ClusterResult> StoreAsync(string node, long number, ClusterOutcome[] outcomes, string[] swept)
    {
        var (leaves, changes) = _editor.Seal();
        if (changes.Count == 0 && swept.Length == 0)
        {
            _editor.Accept();
            return new ClusterResult(_seq, outcomes);
        }
        var result = new ClusterResult(_seq + 1, outcomes);
        var entry = JsonSerializer.Serialize(changes.Select(c => new StoredChange(c.Path, c.Json)));
        bool stored;
        try
        {
            stored = await log.AppendAsync(_seq + 1, leaves, entry, node, JsonSerializer.Serialize(new StoredBatch(number, result)), swept);
        }
        catch (Exception e)
        {
            // Whether Redis took it is unknown: the next activation reads what Redis holds, and the node's
            // retry of the same batch is then answered from there, or applied if it was not stored.
            logger.LogError(e, "Storing batch {Seq} in Redis failed; the writer reloads", _seq + 1);
            _editor.Rollback();
            DeactivateOnIdle();
            throw new InvalidOperationException("the tree writer could not store the batch; send it again");
        }
        if (!stored)
        {
            // Another activation stored batches meanwhile (Orleans can briefly run two while nodes join or
            // leave): this copy is stale, so it steps aside, and the node sends the batch again to a fresh one.
            logger.LogWarning("Batch {Seq} was stored by another writer; reloading the tree", _seq + 1);
            _editor.Rollback();
            DeactivateOnIdle();
            throw new InvalidOperationException("the tree writer's copy was stale; send the batch again");
        }
        _editor.Accept();
        _seq++;
        _batches[node] = JsonSerializer.Serialize(new StoredBatch(number, result));
        return result with { Entry = entry };
    }

    private sealed record StoredBatch(long Number, ClusterResult Result);

    /// <summary>One entry of the change log: the new value at a path (null: removed).</summary>
    internal sealed record StoredChange(string P, string? V);
}
