/*
 * Posts analytics batches and crash reports over HTTP to a running server and checks both the
 * answers and the rows left in the analytics.db of that server's data directory. The tests share
 * one server through the class fixture, so each posts under an install id of its own,
 * "collector-a" to "collector-e", and the queries filter on that id. Event builds records and
 * PostAsync serializes and sends them; only the malformed-JSON test builds its request by hand.
 */
using System.Net;
using System.Net.Http.Json;
using Quibboku.Cloud.Analytics;
using Quibboku.Cloud.Http;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Analytics;

public class AnalyticsCollectorTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly CloudServerProcess _server = fixture.Server;
    /// <summary>
    /// One fixed time for the records, so that a record meant to be older can be dated exactly one
    /// second before it.
    /// </summary>
    private static readonly DateTimeOffset At = new(2026, 3, 4, 5, 6, 7, TimeSpan.Zero);

    private string Database => Path.Combine(_server.DataDir, "analytics.db");

    private async Task<HttpResponseMessage> PostAsync(string installId, string path, object body)
    {
        // The client is disposed on return, yet callers can still read the response: SendAsync by
        // default completes only once the whole body is buffered.
        using var http = new HttpClient { BaseAddress = _server.BaseUri };
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body, options: CloudJson.Options) };
        request.Headers.Add(CloudHeaders.InstallId, installId);
        return await http.SendAsync(request);
    }

    /// <summary>
    /// The user id is the same for each event and must come back in the user_id column. With no
    /// parameters given, the record carries an empty list, not null.
    /// </summary>
    private static AnalyticsRecord Event(string id, string name, params AnalyticsParameter[] parameters) =>
        new(id, AnalyticsRecord.EventType, At, name, UserId: "user-1", Parameters: parameters.ToList());

    [Fact]
    public async Task A_batch_is_stored_once_even_when_it_is_sent_again()
    {
        // The batch mixes three record types, which end up in the tables events, user_properties
        // and user_ids. p2 comes after p1 in the list but is dated a second earlier, so arrival
        // order and time order disagree; finding "TRUE" afterwards shows that the later time wins,
        // not the later position.
        var batch = new AnalyticsBatch([
            Event("e1", "level_end",
                AnalyticsParameter.Text("level_name", "Evil"), AnalyticsParameter.Integer("success", 1),
                AnalyticsParameter.Number("total_play_time_seconds", 612.25)),
            new("p1", AnalyticsRecord.UserPropertyType, At, "IsTester", "TRUE"),
            new("p2", AnalyticsRecord.UserPropertyType, At.AddSeconds(-1), "IsTester", "stale"),
            new("u1", AnalyticsRecord.UserIdType, At, UserId: "user-1"),
        ]);
        // Both rounds send the same record ids and must report 4 accepted. A repeated record
        // therefore counts as accepted, not rejected, and so does p2, although its value is not
        // kept.
        for (var i = 0; i < 2; i++)
        {
            using var response = await PostAsync("collector-a", AnalyticsBatch.Path, batch);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var result = await response.Content.ReadFromJsonAsync<AnalyticsBatchResult>(CloudJson.Options);
            Assert.Equal(4, result!.Accepted);
            Assert.Empty(result.Rejected);
        }

        var events = SqliteRows.Query(Database, "SELECT name, user_id, parameters FROM events WHERE install_id = 'collector-a'");
        // Single is what proves that the second round added no row.
        var row = Assert.Single(events);
        Assert.Equal("level_end", row[0]);
        Assert.Equal("user-1", row[1]);
        // Parameters are kept as a JSON array in the order sent, and the key beside each name
        // tells the value's kind: string, long or double.
        Assert.Equal("""[{"name":"level_name","string":"Evil"},{"name":"success","long":1},{"name":"total_play_time_seconds","double":612.25}]""",
            row[2]);
        Assert.Equal("TRUE", Assert.Single(SqliteRows.Query(Database, "SELECT value FROM user_properties WHERE install_id = 'collector-a'"))[0]);
        Assert.Equal("user-1", Assert.Single(SqliteRows.Query(Database, "SELECT user_id FROM user_ids WHERE install_id = 'collector-a'"))[0]);
    }

    [Fact]
    public async Task Records_the_collector_cannot_take_are_refused_by_id_while_the_rest_is_stored()
    {
        // One good record, then five that each break a different rule: an empty name, a parameter
        // name used twice, one parameter with two kinds of value, a text one character over the
        // limit, and an unknown record type.
        var batch = new AnalyticsBatch([
            Event("ok", "pause_game"),
            Event("no-name", ""),
            Event("twice", "toggle_sound", AnalyticsParameter.Integer("value", 1), AnalyticsParameter.Integer("value", 0)),
            Event("two-kinds", "toggle_sound", new AnalyticsParameter("value", String: "1", Long: 1)),
            Event("long", "show_help", AnalyticsParameter.Text("level_name", new string('x', AnalyticsLimits.MaxTextLength + 1))),
            new("strange", "purchase", At, "x"),
        ]);
        using var response = await PostAsync("collector-b", AnalyticsBatch.Path, batch);
        var result = await response.Content.ReadFromJsonAsync<AnalyticsBatchResult>(CloudJson.Options);

        Assert.Equal(1, result!.Accepted);
        // Rejections must come in the order sent; the next check relies on it when it takes index
        // 1 for "twice".
        Assert.Equal(["no-name", "twice", "two-kinds", "long", "strange"], result.Rejected.Select(r => r.Id));
        Assert.Contains("twice", result.Rejected[1].Reason);
        Assert.Equal("pause_game", Assert.Single(SqliteRows.Query(Database, "SELECT name FROM events WHERE install_id = 'collector-b'"))[0]);
    }

    [Fact]
    public async Task A_crash_report_is_stored_with_its_user_and_a_bad_one_is_refused()
    {
        var report = CrashReport.Of(new InvalidOperationException("board lost"), "user-9", "1.2.3");
        using (var stored = await PostAsync("collector-c", CrashReport.Path, report))
            Assert.Equal(HttpStatusCode.Created, stored.StatusCode);
        var row = Assert.Single(SqliteRows.Query(Database,
            "SELECT exception_type, message, user_id, app_version, stack_trace FROM crash_reports WHERE install_id = 'collector-c'"));
        // The first four columns are compared exactly. The exception was never thrown and so has
        // no stack frames, but the stack_trace column must still contain its message.
        Assert.Equal(["System.InvalidOperationException", "board lost", "user-9", "1.2.3"], row[..4]);
        Assert.Contains("board lost", (string)row[4]!);

        using var refused = await PostAsync("collector-c", CrashReport.Path, report with { Id = "", ExceptionType = "" });
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Contains("report id", (await refused.Content.ReadFromJsonAsync<CloudError>(CloudJson.Options))!.Message);
    }

    /// <summary>
    /// The text alone is 2,097,152 or 307,200 characters, before the JSON around it. The crash
    /// endpoint gets an analytics batch too, so the expected 413 also shows that size is judged
    /// before the shape of the body.
    /// </summary>
    [Theory]
    [InlineData(AnalyticsBatch.Path, 2 * 1024 * 1024, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(CrashReport.Path, 300 * 1024, HttpStatusCode.RequestEntityTooLarge)]
    public async Task Bodies_over_the_endpoint_limit_are_refused(string path, int size, HttpStatusCode expected)
    {
        var batch = new AnalyticsBatch([Event("big", "x", AnalyticsParameter.Text("blob", new string('x', size)))]);
        using var response = await PostAsync("collector-d", path, batch);
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task A_body_that_is_not_json_is_answered_with_the_reason()
    {
        // PostAsync can't be used here, because JsonContent produces only valid JSON. The install
        // id is still sent, which leaves the cut-off body as the thing to refuse.
        using var http = new HttpClient { BaseAddress = _server.BaseUri };
        var request = new HttpRequestMessage(HttpMethod.Post, AnalyticsBatch.Path)
        {
            Content = new StringContent("{\"records\": [", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add(CloudHeaders.InstallId, "collector-e");
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("invalid_json", (await response.Content.ReadFromJsonAsync<CloudError>(CloudJson.Options))!.Error);
    }
}
