using Quibboku.Cloud.Server.Hosting;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster.Tree;

/// <summary>
/// The cluster's tree in Redis: <see cref="TreePartitions.Count"/> partitions, each stored on its own
/// (<see cref="RedisTreePartition"/>), one channel that carries every batch stored by any of them, and each
/// node's connections' on-disconnect writes, kept where the writers find them if the node dies.
/// </summary>
internal sealed class RedisTreeLog
{
    private readonly IConnectionMultiplexer _redis;
    private readonly string _prefix;
    private readonly RedisKey _partitionCount;
    private readonly RedisKey _armedNodes;

    public RedisTreeLog(IConnectionMultiplexer redis, string prefix)
    {
        _redis = redis;
        _prefix = prefix;
        _partitionCount = prefix + ":tree:partitions";
        _armedNodes = prefix + ":ondisconnect-nodes";
        Committed = RedisChannel.Literal(prefix + ":committed");
        Partitions = [.. Enumerable.Range(0, TreePartitions.Count).Select(p => new RedisTreePartition(redis, $"{prefix}:tree:{p}", p, Committed))];
    }

    private IDatabase Db => _redis.GetDatabase();

    public RedisTreePartition[] Partitions { get; }

    /// <summary>Channel that carries every batch stored: its partition, a space, its number, a space, and its log entry.</summary>
    public RedisChannel Committed { get; }

    /// <summary>What <see cref="Prepare"/> moved, to be logged; null when it moved nothing.</summary>
    public string? Moved { get; private set; }

    /// <summary>The stored leaves, of every partition, whose paths match <paramref name="pattern"/> (a Redis glob), read page by page.</summary>
    public IEnumerable<(string Path, string Json)> ScanLeaves(string pattern) => Partitions.SelectMany(p => p.ScanLeaves(pattern));

    /// <summary>The number of each partition's last stored batch, read together.</summary>
    public async Task<long[]> SeqsAsync() =>
        [.. (await Db.StringGetAsync([.. Partitions.Select(p => p.SeqKey)])).Select(RedisTreePartition.ParseSeq)];

    /// <summary>
    /// Readies the keys for this build: a tree stored by a single writer (the leaves, number and log
    /// directly under the cluster's name) is moved into the partitions in one transaction, which a crash
    /// leaves undone, so the next start does it again; a tree split into another number of partitions stops the start.
    /// </summary>
    public void Prepare()
    {
        RedisKey oldLeaves = _prefix + ":leaves", oldSeq = _prefix + ":seq", oldLog = _prefix + ":log", oldBatches = _prefix + ":batches";
        while (true)
        {
            var recorded = Db.StringGet(_partitionCount);
            if (recorded.HasValue)
            {
                if ((int)recorded == TreePartitions.Count) return;
                throw new StartFailure($"The cluster's tree in Redis (\"{_prefix}:…\") is split into {recorded} partitions, and this build splits it into "
                    + $"{TreePartitions.Count}. Run every node of the cluster with the build that stored it.");
            }
            var seq = Db.StringGet(oldSeq);
            var leaves = Db.HashGetAll(oldLeaves);
            var transaction = Db.CreateTransaction();
            transaction.AddCondition(Condition.KeyNotExists(_partitionCount));
            transaction.AddCondition(seq.IsNull ? Condition.KeyNotExists(oldSeq) : Condition.StringEqual(oldSeq, seq));
            transaction.AddCondition(Condition.HashLengthEqual(oldLeaves, leaves.Length));
            foreach (var part in leaves.GroupBy(e => TreePartitions.Of((string)e.Name!)))
                _ = transaction.HashSetAsync(Partitions[part.Key].LeavesKey, [.. part]);
            _ = transaction.KeyDeleteAsync([oldLeaves, oldSeq, oldLog, oldBatches]);
            _ = transaction.StringSetAsync(_partitionCount, TreePartitions.Count);
            if (!transaction.Execute()) continue;
            if (leaves.Length > 0 || seq.HasValue)
                Moved = $"Moved the cluster's tree ({leaves.Length} leaves, batch {RedisTreePartition.ParseSeq(seq)}) from the keys of a single writer into {TreePartitions.Count} partitions";
            return;
        }
    }

    /// <summary>Keeps a node's connection's on-disconnect writes where the writers find them if the node dies.</summary>
    public void SaveOnDisconnect(string node, long session, string? writes)
    {
        if (writes is null) Db.HashDelete(OnDisconnectKey(node), session);
        else
        {
            var batch = Db.CreateBatch();
            var add = batch.SetAddAsync(_armedNodes, node);
            var save = batch.HashSetAsync(OnDisconnectKey(node), session, writes);
            batch.Execute();
            Task.WaitAll(add, save);
        }
    }

    /// <summary>The nodes that have on-disconnect writes stored.</summary>
    public async Task<string[]> ArmedNodesAsync() => [.. (await Db.SetMembersAsync(_armedNodes)).Select(v => (string)v!)];

    /// <summary>Every connection's stored on-disconnect writes of <paramref name="node"/>.</summary>
    public async Task<string[]> OnDisconnectOfAsync(string node) =>
        [.. (await Db.HashValuesAsync(OnDisconnectKey(node))).Select(v => (string)v!)];

    /// <summary>Forgets a dead node once every partition has run its on-disconnect writes: those writes, and each partition's record of it.</summary>
    public async Task ForgetSweptAsync(string node)
    {
        var transaction = Db.CreateTransaction();
        _ = transaction.KeyDeleteAsync(OnDisconnectKey(node));
        _ = transaction.SetRemoveAsync(_armedNodes, node);
        foreach (var partition in Partitions) _ = transaction.HashDeleteAsync(partition.BatchesKey, [SweptMark(node), node]);
        await transaction.ExecuteAsync();
    }

    /// <summary>Forgets the last batches of dead <paramref name="nodes"/> in every partition.</summary>
    public Task ForgetBatchesAsync(string[] nodes)
    {
        var batch = Db.CreateBatch();
        var work = Partitions.Select(p => batch.HashDeleteAsync(p.BatchesKey, [.. nodes.Select(n => (RedisValue)n)])).ToArray();
        batch.Execute();
        return Task.WhenAll(work);
    }

    /// <summary>The name under which a partition records, with the batch, that it ran a dead node's on-disconnect writes.</summary>
    public static string SweptMark(string node) => "swept " + node;

    private RedisKey OnDisconnectKey(string node) => $"{_prefix}:ondisconnect:{node}";
}
