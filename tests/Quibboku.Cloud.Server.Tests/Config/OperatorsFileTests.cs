/*
 * Checks that a running server picks up edits to remote-config.json and survives bad ones: it goes
 * on serving the last good values, reports the problem in its health answer and its output, and
 * recovers with the next good file. The single test takes the file from good to a syntax error, to
 * the wrong shape and back to good, and each step depends on the one before.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Quibboku.Cloud.Config;
using Quibboku.Cloud.Http;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Config;

public class OperatorsFileTests
{
    [Fact]
    public async Task A_broken_file_keeps_the_previous_values_in_service_and_is_reported_until_fixed()
    {
        await using var server = await CloudServerProcess.StartAsync();
        var file = Path.Combine(server.DataDir, "remote-config.json");
        Assert.Equal("{}", (await File.ReadAllTextAsync(file)).Trim());
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        var installs = 0;
        async Task<Dictionary<string, string>> Fetch()
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "config");
            // A new id for each fetch ("install-1", "install-2", ...), because a second fetch
            // under the same id would be throttled and fail the check for 200.
            request.Headers.Add(CloudHeaders.InstallId, "install-" + ++installs);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return (await response.Content.ReadFromJsonAsync<RemoteConfigDocument>(CloudJson.Options))!.Parameters;
        }
        async Task<JsonElement> Health() => await http.GetFromJsonAsync<JsonElement>("health");
        JsonElement ConfigCheck(JsonElement health) => health.GetProperty("checks").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "remote-config");

        await File.WriteAllTextAsync(file, """{"SocialTitle": "Before"}""");
        Assert.Equal("Before", (await Fetch())["SocialTitle"]);

        await File.WriteAllTextAsync(file, "{\n  \"SocialTitle\": \"After\"\n  \"disableAds\": false\n}");
        var health = await Health();
        Assert.Equal("degraded", health.GetProperty("status").GetString());
        var detail = ConfigCheck(health).GetProperty("detail").GetString()!;
        Assert.Contains("remote-config.json was not loaded because it is not valid JSON (line 3", detail);
        // The 1 counts SocialTitle, the only value in the last file that loaded.
        Assert.Contains("Still serving the 1 parameters", detail);
        Assert.Equal("Before", (await Fetch())["SocialTitle"]);
        Assert.Contains("remote-config.json was not loaded", server.Output);

        // This is valid JSON of the wrong shape, so it needs a different message from the syntax
        // error.
        await File.WriteAllTextAsync(file, """[1, 2]""");
        Assert.Contains("must hold one JSON object", ConfigCheck(await Health()).GetProperty("detail").GetString());

        await File.WriteAllTextAsync(file, """{"SocialTitle": "Fixed"}""");
        Assert.Equal("ok", (await Health()).GetProperty("status").GetString());
        Assert.Equal("Fixed", (await Fetch())["SocialTitle"]);
    }
}
