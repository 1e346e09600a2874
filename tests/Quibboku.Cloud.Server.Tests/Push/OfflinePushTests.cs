/*
 * Checks what the push server keeps for an install that is not connected, and which time_to_live
 * values it refuses. The main test subscribes an install, closes its connection, waits until the
 * server has noticed, sends five messages and reconnects with the same credentials and push token
 * to see what arrives. SendAsync builds a message and returns the server's counts, while PostAsync
 * sends raw JSON, so that malformed values can be tried as well.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Push;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Push;

public class OfflinePushTests
{
    private const string Topic = "offline_test";

    [Fact]
    public async Task An_install_that_was_away_gets_its_kept_messages_on_connecting_newest_per_collapse_key_and_at_most_the_bound()
    {
        // The limit of 200 sends leaves room for the probes below, which go out about every 50 ms;
        // a 429 would make SendAsync throw.
        await using var server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string>
        {
            ["Cloud__Push__ServerKey"] = "offline-key",
            ["Cloud__Push__SendsPerMinute"] = "200",
            ["Cloud__Push__MaxPendingPerInstall"] = "2",
        });
        string token;
        ICredentialStore store;
        // Leaving this block closes the connection. The credential store and the push token
        // outlive it, and the later sign-in needs both to be taken for the same install.
        await using (var away = await TestClient.SignInAsync(server.BaseUri))
        {
            var push = new PushClient(away.Database, storedToken: null);
            token = await push.StartAsync();
            await push.SubscribeAsync(Topic);
            store = away.Store;
        }

        // The server hears of the closed connection a moment later; a message it does not keep tells when it has.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The probe has a time to live of 0, so it is never queued and cannot take one of the two
        // places that the messages below compete for.
        while ((await SendAsync(server, "probe", "", 0)).Delivered > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the server still had the closed connection after 10 s");
            await Task.Delay(50);
        }

        var answers = new List<(int, int, int)>();
        // After A to D the queue holds A, then B, then B and C, then C and D. Replacing A under
        // its key is not counted as a drop, but pushing B out is. The empty key of C and D does
        // not make them replace each other.
        foreach (var (text, collapse, ttl) in new[] { ("A", "score", (int?)null), ("B", "score", null), ("C", "", null), ("D", "", 3600), ("E", "", 0) })
            answers.Add(await SendAsync(server, text, collapse, ttl));

        // B replaced A; D pushed B out (the bound is two); E, with no time to live, was not kept.
        Assert.Equal([(0, 1, 0), (0, 1, 0), (0, 1, 0), (0, 1, 1), (0, 0, 0)], answers);

        await using var back = await TestClient.SignInAsync(server.BaseUri, store);
        var inbox = new BlockingCollection<PushMessage>();
        var again = new PushClient(back.Database, token);
        // The handler must be attached before StartAsync, because the kept messages come as soon
        // as the install connects.
        again.MessageReceived += (_, m) => inbox.Add(m);
        await again.StartAsync();
        // The first two messages may take up to 10 s each; after that a wait of 0.5 s is enough to
        // catch a third that should not come.
        var received = new List<string>();
        while (inbox.TryTake(out var message, TimeSpan.FromSeconds(received.Count < 2 ? 10 : 0.5))) received.Add(message.Data["text"]);
        Assert.Equal(["C", "D"], received);
    }

    /// <summary>
    /// Four weeks are 28 * 86400 = 2419200 seconds, so the second row is one second too long. The
    /// third keeps its quotes and reaches the server as a JSON string.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("2419201")]
    [InlineData("\"soon\"")]
    public async Task A_time_to_live_beyond_four_weeks_or_not_a_number_is_refused(string ttl)
    {
        await using var server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string> { ["Cloud__Push__ServerKey"] = "offline-key" });
        using var response = await PostAsync(server, $$"""{"to":"/topics/{{Topic}}","data":{},"time_to_live":{{ttl}}}""");
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("four weeks", await response.Content.ReadAsStringAsync());
    }

    private static async Task<(int Delivered, int Queued, int Dropped)> SendAsync(CloudServerProcess server, string text, string collapseKey, int? ttl)
    {
        var body = new JsonObject { ["to"] = "/topics/" + Topic, ["data"] = new JsonObject { ["text"] = text }, ["collapse_key"] = collapseKey };
        // With null the field is left out altogether, which differs from 0: a message without it
        // is kept, one with 0 is not.
        if (ttl is { } seconds) body["time_to_live"] = seconds;
        using var response = await PostAsync(server, body.ToJsonString());
        response.EnsureSuccessStatusCode();
        var answer = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
        return ((int)answer["delivered"]!, (int)answer["queued"]!, (int)answer["dropped"]!);
    }

    private static async Task<HttpResponseMessage> PostAsync(CloudServerProcess server, string body)
    {
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        var request = new HttpRequestMessage(HttpMethod.Post, "push/send") { Content = new StringContent(body) };
        // The value is not in the usual form of a scheme and a parameter, so the validating Add
        // would reject it.
        request.Headers.TryAddWithoutValidation("Authorization", "key=offline-key");
        return await http.SendAsync(request);
    }
}
