using System.Text.Json;
using Microsoft.Extensions.Options;

namespace Quibboku.Cloud.Server.Cluster;

/// <summary>
/// A node's way to the cluster's tree: sends batches to the writer (retrying while the writer moves
/// to another node), reads the change log the node's copy of the tree follows, and hears of each
/// stored batch so the copy catches up at once.
/// </summary>
internal sealed class TreeWriterClient(RedisTreeLog log, IGrainFactory grains, ILocalSiloDetails silo, IOptions<ClusterSettings> settings,
    ILogger<TreeWriterClient> logger, StackExchange.Redis.IConnectionMultiplexer redis) : BackgroundService
{
    private long _batchNumber;
    private long _latest;
    // Entries heard (published, or returned with a batch) and not yet replayed.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, string> _heard = new();

    /// <summary>This node's name in the cluster (its silo address, new at every start).</summary>
    public string Node => silo.SiloAddress.ToParsableString();

    /// <summary>The newest batch number heard of.</summary>
    public long Latest => Interlocked.Read(ref _latest);

    /// <summary>Called when a newer batch is heard of; the commit loop catches up.</summary>
    public Action? Wake { get; set; }

    public RedisTreeLog.Snapshot LoadSnapshot() => log.LoadAsync().GetAwaiter().GetResult();

    /// <summary>The log's entries after <paramref name="after"/> up to <paramref name="upTo"/>: those heard, else read from Redis.</summary>
    public List<(long Seq, string Entry)> Read(long after, long upTo)
    {
        var entries = new List<(long, string)>((int)Math.Min(upTo - after, 1024));
        for (var seq = after + 1; seq <= upTo; seq++)
        {
            if (!_heard.TryGetValue(seq, out var entry))
            {
                entries = log.Read(after, upTo);
                break;
            }
            entries.Add((seq, entry));
        }
        foreach (var seq in _heard.Keys)
            if (seq <= upTo) _heard.TryRemove(seq, out _);
        return entries;
    }

    /// <summary>Sends the batch to the writer; while it cannot be reached, retries until <see cref="ClusterSettings.WriterTimeout"/>.</summary>
    public ClusterResult Submit(ClusterRequest[] requests)
    {
        var batch = new ClusterBatch(Node, ++_batchNumber, requests);
        var deadline = Environment.TickCount64 + (long)settings.Value.WriterTimeout.TotalMilliseconds;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var result = grains.GetGrain<ITreeGrain>(0).CommitAsync(batch).GetAwaiter().GetResult();
                if (result.Entry is { } entry) _heard[result.Seq] = entry;
                Heard(result.Seq);
                return result;
            }
            catch (Exception e) when (Environment.TickCount64 < deadline)
            {
                if (attempt == 1) logger.LogWarning("The tree writer did not take a batch ({Reason}); retrying", e.Message);
                Thread.Sleep(Math.Min(50 * attempt, 500));
            }
            catch (Exception e)
            {
                logger.LogError(e, "The tree writer could not be reached for {Timeout}; {Count} requests are refused",
                    settings.Value.WriterTimeout, requests.Length);
                var refused = new ClusterOutcome(OutcomeKind.Unavailable, "the server's writer cannot be reached; the write may not have been stored, try again");
                return new ClusterResult(0, [.. requests.Select(_ => refused)]);
            }
        }
    }

    /// <summary>Stores a connection's on-disconnect writes (none: forgets them) where the writer finds them if this node dies.</summary>
    public void SaveOnDisconnect(long session, ClusterRequest? writes) =>
        log.SaveOnDisconnect(Node, session, writes is null ? null : JsonSerializer.Serialize(writes));

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var subscriber = redis.GetSubscriber();
        await subscriber.SubscribeAsync(log.Committed, (_, value) =>
        {
            var message = (string)value!;
            var space = message.IndexOf(' ');
            if (space < 0 || !long.TryParse(message.AsSpan(0, space), out var seq)) return;
            if (seq > Latest - 100_000) _heard[seq] = message[(space + 1)..];
            Heard(seq);
        });
        // The channel can drop messages on a reconnect: look at the stored number now and then as well.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                Heard(await log.SeqAsync());
                await grains.GetGrain<ITreeGrain>(0).SweepAsync();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogDebug("Looking at the tree writer failed: {Reason}", e.Message);
            }
        }
    }

    private void Heard(long seq)
    {
        var known = Interlocked.Read(ref _latest);
        while (seq > known)
        {
            var seen = Interlocked.CompareExchange(ref _latest, seq, known);
            if (seen == known)
            {
                Wake?.Invoke();
                return;
            }
            known = seen;
        }
    }
}
