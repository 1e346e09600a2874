/*
 * Checks two things the server publishes about itself: its Prometheus metrics and its OpenAPI
 * description. The metrics test starts its own server, causes one known event of each kind and
 * then compares the exact lines, which works only because no other test touches those counters.
 * The second test looks up a list of paths in the description.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Quibboku.Cloud.Server.Tests.Realtime;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Hosting;

public class MetricsTests
{
    [Fact]
    public async Task Metrics_count_connections_commits_rejections_sign_ins_and_push_sends_for_prometheus()
    {
        // The push server key is needed for the send below to be accepted and counted.
        await using var server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string> { ["Cloud__Push__ServerKey"] = "server-test-key" });
        await using var client = await TestClient.SignInAsync(server.BaseUri);
        // The single write of the test, and so the one commit expected below. The client's own
        // connection is the first of the two.
        await client.Ref($"status/{client.UserId}").SetValueAsync("here");
        await using var connection = await RawConnection.OpenAsync(server.WebSocketUri);
        // This raw connection never signs in, so its read is rejected as "unauthenticated". It
        // stays open until the end of the test and is the second connection counted.
        await connection.AskAsync("""{"r":1,"op":"get","path":"users/someone"}""");
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        var send = new HttpRequestMessage(HttpMethod.Post, "push/send") { Content = new StringContent("""{"to":"/topics/t"}""") };
        send.Headers.TryAddWithoutValidation("Authorization", "key=server-test-key");
        (await http.SendAsync(send)).EnsureSuccessStatusCode();

        // Fetched only after every action has been awaited, so the counters are complete and both
        // queues are expected to be empty again.
        var metrics = await http.GetStringAsync("metrics");
        foreach (var line in new[]
        {
            "quibboku_realtime_connections{otel_scope_name=\"Quibboku.Cloud.Server\"} 2",
            "quibboku_realtime_commits_total{otel_scope_name=\"Quibboku.Cloud.Server\"} 1",
            "quibboku_realtime_rejected_frames_total{otel_scope_name=\"Quibboku.Cloud.Server\",code=\"unauthenticated\"} 1",
            "quibboku_auth_sign_ins_total{otel_scope_name=\"Quibboku.Cloud.Server\",kind=\"anonymous\",outcome=\"ok\"} 1",
            "quibboku_push_sends_total{otel_scope_name=\"Quibboku.Cloud.Server\",target=\"topic\"} 1",
            "quibboku_realtime_commit_queue_depth{otel_scope_name=\"Quibboku.Cloud.Server\"} 0",
            "quibboku_realtime_fanout_queue_depth{otel_scope_name=\"Quibboku.Cloud.Server\"} 0",
        })
            Assert.Contains(line, metrics);
        // Durations vary from run to run, so only the presence of the histogram is checked, not a
        // value.
        Assert.Contains("quibboku_realtime_commit_duration_seconds_bucket{", metrics);
    }

    [Fact]
    public async Task The_api_description_lists_every_http_endpoint()
    {
        await using var server = await CloudServerProcess.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        // The keys under "paths" are route templates, which is why the redirect appears as
        // /l/{code}. An endpoint added later is covered once its path is put in this list.
        var paths = (await http.GetFromJsonAsync<JsonElement>("openapi/v1.json")).GetProperty("paths");
        foreach (var path in new[] { "/auth/anonymous", "/auth/refresh", "/auth/revoke", "/push/tokens", "/push/send", "/config", "/links", "/l/{code}", "/analytics/batch", "/crash" })
            Assert.True(paths.TryGetProperty(path, out _), path + " is missing");
    }
}
