/*
 * Covers the health endpoints, the problem details of plain HTTP errors, file permissions in the
 * data folder, and how the server reacts to damaged databases. HealthTests only reads from one
 * shared server that has an operator key. The two store classes ruin database files, so they start
 * servers of their own: one damages a file before the start and expects a refusal, the other
 * damages it while running and expects readiness to fail.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Hosting;

/// <summary>
/// The key has to be set at the start for the test that asks for figures; the other tests send no
/// key and so see the public answer.
/// </summary>
public sealed class OperatorServerFixture() : ServerFixture(new Dictionary<string, string> { ["Cloud__Realtime__OperatorKey"] = "operator-test-key" });

public class HealthTests(OperatorServerFixture fixture) : IClassFixture<OperatorServerFixture>
{
    private readonly CloudServerProcess _server = fixture.Server;

    [Theory]
    [InlineData("health")]
    [InlineData("health/live")]
    [InlineData("health/ready")]
    public async Task Health_answers_ok_on_a_loopback_port(string path)
    {
        using var http = new HttpClient { BaseAddress = _server.BaseUri };
        var response = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString());
    }

    [Theory]
    [InlineData("health")]
    [InlineData("health/ready")]
    public async Task Readiness_reports_every_store_and_the_data_folder_without_paths_or_figures(string path)
    {
        using var http = new HttpClient { BaseAddress = _server.BaseUri };
        var text = await http.GetStringAsync(path);
        // Turns the array of checks into a name-to-status lookup. ToDictionary throws on a
        // repeated name, so the test also fails if two checks share one.
        var checks = JsonDocument.Parse(text).RootElement.GetProperty("checks").EnumerateArray()
            .ToDictionary(c => c.GetProperty("name").GetString()!, c => c.GetProperty("status").GetString());
        foreach (var name in new[] { "data-folder", "remote-config", "links-storage", "analytics-storage", "push-storage", "auth-storage", "realtime-storage" })
            Assert.Equal("ok", checks[name]);
        // Without a key the answer must not reveal where the data lies or how much room is left.
        Assert.DoesNotContain(_server.DataDir, text);
        Assert.DoesNotContain("MB", text);
        Assert.DoesNotContain("freeMegabytes", text);
    }

    [Fact]
    public async Task The_operator_key_shows_the_figures_behind_the_checks()
    {
        using var http = new HttpClient { BaseAddress = _server.BaseUri };
        var request = new HttpRequestMessage(HttpMethod.Get, "health/ready");
        // Added without validation so that the "key=..." value goes out exactly as written,
        // whatever the header parser makes of it.
        request.Headers.TryAddWithoutValidation("Authorization", "key=operator-test-key");
        var text = await (await http.SendAsync(request)).Content.ReadAsStringAsync();
        Assert.Contains("freeMegabytes", text);
        // The answer is raw JSON, in which a backslash in a Windows path is escaped. Serializing
        // the path gives the same escaping, and Trim removes the surrounding quotes.
        Assert.Contains(JsonSerializer.Serialize(_server.DataDir).Trim('"'), text);
    }

    /// <summary>
    /// One row each for an unknown path, a request without credentials, and a known path with the
    /// wrong method. All three must carry a machine-readable "error" code in the body.
    /// </summary>
    [Theory]
    [InlineData("GET", "nothing-here", 404, "not_found")]
    [InlineData("POST", "push/tokens", 401, "unauthorized")]
    [InlineData("GET", "auth/anonymous", 405, "method_not_allowed")]
    public async Task Errors_that_no_endpoint_wrote_still_have_problem_details(string method, string path, int status, string code)
    {
        using var http = new HttpClient { BaseAddress = _server.BaseUri };
        using var response = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(code, (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
    }

    [Theory]
    [InlineData("realtime.db")]
    [InlineData("links.db")]
    [InlineData("analytics.db")]
    [InlineData("push.db")]
    [InlineData("auth.db")]
    [InlineData("auth-signing.key")]
    public void Every_database_and_key_is_readable_by_the_servers_user_only(string file)
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws, so the test ends
        // early there.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_server.DataDir, file)));
    }
}

public class DamagedStoreTests
{
    [Theory]
    [InlineData("push.db")]
    [InlineData("links.db")]
    [InlineData("auth.db")]
    [InlineData("realtime.db")]
    public async Task A_damaged_database_stops_the_start_naming_the_file(string file)
    {
        // A separate folder per case, so that the one damaged file is the only thing that can stop
        // the start.
        var dataDir = Directory.CreateTempSubdirectory("quibboku-damaged-").FullName;
        try
        {
            await File.WriteAllTextAsync(Path.Combine(dataDir, file), "this is not a database, only some text long enough to fill a header page");
            // The failure surfaces as an exception from StartAsync, whose message must name the
            // file so that an operator knows which one to restore.
            var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => CloudServerProcess.StartAsync(dataDir));
            Assert.Contains($"The server did not start: {file} in the data folder cannot be opened", failure.Message);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}

public class FailingStoreTests
{
    [Fact]
    public async Task A_store_that_breaks_while_running_fails_readiness_but_not_liveness()
    {
        await using var server = await CloudServerProcess.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        // Readiness must be good beforehand, or the later 503 would prove nothing about the
        // damage.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/ready")).StatusCode);
        var links = Path.Combine(server.DataDir, "links.db");
        // Overwrites the database under the running server with 8192 bytes that do not form a
        // SQLite file.
        await File.WriteAllTextAsync(links, new string('x', 8192));
        // The write-ahead log and its shared-memory index go too, because SQLite could otherwise
        // still read good pages from the log and hide the damage. File.Delete does not complain if
        // either is absent.
        File.Delete(links + "-wal");
        File.Delete(links + "-shm");

        using var ready = await http.GetAsync("health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        // Liveness must stay good: the process itself still works, and a supervisor that restarts
        // on failed liveness would not mend a broken file.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/live")).StatusCode);
    }
}
