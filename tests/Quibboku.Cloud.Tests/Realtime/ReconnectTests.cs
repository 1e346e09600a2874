/*
 * Cuts the link between a client and a running server with a TcpRelay, so that the client has to
 * reconnect by itself. Clients that should not be disturbed connect to the server directly. One
 * test loses a request on the way and the other drops a subscribed connection, and both then check
 * the result through reads and events with a time limit.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Realtime;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Realtime;

/// <summary>What a client keeps across a connection that drops: its unanswered requests and its child listeners.</summary>
public class ReconnectTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task A_write_left_unanswered_when_the_connection_drops_is_sent_again_and_stored()
    {
        await using var server = await CloudServerProcess.StartAsync();
        await using var relay = new TcpRelay(server.BaseUri);
        await using var client = await TestClient.SignInAsync(relay.BaseUri);
        var node = client.Ref($"status/{client.UserId}/n");
        // Leaves a known 0 in the node, so a stored 1 can only come from the second write.
        await node.SetValueAsync(0);

        relay.Freeze();
        var write = node.SetValueAsync(1);
        // Gives the request time to reach the relay, which reads the bytes while frozen and
        // discards them. The server never gets this copy, so only a resend can store the value.
        await Task.Delay(300);
        Assert.False(write.IsCompleted, "the server answered through a frozen link");
        // Thawing comes first, or the new connection would be silent too. It does not revive the
        // old link, whose pump has ended, so that link must also be dropped.
        relay.Thaw();
        relay.DropAll();

        await write.WaitAsync(Patience);
        await using var reader = await TestClient.SignInAsync(server.BaseUri);
        Assert.Equal(1, (await reader.Ref($"status/{client.UserId}/n").GetValueAsync()).Value!.GetValue<int>());
    }

    [Fact]
    public async Task Child_changed_listeners_hear_each_changed_child_also_after_a_reconnect()
    {
        await using var server = await CloudServerProcess.StartAsync();
        await using var relay = new TcpRelay(server.BaseUri);
        await using var writer = await TestClient.SignInAsync(server.BaseUri);
        await using var listener = await TestClient.SignInAsync(relay.BaseUri);
        var path = $"status/{writer.UserId}/kids";
        await writer.Ref(path).SetRawJsonValueAsync("""{"a":1,"b":1}""");

        var heard = new BlockingCollection<(string?, string)>();
        // An error event has no snapshot, so its message is queued with a null key. The comparison
        // then fails and shows the message.
        listener.Ref(path).ChildChanged += (_, e) => heard.Add((e.Snapshot?.Key, e.Snapshot?.GetRawJsonValue() ?? e.DatabaseError!.Message));
        // An answer on the same connection comes after the listener is in place.
        await listener.Ref(path).GetValueAsync();

        await writer.Ref($"{path}/a").SetValueAsync(2);
        Assert.Equal(("a", "2"), Next(heard));

        relay.DropAll();
        // The old sockets are closed, so this read can only be answered over a new connection. The
        // writes below are therefore made after the reconnect.
        await listener.Ref(path).GetValueAsync().WaitAsync(Patience);
        // A new child and an unchanged one are no changes; the next event is b's.
        await writer.Ref(path).UpdateChildrenAsync(new Dictionary<string, JsonNode?> { ["a"] = 2, ["c"] = 5 });
        await writer.Ref($"{path}/b").SetRawJsonValueAsync("""{"x":true}""");
        Assert.Equal(("b", """{"x":true}"""), Next(heard));
    }

    /// <summary>
    /// Returns events in the order they were heard, so an unwanted event is not skipped: it comes
    /// out first and fails the caller's comparison.
    /// </summary>
    private static (string?, string) Next(BlockingCollection<(string?, string)> heard) =>
        heard.TryTake(out var item, Patience) ? item : throw new TimeoutException("no child-changed event arrived");
}
