using Microsoft.Extensions.Options;
using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Server.Realtime.Connections;
using Quibboku.Cloud.Server.Realtime.Fanout;
using Quibboku.Cloud.Server.Realtime.Rules;
using Quibboku.Cloud.Server.Realtime.Storage;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Realtime.Commit;

/// <summary>
/// The one place the tree changes. Requests are taken in arrival order, a batch at a time: each is
/// checked and applied in memory, the batch's writes are stored durably in one transaction, and
/// only then are answers sent and listeners told, so nothing a client sees can be lost by a crash.
/// A batch the store refuses is undone in memory and refused whole. Batches are bounded in count
/// and bytes, so a flood or a large close cannot hold everyone else's writes back for long.
/// </summary>
internal sealed partial class CommitLoop : IHostedService
{
    private const int MaxBatch = 512;
    // Small enough that a batch of large writes is stored in a few milliseconds.
    private const long MaxBatchBytes = 1 << 20;
    private readonly CommitQueue _requests;
    private readonly RealtimeOptions _options;
    private readonly StorageUsage _usage;
    private readonly List<TreeUndo> _undo = [];
    private readonly List<Dictionary<string, long>> _usageChanges = [];
    // Cleared change maps kept from batch to batch, so a write allocates none.
    private readonly Stack<Dictionary<string, long>> _spareUsageChanges = new();
    private readonly ITreeStore _store;
    private readonly IChangeFanout _fanout;
    private readonly ListenerRegistry _listeners;
    private readonly ILogger<CommitLoop> _log;
    private readonly TimeProvider _clock;
    private JsonTree _tree = new();
    private Thread? _thread;

    public CommitLoop(ITreeStore store, IChangeFanout fanout, ListenerRegistry listeners, ILogger<CommitLoop> log, TimeProvider clock,
        IOptions<RealtimeOptions> options, Cluster.Tree.TreeWriterClient? cluster = null)
    {
        _cluster = cluster;
        _options = options.Value;
        _requests = new CommitQueue(_options);
        _usage = new StorageUsage(_options.MaxBytesPerUser);
        _store = store;
        _fanout = fanout;
        _listeners = listeners;
        _log = log;
        _clock = clock;
    }

    /// <summary>Requests waiting to be taken.</summary>
    public int QueuedRequests => (int)_requests.Count;

    /// <summary>Hands a request to the loop; answers arrive on the request's session.</summary>
    /// <param name="bytes">Size of the frame that carried it, counted against the queue's bounds.</param>
    public void Enqueue(LoopRequest request, int bytes = 0)
    {
        // A request with id 0 expects no answer, so its refusal, which happens only once the queue
        // is completed, is dropped silently.
        if (_requests.TryEnqueue(request, bytes) is { } refusal && request.Id != 0)
            request.Session.Send(Frames.Error(request.Id, Wire.Errors.Unavailable, refusal));
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _tree = _cluster is null ? LoadTree() : LoadReplica(_cluster);
        _thread = new Thread(Run) { IsBackground = true, Name = "realtime-commit" };
        _thread.Start();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Takes no more requests and waits, at most until the host's shutdown timeout, for those queued
    /// (the closed connections' on-disconnect writes among them) to be stored. The store itself
    /// belongs to the container, which disposes it afterwards.
    /// </summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        // Must come before the join: WaitForWork returns false, ending the thread, only once the
        // queue is completed and empty.
        _requests.Complete();
        if (_thread is null) return;
        try
        {
            // Join takes no cancellation token, so it blocks a pool thread while WaitAsync watches
            // the token. Cancelling gives up the waiting, not the loop, which is a background
            // thread and does not keep the process alive.
            await Task.Run(() => _thread.Join(), CancellationToken.None).WaitAsync(cancellationToken);
            _log.LogInformation("Stored every queued realtime request");
        }
        catch (OperationCanceledException)
        {
            _log.LogError("The shutdown timeout ran out before {Count} queued realtime requests were stored", QueuedRequests);
        }
    }

    private JsonTree LoadTree()
    {
        var tree = new JsonTree();
        var count = 0;
        foreach (var (path, json) in _store.LoadLeaves())
        {
            tree.Set(path.Split('/'), TreeNode.NewLeaf(SharedStrings.Of(json)));
            count++;
        }
        _usage.Recount(tree);
        _log.LogInformation("Loaded the realtime tree: {Leaves} leaves", count);
        return tree;
    }

    private void Run()
    {
        var queued = new List<QueuedRequest>(MaxBatch);
        var batch = new List<LoopRequest>(MaxBatch);
        while (_requests.WaitForWork())
        {
            queued.Clear();
            batch.Clear();
            var budget = MaxBatchBytes;
            while (batch.Count < MaxBatch && budget > 0 && _requests.TryTake(out var next))
            {
                queued.Add(next);
                batch.Add(next.Request);
                budget -= next.Request is CloseRequest ? next.Request.Session.OnDisconnectBytes : next.Bytes;
            }
            try
            {
                if (_cluster is not null) RunReplicaBatch(_cluster, batch);
                else RunBatch(batch);
            }
            catch (Exception e)
            {
                _log.LogError(e, "A batch of {Count} realtime requests failed", batch.Count);
            }
            foreach (var request in queued) _requests.Done(request);
        }
    }

    private void RunBatch(List<LoopRequest> batch)
    {
        var answers = new List<Answer>(batch.Count);
        var written = new List<WrittenNode>();
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        _undo.Clear();
        foreach (var change in _usageChanges) KeepSpare(change);
        _usageChanges.Clear();
        foreach (var request in batch) Apply(request, now, answers, written);

        if (written.Count > 0)
        {
            try
            {
                _store.Commit(ToChanges(written));
            }
            catch (Exception e)
            {
                // Memory is ahead of the store now: undo the batch's writes and refuse it whole.
                _log.LogError(e, "Storing {Count} realtime writes failed; the batch is refused", written.Count);
                UndoFrom(0);
                foreach (var change in _usageChanges) _usage.Apply(change, -1);
                foreach (var request in batch)
                    if (request.Id != 0)
                        request.Session.Send(Frames.Error(request.Id, Wire.Errors.Unavailable, "the server could not store the change; nothing was written, try again"));
                return;
            }
        }
        var keys = new string[written.Count][];
        for (var i = 0; i < keys.Length; i++) keys[i] = written[i].Keys;
        if (keys.Length > 0) _listeners.ForgetSharedFrames(keys);
        foreach (var answer in answers)
        {
            if (answer.Listen is { } listen) _listeners.Add(answer.Session, listen.Keys, listen.Kind, _tree);
            else answer.Session.Send(answer.Frame!);
        }
        if (keys.Length > 0)
        {
            _fanout.Publish(new CommittedBatch(keys, _tree, _clock.GetUtcNow()));
            _listeners.RecheckReads(ReadAccessChanges.RegionsAffectedBy(keys), _tree);
        }
    }

    private void Apply(LoopRequest request, long now, List<Answer> answers, List<WrittenNode> written)
    {
        var session = request.Session;
        if (request is CloseRequest)
        {
            Close(session, now, written);
            return;
        }
        // A connection's requests keep their order, so whatever follows its close is dropped here
        // unanswered.
        if (session.Closed) return;
        var caller = session.Caller;
        if (request is ExpiryRequest)
        {
            // Checked against the clock again, because the session may have received a newer token
            // while this request waited.
            if (caller.Expires <= _clock.GetUtcNow())
                _listeners.CancelAll(session, Wire.Errors.TokenExpired, "the sign-in token has expired; refresh it, send a new auth frame and listen again");
            return;
        }
        if (!caller.IsSignedIn)
        {
            answers.Add((session, Frames.NotSignedIn(request.Id)));
            return;
        }
        if (caller.Expires <= _clock.GetUtcNow())
        {
            answers.Add((session, Frames.Error(request.Id, Wire.Errors.TokenExpired, "the sign-in token has expired; refresh it and send a new auth frame")));
            return;
        }
        switch (request)
        {
            case WriteRequest write:
                ApplyWrite(write, caller, now, answers, written);
                break;
            case GetRequest get:
                if (!AccessRules.CanRead(caller, get.Keys, _tree)) answers.Add((session, Denied(get.Id, "read", get.Path)));
                else
                {
                    // Reads the tree as earlier requests of this batch left it; the answer is held
                    // until those writes are stored.
                    var json = TreeNode.ToJsonBytes(_tree.Get(get.Keys));
                    answers.Add((session, Frames.OkValue(get.Id, json, ValueHash.Of(json))));
                }
                break;
            case ListenRequest { Add: true } listen:
                if (!AccessRules.CanRead(caller, listen.Keys, _tree)) answers.Add((session, Denied(listen.Id, "listen to", listen.Path)));
                else
                {
                    answers.Add((session, Frames.Ok(listen.Id)));
                    // Registered once the batch is stored, so the first value sent is a stored one.
                    answers.Add(new Answer(session, null, listen));
                }
                break;
            case ListenRequest unlisten:
                _listeners.Remove(session, unlisten.Path, unlisten.Kind);
                answers.Add((session, Frames.Ok(unlisten.Id)));
                break;
            case OnDisconnectRequest { Cancel: true } cancel:
                session.OnDisconnect.RemoveAll(w => IsAtOrBelow(w.Keys, cancel.Write.Keys));
                // Summed anew from the writes that remain, so the total matches the list however
                // many were removed.
                session.OnDisconnectBytes = session.OnDisconnect.Sum(w => StorageUsage.CostOf(w.Keys, w.Value));
                answers.Add((session, Frames.Ok(cancel.Id)));
                break;
            case OnDisconnectRequest arm:
                var bytes = StorageUsage.CostOf(arm.Write.Keys, arm.Write.Value);
                // Access is checked now for an early answer and again in Close, when the write is
                // really applied.
                if (!AccessRules.CanWrite(caller, arm.Write.Keys, arm.Write.Value, _tree))
                    answers.Add((session, Denied(arm.Id, "write", arm.Write.Path)));
                else if (session.OnDisconnect.Count >= _options.MaxOnDisconnectWrites)
                    answers.Add((session, Frames.Error(arm.Id, Wire.Errors.QuotaExceeded,
                        $"a connection holds at most {_options.MaxOnDisconnectWrites} on-disconnect writes; cancel some first")));
                else if (session.OnDisconnectBytes + bytes > _options.MaxOnDisconnectBytes)
                    answers.Add((session, Frames.Error(arm.Id, Wire.Errors.QuotaExceeded,
                        $"a connection's on-disconnect writes hold at most {_options.MaxOnDisconnectBytes} bytes; this one needs {bytes} and {session.OnDisconnectBytes} are taken")));
                else
                {
                    session.OnDisconnect.Add(arm.Write);
                    session.OnDisconnectBytes += bytes;
                    answers.Add((session, Frames.Ok(arm.Id)));
                }
                break;
        }
    }

    private void ApplyWrite(WriteRequest request, Caller caller, long now, List<Answer> answers, List<WrittenNode> written)
    {
        // Writes that carry an expected hash are kept exactly as sent, since the comparison below
        // refers to the first of them.
        var writes = request.ExpectHash is null ? InvitationWrites.Narrow(caller, request.Writes) : request.Writes;
        // All writes are checked before the first is applied, so one denied write refuses the
        // request with nothing to undo. Each is judged against the tree without its siblings.
        foreach (var write in writes)
        {
            if (!AccessRules.CanWrite(caller, write.Keys, write.Value, _tree))
            {
                answers.Add((request.Session, Denied(request.Id, "write", write.Path)));
                return;
            }
        }
        // Compare and write cannot be interleaved with another change, as both happen on the
        // loop's thread. Only the first write's path is compared; a mismatch returns the current
        // value and hash, from which the client can retry.
        if (request.ExpectHash is { } expected)
        {
            var current = TreeNode.ToJsonBytes(_tree.Get(request.Writes[0].Keys));
            var hash = ValueHash.Of(current);
            if (hash != expected)
            {
                answers.Add((request.Session, Frames.Conflict(request.Id, current, hash)));
                return;
            }
        }
        if (TryApply(writes, caller, now, written) is { } full)
        {
            answers.Add((request.Session, Frames.Error(request.Id, Wire.Errors.QuotaExceeded,
                $"the data of user {full} would pass its quota of {_usage.MaxBytesPerUser} bytes ({_usage.Of(full)} used); remove some first")));
            return;
        }
        answers.Add((request.Session, Frames.Ok(request.Id)));
    }

    /// <summary>Applies allowed writes as one; returns the user whose quota they would pass (and then applies none).</summary>
    private string? TryApply(IReadOnlyList<PendingWrite> writes, Caller caller, long now, List<WrittenNode> written)
    {
        var start = _undo.Count;
        var change = _spareUsageChanges.TryPop(out var spare) ? spare : new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var write in writes)
        {
            SetInTree(write, now, written);
            StorageUsage.AddChange(_undo[^1], _tree, change);
        }
        if (!caller.IsOperator && _usage.OverQuota(change) is { } full)
        {
            UndoFrom(start);
            written.RemoveRange(start, written.Count - start);
            KeepSpare(change);
            return full;
        }
        _usage.Apply(change);
        _usageChanges.Add(change);
        return null;
    }

    private void KeepSpare(Dictionary<string, long> change)
    {
        // A map grown by a write across many users is let go.
        if (change.Count > 16 || _spareUsageChanges.Count >= MaxBatch) return;
        change.Clear();
        _spareUsageChanges.Push(change);
    }

    /// <summary>Undoes this batch's writes from the <paramref name="start"/>th on, newest first.</summary>
    private void UndoFrom(int start)
    {
        // The order matters where writes overlap: an older step restores what stood before it,
        // which is right only after newer writes on top are gone.
        for (var i = _undo.Count - 1; i >= start; i--) _tree.Undo(_undo[i]);
        _undo.RemoveRange(start, _undo.Count - start);
    }

    private void Close(RealtimeSession session, long now, List<WrittenNode> written)
    {
        // A second close finds the flag set and does nothing, so the on-disconnect writes run
        // once.
        if (session.Closed) return;
        session.Closed = true;
        _listeners.RemoveAll(session);
        foreach (var write in session.OnDisconnect)
        {
            // Earlier writes, including those of this very loop, may have changed what the rules
            // allow since the write was armed; one no longer allowed is skipped.
            if (!AccessRules.CanWrite(session.Caller, write.Keys, write.Value, _tree)) continue;
            // Applied one by one, not as a group, so a write that passes the quota drops only
            // itself.
            if (TryApply([write], session.Caller, now, written) is { } full)
                _log.LogWarning("An on-disconnect write to {Path} was dropped: user {User} is at the storage quota", write.Path, full);
        }
        session.OnDisconnect.Clear();
        session.OnDisconnectBytes = 0;
    }

    /// <summary>Applies one allowed write to the tree, noting what it replaced for the store.</summary>
    private void SetInTree(PendingWrite write, long now, List<WrittenNode> written)
    {
        write.Value?.ResolveServerValues(now);
        // The shape must be read before the next statement replaces the node; afterwards the old
        // one is gone from the tree.
        written.Add(new WrittenNode(write.Keys, _tree.ShapeAt(write.Keys)));
        _undo.Add(_tree.SetUndoable(write.Keys, write.Value));
    }

    /// <summary>A frame to send, or a listener to register, once the batch is stored.</summary>
    private readonly record struct Answer(RealtimeSession Session, byte[]? Frame, ListenRequest? Listen)
    {
        /// <summary>
        /// Lets Apply add a plain (session, frame) pair. Such an answer has a frame and no
        /// listener; a registration is the reverse, which is why RunBatch may rely on Frame when
        /// Listen is null.
        /// </summary>
        public static implicit operator Answer((RealtimeSession Session, byte[] Frame) a) => new(a.Session, a.Frame, null);
    }

    /// <summary>A node a write replaced, and what stood there before it.</summary>
    private readonly record struct WrittenNode(string[] Keys, ReplacedShape Before);

    /// <summary>
    /// Compares whole keys, not text: a/b/c and a/b itself are at or below a/b, while a/bc is not.
    /// An empty root matches every path.
    /// </summary>
    private static bool IsAtOrBelow(string[] keys, string[] root) =>
        keys.Length >= root.Length && keys.AsSpan(0, root.Length).SequenceEqual(root);

    private static byte[] Denied(long id, string action, string path) =>
        Frames.Error(id, Wire.Errors.PermissionDenied, $"you may not {action} \"{path}\"");

    private List<SubtreeChange> ToChanges(List<WrittenNode> written)
    {
        var changes = new List<SubtreeChange>(written.Count);
        foreach (var (keys, before) in written)
        {
            var leaves = new List<(string, string)>();
            var path = string.Join('/', keys);
            _tree.Get(keys)?.AddLeaves(path, leaves);
            changes.Add(new SubtreeChange(path, leaves, before));
        }
        return changes;
    }
}
