using System.Threading.Channels;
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
/// </summary>
internal sealed class CommitLoop : IHostedService
{
    private const int MaxBatch = 512;
    private readonly Channel<LoopRequest> _requests = Channel.CreateUnbounded<LoopRequest>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ITreeStore _store;
    private readonly IChangeFanout _fanout;
    private readonly ListenerRegistry _listeners;
    private readonly ILogger<CommitLoop> _log;
    private readonly TimeProvider _clock;
    private JsonTree _tree = new();
    private Thread? _thread;
    private int _queued;

    public CommitLoop(ITreeStore store, IChangeFanout fanout, ListenerRegistry listeners, ILogger<CommitLoop> log, TimeProvider clock)
    {
        _store = store;
        _fanout = fanout;
        _listeners = listeners;
        _log = log;
        _clock = clock;
    }

    /// <summary>Requests waiting to be taken.</summary>
    public int QueuedRequests => Volatile.Read(ref _queued);

    /// <summary>Hands a request to the loop; answers arrive on the request's session.</summary>
    public void Enqueue(LoopRequest request)
    {
        Interlocked.Increment(ref _queued);
        if (_requests.Writer.TryWrite(request)) return;
        Interlocked.Decrement(ref _queued);
        request.Session.Send(Frames.Error(request.Id, Wire.Errors.Unavailable, "the server is shutting down; try again shortly"));
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _tree = LoadTree();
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
        _requests.Writer.TryComplete();
        if (_thread is null) return;
        try
        {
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
            tree.Set(path.Split('/'), TreeNode.NewLeaf(json));
            count++;
        }
        _log.LogInformation("Loaded the realtime tree: {Leaves} leaves", count);
        return tree;
    }

    private void Run()
    {
        var batch = new List<LoopRequest>(MaxBatch);
        var reader = _requests.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var request)) batch.Add(request);
            Interlocked.Add(ref _queued, -batch.Count);
            try
            {
                RunBatch(batch);
            }
            catch (Exception e)
            {
                _log.LogError(e, "A batch of {Count} realtime requests failed", batch.Count);
            }
        }
    }

    private void RunBatch(List<LoopRequest> batch)
    {
        var answers = new List<Answer>(batch.Count);
        var written = new List<WrittenNode>();
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var request in batch) Apply(request, now, answers, written);

        if (written.Count > 0)
        {
            try
            {
                _store.Commit(ToChanges(written));
            }
            catch (Exception e)
            {
                // Memory is ahead of the store now: go back to what is stored and refuse the whole batch.
                _log.LogError(e, "Storing {Count} realtime writes failed; the batch is refused", written.Count);
                _tree = LoadTree();
                foreach (var request in batch)
                    if (request.Id != 0)
                        request.Session.Send(Frames.Error(request.Id, Wire.Errors.Unavailable, "the server could not store the change; nothing was written, try again"));
                return;
            }
        }
        foreach (var answer in answers)
        {
            if (answer.Listen is { } listen) _listeners.Add(answer.Session, listen.Keys, listen.Kind, _tree);
            else answer.Session.Send(answer.Frame!);
        }
        if (written.Count > 0)
        {
            var keys = new string[written.Count][];
            for (var i = 0; i < keys.Length; i++) keys[i] = written[i].Keys;
            _fanout.Publish(new CommittedBatch(keys, _tree));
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
        if (session.Closed) return;
        var caller = session.Caller;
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
                answers.Add((session, Frames.Ok(cancel.Id)));
                break;
            case OnDisconnectRequest arm:
                if (!AccessRules.CanWrite(caller, arm.Write.Keys, arm.Write.Value, _tree))
                    answers.Add((session, Denied(arm.Id, "write", arm.Write.Path)));
                else
                {
                    session.OnDisconnect.Add(arm.Write);
                    answers.Add((session, Frames.Ok(arm.Id)));
                }
                break;
        }
    }

    private void ApplyWrite(WriteRequest request, Caller caller, long now, List<Answer> answers, List<WrittenNode> written)
    {
        var writes = request.ExpectHash is null ? InvitationWrites.Narrow(caller, request.Writes) : request.Writes;
        foreach (var write in writes)
        {
            if (!AccessRules.CanWrite(caller, write.Keys, write.Value, _tree))
            {
                answers.Add((request.Session, Denied(request.Id, "write", write.Path)));
                return;
            }
        }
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
        foreach (var write in writes) SetInTree(write, now, written);
        answers.Add((request.Session, Frames.Ok(request.Id)));
    }

    private void Close(RealtimeSession session, long now, List<WrittenNode> written)
    {
        if (session.Closed) return;
        session.Closed = true;
        _listeners.RemoveAll(session);
        foreach (var write in session.OnDisconnect)
            if (AccessRules.CanWrite(session.Caller, write.Keys, write.Value, _tree)) SetInTree(write, now, written);
        session.OnDisconnect.Clear();
    }

    /// <summary>Applies one allowed write to the tree, noting what it replaced for the store.</summary>
    private void SetInTree(PendingWrite write, long now, List<WrittenNode> written)
    {
        write.Value?.ResolveServerValues(now);
        written.Add(new WrittenNode(write.Keys, _tree.ShapeAt(write.Keys)));
        _tree.Set(write.Keys, write.Value);
    }

    /// <summary>A frame to send, or a listener to register, once the batch is stored.</summary>
    private readonly record struct Answer(RealtimeSession Session, byte[]? Frame, ListenRequest? Listen)
    {
        public static implicit operator Answer((RealtimeSession Session, byte[] Frame) a) => new(a.Session, a.Frame, null);
    }

    /// <summary>A node a write replaced, and what stood there before it.</summary>
    private readonly record struct WrittenNode(string[] Keys, ReplacedShape Before);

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
            _tree.Get(keys)?.VisitLeaves(path, (p, json) => leaves.Add((p, json)));
            changes.Add(new SubtreeChange(path, leaves, before));
        }
        return changes;
    }
}
