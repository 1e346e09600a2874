using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Realtime;
using Quibboku.Cloud.Server.Cluster.Tree;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Cluster;

/// <summary>
/// The tree kept in partitions, each with its own writer on one of three nodes: updates stay whole
/// within a shard and are refused over several, and rules that read another partition still hold.
/// </summary>
public class ShardTests(ClusterNodes cluster) : IClassFixture<ClusterNodes>
{
    private const string Generation = "MultiPlayer/20190101";

    private Uri Node(int i) => cluster.Nodes[i].BaseUri;

    [ClusterFact]
    public async Task An_update_over_two_shards_is_refused_whole_and_one_within_a_shard_is_applied_whole()
    {
        await using var writer = await TestClient.SignInAsync(Node(0));
        await using var reader = await TestClient.SignInAsync(Node(2));
        var me = writer.UserId;
        var root = writer.Database.RootReference;

        var refused = await Assert.ThrowsAsync<CloudException>(() => root.UpdateChildrenAsync(new Dictionary<string, JsonNode?>
        {
            [$"status/{me}/state"] = "online",
            [$"users/{me}/level"] = 3,
        }));
        Assert.Equal("invalid_path", refused.Code);
        Assert.Contains($"\"status/{me}\"", refused.Message, StringComparison.Ordinal);
        Assert.Contains($"\"users/{me}\"", refused.Message, StringComparison.Ordinal);
        Assert.Null((await reader.Ref($"status/{me}").GetValueAsync()).Value);

        var status = reader.Listen($"status/{me}");
        await status.WaitForAsync("null");
        await root.UpdateChildrenAsync(new Dictionary<string, JsonNode?>
        {
            [$"status/{me}/state"] = "online",
            [$"status/{me}/name"] = "Ann",
        });
        // Both paths arrive in one change: never one without the other.
        await status.WaitForAsync(v => v is JsonObject);
        Assert.Equal("""{"name":"Ann","state":"online"}""", status.Values.First(v => v != "null"));
    }

    [ClusterFact]
    public async Task An_operator_write_above_the_shards_is_refused_and_one_inside_a_shard_applies()
    {
        using var socket = await OperatorAsync(Node(1));
        var value = JsonNode.Parse("""{"u1":{"x":1}}""");
        foreach (var frame in new JsonObject[]
        {
            new() { ["op"] = "set", ["path"] = "", ["value"] = value!.DeepClone() },
            new() { ["op"] = "set", ["path"] = "users", ["value"] = value.DeepClone() },
            new() { ["op"] = "set", ["path"] = $"{Generation}/party", ["value"] = null },
            new() { ["op"] = "update", ["path"] = "MultiPlayer", ["values"] = new JsonObject { ["20190101"] = value.DeepClone() } },
            new() { ["op"] = "ondisconnect_set", ["path"] = "status", ["value"] = null },
        })
        {
            var answer = await AskAsync(socket, frame);
            Assert.Equal("invalid_path", (string?)answer["error"]);
            Assert.Contains("above the shards", (string?)answer["message"], StringComparison.Ordinal);
        }
        Assert.True((bool?)(await AskAsync(socket, new JsonObject { ["op"] = "set", ["path"] = "users/someone/x", ["value"] = 1 }))["ok"]);
        // The server's own first write, the co-op generation, is in place.
        await using var player = await TestClient.SignInAsync(Node(2));
        Assert.Equal("20190101", (string?)(await player.Ref("MultiPlayerCurrentId").GetValueAsync()).Value);
    }

    [ClusterFact]
    public async Task A_guest_joins_by_an_invitation_another_partition_keeps_and_once_removed_is_refused()
    {
        await using var leader = await TestClient.SignInAsync(Node(0));
        // The guest's invitation is kept with the guest's shards: make sure that is another partition than the party's.
        var guest = await TestClient.SignInAsync(Node(1));
        while (TreePartitions.OfOwner(guest.UserId) == TreePartitions.OfOwner(leader.UserId))
        {
            await guest.DisposeAsync();
            guest = await TestClient.SignInAsync(Node(1));
        }
        await using var _ = guest;
        await using var stranger = await TestClient.SignInAsync(Node(2));
        var guests = $"{Generation}/party/{leader.UserId}/guests";
        var game = $"{Generation}/sodukoPuzzles/{leader.UserId}/{leader.UserId}_1";

        Assert.Equal("permission_denied", (await Assert.ThrowsAsync<CloudException>(() =>
            stranger.Ref($"{guests}/player1").SetValueAsync(stranger.UserId))).Code);
        await leader.Ref($"{Generation}/PendingInvitations/{guest.UserId}/{leader.UserId}").SetValueAsync(ServerValue.Timestamp);
        await guest.Ref($"{guests}/player1").SetValueAsync(guest.UserId);

        var cells = new JsonArray([.. Enumerable.Range(0, 81).Select(i => (JsonNode?)Cell(i, "none"))]);
        await leader.Ref($"{game}/puzzle").SetRawJsonValueAsync(new JsonObject { ["quibbokuTileArray"] = cells }.ToJsonString());
        // The completion: one update over the game's 81 cells, all in the leader's shard.
        await guest.Ref(game).UpdateChildrenAsync(Enumerable.Range(0, 81).ToDictionary(i => $"puzzle/quibbokuTileArray/{i}", i => (JsonNode?)Cell(i, guest.UserId)));
        Assert.Equal(guest.UserId, (string?)(await leader.Ref($"{game}/puzzle/quibbokuTileArray/80/User").GetValueAsync()).Value);

        var seen = guest.Listen(guests);
        await leader.Ref(guests).RemoveValueAsync();
        await seen.WaitForAsync("null");
        Assert.Equal("permission_denied", (await Assert.ThrowsAsync<CloudException>(() =>
            guest.Ref($"{game}/puzzle/quibbokuTileArray/4").SetRawJsonValueAsync(Cell(4, guest.UserId).ToJsonString()))).Code);
    }

    [ClusterFact]
    public async Task A_guest_may_join_through_any_node_as_soon_as_its_invitation_is_answered()
    {
        var players = new List<TestClient>();
        try
        {
            for (var i = 0; i < 24; i++) players.Add(await TestClient.SignInAsync(Node(i % 3)));
            // As the load test forms its parties: the join follows the invitation's answer at once, on another node.
            await Task.WhenAll(Enumerable.Range(0, 12).Select(async pair =>
            {
                var (leader, guest) = (players[2 * pair], players[2 * pair + 1]);
                await leader.Ref($"{Generation}/PendingInvitations/{guest.UserId}/{leader.UserId}").SetValueAsync(ServerValue.Timestamp);
                await guest.Ref($"{Generation}/party/{leader.UserId}/guests/player1").SetValueAsync(guest.UserId);
            }));
        }
        finally
        {
            foreach (var player in players) await player.DisposeAsync();
        }
    }

    [ClusterFact]
    public async Task The_partitions_writers_are_spread_over_the_nodes()
    {
        var players = new List<TestClient>();
        try
        {
            for (var i = 0; i < 24; i++) players.Add(await TestClient.SignInAsync(Node(i % 3)));
            await Task.WhenAll(players.Select(p => p.Ref($"users/{p.UserId}/x").SetValueAsync(1)));
        }
        finally
        {
            foreach (var player in players) await player.DisposeAsync();
        }
        var hosts = cluster.Nodes.Count(n => n.Output.Contains("The writer of tree partition", StringComparison.Ordinal));
        Assert.True(hosts >= 2, $"the partitions' writers started on {hosts} of 3 nodes");
    }

    private static JsonObject Cell(int index, string user) => new()
    {
        ["Col"] = index % 9,
        ["QuibbType"] = index % 9 + 1,
        ["QuibbTypeName"] = "Cat",
        ["Row"] = index / 9,
        ["User"] = user,
    };

    private static async Task<ClientWebSocket> OperatorAsync(Uri node)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new UriBuilder(node) { Scheme = "ws", Path = Quibboku.Cloud.Protocol.Wire.RealtimePath }.Uri, default);
        Assert.True((bool?)(await AskAsync(socket, new JsonObject { ["op"] = "auth", ["operatorKey"] = ClusterNodes.OperatorKey }))["ok"]);
        return socket;
    }

    private static int _lastRequest;

    // Sends the frame with a new request number and returns the answer carrying it.
    private static async Task<JsonObject> AskAsync(ClientWebSocket socket, JsonObject frame)
    {
        var id = Interlocked.Increment(ref _lastRequest);
        frame["r"] = id;
        await socket.SendAsync(Encoding.UTF8.GetBytes(frame.ToJsonString()), WebSocketMessageType.Text, true, default);
        var buffer = new byte[1 << 16];
        while (true)
        {
            var text = new StringBuilder();
            WebSocketReceiveResult received;
            do
            {
                received = await socket.ReceiveAsync(buffer, default).WaitAsync(TimeSpan.FromSeconds(20));
                text.Append(Encoding.UTF8.GetString(buffer, 0, received.Count));
            } while (!received.EndOfMessage);
            if (JsonNode.Parse(text.ToString()) is JsonObject answer && (int?)answer["r"] == id) return answer;
        }
    }
}
