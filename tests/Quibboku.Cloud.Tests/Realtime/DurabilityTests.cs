/*
 * Checks that acknowledged writes survive the killing of the server process, and that overlapping
 * writes and transactions settle on one exact tree. Every test runs its own server process. The
 * two restart tests remember the data directory, kill the process, start another on the same
 * directory and compare what it serves with what was stored before. They clean up by hand in a
 * finally block, because the server variable is reassigned halfway through.
 */
using System.Text.Json.Nodes;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Realtime;

public class DurabilityTests
{
    [Fact]
    public async Task A_killed_server_loses_no_acknowledged_write_and_listeners_resume_after_restart()
    {
        var server = await CloudServerProcess.StartAsync();
        var dataDir = server.DataDir;
        try
        {
            await using var relay = new TcpRelay(server.BaseUri);
            await using var writer = await TestClient.SignInAsync(relay.BaseUri);
            await using var reader = await TestClient.SignInAsync(relay.BaseUri);
            var path = $"status/{writer.UserId}";
            var seen = reader.Listen(path);
            // The first event, null for an empty node, shows that the listener is in place before
            // any write is made.
            await seen.WaitForAsync("null");

            // All 200 writes are started without waiting for one another. Each task returns its
            // index only after its own write was acknowledged, so the array lists exactly the
            // writes that the server may not lose.
            var acknowledged = await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
            {
                await writer.Ref($"{path}/w{i}").SetValueAsync(i);
                return i;
            }));
            server.Kill();
            // Closes the relayed sockets on both sides. Until Target is changed below, new
            // connections are relayed to the dead server's port and closed again, so both clients
            // have to keep retrying.
            relay.DropAll();

            server = await CloudServerProcess.StartAsync(dataDir);
            relay.Target = server.BaseUri;
            var stored = JsonNode.Parse(await seen.WaitForAsync(v => v is JsonObject { Count: 200 }))!.AsObject();
            Assert.All(acknowledged, i => Assert.Equal(i, (int)stored[$"w{i}"]!));

            // This value did not exist before the kill, so seeing it on the old listener proves
            // that the subscription was resumed on the new server.
            await writer.Ref($"{path}/after").SetValueAsync("restart");
            await seen.WaitForAsync(v => (string?)v?["after"] == "restart");
        }
        finally
        {
            // Disposes whichever process is current, and does so before the delete, so that no
            // running server still has files open in the directory.
            await server.DisposeAsync();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Writes_that_turn_leaves_into_maps_and_back_are_stored_as_the_final_tree(bool oneAtATime)
    {
        var server = await CloudServerProcess.StartAsync();
        var dataDir = server.DataDir;
        try
        {
            JsonNode? before;
            await using (var client = await TestClient.SignInAsync(server.BaseUri))
            {
                var s = $"status/{client.UserId}";
                (string Path, string Json)[] writes =
                [
                    ("a", "1"), ("a/b", "2"), ("a", """{"c":3}"""), ("a/c/d", "4"), ("a", "null"), ("a/e", "5"),
                    ("x", """{"y":{"z":1}}"""), ("x", "7"), ("x/y", "8"), ("k", """{"m":1,"n":2}"""), ("k/m", "null"),
                ];
                // Sent together, most land in one stored batch; one at a time, each is a batch of its own.
                var sent = new List<Task>();
                foreach (var (path, json) in writes)
                {
                    var task = client.Ref($"{s}/{path}").SetRawJsonValueAsync(json);
                    // Waiting here changes only the timing. The writes are issued in list order
                    // either way, and the final tree depends on that order.
                    if (oneAtATime) await task;
                    sent.Add(task);
                }
                await Task.WhenAll(sent);
                before = (await client.Ref(s).GetValueAsync()).Value;
                // A write below a leaf replaces the leaf with a map. So a goes 1, {b:2}, {c:3},
                // {c:{d:4}}, nothing, {e:5}; x goes {y:{z:1}}, 7, {y:8}; and k loses m, which
                // leaves {n:2}.
                Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"a":{"e":5},"k":{"n":2},"x":{"y":8}}"""), before), before?.ToJsonString());
                server.Kill();
                server = await CloudServerProcess.StartAsync(dataDir);
                // Reusing the first client's credential store signs in as the same user, whose
                // node is the one at s.
                await using var again = await TestClient.SignInAsync(server.BaseUri, client.Store);
                var after = (await again.Ref(s).GetValueAsync()).Value;
                Assert.True(JsonNode.DeepEquals(before, after), after?.ToJsonString());
            }
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task Twenty_clients_counting_in_transactions_end_at_the_exact_count()
    {
        await using var server = await CloudServerProcess.StartAsync();
        var store = new Quibboku.Cloud.Auth.MemoryCredentialStore();
        await using var first = await TestClient.SignInAsync(server.BaseUri, store);
        // One user on twenty connections: its own record is the one node all of them may write.
        var clients = new List<TestClient> { first };
        // The first client has already signed in with this store, so the later sign-ins find its
        // token and reuse the user instead of creating new ones.
        for (var i = 1; i < 20; i++) clients.Add(await TestClient.SignInAsync(server.BaseUri, store));
        Assert.All(clients, c => Assert.Equal(first.UserId, c.UserId));
        const int perClient = 5;
        var counter = $"users/{first.UserId}/counter";
        try
        {
            await Task.WhenAll(clients.Select(async client =>
            {
                // Each client awaits its own increments one after another, so the contention is
                // between clients, with up to 20 transactions competing for the node at once.
                for (var n = 0; n < perClient; n++)
                    await client.Ref(counter).RunTransaction(data =>
                    {
                        // Computed from the value handed in, with a missing node counting as 0,
                        // and not from captured state. If the function is run again on newer data,
                        // it still adds exactly one.
                        data.Value = (data.Value?.GetValue<int>() ?? 0) + 1;
                        return Quibboku.Cloud.Realtime.TransactionResult.Success(data);
                    });
            }));
            // 20 clients times 5 increments gives 100. One lost update would leave a lower number.
            Assert.Equal(20 * perClient, (await first.Ref(counter).GetValueAsync()).Value!.GetValue<int>());
        }
        finally
        {
            // The first client is skipped because its own await using declaration disposes it.
            foreach (var client in clients.Skip(1)) await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task An_aborted_transaction_fails_and_leaves_the_node_unchanged()
    {
        await using var server = await CloudServerProcess.StartAsync();
        await using var client = await TestClient.SignInAsync(server.BaseUri);
        var node = client.Ref($"users/{client.UserId}/n");
        await node.SetValueAsync(7);
        // An abort is not a quiet return: it surfaces to the caller as a CloudException with the
        // code "aborted".
        var failure = await Assert.ThrowsAsync<CloudException>(() => node.RunTransaction(_ => Quibboku.Cloud.Realtime.TransactionResult.Abort()));
        Assert.Equal("aborted", failure.Code);
        Assert.Equal(7, (await node.GetValueAsync()).Value!.GetValue<int>());
    }
}
