using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Server.Cluster.Tree;
using Quibboku.Cloud.Server.Realtime.Connections;
using Quibboku.Cloud.Server.Realtime.Fanout;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Realtime.Commit;

/// <summary>
/// The loop in cluster mode: the tree here is a copy. Each write of a batch goes to the writer of
/// the partition that holds its shard (the partitions take their parts side by side), which judges
/// and stores it; the copy then replays each partition's log up to that batch, listeners hear of the
/// changes, and only then are the writes answered, so a client reads its own writes on its node. An
/// update over more than one shard is refused here, as no writer can apply it whole. Reads and
/// listens are answered from the copy, which follows other nodes' writes within moments of their storing.
/// </summary>
internal sealed partial class CommitLoop
{
    private readonly TreeWriterClient? _cluster;
    private readonly long[] _applied = new long[TreePartitions.Count];
    private int _catchUpQueued;
    // Stands for the change log in the queue, so a catch-up waits its turn like any request.
    private readonly RealtimeSession _logSession = new(WebSocket.CreateFromStream(Stream.Null, true, null, Timeout.InfiniteTimeSpan), 1 << 20, long.MaxValue);

    private sealed record CatchUpRequest(RealtimeSession Session) : LoopRequest(Session, 0);

    private JsonTree LoadReplica(TreeWriterClient cluster)
    {
        var tree = new JsonTree();
        var leaves = 0;
        for (var partition = 0; partition < TreePartitions.Count; partition++)
        {
            var snapshot = cluster.LoadSnapshot(partition);
            foreach (var (path, json) in snapshot.Leaves) tree.Set(path.Split('/'), TreeNode.NewLeaf(json));
            _applied[partition] = snapshot.Seq;
            leaves += snapshot.Leaves.Count;
        }
        cluster.Wake = () =>
        {
            if (Interlocked.Exchange(ref _catchUpQueued, 1) == 0) _requests.TryEnqueue(new CatchUpRequest(_logSession), 0);
        };
        _log.LogInformation("Loaded a copy of the cluster's tree: {Leaves} leaves in {Partitions} partitions", leaves, TreePartitions.Count);
        return tree;
    }

    private void RunReplicaBatch(TreeWriterClient cluster, List<LoopRequest> batch)
    {
        var now = _clock.GetUtcNow();
        var sent = new List<ClusterRequest>();
        var sentTo = new List<int>();
        var sentFor = new int[batch.Count];
        var refused = new byte[]?[batch.Count];
        var armed = new HashSet<RealtimeSession>();
        for (var i = 0; i < batch.Count; i++)
        {
            sentFor[i] = -1;
            var request = batch[i];
            var session = request.Session;
            if (session.Closed) continue;
            var caller = session.Caller;
            if (request is WriteRequest write && caller.IsSignedIn && caller.Expires > now)
            {
                if (ShardKey.Refusal(write.Writes.Select(w => w.Keys)) is { } refusal)
                {
                    refused[i] = Frames.Error(write.Id, Wire.Errors.InvalidPath, refusal);
                    continue;
                }
                sentFor[i] = sent.Count;
                sent.Add(new ClusterRequest(caller.UserId, caller.IsOperator, [.. write.Writes.Select(ToCluster)], write.ExpectHash));
                sentTo.Add(write.Writes.Length == 0 ? 0 : TreePartitions.Of(write.Writes[0].Keys));
            }
            else if (request is OnDisconnectRequest { Cancel: false } arm && caller.IsSignedIn && ShardKey.Refusal([arm.Write.Keys]) is { } above)
                refused[i] = Frames.Error(arm.Id, Wire.Errors.InvalidPath, above);
            else if (request is CloseRequest && session.OnDisconnect.Count > 0)
            {
                AddOnDisconnect(session, sent, sentTo);
                armed.Add(session);
            }
            else if (request is OnDisconnectRequest) armed.Add(session);
        }
        if (sent.Count > 0) AnswerAsStored(cluster, batch, sentFor, cluster.Send([.. sent], [.. sentTo]));
        if (Interlocked.Exchange(ref _catchUpQueued, 0) == 1) TryCatchUp(cluster, null);

        var answers = new List<Answer>(batch.Count);
        var unused = new List<WrittenNode>();
        var millis = now.ToUnixTimeMilliseconds();
        // On-disconnect writes armed earlier in this batch by a connection that closes in it.
        var late = new List<ClusterRequest>();
        var lateTo = new List<int>();
        for (var i = 0; i < batch.Count; i++)
        {
            var request = batch[i];
            if (request is CatchUpRequest) continue;
            if (sentFor[i] >= 0) continue;
            if (refused[i] is { } frame)
            {
                answers.Add((request.Session, frame));
                continue;
            }
            if (request is CloseRequest && !request.Session.Closed && request.Session.OnDisconnect.Count > 0)
            {
                AddOnDisconnect(request.Session, late, lateTo);
                armed.Add(request.Session);
            }
            // The copy never takes writes of its own: a close here only forgets the connection.
            Apply(request, millis, answers, unused);
        }
        if (late.Count > 0) TryCatchUp(cluster, cluster.Submit([.. late], [.. lateTo]).Seqs);
        foreach (var session in armed)
        {
            try
            {
                cluster.SaveOnDisconnect(session.Id, session.Closed || session.OnDisconnect.Count == 0 ? null : OnDisconnectOf(session, session.OnDisconnect));
            }
            catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException or AggregateException)
            {
                // The node still runs them at the close; only another node taking over after a crash would miss them.
                _log.LogWarning("Connection {Session}'s on-disconnect writes could not be kept in Redis ({Reason})", session.Id, e.Message);
            }
        }
        foreach (var answer in answers)
        {
            if (answer.Listen is { } listen) _listeners.Add(answer.Session, listen.Keys, listen.Kind, _tree);
            else answer.Session.Send(answer.Frame!);
        }
    }

    /// <summary>
    /// Answers each write as soon as its partition's writer has stored it and the copy has replayed that
    /// partition up to it, so a slow partition holds back only its own writes' answers.
    /// </summary>
    private void AnswerAsStored(TreeWriterClient cluster, List<LoopRequest> batch, int[] sentFor, List<TreeWriterClient.Part> parts)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // The batch's request each sent one answers; -1 for on-disconnect writes, which answer no one.
        var byRequest = new int[parts.Sum(p => p.Requests.Length)];
        Array.Fill(byRequest, -1);
        for (var i = 0; i < batch.Count; i++)
            if (sentFor[i] >= 0) byRequest[sentFor[i]] = i;
        var waiting = parts.ToList();
        while (waiting.Count > 0)
        {
            var part = waiting[Task.WaitAny([.. waiting.Select(p => p.Result)])];
            waiting.Remove(part);
            var result = part.Result.Result;
            if (result.Seq > 0) TryCatchUp(cluster, new Dictionary<int, long> { [part.Partition] = result.Seq });
            for (var i = 0; i < part.Requests.Length; i++)
                if (byRequest[part.Requests[i]] is var index and >= 0)
                    batch[index].Session.Send(FrameOf(batch[index].Id, result.Outcomes[i]));
        }
        Metrics.ServerMetrics.Committed(byRequest.Length, System.Diagnostics.Stopwatch.GetElapsedTime(started));
    }

    // A connection's on-disconnect writes, one request per partition they fall in, each write applied on its own.
    private static void AddOnDisconnect(RealtimeSession session, List<ClusterRequest> requests, List<int> partitions)
    {
        foreach (var part in session.OnDisconnect.GroupBy(w => TreePartitions.Of(w.Keys)))
        {
            requests.Add(OnDisconnectOf(session, part));
            partitions.Add(part.Key);
        }
        session.OnDisconnect.Clear();
        session.OnDisconnectBytes = 0;
    }

    private void TryCatchUp(TreeWriterClient cluster, IReadOnlyDictionary<int, long>? seqs)
    {
        try
        {
            CatchUp(cluster, seqs);
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
            // The writes are stored: they are answered, and the copy catches up with the next batch.
            _log.LogWarning("The copy of the tree could not read the change log ({Reason}); it catches up later", e.Message);
        }
    }

    /// <summary>
    /// Replays each partition's log on the copy up to the batch named in <paramref name="seqs"/> (or the newest heard of)
    /// and tells the listeners.
    /// </summary>
    private void CatchUp(TreeWriterClient cluster, IReadOnlyDictionary<int, long>? seqs)
    {
        var keys = new List<string[]>();
        var reloaded = false;
        for (var partition = 0; partition < TreePartitions.Count; partition++)
        {
            var upTo = Math.Max(seqs?.GetValueOrDefault(partition) ?? 0, cluster.Latest(partition));
            if (upTo <= _applied[partition]) continue;
            var entries = cluster.Read(partition, _applied[partition], upTo);
            if (entries.Count == 0 || entries[0].Seq != _applied[partition] + 1)
            {
                // The log no longer holds what this copy missed: take the partition afresh.
                _log.LogWarning("The copy of tree partition {Partition} is too far behind (at batch {Applied}, log from {First}); reloading it",
                    partition, _applied[partition], entries.Count > 0 ? entries[0].Seq : upTo);
                ReloadPartition(cluster, partition);
                reloaded = true;
                continue;
            }
            foreach (var (seq, entry) in entries)
            {
                foreach (var change in JsonSerializer.Deserialize<List<TreeGrain.StoredChange>>(entry)!)
                {
                    var changed = ClusterValues.Keys(change.P);
                    _tree.Set(changed, ClusterValues.Parse(change.V, changed.Length));
                    keys.Add(changed);
                }
                _applied[partition] = seq;
            }
        }
        if (reloaded) Told([[]]);
        else if (keys.Count > 0) Told(keys);
    }

    private void ReloadPartition(TreeWriterClient cluster, int partition)
    {
        var snapshot = cluster.LoadSnapshot(partition);
        TreePartitions.RemoveFrom(_tree, partition);
        foreach (var (path, json) in snapshot.Leaves) _tree.Set(path.Split('/'), TreeNode.NewLeaf(json));
        _applied[partition] = snapshot.Seq;
    }

    private void Told(List<string[]> keys)
    {
        _listeners.ForgetSharedFrames(keys);
        _fanout.Publish(new CommittedBatch(keys, _tree, _clock.GetUtcNow()));
        _listeners.RecheckReads(ReadAccessChanges.RegionsAffectedBy([.. keys]), _tree);
    }

    private static ClusterWrite ToCluster(PendingWrite write) => new(write.Path, ClusterValues.ToJson(write.Value));

    private static ClusterRequest OnDisconnectOf(RealtimeSession session, IEnumerable<PendingWrite> writes) =>
        new(session.Caller.UserId, session.Caller.IsOperator, [.. writes.Select(ToCluster)], null, true);

    private static byte[] FrameOf(long id, ClusterOutcome outcome) => outcome.Kind switch
    {
        OutcomeKind.Ok => Frames.Ok(id),
        OutcomeKind.Denied => Denied(id, "write", outcome.Detail!),
        OutcomeKind.Conflict => Frames.Conflict(id, Encoding.UTF8.GetBytes(outcome.Json!), outcome.Hash!),
        OutcomeKind.Quota => Frames.Error(id, Wire.Errors.QuotaExceeded, outcome.Detail!),
        OutcomeKind.Invalid => Frames.Error(id, Wire.Errors.InvalidPath, outcome.Detail!),
        _ => Frames.Error(id, Wire.Errors.Unavailable, outcome.Detail!),
    };
}
