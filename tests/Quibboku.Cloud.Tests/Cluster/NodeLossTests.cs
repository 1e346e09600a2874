using System.Text.Json.Nodes;
using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Realtime;
using Quibboku.Cloud.Tests.Realtime;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Cluster;

/// <summary>A node killed outright: the rest of the cluster keeps every answered write and takes over its players.</summary>
public class NodeLossTests
{
    [ClusterFact]
    public async Task A_killed_node_loses_no_acknowledged_write_and_its_clients_resume_on_another()
    {
        await using var cluster = new ClusterNodes();
        await cluster.InitializeAsync();
        // The first node started is where the writer most likely lives: losing it also moves the writer.
        var doomed = cluster.Nodes[0];
        await using var relay = new TcpRelay(doomed.BaseUri);
        var store = new MemoryCredentialStore();
        await using var held = await TestClient.SignInAsync(relay.BaseUri, store);
        await using var watcher = await TestClient.SignInAsync(cluster.Nodes[1].BaseUri);
        var (status, seen) = await GoOnlineAsync(held, watcher);

        const int writes = 200;
        await Task.WhenAll(Enumerable.Range(0, writes).Select(n => held.Ref($"users/{held.UserId}/log/{n}").SetValueAsync(n)));
        // More writes are in flight as the node dies: those answered must all be kept.
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<int>();
        var inFlight = Enumerable.Range(0, 400).Select(async n =>
        {
            await Task.Delay(n / 4);
            await held.Ref($"users/{held.UserId}/late/w{n}").SetValueAsync(n);
            acknowledged.Add(n);
        }).ToList();
        await Task.Delay(40);
        doomed.Kill();

        await seen.WaitForAsync("""{"state":"offline"}""", TimeSpan.FromSeconds(20));
        await using (var reader = await TestClient.SignInAsync(cluster.Nodes[2].BaseUri, store))
        {
            var log = (await reader.Ref($"users/{held.UserId}/log").GetValueAsync()).Value!.AsArray();
            Assert.Equal(Enumerable.Range(0, writes), log.Select(v => v!.GetValue<int>()));
            var late = (await reader.Ref($"users/{held.UserId}/late").GetValueAsync()).Value as JsonObject;
            foreach (var n in acknowledged) Assert.True(late?.ContainsKey($"w{n}") == true, $"acknowledged write {n} was lost");
        }

        relay.Target = cluster.Nodes[2].BaseUri;
        await held.Ref($"users/{held.UserId}/after").SetValueAsync("resumed").WaitAsync(TimeSpan.FromSeconds(30));
        await status.SetRawJsonValueAsync("""{"state":"online"}""");
        await seen.WaitForAsync(v => seen.Values.Count(s => s.Contains("online", StringComparison.Ordinal)) >= 2, TimeSpan.FromSeconds(10));
    }

    [ClusterFact]
    public async Task A_killed_nodes_on_disconnect_writes_run_in_every_partition_they_lie_in()
    {
        await using var cluster = new ClusterNodes();
        await cluster.InitializeAsync();
        await using var leader = await TestClient.SignInAsync(cluster.Nodes[1].BaseUri);
        // The guest's presence is kept in its partition, the party in the leader's: make sure those differ.
        var guest = await TestClient.SignInAsync(cluster.Nodes[0].BaseUri);
        while (Quibboku.Cloud.Server.Cluster.Tree.TreePartitions.OfOwner(guest.UserId) == Quibboku.Cloud.Server.Cluster.Tree.TreePartitions.OfOwner(leader.UserId))
        {
            await guest.DisposeAsync();
            guest = await TestClient.SignInAsync(cluster.Nodes[0].BaseUri);
        }
        await using var _ = guest;
        var seat = $"MultiPlayer/20190101/party/{leader.UserId}/guests/player1";
        await leader.Ref($"MultiPlayer/20190101/PendingInvitations/{guest.UserId}/{leader.UserId}").SetValueAsync(ServerValue.Timestamp);
        await guest.Ref(seat).SetValueAsync(guest.UserId);
        await guest.Ref(seat).OnDisconnect().SetValueAsync(null);
        var (_, seen) = await GoOnlineAsync(guest, leader);
        var party = leader.Listen(seat);
        await party.WaitForAsync($"\"{guest.UserId}\"");

        cluster.Nodes[0].Kill();
        await seen.WaitForAsync("""{"state":"offline"}""", TimeSpan.FromSeconds(20));
        await party.WaitForAsync("null", TimeSpan.FromSeconds(5));
    }

    [ClusterFact]
    public async Task A_node_stopped_with_SIGTERM_exits_cleanly_and_runs_its_players_on_disconnect_writes()
    {
        await using var cluster = new ClusterNodes();
        await cluster.InitializeAsync();
        var stopped = cluster.Nodes[1];
        await using var held = await TestClient.SignInAsync(stopped.BaseUri);
        await using var watcher = await TestClient.SignInAsync(cluster.Nodes[0].BaseUri);
        var (_, seen) = await GoOnlineAsync(held, watcher);

        Assert.Equal(0, await stopped.TerminateAsync(TimeSpan.FromSeconds(30)));
        await seen.WaitForAsync("""{"state":"offline"}""", TimeSpan.FromSeconds(5));
    }

    [ClusterFact]
    public async Task A_node_whose_Redis_is_gone_still_stops_soon_after_its_shutdown_timeout()
    {
        var redis = await RedisProcess.StartAsync();
        await using var node = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string>
        {
            ["Cloud__Cluster__Redis"] = redis.Endpoint,
            ["Cloud__Cluster__NodePort"] = RedisProcess.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Cloud__ShutdownTimeoutSeconds"] = "1",
        });
        await redis.DisposeAsync();
        // Not the clean 0: the node could not record that it left.
        Assert.Equal(1, await node.TerminateAsync(TimeSpan.FromSeconds(30)));
    }

    // The player's presence goes "online", turning "offline" when its connection ends, as the watcher sees it.
    private static async Task<(DatabaseReference Status, ValueLog Seen)> GoOnlineAsync(TestClient player, TestClient watcher)
    {
        var status = player.Ref($"status/{player.UserId}");
        await status.OnDisconnect().SetValueAsync(JsonNode.Parse("""{"state":"offline"}"""));
        await status.SetRawJsonValueAsync("""{"state":"online"}""");
        var seen = watcher.Listen($"status/{player.UserId}");
        await seen.WaitForAsync("""{"state":"online"}""");
        return (status, seen);
    }
}
