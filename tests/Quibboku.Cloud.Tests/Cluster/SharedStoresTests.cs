using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Analytics;
using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Http;
using Quibboku.Cloud.Links;
using Quibboku.Cloud.Push;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Cluster;

/// <summary>Three nodes on data folders of their own, with short links, push and dashboard sessions in Redis and the analytics in PostgreSQL.</summary>
public sealed class SharedStoresCluster : IAsyncLifetime
{
    public const string OperatorKey = "shared-stores-operator-key";

    public RedisProcess Redis { get; private set; } = null!;

    public PostgresProcess Postgres { get; private set; } = null!;

    public List<CloudServerProcess> Nodes { get; } = [];

    public async Task InitializeAsync()
    {
        if (RedisProcess.Missing is not null || PostgresProcess.Missing is not null) return;
        Redis = await RedisProcess.StartAsync();
        Postgres = await PostgresProcess.StartAsync();
        // Together: their first starts make the analytics tables at the same moment.
        Nodes.AddRange(await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => StartNodeAsync())));
    }

    /// <summary>A node in cluster mode, on a new data folder unless given one.</summary>
    public Task<CloudServerProcess> StartNodeAsync(string? dataDir = null) =>
        CloudServerProcess.StartAsync(dataDir, environment: Settings(cluster: true));

    /// <summary>The settings of a node of this cluster, or of a node alone with the same signing key and push key.</summary>
    public Dictionary<string, string> Settings(bool cluster)
    {
        var settings = ClusterNodes.Settings(Redis);
        settings["Cloud__Realtime__OperatorKey"] = OperatorKey;
        if (cluster) settings["Cloud__Cluster__Postgres"] = Postgres.ConnectionString;
        else
        {
            settings.Remove("Cloud__Cluster__Redis");
            settings.Remove("Cloud__Cluster__NodePort");
        }
        return settings;
    }

    public async Task DisposeAsync()
    {
        foreach (var node in Nodes) await node.DisposeAsync();
        if (Postgres is not null) await Postgres.DisposeAsync();
        if (Redis is not null) await Redis.DisposeAsync();
    }
}

public class SharedStoresTests(SharedStoresCluster cluster) : IClassFixture<SharedStoresCluster>
{
    private Uri Node(int i) => cluster.Nodes[i].BaseUri;

    [SharedStoresFact]
    public async Task A_link_made_through_one_node_resolves_on_the_others()
    {
        var code = await CreateLinkAsync(Node(0), "quibboku://play?gameId=shared-1");
        foreach (var node in new[] { 1, 2 })
        {
            var (status, page) = await ResolveAsync(Node(node), code);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Contains("quibboku://play?gameId=shared-1", page);
        }
        Assert.Equal(HttpStatusCode.NotFound, (await ResolveAsync(Node(2), "NoSuchCode1")).Status);
    }

    [SharedStoresFact]
    public async Task Analytics_sent_to_two_nodes_count_together_in_the_third_nodes_dashboard()
    {
        var day = DateTimeOffset.UtcNow;
        var run = Guid.NewGuid().ToString("N")[..8];
        AnalyticsRecord Start(string id, string level) =>
            new($"{run}-{id}", AnalyticsRecord.EventType, day, "level_start", Parameters: [AnalyticsParameter.Text("level_name", level)]);
        var before = await DashboardAsync(Node(2));

        var first = new AnalyticsBatch([Start("a1", "Hard"), Start("a2", "Evil")]);
        await PostAsync(Node(0), "install-a-" + run, AnalyticsBatch.Path, first);
        // The same batch again, through another node, and a second install's.
        await PostAsync(Node(1), "install-a-" + run, AnalyticsBatch.Path, first);
        await PostAsync(Node(1), "install-b-" + run, AnalyticsBatch.Path, new AnalyticsBatch([Start("b1", "Hard")]));
        await PostAsync(Node(0), "install-a-" + run, CrashReport.Path, new CrashReport($"{run}-c1", day, "IOException", "disk gone"));
        await PostAsync(Node(1), "install-b-" + run, CrashReport.Path, new CrashReport($"{run}-c2", day, "TimeoutException", "slow"));

        var after = await DashboardAsync(Node(2));
        foreach (var (figure, added) in new[] { ("Hard", 2), ("Evil", 1), ("Crash reports", 2) })
            Assert.Equal(Figure(before, figure) + added, Figure(after, figure));
        foreach (var node in cluster.Nodes)
            Assert.DoesNotContain(PostgresProcess.Password, node.Output);
        using var http = new HttpClient();
        var health = await http.GetStringAsync(new Uri(Node(2), "health/ready"));
        Assert.Contains("analytics-storage", health);
        Assert.DoesNotContain(PostgresProcess.Password, health);
    }

    [SharedStoresFact]
    public async Task A_dashboard_sign_in_on_one_node_holds_on_the_others_until_it_is_ended_on_any()
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
        using var signIn = await http.PostAsync(new Uri(Node(0), "dashboard/login"), new FormUrlEncodedContent([new("key", SharedStoresCluster.OperatorKey)]));
        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        var cookie = signIn.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        async Task<string> SendAsync(HttpMethod method, int node, string path)
        {
            using var request = new HttpRequestMessage(method, new Uri(Node(node), path));
            request.Headers.Add("Cookie", cookie);
            using var answer = await http.SendAsync(request);
            return await answer.Content.ReadAsStringAsync();
        }

        foreach (var node in new[] { 1, 2 }) Assert.Contains("Games started per level", await SendAsync(HttpMethod.Get, node, "dashboard"));
        await SendAsync(HttpMethod.Post, 2, "dashboard/logout");
        Assert.Contains("Operator key", await SendAsync(HttpMethod.Get, 0, "dashboard"));
    }

    [SharedStoresFact]
    public async Task Batches_stored_by_two_nodes_at_once_are_counted_exactly_once()
    {
        var day = DateTimeOffset.UtcNow;
        var run = Guid.NewGuid().ToString("N")[..8];
        var before = await DashboardAsync(Node(2));
        const int installs = 24;
        // Each batch goes to two nodes at the same moment, and the tallies it touches come in either order.
        await Task.WhenAll(Enumerable.Range(0, installs).SelectMany(i =>
        {
            string[] levels = i % 2 == 0 ? ["Child", "Medium"] : ["Medium", "Child"];
            var batch = new AnalyticsBatch([.. levels.Select(level => new AnalyticsRecord($"{run}-{i}-{level}", AnalyticsRecord.EventType, day, "level_start",
                Parameters: [AnalyticsParameter.Text("level_name", level)]))]);
            return new[] { 0, 1 }.Select(node => PostAsync(Node(node), $"install-{run}-{i}", AnalyticsBatch.Path, batch));
        }));

        var after = await DashboardAsync(Node(2));
        foreach (var level in new[] { "Child", "Medium" })
            Assert.Equal(Figure(before, level) + installs, Figure(after, level));
    }

    [SharedStoresFact]
    public async Task Links_and_push_kept_by_a_node_alone_serve_on_every_node_after_it_joins_the_cluster()
    {
        var dataDir = Directory.CreateTempSubdirectory("quibboku-before-cluster-").FullName;
        try
        {
            var installStore = new MemoryCredentialStore();
            string code, token;
            await using (var alone = await CloudServerProcess.StartAsync(dataDir, cluster.Settings(cluster: false)))
            {
                code = await CreateLinkAsync(alone.BaseUri, "https://quibboku.example/before");
                await using (var install = await TestClient.SignInAsync(alone.BaseUri, installStore))
                    token = await new PushClient(install.Database, storedToken: null).StartAsync();
                await SendUntilKeptAsync(alone.BaseUri, token, "kept before");
                Assert.Equal(0, await alone.TerminateAsync(TimeSpan.FromSeconds(20)));
            }

            var joined = await cluster.StartNodeAsync(dataDir);
            await using (joined)
            {
                Assert.Contains("Carried 1 short links", joined.Output);
                Assert.Equal(HttpStatusCode.OK, (await ResolveAsync(Node(1), code)).Status);

                // The install comes back through its own node (its sign-in is in that data folder) and hears from any node.
                await using var install = await TestClient.SignInAsync(joined.BaseUri, installStore);
                var inbox = new BlockingCollection<PushMessage>();
                var push = new PushClient(install.Database, token);
                push.MessageReceived += (_, m) => inbox.Add(m);
                Assert.Equal(token, await push.StartAsync());
                Assert.Equal("kept before", Take(inbox).Data["text"]);
                Assert.Equal(1, (int)(await SendPushAsync(Node(2), token, "after"))["delivered"]!);
                Assert.Equal("after", Take(inbox).Data["text"]);
            }

            // Carried once: a node started on that folder again brings nothing back.
            await using var again = await cluster.StartNodeAsync(dataDir);
            Assert.DoesNotContain("Carried", again.Output);
            await using var returning = await TestClient.SignInAsync(again.BaseUri, installStore);
            var later = new BlockingCollection<PushMessage>();
            var attached = new PushClient(returning.Database, token);
            attached.MessageReceived += (_, m) => later.Add(m);
            await attached.StartAsync();
            Assert.False(later.TryTake(out _, TimeSpan.FromSeconds(1)));
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    [SharedStoresFact]
    public async Task A_kept_message_outlives_a_shorter_lived_one_sent_after_it()
    {
        var store = new MemoryCredentialStore();
        string token;
        await using (var first = await TestClient.SignInAsync(Node(0), store))
            token = await new PushClient(first.Database, storedToken: null).StartAsync();
        await SendUntilKeptAsync(Node(1), token, "for an hour", timeToLive: 3600);
        await SendUntilKeptAsync(Node(1), token, "for a second", timeToLive: 1);
        await Task.Delay(TimeSpan.FromSeconds(2));

        await using var again = await TestClient.SignInAsync(Node(0), store);
        var inbox = new BlockingCollection<PushMessage>();
        var push = new PushClient(again.Database, token);
        push.MessageReceived += (_, m) => inbox.Add(m);
        await push.StartAsync();
        Assert.Equal("for an hour", Take(inbox).Data["text"]);
        Assert.False(inbox.TryTake(out _, TimeSpan.FromMilliseconds(500)));
    }

    [SharedStoresFact]
    public async Task A_node_whose_analytics_database_cannot_be_reached_does_not_start_and_names_the_server_but_not_the_password()
    {
        var settings = cluster.Settings(cluster: true);
        var port = RedisProcess.FreePort();
        settings["Cloud__Cluster__Postgres"] = $"Host=127.0.0.1;Port={port};Database=postgres;Username=quibboku;Password={PostgresProcess.Password};Timeout=3";
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => CloudServerProcess.StartAsync(environment: settings));
        Assert.Contains($"The server did not start: Cloud:Cluster:Postgres: the analytics database at 127.0.0.1:{port} cannot be used", failure.Message);
        Assert.DoesNotContain(PostgresProcess.Password, failure.Message);
    }

    private static async Task<string> CreateLinkAsync(Uri node, string longLink)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(node, ShortLinkRequest.Path)) { Content = JsonContent.Create(new { longLink }) };
        request.Headers.Add(CloudHeaders.InstallId, $"install-{Guid.NewGuid():N}");
        using var answer = await http.SendAsync(request);
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.StatusCode == HttpStatusCode.Created, body);
        return (string)JsonNode.Parse(body)!["code"]!;
    }

    private static async Task<(HttpStatusCode Status, string Page)> ResolveAsync(Uri node, string code)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var answer = await http.GetAsync(new Uri(node, "l/" + code));
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    private static async Task PostAsync(Uri node, string installId, string path, object body)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(node, path)) { Content = JsonContent.Create(body, options: CloudJson.Options) };
        request.Headers.Add(CloudHeaders.InstallId, installId);
        using var answer = await http.SendAsync(request);
        Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
    }

    private static async Task<string> DashboardAsync(Uri node)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true }) { BaseAddress = node };
        using var signIn = await http.PostAsync("dashboard/login", new FormUrlEncodedContent([new("key", SharedStoresCluster.OperatorKey)]));
        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        return await http.GetStringAsync("dashboard");
    }

    // A chart bar's title ("Hard: 3") or a line of the page ("Crash reports: 2").
    private static long Figure(string page, string label)
    {
        var match = System.Text.RegularExpressions.Regex.Match(page, $"(?:<title>|>){label}: (\\d+)");
        Assert.True(match.Success, $"no figure for {label} on the dashboard");
        return long.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task<JsonNode> SendPushAsync(Uri node, string to, string text, int? timeToLive = null)
    {
        var message = new JsonObject { ["to"] = to, ["data"] = new JsonObject { ["text"] = text } };
        if (timeToLive is { } seconds) message["time_to_live"] = seconds;
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(node, "push/send"))
        {
            Content = new StringContent(message.ToJsonString()),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "key=" + ClusterNodes.PushServerKey);
        using var answer = await http.SendAsync(request);
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, body);
        return JsonNode.Parse(body)!;
    }

    // A connection just closed can hold its token a moment longer, and a message sent to it then is lost
    // with it: send until the message is kept for the install.
    private static async Task SendUntilKeptAsync(Uri node, string token, string text, int? timeToLive = null)
    {
        for (var attempt = 1; (int)(await SendPushAsync(node, token, text, timeToLive))["queued"]! == 0; attempt++)
        {
            if (attempt == 50) throw new TimeoutException("the install still counts as attached after 5 s");
            await Task.Delay(100);
        }
    }

    private static PushMessage Take(BlockingCollection<PushMessage> inbox) =>
        inbox.TryTake(out var message, TimeSpan.FromSeconds(10)) ? message : throw new TimeoutException("no push message arrived");
}

/// <summary>A fact that is skipped, saying why, when redis-server or PostgreSQL is not installed.</summary>
public sealed class SharedStoresFactAttribute : FactAttribute
{
    public SharedStoresFactAttribute()
    {
        if ((RedisProcess.Missing ?? PostgresProcess.Missing) is { } reason) Skip = reason;
    }
}
