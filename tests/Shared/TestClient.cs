/*
 * Gives tests a signed-in connection to a server and a way to wait for what its listeners receive.
 * SignInAsync is the way to get a client, since the constructor is private, and it signs in before
 * it builds the database on that sign-in. Listen attaches a ValueLog, whose OnValue stores each
 * event and wakes WaitForAsync to search again.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Realtime;

namespace Quibboku.Tests.Shared;

/// <summary>A signed-in database client for tests, with helpers to wait for listener values.</summary>
public sealed class TestClient : IAsyncDisposable
{
    private TestClient(CloudAuth auth, RealtimeDatabase database, ICredentialStore store)
    {
        Auth = auth;
        Database = database;
        Store = store;
    }

    public CloudAuth Auth { get; }
    public RealtimeDatabase Database { get; }
    public ICredentialStore Store { get; }
    public string UserId => Auth.UserId!;

    public static async Task<TestClient> SignInAsync(Uri server, ICredentialStore? store = null, RealtimeClientOptions? options = null)
    {
        store ??= new MemoryCredentialStore();
        var auth = new CloudAuth(server, store);
        await auth.SignInAnonymouslyAsync();
        // The short reconnect delays apply when the caller gives no options; options passed in
        // replace them whole.
        var database = new RealtimeDatabase(auth, (Action<Action>?)null, options ?? new RealtimeClientOptions
        {
            ReconnectMinDelay = TimeSpan.FromMilliseconds(100),
            ReconnectMaxDelay = TimeSpan.FromSeconds(1),
        });
        return new TestClient(auth, database, store);
    }

    public DatabaseReference Ref(string path) => Database.GetReference(path);

    /// <summary>Listens at <paramref name="path"/> and returns the stream of values seen (JSON text).</summary>
    public ValueLog Listen(string path)
    {
        var log = new ValueLog();
        Ref(path).ValueChanged += log.OnValue;
        return log;
    }

    public async ValueTask DisposeAsync()
    {
        // The database was built on Auth, so it is shut down first.
        await Database.DisposeAsync();
        Auth.Dispose();
    }
}

/// <summary>The values a listener received, with a wait for a value that matches.</summary>
public sealed class ValueLog
{
    private readonly ConcurrentQueue<string> _values = new();
    private readonly SemaphoreSlim _arrived = new(0);

    public IReadOnlyCollection<string> Values => _values;

    /// <summary>
    /// Holds the latest error. An error does not end a wait; it shows up in the timeout message.
    /// </summary>
    public DatabaseError? Error { get; private set; }

    public void OnValue(object? sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError is not null) Error = e.DatabaseError;
        else _values.Enqueue(e.Snapshot!.GetRawJsonValue());
        // Released after the value or error is stored, so a woken waiter finds it.
        _arrived.Release();
    }

    /// <summary>Waits until a received value satisfies <paramref name="match"/>, failing after <paramref name="timeout"/>.</summary>
    public async Task<string> WaitForAsync(Func<JsonNode?, bool> match, TimeSpan? timeout = null)
    {
        // One deadline covers the whole wait: with 10 seconds, a value at 4 seconds that does not
        // match leaves 6.
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            // Each pass searches from the oldest value and removes none, so a value that came
            // before the call can match, and can match again in a later wait.
            foreach (var value in _values)
                if (match(JsonNode.Parse(value))) return value;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await _arrived.WaitAsync(left))
                throw new TimeoutException($"No matching value arrived; got: {string.Join(" | ", _values)}; error: {Error?.Message}");
        }
    }

    /// <summary>
    /// Compares parsed JSON, so spacing and the order of object members do not matter.
    /// </summary>
    public Task<string> WaitForAsync(string json, TimeSpan? timeout = null) =>
        WaitForAsync(v => JsonNode.DeepEquals(v, JsonNode.Parse(json)), timeout);
}
