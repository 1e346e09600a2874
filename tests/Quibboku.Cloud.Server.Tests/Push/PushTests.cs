using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Push;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Push;

public class PushTests
{
    private const string Topic = "GetMultiPlayerNotifications";
    /// <summary>
    /// The leading space in the notification text is deliberate test data: the first test expects
    /// it to arrive unchanged.
    /// </summary>
    private const string Body = """{"data":{"score":"5x1","time":"15:10"},"to":"/topics/GetMultiPlayerNotifications","notification":{"body":" Ann started a new multi player game","priority":"high"}}""";

    [Fact]
    public async Task A_message_sent_to_a_topic_reaches_connected_subscribers_until_they_unsubscribe()
    {
        await using var server = await StartAsync();
        await using var receiver = await TestClient.SignInAsync(server.BaseUri);
        var inbox = new BlockingCollection<PushMessage>();
        var receiverPush = new PushClient(receiver.Database, storedToken: null);
        // Attached before the connection starts, so no message can slip past. The blocking
        // collection passes messages from the handler to the waiting test.
        receiverPush.MessageReceived += (_, m) => inbox.Add(m);
        var token = await receiverPush.StartAsync();
        await receiverPush.SubscribeAsync(Topic);
        // A topic-wide announcement is the operators' (the server key's).
        Assert.Equal(1, await DeliveredAsync(server));
        Assert.True(inbox.TryTake(out var message, TimeSpan.FromSeconds(10)));
        Assert.Equal("5x1", message.Data["score"]);
        Assert.Equal("/topics/" + Topic, message.From);
        Assert.Equal(" Ann started a new multi player game", (string?)message.Notification?["body"]);

        // The same install on a later run keeps its token and subscriptions.
        await using var again = await TestClient.SignInAsync(server.BaseUri, receiver.Store);
        var againPush = new PushClient(again.Database, token);
        Assert.Equal(token, await againPush.StartAsync());
        // The first connection is still open, so the one token now stands for two connections and
        // both are reached, although the second never subscribed.
        Assert.Equal(2, await DeliveredAsync(server));

        // One connection unsubscribes and the count falls from 2 to 0, which shows that the
        // subscription belongs to the install and not to a connection. The send that follows is
        // the third and last that the limit allows in this test.
        await receiverPush.UnsubscribeAsync(Topic);
        Assert.Equal(0, await DeliveredAsync(server));
    }

    /// <summary>
    /// A space before the equals sign is accepted. The empty row sends no Authorization header at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("key =server-test-key", HttpStatusCode.OK)]
    [InlineData("key=server-test-key", HttpStatusCode.OK)]
    [InlineData("key =wrong", HttpStatusCode.Unauthorized)]
    [InlineData("", HttpStatusCode.Unauthorized)]
    public async Task The_send_endpoint_takes_the_server_key_from_the_settings(string authorization, HttpStatusCode expected)
    {
        await using var server = await StartAsync();
        Assert.Equal(expected, (await SendRawAsync(server, authorization)).StatusCode);
    }

    [Fact]
    public async Task Sending_is_rate_limited_per_sender()
    {
        await using var server = await StartAsync();
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++) statuses.Add((await SendRawAsync(server, "key =server-test-key")).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
    }

    [Theory]
    [InlineData("push_attach", "")]
    [InlineData("push_subscribe", ",\"topic\":\"GetMultiPlayerNotifications\"")]
    public async Task Push_operations_are_refused_once_the_sign_in_token_has_expired(string op, string topic)
    {
        await using var server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string> { ["Cloud__Auth__TokenLifetime"] = "00:00:02" });
        await using var client = await TestClient.SignInAsync(server.BaseUri);
        var idToken = await client.Auth.GetTokenAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        var register = new HttpRequestMessage(HttpMethod.Post, "push/tokens");
        register.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", idToken);
        var pushToken = (string?)JsonNode.Parse(await (await http.SendAsync(register)).Content.ReadAsStringAsync())!["token"];
        await using var connection = await RawConnection.OpenAsync(server.WebSocketUri);
        await connection.AskAsync($$"""{"r":1,"op":"auth","token":"{{idToken}}"}""");
        var frame = $$"""{"r":2,"op":"{{op}}","token":"{{pushToken}}"{{topic}}}""";
        Assert.Equal(true, (bool?)(await connection.AskAsync(frame))["ok"]);

        await Task.Delay(TimeSpan.FromSeconds(2.5));
        Assert.Equal("token_expired", (string?)(await connection.AskAsync(frame.Replace("\"r\":2", "\"r\":3")))["error"]);
    }

    private static async Task<int> DeliveredAsync(CloudServerProcess server)
    {
        // This spends one of the three sends per minute, so a test can call it three times at
        // most.
        using var response = await SendRawAsync(server, "key=server-test-key");
        return (int)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["delivered"]!;
    }

    private static Task<CloudServerProcess> StartAsync() => CloudServerProcess.StartAsync(environment: new Dictionary<string, string>
    {
        ["Cloud__Push__ServerKey"] = "server-test-key",
        ["Cloud__Push__SendsPerMinute"] = "3",
    });

    private static async Task<HttpResponseMessage> SendRawAsync(CloudServerProcess server, string authorization)
    {
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        var request = new HttpRequestMessage(HttpMethod.Post, "push/send") { Content = new StringContent(Body) };
        // The key and its spacing go out exactly as given, since the validating Add would reject
        // this form.
        if (authorization.Length > 0) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        return await http.SendAsync(request);
    }
}
