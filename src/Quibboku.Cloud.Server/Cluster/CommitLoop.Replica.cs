using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Server.Cluster;
using Quibboku.Cloud.Server.Realtime.Connections;
using Quibboku.Cloud.Server.Realtime.Fanout;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Realtime.Commit;

/// <summary>
/// The loop in cluster mode: the tree here is a copy. Writes of a batch go to the cluster's writer,
/// which judges and stores them; the copy then replays the writer's log up to that batch, listeners
/// hear of the changes, and only then are the writes answered, so a client reads its own writes on
/// its node. Reads and listens are answered from the copy, which follows other nodes' writes within
/// moments of their storing.
/// </summary>
internal sealed partial class CommitLoop
{
    private readonly TreeWriterClient? _cluster;
    private long _applied;
    private int _catchUpQueued;
    // Stands for the change log in the queue, so a catch-up waits its turn like any request.
    private readonly RealtimeSession _logSession = new(WebSocket.CreateFromStream(Stream.Null, true, null, Timeout.InfiniteTimeSpan), 1 << 20, long.MaxValue);

    private sealed record CatchUpRequest(RealtimeSession Session) : LoopRequest(Session, 0);

    private JsonTree LoadReplica(TreeWriterClient cluster)
    {
        var snapshot = cluster.LoadSnapshot();
        var tree = new JsonTree();
        foreach (var (path, json) in snapshot.Leaves) tree.Set(path.Split('/'), TreeNode.NewLeaf(json));
        _applied = snapshot.Seq;
        cluster.Wake = () =>
        {
            if (Interlocked.Exchange(ref _catchUpQueued, 1) == 0) _requests.TryEnqueue(new CatchUpRequest(_logSession), 0);
        };
        _log.LogInformation("Loaded a copy of the cluster's tree: {Leaves} leaves, batch {Seq}", snapshot.Leaves.Count, snapshot.Seq);
        return tree;
    }

    private void RunReplicaBatch(TreeWriterClient cluster, List<LoopRequest> batch)
    {
        var now = _clock.GetUtcNow();
        var sent = new List<ClusterRequest>();
        var sentFor = new int[batch.Count];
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
                sentFor[i] = sent.Count;
                sent.Add(new ClusterRequest(caller.UserId, caller.IsOperator, [.. write.Writes.Select(ToCluster)], write.ExpectHash));
            }
            else if (request is CloseRequest && session.OnDisconnect.Count > 0)
            {
                sent.Add(OnDisconnectOf(session) with { Separately = true });
                session.OnDisconnect.Clear();
                session.OnDisconnectBytes = 0;
                armed.Add(session);
            }
            else if (request is OnDisconnectRequest) armed.Add(session);
        }
        ClusterResult? result = null;
        if (sent.Count > 0)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            result = cluster.Submit([.. sent]);
            Metrics.ServerMetrics.Committed(sent.Count, System.Diagnostics.Stopwatch.GetElapsedTime(started));
        }
        if (Interlocked.Exchange(ref _catchUpQueued, 0) == 1 || result is not null) TryCatchUp(cluster, result?.Seq ?? 0);

        var answers = new List<Answer>(batch.Count);
        var unused = new List<WrittenNode>();
        var millis = now.ToUnixTimeMilliseconds();
        // On-disconnect writes armed earlier in this batch by a connection that closes in it.
        var late = new List<ClusterRequest>();
        for (var i = 0; i < batch.Count; i++)
        {
            var request = batch[i];
            if (request is CatchUpRequest) continue;
            if (sentFor[i] >= 0)
            {
                answers.Add((request.Session, FrameOf(request.Id, result!.Outcomes[sentFor[i]])));
                continue;
            }
            if (request is CloseRequest && !request.Session.Closed && request.Session.OnDisconnect.Count > 0)
            {
                late.Add(OnDisconnectOf(request.Session) with { Separately = true });
                request.Session.OnDisconnect.Clear();
                request.Session.OnDisconnectBytes = 0;
                armed.Add(request.Session);
            }
            // The copy never takes writes of its own: a close here only forgets the connection.
            Apply(request, millis, answers, unused);
        }
        if (late.Count > 0) TryCatchUp(cluster, cluster.Submit([.. late]).Seq);
        foreach (var session in armed)
        {
            try
            {
                cluster.SaveOnDisconnect(session.Id, session.Closed || session.OnDisconnect.Count == 0 ? null : OnDisconnectOf(session));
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

    private void TryCatchUp(TreeWriterClient cluster, long seq)
    {
        try
        {
            CatchUp(cluster, Math.Max(seq, cluster.Latest));
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
            // The writes are stored: they are answered, and the copy catches up with the next batch.
            _log.LogWarning("The copy of the tree could not read the change log ({Reason}); it catches up later", e.Message);
        }
    }

    /// <summary>Replays the writer's log on the copy up to batch <paramref name="upTo"/> and tells the listeners.</summary>
    private void CatchUp(TreeWriterClient cluster, long upTo)
    {
        if (upTo <= _applied) return;
        var entries = cluster.Read(_applied, upTo);
        if (entries.Count == 0 || entries[0].Seq != _applied + 1)
        {
            // The log no longer holds what this copy missed: take the whole tree afresh.
            _log.LogWarning("The copy of the tree is too far behind (at batch {Applied}, log from {First}); reloading it", _applied,
                entries.Count > 0 ? entries[0].Seq : upTo);
            _tree = LoadReplica(cluster);
            Told([[]]);
            return;
        }
        var keys = new List<string[]>();
        foreach (var (seq, entry) in entries)
        {
            foreach (var change in JsonSerializer.Deserialize<List<Cluster.TreeGrain.StoredChange>>(entry)!)
            {
                var changed = ClusterValues.Keys(change.P);
                _tree.Set(changed, ClusterValues.Parse(change.V, changed.Length));
                keys.Add(changed);
            }
            _applied = seq;
        }
        Told(keys);
    }

    private void Told(List<string[]> keys)
    {
        _listeners.ForgetSharedFrames(keys);
        _fanout.Publish(new CommittedBatch(keys, _tree, _clock.GetUtcNow()));
        _listeners.RecheckReads(ReadAccessChanges.RegionsAffectedBy([.. keys]), _tree);
    }

    private static ClusterWrite ToCluster(PendingWrite write) => new(write.Path, ClusterValues.ToJson(write.Value));

    private static ClusterRequest OnDisconnectOf(RealtimeSession session) =>
        new(session.Caller.UserId, session.Caller.IsOperator, [.. session.OnDisconnect.Select(ToCluster)], null, true);

    private static byte[] FrameOf(long id, ClusterOutcome outcome) => outcome.Kind switch
    {
        OutcomeKind.Ok => Frames.Ok(id),
        OutcomeKind.Denied => Denied(id, "write", outcome.Detail!),
        OutcomeKind.Conflict => Frames.Conflict(id, Encoding.UTF8.GetBytes(outcome.Json!), outcome.Hash!),
        OutcomeKind.Quota => Frames.Error(id, Wire.Errors.QuotaExceeded, outcome.Detail!),
        _ => Frames.Error(id, Wire.Errors.Unavailable, outcome.Detail!),
    };
}
