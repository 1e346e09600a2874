using System.Globalization;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster;

/// <summary>
/// One partition of the tree in Redis: its leaves in one hash, the number of its last batch stored,
/// and the batches themselves in a stream whose entry ids are those numbers, so a node can read exactly
/// what it missed. A batch is stored in one transaction that holds only while the stored number is the
/// writer's, so a writer that lost its place (a second activation during a split) cannot write over the other.
/// </summary>
internal sealed class RedisTreePartition(IConnectionMultiplexer redis, string prefix, int partition, RedisChannel committed)
{
    // Nodes that fall further behind than this reload the partition.
    private const int KeptEntries = 50_000;
    private readonly RedisKey _leaves = $"{prefix}:leaves";
    private readonly RedisKey _seq = $"{prefix}:seq";
    private readonly RedisKey _log = $"{prefix}:log";
    private readonly RedisKey _batches = $"{prefix}:batches";

    private IDatabase Db => redis.GetDatabase();

    public int Number => partition;

    public RedisKey SeqKey => _seq;

    public RedisKey LeavesKey => _leaves;

    public RedisKey BatchesKey => _batches;

    public sealed record Snapshot(long Seq, List<(string Path, string Json)> Leaves, Dictionary<string, string> Batches);

    /// <summary>The stored leaves and the number of the last batch, read together.</summary>
    public async Task<Snapshot> LoadAsync(bool withBatches = false)
    {
        var transaction = Db.CreateTransaction();
        var seq = transaction.StringGetAsync(_seq);
        var leaves = transaction.HashGetAllAsync(_leaves);
        var batches = withBatches ? transaction.HashGetAllAsync(_batches) : Task.FromResult(Array.Empty<HashEntry>());
        await transaction.ExecuteAsync();
        return new Snapshot(ParseSeq(await seq),
            [.. (await leaves).Select(e => ((string)e.Name!, (string)e.Value!))],
            (await batches).ToDictionary(e => (string)e.Name!, e => (string)e.Value!, StringComparer.Ordinal));
    }

    public IEnumerable<(string Path, string Json)> ScanLeaves(string pattern) =>
        Db.HashScan(_leaves, pattern, pageSize: 1000).Select(e => ((string)e.Name!, (string)e.Value!));

    /// <summary>True when a leaf is stored at <paramref name="path"/> or below it.</summary>
    public bool Has(string path) =>
        Db.HashExists(_leaves, path) || Db.HashScan(_leaves, RedisGlob.Escape(path) + "/*", pageSize: 1000).Any();

    /// <summary>
    /// Stores batch <paramref name="seq"/> if the last stored is <paramref name="seq"/> - 1; false if another writer moved it.
    /// Returns once Redis has it (on disk, with appendfsync always).
    /// </summary>
    public async Task<bool> AppendAsync(long seq, IReadOnlyDictionary<string, string?> leafEdits, string entry,
        string node, string batchRecord, Action<ITransaction, List<Task>>? alsoDo = null)
    {
        var transaction = Db.CreateTransaction();
        transaction.AddCondition(seq == 1 ? Condition.KeyNotExists(_seq) : Condition.StringEqual(_seq, seq - 1));
        var removed = leafEdits.Where(e => e.Value is null).Select(e => (RedisValue)e.Key).ToArray();
        var set = leafEdits.Where(e => e.Value is not null).Select(e => new HashEntry(e.Key, e.Value)).ToArray();
        var work = new List<Task>();
        if (removed.Length > 0) work.Add(transaction.HashDeleteAsync(_leaves, removed));
        if (set.Length > 0) work.Add(transaction.HashSetAsync(_leaves, set));
        work.Add(transaction.StringSetAsync(_seq, seq));
        work.Add(transaction.StreamAddAsync(_log, "c", entry, $"{seq}-0", KeptEntries, useApproximateMaxLength: true));
        work.Add(transaction.HashSetAsync(_batches, node, batchRecord));
        alsoDo?.Invoke(transaction, work);
        if (!await transaction.ExecuteAsync()) return false;
        await Task.WhenAll(work);
        // The entry rides along, so the nodes replay it without reading it back.
        await Db.PublishAsync(committed, $"{partition} {seq} {entry}", CommandFlags.FireAndForget);
        return true;
    }

    /// <summary>The batches after <paramref name="after"/> up to <paramref name="upTo"/>, oldest first.</summary>
    public List<(long Seq, string Entry)> Read(long after, long upTo)
    {
        var entries = Db.StreamRange(_log, $"{after + 1}-0", upTo == long.MaxValue ? "+" : $"{upTo}-0");
        return [.. entries.Select(e => (long.Parse(((string)e.Id!).Split('-')[0], CultureInfo.InvariantCulture), (string)e["c"]!))];
    }

    public static long ParseSeq(RedisValue value) => value.IsNull ? 0 : (long)value;
}
