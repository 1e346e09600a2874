/*
 * Exercises the analytics client and its file queue against a real server process and a temporary
 * folder. Events, user properties, user ids and crashes are queued on disk first and leave only
 * when a flush reaches the server, so the tests check both the flush result and what a newly
 * opened store finds in the folder. The folder is the only state shared between two clients or
 * stores in a test, which makes opening a second one stand for a restart of the game. Where
 * delivery matters, the server's SQLite database is queried directly.
 */
using Quibboku.Cloud.Analytics;
using Quibboku.Cloud.Http;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Analytics;

public sealed class AnalyticsClientTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with an empty
    /// queue of its own.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quibboku-analytics-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each client made here uses the same folder and install id, so a second one continues the
    /// queue of the first. A null server leaves the endpoint unconfigured.
    /// </summary>
    private AnalyticsClient Client(Uri? server, List<string>? log = null, int batchSize = 100) =>
        new(new CloudEndpoint { ServerUri = server, InstallId = "analytics-install", Timeout = TimeSpan.FromSeconds(5) },
            new FileAnalyticsQueueStore(_folder), log is null ? null : log.Add)
        { BatchSize = batchSize };

    [Fact]
    public async Task Nothing_is_lost_while_the_server_is_down_and_everything_arrives_once_it_is_back()
    {
        await using var server = await CloudServerProcess.StartAsync();
        // Starting a server and killing it gives an address that was real but no longer answers,
        // and a data folder the later server can take over.
        var deadUri = server.BaseUri;
        server.Kill();
        var log = new List<string>();
        await using (var offline = Client(deadUri, log, batchSize: 2))
        {
            // Setting the user id queues an item of its own. With three events, one property and
            // one crash that makes the six items counted below, and coming first it puts "user-7"
            // on all the events.
            offline.SetUserId("user-7");
            offline.LogEvent("level_start", [AnalyticsParameter.Text("level_name", "Easy"), AnalyticsParameter.Text("game_number_seed", "123")]);
            offline.SetUserProperty("IsTester", "TRUE");
            offline.LogEvent("pause_game");
            offline.RecordCrash(new InvalidOperationException("while offline"), "1.0");
            offline.LogEvent("level_end", [AnalyticsParameter.Integer("success", 1), AnalyticsParameter.Number("total_play_time_seconds", 99.5)]);

            // The first batch already fails, so nothing is sent and all six items must remain,
            // including those of batches not yet tried.
            var failed = await offline.FlushAsync();
            Assert.Equal((0, 6), (failed.Sent, failed.Remaining));
            Assert.Contains("could not be reached", failed.Failure);
            Assert.Contains(log, line => line.StartsWith("Analytics kept queued for later"));
        }

        // The game restarts with the server back, on the same queue folder.
        await using var restarted = await CloudServerProcess.StartAsync(server.DataDir);
        await using var online = Client(restarted.BaseUri, batchSize: 2);
        // The count comes from the folder alone, as the first client is disposed by now.
        Assert.Equal(6, online.QueuedCount);
        // Six items at two per batch need three batches, so one flush has to go on past the first.
        var flushed = await online.FlushAsync();
        Assert.Equal(new AnalyticsFlushResult(6, 0, 0, null), flushed);
        Assert.Equal(0, new FileAnalyticsQueueStore(_folder).Count);

        var db = Path.Combine(server.DataDir, "analytics.db");
        // Ordering by seq shows that the events were stored in the order they were logged, across
        // batch borders.
        Assert.Equal(["level_start", "pause_game", "level_end"],
            SqliteRows.Query(db, "SELECT name FROM events ORDER BY seq").Select(r => (string)r[0]!));
        // Assert.All passes on an empty result, but the check above has already shown that there
        // are three rows.
        Assert.All(SqliteRows.Query(db, "SELECT user_id FROM events"), r => Assert.Equal("user-7", r[0]));
        Assert.Equal("TRUE", Assert.Single(SqliteRows.Query(db, "SELECT value FROM user_properties WHERE name = 'IsTester'"))[0]);
        Assert.Single(SqliteRows.Query(db, "SELECT 1 FROM user_ids WHERE user_id = 'user-7'"));
        Assert.Equal("while offline", Assert.Single(SqliteRows.Query(db, "SELECT message FROM crash_reports"))[0]);
    }

    [Fact]
    public void A_queue_line_cut_short_by_a_crash_is_skipped_and_the_rest_is_kept()
    {
        var store = new FileAnalyticsQueueStore(_folder);
        store.Append(new QueuedItem(new AnalyticsRecord("a", AnalyticsRecord.EventType, DateTimeOffset.UtcNow, "pause_game")));
        store.Append(new QueuedItem(new AnalyticsRecord("b", AnalyticsRecord.EventType, DateTimeOffset.UtcNow, "resume_paused_game")));
        // Imitates a process that died in the middle of a write: the last line has neither its
        // closing braces nor a line end.
        File.AppendAllText(store.FilePath, "{\"record\":{\"id\":\"c\",\"ty");

        var reopened = new FileAnalyticsQueueStore(_folder);
        Assert.Equal(["a", "b"], reopened.Peek(int.MaxValue).Select(i => i.Id));
        // The append must not be glued to the cut line, or "d" would become unreadable along with
        // "c". A newly opened store then shows what really is in the file.
        reopened.Append(new QueuedItem(new AnalyticsRecord("d", AnalyticsRecord.EventType, DateTimeOffset.UtcNow, "show_help")));
        Assert.Equal(["a", "b", "d"], new FileAnalyticsQueueStore(_folder).Peek(int.MaxValue).Select(i => i.Id));
        reopened.Remove(new HashSet<string> { "a" });
        Assert.Equal(["b", "d"], new FileAnalyticsQueueStore(_folder).Peek(int.MaxValue).Select(i => i.Id));
    }

    [Fact]
    public void Items_sent_stay_gone_after_a_reopen_and_the_queue_shrinks_once_most_are_sent()
    {
        var store = new FileAnalyticsQueueStore(_folder);
        for (var i = 0; i < 10; i++)
            store.Append(new QueuedItem(new AnalyticsRecord("e" + i, AnalyticsRecord.EventType, DateTimeOffset.UtcNow, "pause_game")));
        // Size with all ten items, the yardstick for the shrink check below.
        var fullSize = new FileInfo(store.FilePath).Length;

        store.Remove(new HashSet<string> { "e0", "e1" });
        Assert.Equal(["e2", "e3", "e4", "e5", "e6", "e7", "e8", "e9"], new FileAnalyticsQueueStore(_folder).Peek(int.MaxValue).Select(i => i.Id));

        var reopened = new FileAnalyticsQueueStore(_folder);
        // Seven of ten items are now gone. Were removals only noted at the end of the file it
        // would have grown, so a size under half shows that the sent items were really cleared
        // out.
        reopened.Remove(new HashSet<string> { "e2", "e3", "e4", "e5", "e6" });
        Assert.True(new FileInfo(reopened.FilePath).Length < fullSize / 2);
        Assert.Equal(["e7", "e8", "e9"], new FileAnalyticsQueueStore(_folder).Peek(int.MaxValue).Select(i => i.Id));
    }

    [Fact]
    public async Task A_queue_at_its_bound_drops_its_oldest_items_and_says_so()
    {
        var log = new List<string>();
        await using var client = new AnalyticsClient(new CloudEndpoint { InstallId = "bounded" }, new FileAnalyticsQueueStore(_folder), log.Add)
        {
            MaxQueued = 10,
        };
        // Two events over the bound are dropped one by one, each logged as "the oldest 1": event_0
        // when event_10 arrives, then event_1 when event_11 does. That leaves event_2 in front.
        for (var i = 0; i < 12; i++) client.LogEvent("event_" + i);

        Assert.Equal(10, client.QueuedCount);
        Assert.Contains(log, line => line.Contains("the oldest 1 were dropped"));
        // Read through a second store while the client is still open, so the drops must have
        // reached the file, not just the client's memory.
        Assert.Equal("event_2", new FileAnalyticsQueueStore(_folder).Peek(1)[0].Record!.Name);
    }

    /// <summary>
    /// The last item of each row is a fragment of the expected exception message, so a row fails if
    /// its event is refused for some other reason.
    /// </summary>
    public static TheoryData<string, AnalyticsParameter[], string> RefusedEvents => new()
    {
        { "", [], "name is empty" },
        { new string('e', AnalyticsLimits.MaxNameLength + 1), [], "longer than" },
        { "toggle_sound", [AnalyticsParameter.Integer("value", 1), AnalyticsParameter.Integer("value", 0)], "twice" },
        { "level_end", [AnalyticsParameter.Number("total_play_time_seconds", double.NaN)], "finite" },
    };

    [Theory]
    [MemberData(nameof(RefusedEvents))]
    public async Task An_event_the_collector_would_refuse_is_refused_before_it_is_queued(string name, AnalyticsParameter[] parameters, string reason)
    {
        // With no server configured, the refusal can only come from the client itself.
        await using var client = Client(server: null);
        var refused = Assert.Throws<ArgumentException>(() => client.LogEvent(name, parameters));
        Assert.Contains(reason, refused.Message);
        Assert.Equal(0, client.QueuedCount);
    }

    [Fact]
    public async Task Without_a_server_the_queue_is_kept_and_the_reason_given()
    {
        await using var client = Client(server: null);
        client.LogEvent("on_application_quit");
        // A missing server is reported in the result, not thrown, so callers have to look at
        // Failure.
        var result = await client.FlushAsync();
        Assert.Equal(1, result.Remaining);
        Assert.Contains("unavailable", result.Failure);
    }
}
