using System.Text.Json.Nodes;
using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Realtime;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Cluster;

/// <summary>Three nodes as one server: what a client on one sees and may do is the same on every node.</summary>
public class ClusterTests(ClusterNodes cluster) : IClassFixture<ClusterNodes>
{
    public const int LinksPerMinute = 6;

    private Uri Node(int i) => cluster.Nodes[i].BaseUri;

    [ClusterFact]
    public async Task A_request_limit_counts_the_requests_to_every_node_together()
    {
        using var http = new HttpClient();
        TimeSpan? retryAfter = null;
        async Task<System.Net.HttpStatusCode> CreateLinkAsync(int node)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Node(node), "links"))
            {
                Content = System.Net.Http.Json.JsonContent.Create(new { longLink = "https://quibboku.example/play" }),
            };
            // A new install id each time: only the per-address count can hold the client back.
            request.Headers.Add(Quibboku.Cloud.Http.CloudHeaders.InstallId, $"install-{Guid.NewGuid():N}");
            using var answer = await http.SendAsync(request);
            retryAfter = answer.Headers.RetryAfter?.Delta;
            return answer.StatusCode;
        }
        // The allowance is counted per clock minute: keep the requests inside one.
        if (DateTime.UtcNow.Second >= 57) await Task.Delay(TimeSpan.FromSeconds(4));
        for (var i = 0; i < LinksPerMinute; i++) Assert.Equal(System.Net.HttpStatusCode.Created, await CreateLinkAsync(i % 3));
        for (var node = 0; node < 3; node++)
        {
            Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, await CreateLinkAsync(node));
            // Until the shared minute is over, not a whole minute from now.
            var left = TimeSpan.FromSeconds(60 - DateTime.UtcNow.Second);
            Assert.InRange(retryAfter.GetValueOrDefault(), left - TimeSpan.FromSeconds(1), left + TimeSpan.FromSeconds(1));
        }
    }

    [ClusterFact]
    public async Task Wrong_operator_keys_sent_to_every_node_meet_one_pause()
    {
        using var http = new HttpClient();
        async Task<System.Net.HttpStatusCode> SendAsync(int node, string key)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Node(node), "push/send"))
            {
                Content = new StringContent("""{"to":"/topics/anyone","data":{}}"""),
            };
            request.Headers.TryAddWithoutValidation("Authorization", "key=" + key);
            using var answer = await http.SendAsync(request);
            return answer.StatusCode;
        }
        if (DateTime.UtcNow.Second >= 57) await Task.Delay(TimeSpan.FromSeconds(4));
        for (var i = 0; i < Quibboku.Cloud.Server.Hosting.OperatorKeyGuard.FailuresPerMinute; i++)
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, await SendAsync(i % 3, "guess-" + i));
        // Even the right key waits out the minute, on every node.
        for (var node = 0; node < 3; node++)
            Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, await SendAsync(node, ClusterNodes.PushServerKey));
    }

    [ClusterFact]
    public async Task A_write_through_one_node_reaches_listeners_on_the_others()
    {
        var store = new MemoryCredentialStore();
        await using var writer = await TestClient.SignInAsync(Node(0), store);
        var path = $"users/{writer.UserId}/note";
        var listeners = new List<TestClient>();
        try
        {
            foreach (var i in new[] { 1, 2 }) listeners.Add(await TestClient.SignInAsync(Node(i), store));
            var logs = listeners.Select(l => l.Listen(path)).ToList();
            foreach (var log in logs) await log.WaitForAsync("null");
            foreach (var (value, through) in new[] { ("\"from A\"", writer), ("\"from C\"", listeners[1]), ("\"from B\"", listeners[0]) })
            {
                await through.Ref(path).SetRawJsonValueAsync(value);
                foreach (var log in logs) await log.WaitForAsync(value);
            }
        }
        finally
        {
            foreach (var listener in listeners) await listener.DisposeAsync();
        }
    }

    [ClusterFact]
    public async Task Transactions_from_every_node_on_one_counter_end_at_the_exact_count()
    {
        var store = new MemoryCredentialStore();
        var clients = new List<TestClient> { await TestClient.SignInAsync(Node(0), store) };
        for (var i = 1; i < 9; i++) clients.Add(await TestClient.SignInAsync(Node(i % 3), store));
        var counter = $"users/{clients[0].UserId}/counter";
        const int perClient = 5;
        try
        {
            await Task.WhenAll(clients.Select(async client =>
            {
                for (var n = 0; n < perClient; n++)
                    await client.Ref(counter).RunTransaction(data =>
                    {
                        data.Value = (data.Value?.GetValue<int>() ?? 0) + 1;
                        return TransactionResult.Success(data);
                    });
            }));
            foreach (var client in clients.Take(3))
                await client.Listen(counter).WaitForAsync((clients.Count * perClient).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            foreach (var client in clients) await client.DisposeAsync();
        }
    }

    [ClusterFact]
    public async Task The_access_rules_hold_on_every_node()
    {
        await using var owner = await TestClient.SignInAsync(Node(0));
        await owner.Ref($"users/{owner.UserId}/secret").SetValueAsync(1);
        for (var i = 0; i < 3; i++)
        {
            await using var other = await TestClient.SignInAsync(Node(i));
            var denied = new Func<Task>[]
            {
                () => other.Ref($"users/{owner.UserId}/secret").SetValueAsync(2),
                () => other.Ref($"users/{owner.UserId}").GetValueAsync(),
                () => other.Ref($"status/{owner.UserId}").SetRawJsonValueAsync("""{"state":"online"}"""),
                () => other.Ref("anywhere").SetValueAsync(3),
            };
            foreach (var request in denied)
                Assert.Equal("permission_denied", (await Assert.ThrowsAsync<CloudException>(request)).Code);
            await other.Ref($"users/{other.UserId}/mine").SetValueAsync(i);
            Assert.Equal(i, (await other.Ref($"users/{other.UserId}/mine").GetValueAsync()).Value!.GetValue<int>());
        }
        Assert.Equal(1, (await owner.Ref($"users/{owner.UserId}/secret").GetValueAsync()).Value!.GetValue<int>());
    }

    [ClusterFact]
    public async Task An_on_disconnect_write_armed_just_before_the_connection_closes_reaches_the_other_nodes()
    {
        await using var watcher = await TestClient.SignInAsync(Node(0));
        for (var round = 0; round < 5; round++)
        {
            using var auth = new CloudAuth(Node(1 + round % 2), new MemoryCredentialStore());
            var user = await auth.SignInAnonymouslyAsync();
            var seen = watcher.Listen($"status/{user}");
            await seen.WaitForAsync("null");
            using var socket = new System.Net.WebSockets.ClientWebSocket();
            await socket.ConnectAsync(new UriBuilder(Node(1 + round % 2)) { Scheme = "ws", Path = Quibboku.Cloud.Protocol.Wire.RealtimePath }.Uri, default);
            await SendAsync(socket, new JsonObject { ["r"] = 1, ["op"] = "auth", ["token"] = await auth.GetTokenAsync() });
            var buffer = new byte[4096];
            while (!System.Text.Encoding.UTF8.GetString(buffer, 0, (await socket.ReceiveAsync(buffer, default)).Count).Contains("\"r\":1", StringComparison.Ordinal)) { }
            // The arming and the close arrive together, so the server takes them in one go.
            await SendAsync(socket, new JsonObject { ["r"] = 2, ["op"] = "ondisconnect_set", ["path"] = $"status/{user}", ["value"] = JsonNode.Parse("""{"state":"offline"}""") });
            await socket.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, null, default);
            await seen.WaitForAsync("""{"state":"offline"}""");
        }
    }

    private static Task SendAsync(System.Net.WebSockets.ClientWebSocket socket, JsonObject frame) =>
        socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(frame.ToJsonString()), System.Net.WebSockets.WebSocketMessageType.Text, true, default);
}
