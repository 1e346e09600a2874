using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Cluster;

/// <summary>A sign-in made through one node refreshes and is revoked through any other, and its revocation reaches every node.</summary>
[Collection(SharedServicesCluster.Name)]
public class ClusterSignInTests(ClusterNodes cluster)
{
    private readonly HttpClient _http = new();

    private Uri Node(int i) => cluster.Nodes[i].BaseUri;

    private Uri WebSocket(int i) => cluster.Nodes[i].WebSocketUri;

    [ClusterFact]
    public async Task A_sign_in_revoked_through_one_node_has_its_connections_on_every_node_closed_and_its_tokens_refused()
    {
        var revocations = new (string Name, Func<JsonObject, Task> Revoke)[]
        {
            ("holder signs out through B", async t => await PostAsync(1, "auth/revoke", new JsonObject { ["refreshToken"] = Text(t, "refreshToken") }, HttpStatusCode.NoContent)),
            ("operator revokes the user through B", async t => await PostAsync(1, "auth/revoke", new JsonObject { ["userId"] = Text(t, "userId") }, HttpStatusCode.NoContent,
                "key=" + ClusterNodes.OperatorKey)),
            ("refresh token used on A comes back on C", async t =>
            {
                await PostAsync(0, "auth/refresh", new JsonObject { ["refreshToken"] = Text(t, "refreshToken") }, HttpStatusCode.OK);
                var reused = await PostAsync(2, "auth/refresh", new JsonObject { ["refreshToken"] = Text(t, "refreshToken") }, HttpStatusCode.Unauthorized);
                Assert.Contains("already used", Text(reused, "detail"));
            }),
        };
        foreach (var (name, revoke) in revocations)
        {
            var victim = await PostAsync(0, "auth/anonymous", new JsonObject(), HttpStatusCode.OK);
            var connections = new List<RawConnection>();
            await using var bystander = await RawConnection.OpenSignedInAsync(WebSocket(2), Text(await PostAsync(2, "auth/anonymous", new JsonObject(), HttpStatusCode.OK), "idToken"));
            try
            {
                for (var node = 0; node < 3; node++) connections.Add(await RawConnection.OpenSignedInAsync(WebSocket(node), Text(victim, "idToken")));

                await revoke(victim);

                foreach (var connection in connections)
                {
                    // Told by Redis at once, not by a later look (every few seconds).
                    var before = await connection.ReadUntilClosedAsync(TimeSpan.FromSeconds(3));
                    Assert.All(before, frame => Assert.True(Text(frame, "error") == "unauthenticated", $"{name}: {frame.ToJsonString()}"));
                }
                for (var node = 0; node < 3; node++)
                {
                    await PostAsync(node, "auth/refresh", new JsonObject { ["refreshToken"] = Text(victim, "refreshToken") }, HttpStatusCode.Unauthorized);
                    await using var again = await RawConnection.OpenAsync(WebSocket(node));
                    var answer = await again.AskAsync($$"""{"r":1,"op":"auth","token":"{{Text(victim, "idToken")}}"}""");
                    Assert.True(Text(answer, "error") == "unauthenticated", $"{name}: {answer.ToJsonString()}");
                }
                Assert.True((bool)(await bystander.AskAsync("""{"r":2,"op":"ping"}"""))["ok"]!, name);
            }
            finally
            {
                foreach (var connection in connections) await connection.DisposeAsync();
            }
        }
    }

    [ClusterFact]
    public async Task One_refresh_token_sent_to_every_node_at_once_is_exchanged_only_once()
    {
        var tokens = await PostAsync(0, "auth/anonymous", new JsonObject(), HttpStatusCode.OK);
        using var start = new SemaphoreSlim(0);
        var answers = Enumerable.Range(0, 12).Select(async i =>
        {
            await start.WaitAsync();
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Node(i % 3), "auth/refresh"))
            {
                Content = JsonContent.Create(new JsonObject { ["refreshToken"] = Text(tokens, "refreshToken") }),
            };
            using var answer = await _http.SendAsync(request);
            var body = await answer.Content.ReadAsStringAsync();
            return (answer.StatusCode, Next: answer.IsSuccessStatusCode ? TokenId(Text((JsonObject)JsonNode.Parse(body)!, "refreshToken")!) : null);
        }).ToList();
        start.Release(answers.Count);

        // Without a grace for retries only one arriving in the very millisecond of the exchange gets
        // the same next token; every later use counts as a copy's.
        var outcomes = await Task.WhenAll(answers);
        Assert.Single(outcomes.Where(o => o.StatusCode == HttpStatusCode.OK).Select(o => o.Next).Distinct());
        Assert.All(outcomes.Where(o => o.StatusCode != HttpStatusCode.OK), o => Assert.Equal(HttpStatusCode.Unauthorized, o.StatusCode));
    }

    /// <summary>The id ("jti") a refresh token carries.</summary>
    private static string? TokenId(string token)
    {
        var payload = token.Split('.')[1].Replace('-', '+').Replace('_', '/');
        payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
        return Text((JsonObject)JsonNode.Parse(Convert.FromBase64String(payload))!, "jti");
    }

    [ClusterFact]
    public async Task A_node_starting_carries_in_the_sign_ins_of_its_data_folder_and_takes_in_the_revocations_made_before()
    {
        var folder = Directory.CreateTempSubdirectory("quibboku-node-").FullName;
        try
        {
            JsonObject kept, revoked;
            await using (var alone = await CloudServerProcess.StartAsync(folder, new Dictionary<string, string> { ["Cloud__Auth__SigningKey"] = ClusterNodes.SigningKey }))
            {
                var first = await PostAsync(alone.BaseUri, "auth/anonymous", new JsonObject(), HttpStatusCode.OK);
                kept = await PostAsync(alone.BaseUri, "auth/refresh", new JsonObject { ["refreshToken"] = Text(first, "refreshToken") }, HttpStatusCode.OK);
                revoked = await PostAsync(alone.BaseUri, "auth/anonymous", new JsonObject(), HttpStatusCode.OK);
                await PostAsync(alone.BaseUri, "auth/revoke", new JsonObject { ["refreshToken"] = Text(revoked, "refreshToken") }, HttpStatusCode.NoContent);
            }

            var earlier = await PostAsync(0, "auth/anonymous", new JsonObject(), HttpStatusCode.OK);
            await PostAsync(1, "auth/revoke", new JsonObject { ["refreshToken"] = Text(earlier, "refreshToken") }, HttpStatusCode.NoContent);

            await using var joined = await cluster.StartNodeAsync(folder);

            // Through nodes that never saw that folder.
            var refreshed = await PostAsync(0, "auth/refresh", new JsonObject { ["refreshToken"] = Text(kept, "refreshToken") }, HttpStatusCode.OK);
            Assert.Equal(Text(kept, "userId"), Text(refreshed, "userId"));
            await PostAsync(1, "auth/refresh", new JsonObject { ["refreshToken"] = Text(revoked, "refreshToken") }, HttpStatusCode.Unauthorized);
            await using var connection = await RawConnection.OpenAsync(WebSocket(2));
            var answer = await connection.AskAsync($$"""{"r":1,"op":"auth","token":"{{Text(revoked, "idToken")}}"}""");
            Assert.Contains("revoked", Text(answer, "message"));
            // And the new node knows what the cluster revoked before it started.
            await using var onJoined = await RawConnection.OpenAsync(joined.WebSocketUri);
            answer = await onJoined.AskAsync($$"""{"r":1,"op":"auth","token":"{{Text(earlier, "idToken")}}"}""");
            Assert.Contains("revoked", Text(answer, "message"));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private Task<JsonObject> PostAsync(int node, string path, JsonObject body, HttpStatusCode expected, string? authorization = null) =>
        PostAsync(Node(node), path, body, expected, authorization);

    private async Task<JsonObject> PostAsync(Uri server, string path, JsonObject body, HttpStatusCode expected, string? authorization = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, path)) { Content = JsonContent.Create(body) };
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var answer = await _http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.StatusCode == expected, $"{path} on {server}: {(int)answer.StatusCode} {text}");
        return text.Length == 0 ? [] : (JsonObject)JsonNode.Parse(text)!;
    }

    private static string? Text(JsonObject json, string name) => (string?)json[name];
}
