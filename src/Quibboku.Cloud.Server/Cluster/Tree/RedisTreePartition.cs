using System.Globalization;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster.Tree;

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

    // Stores a batch only while the stored number is the one before it, in one step: a script, not a
    // transaction with WATCH, which would hold the shared connection for a round trip per batch and
    // keep the partitions from storing side by side.
    private const string AppendScript = """
        local last = redis.call('GET', KEYS[2])
        if (ARGV[1] == '0' and last) or (ARGV[1] ~= '0' and last ~= ARGV[1]) then return 0 end
        local removed, set = tonumber(ARGV[6]), tonumber(ARGV[7])
        local first = 9
        for i = first, first + removed - 1, 1000 do
            redis.call('HDEL', KEYS[1], unpack(ARGV, i, math.min(i + 999, first + removed - 1)))
        end
        first = first + removed
        for i = first, first + 2 * set - 1, 1000 do
            redis.call('HSET', KEYS[1], unpack(ARGV, i, math.min(i + 999, first + 2 * set - 1)))
        end
        redis.call('SET', KEYS[2], ARGV[2])
        redis.call('XADD', KEYS[3], 'MAXLEN', '~', ARGV[8], ARGV[2] .. '-0', 'c', ARGV[3])
        redis.call('HSET', KEYS[4], ARGV[4], ARGV[5])
        return 1
        """;

    /// <summary>
    /// Stores batch <paramref name="seq"/> if the last stored is <paramref name="seq"/> - 1; false if another writer moved it.
    /// Returns once Redis has it (on disk, with appendfsync always).
    /// </summary>
    public async Task<bool> AppendAsync(long seq, IReadOnlyDictionary<string, string?> leafEdits, string entry, string node, string batchRecord)
    {
        var removed = leafEdits.Where(e => e.Value is null).Select(e => (RedisValue)e.Key).ToArray();
        var set = leafEdits.Where(e => e.Value is not null).SelectMany(e => new RedisValue[] { e.Key, e.Value }).ToArray();
        RedisValue[] args =
        [
            seq - 1, seq, entry, node, batchRecord, removed.Length, set.Length / 2, KeptEntries, .. removed, .. set,
        ];
        var stored = (long)await Db.ScriptEvaluateAsync(AppendScript, [_leaves, _seq, _log, _batches], args);
        if (stored == 0) return false;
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
