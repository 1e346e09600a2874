/*
 * Offers the server's tree as reads, writes, transactions and listeners over one
 * RealtimeConnection. An operation builds a JSON frame, Checked turns a refusal into a
 * CloudException, and Deliver completes the caller's task through the dispatcher. Handlers are
 * kept by path: the first one at a path sends a listen frame, OnEvent passes later events to them
 * through Notify, and ResubscribeFrames lists them again for a new connection. The lock guards the
 * handler lists and cached values. It is released before calling the connection, which calls
 * ResubscribeFrames while holding its own lock, so nesting them the other way could deadlock.
 */
using System.Text.Json.Nodes;
using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Protocol;

namespace Quibboku.Cloud.Realtime;

/// <summary>
/// The realtime tree of the online services. Every completion and every listener call is delivered
/// through the dispatcher given here (the game's main-thread queue). The connection opens on first
/// use, signs in with <see cref="CloudAuth"/>, and comes back by itself after it is lost, sending the
/// listeners again so they fire with the current values. ".info/connected" tells whether it is up.
/// </summary>
public sealed class RealtimeDatabase : IAsyncDisposable
{
    /// <summary>The client-side node that is true while the connection is up.</summary>
    public const string ConnectedPath = ".info/connected";

    private readonly Action<Action> _dispatch;
    private readonly RealtimeClientOptions _options;
    private readonly RealtimeConnection _connection;
    private readonly Lock _lock = new();
    /// <summary>
    /// Keyed by exact, case-sensitive path. An entry exists while it has at least one handler of
    /// either kind; Prune removes it after that.
    /// </summary>
    private readonly Dictionary<string, Listeners> _listeners = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept apart from _listeners because this node lives in the client: ResubscribeFrames must not
    /// ask the server for it.
    /// </summary>
    private readonly List<EventHandler<ValueChangedEventArgs>> _connectedHandlers = [];
    /// <summary>
    /// The state last announced to handlers. It follows ConnectionChanged and so can briefly differ
    /// from IsConnected, which asks the connection itself.
    /// </summary>
    private bool _connected;

    /// <param name="auth">The sign-in the connection uses; the server is the one it signs in to.</param>
    /// <param name="dispatch">Runs completions and listener calls on the caller's thread; null runs them where they arise.</param>
    public RealtimeDatabase(CloudAuth auth, Action<Action>? dispatch = null, RealtimeClientOptions? options = null)
    {
        _dispatch = dispatch ?? (a => a());
        _options = options ?? new RealtimeClientOptions();
        Auth = auth;
        _connection = new RealtimeConnection(auth.ServerBase, auth, _options);
        // The hooks are in place before anything can open the connection; constructing it does not
        // connect.
        _connection.EventReceived += OnEvent;
        _connection.ConnectionChanged += OnConnectionChanged;
        _connection.Resubscribe = ResubscribeFrames;
    }

    /// <summary>Delivers completions and listener calls through <paramref name="context"/>.</summary>
    public RealtimeDatabase(CloudAuth auth, SynchronizationContext context, RealtimeClientOptions? options = null)
        : this(auth, a => context.Post(_ => a(), null), options) { }

    /// <summary>The sign-in this database uses.</summary>
    public CloudAuth Auth { get; }

    public DatabaseReference RootReference => new(this, "");

    /// <summary>The reference at <paramref name="path"/> ('/'-separated; outer slashes ignored).</summary>
    public DatabaseReference GetReference(string path) =>
        path.Trim('/') == ConnectedPath ? new(this, ConnectedPath) : new(this, TreePath.Normalize(path));

    /// <summary>True while connected and signed in.</summary>
    public bool IsConnected => _connection.IsConnected;

    /// <summary>Opens the connection now rather than on first use.</summary>
    public void GoOnline() => _connection.GoOnline();

    /// <summary>Closes the connection until <see cref="GoOnline"/>; writes made meanwhile wait and are sent then.</summary>
    public void GoOffline() => _connection.GoOffline();

    /// <summary>Receives server events other than tree events (push messages).</summary>
    internal event Action<JsonObject>? OtherEvent;

    /// <summary>Frames sent again on every new connection besides the listeners (push attachments).</summary>
    internal Func<IEnumerable<JsonObject>>? ExtraResubscribe { get; set; }

    /// <summary>Sends a request and completes (on the dispatcher) with its successful answer.</summary>
    internal Task<JsonObject> RequestAsync(JsonObject request, bool resend = true) => Deliver(Checked(request, resend));

    /// <summary>
    /// The value is cloned because a JsonNode can have just one parent, and because the request may
    /// wait in the queue while the caller goes on changing its own node. A null value is sent as
    /// JSON null. RequestAsync resends by default, so the server can receive the same write twice
    /// when only the answer was lost.
    /// </summary>
    internal Task SetAsync(string path, JsonNode? value) =>
        Reported(RequestAsync(new JsonObject { ["op"] = Wire.Ops.Set, ["path"] = path, ["value"] = value?.DeepClone() }), $"Writing \"{path}\"");

    internal Task UpdateAsync(string path, IReadOnlyDictionary<string, JsonNode?> values)
    {
        var map = new JsonObject();
        foreach (var (key, value) in values) map[key] = value?.DeepClone();
        return Reported(RequestAsync(new JsonObject { ["op"] = Wire.Ops.Update, ["path"] = path, ["values"] = map }), $"Updating {map.Count} paths below \"{path}\"");
    }

    internal Task<DataSnapshot> GetAsync(DatabaseReference reference)
    {
        // Answered from local state without a request, so it also completes while offline.
        if (reference.Path == ConnectedPath) return Deliver(Task.FromResult(new DataSnapshot(reference, JsonValue.Create(_connected))));
        return Deliver(ReadAsync(reference));
    }

    private async Task<DataSnapshot> ReadAsync(DatabaseReference reference)
    {
        var (value, _) = await GetWithHashAsync(reference.Path);
        return new DataSnapshot(reference, value);
    }

    /// <summary>
    /// Registers or cancels the write on the server; the task completes when the server has
    /// accepted that, not when the write happens. The value is ignored when cancelling.
    /// </summary>
    internal Task OnDisconnectAsync(string path, JsonNode? value, bool cancel) => Reported(RequestAsync(cancel
        ? new JsonObject { ["op"] = Wire.Ops.OnDisconnectCancel, ["path"] = path }
        : new JsonObject { ["op"] = Wire.Ops.OnDisconnectSet, ["path"] = path, ["value"] = value?.DeepClone() }),
        (cancel ? "Cancelling the on-disconnect writes at \"" : "Arming the on-disconnect write at \"") + path + "\"");

    internal Task<DataSnapshot> RunTransactionAsync(DatabaseReference reference, Func<MutableData, TransactionResult> handler) =>
        Reported(Deliver(TransactAsync(reference, handler)), $"The transaction at \"{reference.Path}\"");

    /// <summary>
    /// Optimistic commit: the handler's result is sent with the hash of the value it was computed
    /// from, and the server's conflict answer brings the newer value and hash for the next attempt.
    /// If two clients add 1 to a 5, one commits 6 and the other is refused, runs again on 6 and
    /// commits 7. The handler can therefore run several times and should have no side effects.
    /// </summary>
    private async Task<DataSnapshot> TransactAsync(DatabaseReference reference, Func<MutableData, TransactionResult> handler)
    {
        var (value, hash) = await GetWithHashAsync(reference.Path);
        for (var attempt = 0; attempt < _options.MaxTransactionAttempts; attempt++)
        {
            // A fresh copy for each attempt, so changes the handler made in a refused attempt do
            // not leak into the next.
            var data = new MutableData(value?.DeepClone());
            // An exception thrown by the handler ends the transaction with that exception; it is
            // not retried.
            var result = await OnDispatcher(() => handler(data));
            if (!result.IsSuccess)
                throw new CloudException($"The transaction at \"{reference.Path}\" was aborted by its handler.") { Code = "aborted" };
            // Detaches the result from the handler's node, which the handler may still hold. The
            // snapshot returned on success is built from this copy, not from the server's answer.
            var proposed = data.Value?.DeepClone();
            // Not resent after a lost connection: had the first copy been committed, the second
            // would meet a changed hash, count as a conflict and apply the handler twice. The
            // caller gets an error instead and cannot tell from it whether the commit took place.
            var answer = await _connection.SendAsync(new JsonObject
            {
                ["op"] = Wire.Ops.Transaction,
                ["path"] = reference.Path,
                ["expect"] = hash,
                ["value"] = proposed?.DeepClone(),
            }, resend: false);
            if (answer["ok"]?.GetValue<bool>() == true) return new DataSnapshot(reference, proposed);
            // Any other refusal fails at once, since trying again with a newer value would not
            // help.
            if ((string?)answer["error"] != Wire.Errors.Conflict) throw Failure(answer);
            value = answer["value"]?.DeepClone();
            hash = (string)answer["hash"]!;
            // A random pause that doubles its range with each collision (up to about a second) spreads
            // contending clients apart, so that a busy node does not use up every attempt.
            await Task.Delay(Random.Shared.Next(1, 4 << Math.Min(attempt, 8)));
        }
        throw new CloudException($"The transaction at \"{reference.Path}\" gave up after {_options.MaxTransactionAttempts} attempts: others kept changing the node.") { Code = Wire.Errors.Conflict };
    }

    /// <summary>
    /// Uses Checked rather than RequestAsync, so this inner step skips the dispatcher; the public
    /// result goes through Deliver once at the end. The value is cloned to detach it from the
    /// answer.
    /// </summary>
    private async Task<(JsonNode? Value, string Hash)> GetWithHashAsync(string path)
    {
        var answer = await Checked(new JsonObject { ["op"] = Wire.Ops.Get, ["path"] = path }, resend: true);
        return (answer["value"]?.DeepClone(), (string)answer["hash"]!);
    }

    /// <summary>
    /// An answer without "ok" counts as a refusal. Transactions bypass this method because they
    /// must read the conflict answer themselves.
    /// </summary>
    private async Task<JsonObject> Checked(JsonObject request, bool resend)
    {
        var answer = await _connection.SendAsync(request, resend);
        return answer["ok"]?.GetValue<bool>() == true ? answer : throw Failure(answer);
    }

    private static CloudException Failure(JsonObject answer) =>
        new($"The server refused the request: {(string?)answer["message"] ?? "no reason given"}.") { Code = (string?)answer["error"] };

    internal void AddValueListener(string path, EventHandler<ValueChangedEventArgs> handler)
    {
        if (path == ConnectedPath)
        {
            bool connected;
            // Adding the handler and reading the state in one step means that a change is either
            // in the value read here or reported to the new handler later.
            lock (_lock)
            {
                _connectedHandlers.Add(handler);
                connected = _connected;
            }
            Notify(ConnectedPath, [handler], new ValueChangedEventArgs(new DataSnapshot(new(this, ConnectedPath), JsonValue.Create(connected)), null));
            _connection.GoOnline();
            return;
        }
        JsonNode? cached = null;
        bool first, hasCached;
        lock (_lock)
        {
            var set = ListenersAt(path);
            set.Value.Add(handler);
            // Three cases follow. The first handler makes the server send the value; a later one
            // is given the cached value; and one that arrives before any value gets it with the
            // others from OnEvent. A handler added twice counts twice and needs two removals.
            first = set.Value.Count == 1;
            hasCached = !first && set.HasValue;
            cached = set.Cached;
        }
        if (first) Listen(path, Wire.Kinds.Value);
        else if (hasCached) Notify(path, [handler], new ValueChangedEventArgs(new DataSnapshot(new(this, path), cached), null));
    }

    internal void RemoveValueListener(string path, EventHandler<ValueChangedEventArgs> handler)
    {
        if (path == ConnectedPath)
        {
            lock (_lock) _connectedHandlers.Remove(handler);
            return;
        }
        bool last;
        lock (_lock)
        {
            // An unknown path or handler ends here, so the server is not told to stop a listener
            // that others still use.
            if (!_listeners.TryGetValue(path, out var set) || !set.Value.Remove(handler)) return;
            last = set.Value.Count == 0;
            // Without a listener the cached value goes stale, and child handlers may keep this
            // entry alive. Were the flag left set, a second handler added before the server's
            // first new value would be given the old one.
            if (last) set.HasValue = false;
            Prune(path, set);
        }
        if (last) Unlisten(path, Wire.Kinds.Value);
    }

    internal void AddChildListener(string path, EventHandler<ChildChangedEventArgs> handler)
    {
        bool first;
        lock (_lock)
        {
            var set = ListenersAt(path);
            set.Child.Add(handler);
            // Child handlers get no initial call and nothing is cached for them, so a later
            // handler simply waits for the next change.
            first = set.Child.Count == 1;
        }
        if (first) Listen(path, Wire.Kinds.ChildChanged);
    }

    internal void RemoveChildListener(string path, EventHandler<ChildChangedEventArgs> handler)
    {
        bool last;
        lock (_lock)
        {
            if (!_listeners.TryGetValue(path, out var set) || !set.Child.Remove(handler)) return;
            last = set.Child.Count == 0;
            Prune(path, set);
        }
        if (last) Unlisten(path, Wire.Kinds.ChildChanged);
    }

    /// <summary>
    /// Call it after the handler is in _listeners and the lock is released: when offline it sends
    /// nothing and relies on ResubscribeFrames finding the handler there.
    /// </summary>
    private void Listen(string path, string kind)
    {
        _connection.GoOnline();
        if (!_connection.IsConnected) return; // sent with the others once connected
        // Not resent, because a new connection sends its own listen frames from ResubscribeFrames.
        _ = _connection.SendAsync(new JsonObject { ["op"] = Wire.Ops.Listen, ["path"] = path, ["kind"] = kind }, resend: false)
            .ContinueWith(t => { if (t.IsCompletedSuccessfully) OnListenAnswer(path, kind, t.Result); }, TaskScheduler.Default);
    }

    /// <summary>
    /// Offline there is nothing to tell the server: the next connection asks just for the paths
    /// still in _listeners.
    /// </summary>
    private void Unlisten(string path, string kind)
    {
        if (_connection.IsConnected)
            _ = _connection.SendAsync(new JsonObject { ["op"] = Wire.Ops.Unlisten, ["path"] = path, ["kind"] = kind }, resend: false);
    }

    /// <summary>
    /// Serves both the answer to a listen request and a later cancellation, which carry the same
    /// error fields. The handlers stay registered after the error, so the next connection asks for
    /// the path again.
    /// </summary>
    private void OnListenAnswer(string path, string kind, JsonObject answer)
    {
        if (answer["ok"]?.GetValue<bool>() == true) return;
        var error = new DatabaseError((string?)answer["error"] ?? "error", (string?)answer["message"] ?? "the listener was refused");
        // One of the two lists stays empty, depending on the kind, and Notify then does nothing
        // for it.
        List<EventHandler<ValueChangedEventArgs>> values = [];
        List<EventHandler<ChildChangedEventArgs>> children = [];
        lock (_lock)
        {
            if (!_listeners.TryGetValue(path, out var set)) return;
            if (kind == Wire.Kinds.Value) values.AddRange(set.Value);
            else children.AddRange(set.Child);
        }
        _options.Log?.Invoke($"The server refused a listener at \"{path}\": {error.Message}");
        Notify(path, values, new ValueChangedEventArgs(null, error));
        Notify(path, children, new ChildChangedEventArgs(null, error));
    }

    /// <summary>
    /// Called with the connection's lock held, so it must be quick and must not wait for other
    /// threads. The frames are built anew on each call because the connection writes a request id
    /// into them. A path with both kinds of handler yields two frames.
    /// </summary>
    private IEnumerable<JsonObject> ResubscribeFrames()
    {
        var frames = new List<JsonObject>();
        lock (_lock)
        {
            foreach (var (path, set) in _listeners)
            {
                if (set.Value.Count > 0) frames.Add(new JsonObject { ["op"] = Wire.Ops.Listen, ["path"] = path, ["kind"] = Wire.Kinds.Value });
                if (set.Child.Count > 0) frames.Add(new JsonObject { ["op"] = Wire.Ops.Listen, ["path"] = path, ["kind"] = Wire.Kinds.ChildChanged });
            }
        }
        if (ExtraResubscribe is { } extra) frames.AddRange(extra());
        return frames;
    }

    /// <summary>
    /// Runs on the connection's reading loop, so events are handed to the dispatcher in the order
    /// they arrived. Frames of other kinds are raised through OtherEvent right here, without the
    /// dispatcher.
    /// </summary>
    private void OnEvent(JsonObject frame)
    {
        var kind = (string?)frame["ev"];
        if (kind == Wire.Events.Cancelled)
        {
            // The server ended a listener (access lost, sign-in expired): its handlers hear the error.
            OnListenAnswer((string?)frame["path"] ?? "", (string?)frame["kind"] ?? Wire.Kinds.Value, frame);
            return;
        }
        if (kind is not (Wire.Events.Value or Wire.Events.ChildChanged))
        {
            OtherEvent?.Invoke(frame);
            return;
        }
        var path = (string?)frame["path"] ?? "";
        var value = frame["value"]?.DeepClone();
        if (kind == Wire.Events.Value)
        {
            List<EventHandler<ValueChangedEventArgs>> handlers;
            lock (_lock)
            {
                // An event can still arrive after the last handler was removed; it is dropped.
                if (!_listeners.TryGetValue(path, out var set) || set.Value.Count == 0) return;
                // The cache and the snapshots share this node without copying, so a handler that
                // changed it would change what later handlers are given.
                set.Cached = value;
                set.HasValue = true;
                // Copied so that handlers can be added or removed while the calls are under way.
                handlers = [.. set.Value];
            }
            var snapshot = new DataSnapshot(new(this, path), value);
            Notify(path, handlers, new ValueChangedEventArgs(snapshot, null));
        }
        else
        {
            List<EventHandler<ChildChangedEventArgs>> handlers;
            lock (_lock)
            {
                if (!_listeners.TryGetValue(path, out var set) || set.Child.Count == 0) return;
                handlers = [.. set.Child];
            }
            // The listener is found under the parent's path, but the snapshot points at the child
            // itself.
            var snapshot = new DataSnapshot(new(this, TreePath.Join(path, (string?)frame["key"] ?? "")), value);
            Notify(path, handlers, new ChildChangedEventArgs(snapshot, null));
        }
    }

    private void OnConnectionChanged(bool connected)
    {
        List<EventHandler<ValueChangedEventArgs>> handlers;
        lock (_lock)
        {
            // Swallows repeats, so handlers hear real changes of state and not each report.
            if (_connected == connected) return;
            _connected = connected;
            handlers = [.. _connectedHandlers];
        }
        var snapshot = new DataSnapshot(new(this, ConnectedPath), JsonValue.Create(connected));
        Notify(ConnectedPath, handlers, new ValueChangedEventArgs(snapshot, null));
    }

    /// <summary>
    /// Calls each handler on the dispatcher on its own: one that throws is reported with the path and
    /// does not keep the others from hearing of the change.
    /// </summary>
    private void Notify<TArgs>(string path, List<EventHandler<TArgs>> handlers, TArgs args)
    {
        // Queues one call per handler, from the copied list. A handler removed before the
        // dispatcher reaches its call is still called that once.
        foreach (var handler in handlers)
            _dispatch(() =>
            {
                try
                {
                    handler(this, args);
                }
                catch (Exception e)
                {
                    _options.Log?.Invoke($"A listener of \"{path}\" failed: {e.GetType().Name}: {e.Message}");
                }
            });
    }

    /// <summary>Reports a failed write through the log hook (whether or not the caller waits for it), and returns it unchanged.</summary>
    private Task<T> Reported<T>(Task<T> write, string what)
    {
        write.ContinueWith(t =>
        {
            var error = t.Exception!.InnerException;
            // An abort is the handler's own decision and is not logged. Cancelled tasks do not get
            // here, as the continuation runs on faults alone.
            if (error is not CloudException { Code: "aborted" }) _options.Log?.Invoke($"{what} failed: {error?.Message}");
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return write;
    }

    /// <summary>
    /// The caller must hold the lock, here and in Prune, and add a handler before releasing it;
    /// otherwise an empty entry stays behind.
    /// </summary>
    private Listeners ListenersAt(string path)
    {
        if (!_listeners.TryGetValue(path, out var set)) _listeners[path] = set = new Listeners();
        return set;
    }

    private void Prune(string path, Listeners set)
    {
        if (set.Value.Count == 0 && set.Child.Count == 0) _listeners.Remove(path);
    }

    /// <summary>Continues <paramref name="task"/>'s outcome on the dispatcher.</summary>
    private Task<T> Deliver<T>(Task<T> task)
    {
        // Made without RunContinuationsAsynchronously, so a caller's continuation can run directly
        // on the dispatcher's thread when the result is set. Blocking that thread to wait for the
        // task would keep a queued dispatcher from ever completing it.
        var done = new TaskCompletionSource<T>();
        task.ContinueWith(t => _dispatch(() =>
        {
            if (t.IsCompletedSuccessfully) done.TrySetResult(t.Result);
            else if (t.IsCanceled) done.TrySetCanceled();
            else done.TrySetException(t.Exception!.InnerExceptions);
        }), TaskScheduler.Default);
        return done.Task;
    }

    private Task<T> OnDispatcher<T>(Func<T> work)
    {
        // The opposite of Deliver: the work runs on the dispatcher, but the flag moves the rest of
        // the transaction off its thread.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _dispatch(() =>
        {
            try { done.TrySetResult(work()); }
            catch (Exception e) { done.TrySetException(e); }
        });
        return done.Task;
    }

    public ValueTask DisposeAsync() => _connection.DisposeAsync();

    private sealed class Listeners
    {
        public List<EventHandler<ValueChangedEventArgs>> Value { get; } = [];
        public List<EventHandler<ChildChangedEventArgs>> Child { get; } = [];
        /// <summary>
        /// Meaningful while HasValue is true. Null together with HasValue means the node is absent,
        /// which differs from no value having arrived yet.
        /// </summary>
        public JsonNode? Cached { get; set; }
        public bool HasValue { get; set; }
    }
}
