using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Push;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Cluster;

/// <summary>Push through any node reaches an install attached to any other, registered there after the nodes started.</summary>
[Collection(SharedServicesCluster.Name)]
public class ClusterPushTests(ClusterNodes cluster)
{
    private Uri Node(int i) => cluster.Nodes[i].BaseUri;

    [ClusterFact]
    public async Task A_message_sent_through_one_node_reaches_installs_attached_to_the_others()
    {
        var topic = $"news-{Guid.NewGuid():N}";
        var receivers = new List<(TestClient Client, BlockingCollection<PushMessage> Inbox, string Token)>();
        try
        {
            foreach (var node in new[] { 1, 2 })
            {
                var client = await TestClient.SignInAsync(Node(node));
                var inbox = new BlockingCollection<PushMessage>();
                var push = new PushClient(client.Database, storedToken: null);
                push.MessageReceived += (_, m) => inbox.Add(m);
                var token = await push.StartAsync();
                await push.SubscribeAsync(topic);
                receivers.Add((client, inbox, token));
            }

            var toTopic = await SendAsync(0, "/topics/" + topic, "to all");
            Assert.Equal((2, 0), ((int)toTopic["delivered"]!, (int)toTopic["queued"]!));
            foreach (var (_, inbox, _) in receivers) Assert.Equal("to all", Take(inbox).Data["text"]);

            var toToken = await SendAsync(2, receivers[0].Token, "to one");
            Assert.Equal(1, (int)toToken["delivered"]!);
            Assert.Equal("to one", Take(receivers[0].Inbox).Data["text"]);
            Assert.False(receivers[1].Inbox.TryTake(out _, TimeSpan.FromMilliseconds(300)));
        }
        finally
        {
            foreach (var (client, _, _) in receivers) await client.DisposeAsync();
        }
    }

    [ClusterFact]
    public async Task A_message_for_an_absent_install_is_kept_and_handed_over_by_whichever_node_it_attaches_to()
    {
        var store = new MemoryCredentialStore();
        string token;
        await using (var first = await TestClient.SignInAsync(Node(0), store))
            token = await new PushClient(first.Database, storedToken: null).StartAsync();

        var sent = await SendAsync(1, token, "while away");
        Assert.Equal((0, 1), ((int)sent["delivered"]!, (int)sent["queued"]!));

        await using var again = await TestClient.SignInAsync(Node(2), store);
        var inbox = new BlockingCollection<PushMessage>();
        var push = new PushClient(again.Database, token);
        push.MessageReceived += (_, m) => inbox.Add(m);
        Assert.Equal(token, await push.StartAsync());
        Assert.Equal("while away", Take(inbox).Data["text"]);
    }

    [ClusterFact]
    public async Task A_node_started_later_knows_the_friends_and_parties_already_stored()
    {
        await using var friend = await TestClient.SignInAsync(Node(1));
        var inbox = new BlockingCollection<PushMessage>();
        var friendPush = new PushClient(friend.Database, storedToken: null);
        friendPush.MessageReceived += (_, m) => inbox.Add(m);
        await friendPush.StartAsync();
        await friendPush.SubscribeAsync(friend.UserId);
        var (leaderStore, partyStore) = (new MemoryCredentialStore(), new MemoryCredentialStore());
        await using (var leader = await TestClient.SignInAsync(Node(0), leaderStore))
            await leader.Ref($"friends/{leader.UserId}/{friend.UserId}").SetValueAsync(true);
        await using (var partyLeader = await TestClient.SignInAsync(Node(0), partyStore))
            await partyLeader.Ref($"MultiPlayer/20270101/party/{partyLeader.UserId}/guests").SetValueAsync(new JsonObject { ["player1"] = friend.UserId });

        await using var later = await cluster.StartNodeAsync();
        foreach (var store in new[] { leaderStore, partyStore })
        {
            await using var sender = await TestClient.SignInAsync(later.BaseUri, store);
            await new PushClient(sender.Database, null).SendAsync(
                $$$"""{"to":"/topics/{{{friend.UserId}}}","data":{"multiplayerInvite":"{{{sender.UserId}}}"}}""");
            Assert.Equal(sender.UserId, Take(inbox).Data["multiplayerInvite"]);
        }
    }

    private static PushMessage Take(BlockingCollection<PushMessage> inbox) =>
        inbox.TryTake(out var message, TimeSpan.FromSeconds(10)) ? message : throw new TimeoutException("no push message arrived");

    private async Task<JsonNode> SendAsync(int node, string to, string text)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Node(node), "push/send"))
        {
            Content = new StringContent(new JsonObject { ["to"] = to, ["data"] = new JsonObject { ["text"] = text } }.ToJsonString()),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("key", "=" + ClusterNodes.PushServerKey);
        using var answer = await http.SendAsync(request);
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, body);
        return JsonNode.Parse(body)!;
    }
}
