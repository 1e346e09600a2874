using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Options;

namespace Quibboku.Cloud.Server.Cluster.Tree;

/// <summary>
/// A node's way to the cluster's tree: sends each partition its part of a batch, all at once (retrying
/// while a writer moves to another node), reads the change logs the node's copy of the tree follows,
/// hears of each stored batch so the copy catches up at once, and has the writers run the on-disconnect
/// writes of nodes that died.
/// </summary>
internal sealed class TreeWriterClient(RedisTreeLog tree, IGrainFactory grains, ILocalSiloDetails silo, IClusterMembershipService membership,
    IOptions<ClusterSettings> settings, ILogger<TreeWriterClient> logger, StackExchange.Redis.IConnectionMultiplexer redis)
    : BackgroundService
{
    private long _batchNumber;
    private readonly long[] _latest = new long[TreePartitions.Count];
    // Entries heard (published, or returned with a batch) and not yet replayed, per partition.
    private readonly ConcurrentDictionary<long, string>[] _heard = [.. Enumerable.Range(0, TreePartitions.Count).Select(_ => new ConcurrentDictionary<long, string>())];
    private readonly HashSet<string> _forgotten = new(StringComparer.Ordinal);

    /// <summary>This node's name in the cluster (its silo address, new at every start).</summary>
    public string Node => silo.SiloAddress.ToParsableString();

    /// <summary>The newest batch number of <paramref name="partition"/> heard of.</summary>
    public long Latest(int partition) => Interlocked.Read(ref _latest[partition]);

    /// <summary>Called when a newer batch is heard of; the commit loop catches up.</summary>
    public Action? Wake { get; set; }

    public RedisTreePartition.Snapshot LoadSnapshot(int partition) => tree.Partitions[partition].LoadAsync().GetAwaiter().GetResult();

    /// <summary>The entries of a partition's log after <paramref name="after"/> up to <paramref name="upTo"/>: those heard, else read from Redis.</summary>
    public List<(long Seq, string Entry)> Read(int partition, long after, long upTo)
    {
        var heard = _heard[partition];
        var entries = new List<(long, string)>((int)Math.Min(upTo - after, 1024));
        for (var seq = after + 1; seq <= upTo; seq++)
        {
            if (!heard.TryGetValue(seq, out var entry))
            {
                entries = tree.Partitions[partition].Read(after, upTo);
                break;
            }
            entries.Add((seq, entry));
        }
        foreach (var seq in heard.Keys)
            if (seq <= upTo) heard.TryRemove(seq, out _);
        return entries;
    }

    /// <summary>One partition's part of a batch: which of the batch's requests it holds, and its writer's answer to come.</summary>
    public sealed record Part(int Partition, int[] Requests, Task<ClusterResult> Result);

    /// <summary>
    /// Sends each request to the writer of its partition (<paramref name="partitions"/>, in the same order), all partitions at once;
    /// a writer that cannot be reached is retried until <see cref="ClusterSettings.WriterTimeout"/>, then its requests are answered unavailable.
    /// </summary>
    public List<Part> Send(ClusterRequest[] requests, int[] partitions)
    {
        var number = ++_batchNumber;
        var parts = new List<Part>();
        foreach (var group in Enumerable.Range(0, requests.Length).GroupBy(i => partitions[i]))
        {
            int[] indexes = [.. group];
            parts.Add(new Part(group.Key, indexes, SubmitAsync(group.Key, new ClusterBatch(Node, number, [.. indexes.Select(i => requests[i])]))));
        }
        return parts;
    }

    /// <summary>As <see cref="Send"/>, waiting for every part: each request's outcome and, per partition written, the log position that holds its changes.</summary>
    public (ClusterOutcome[] Outcomes, Dictionary<int, long> Seqs) Submit(ClusterRequest[] requests, int[] partitions)
    {
        var parts = Send(requests, partitions);
        Task.WaitAll([.. parts.Select(p => p.Result)]);
        var outcomes = new ClusterOutcome[requests.Length];
        var seqs = new Dictionary<int, long>(parts.Count);
        foreach (var part in parts)
        {
            var result = part.Result.Result;
            if (result.Seq > 0) seqs[part.Partition] = result.Seq;
            for (var i = 0; i < part.Requests.Length; i++) outcomes[part.Requests[i]] = result.Outcomes[i];
        }
        return (outcomes, seqs);
    }

    private async Task<ClusterResult> SubmitAsync(int partition, ClusterBatch batch)
    {
        var deadline = Environment.TickCount64 + (long)settings.Value.WriterTimeout.TotalMilliseconds;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var result = await grains.GetGrain<ITreeGrain>(partition).CommitAsync(batch);
                if (result.Entry is { } entry) _heard[partition][result.Seq] = entry;
                Heard(partition, result.Seq);
                return result;
            }
            catch (Exception e) when (Environment.TickCount64 < deadline)
            {
                if (attempt == 1) logger.LogWarning("The writer of tree partition {Partition} did not take a batch ({Reason}); retrying", partition, e.Message);
                await Task.Delay(Math.Min(50 * attempt, 500));
            }
            catch (Exception e)
            {
                logger.LogError(e, "The writer of tree partition {Partition} could not be reached for {Timeout}; {Count} requests are refused",
                    partition, settings.Value.WriterTimeout, batch.Requests.Length);
                var refused = new ClusterOutcome(OutcomeKind.Unavailable, "the server's writer cannot be reached; the write may not have been stored, try again");
                return new ClusterResult(0, [.. batch.Requests.Select(_ => refused)]);
            }
        }
    }

    /// <summary>Stores a connection's on-disconnect writes (none: forgets them) where the writers find them if this node dies.</summary>
    public void SaveOnDisconnect(long session, ClusterRequest? writes) =>
        tree.SaveOnDisconnect(Node, session, writes is null ? null : JsonSerializer.Serialize(writes));

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (tree.Moved is { } moved) logger.LogWarning("{Moved}", moved);
        var subscriber = redis.GetSubscriber();
        await subscriber.SubscribeAsync(tree.Committed, (_, value) =>
        {
            var message = (string)value!;
            var first = message.IndexOf(' ');
            var second = first < 0 ? -1 : message.IndexOf(' ', first + 1);
            if (second < 0 || !int.TryParse(message.AsSpan(0, first), out var partition) || partition is < 0 or >= TreePartitions.Count
                || !long.TryParse(message.AsSpan(first + 1, second - first - 1), out var seq)) return;
            if (seq > Latest(partition) - 100_000) _heard[partition][seq] = message[(second + 1)..];
            Heard(partition, seq);
        });
        var seeded = await SeedAsync();
        // The channel can drop messages on a reconnect: look at the stored numbers now and then as well.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                seeded = seeded || await SeedAsync();
                var seqs = await tree.SeqsAsync();
                for (var p = 0; p < seqs.Length; p++) Heard(p, seqs[p]);
                await SweepDeadNodesAsync();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogDebug("Looking at the tree's writers failed: {Reason}", e.Message);
            }
        }
    }

    // The writer of the partition that holds the co-op generation gives the tree its first one as it starts.
    private async Task<bool> SeedAsync()
    {
        try
        {
            await grains.GetGrain<ITreeGrain>(TreePartitions.Of(Realtime.Generation.CoopGenerationOptions.NodePath)).CommitAsync(new ClusterBatch(Node, 0, []));
            return true;
        }
        catch (Exception e)
        {
            logger.LogWarning("The writer of the co-op generation could not be reached ({Reason}); trying again in a second", e.Message);
            return false;
        }
    }

    /// <summary>
    /// Has every partition run its part of a dead node's on-disconnect writes (each does so once), then
    /// forgets them; a node that stops midway leaves the rest to the next look, by any node.
    /// </summary>
    private async Task SweepDeadNodesAsync()
    {
        var dead = membership.CurrentSnapshot.Members.Values
            .Where(m => m.Status == SiloStatus.Dead)
            .Select(m => m.SiloAddress.ToParsableString())
            .ToHashSet(StringComparer.Ordinal);
        if (dead.Count == 0) return;
        // A dead node sends no more batches: its last answers need not be kept.
        if (dead.Where(n => !_forgotten.Contains(n)).ToArray() is { Length: > 0 } gone)
        {
            await tree.ForgetBatchesAsync(gone);
            _forgotten.UnionWith(gone);
        }
        foreach (var node in await tree.ArmedNodesAsync())
        {
            if (!dead.Contains(node)) continue;
            var swept = await Task.WhenAll(Enumerable.Range(0, TreePartitions.Count).Select(p => grains.GetGrain<ITreeGrain>(p).SweepAsync(node)));
            if (swept.All(done => done)) await tree.ForgetSweptAsync(node);
        }
    }

    private void Heard(int partition, long seq)
    {
        var known = Interlocked.Read(ref _latest[partition]);
        while (seq > known)
        {
            var seen = Interlocked.CompareExchange(ref _latest[partition], seq, known);
            if (seen == known)
            {
                Wake?.Invoke();
                return;
            }
            known = seen;
        }
    }
}
