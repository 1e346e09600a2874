using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Hosting;

public class HealthTests
{
    [Fact]
    public async Task Health_answers_ok_on_a_loopback_port()
    {
        await using var server = await CloudServerProcess.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        var response = await http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("ok", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Health_reports_the_state_of_every_store_and_the_data_folder()
    {
        await using var server = await CloudServerProcess.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        var health = await http.GetFromJsonAsync<JsonElement>("health");

        Assert.Equal("ok", health.GetProperty("status").GetString());
        var checks = health.GetProperty("checks").EnumerateArray()
            .ToDictionary(c => c.GetProperty("name").GetString()!, c => c.GetProperty("status").GetString());
        foreach (var name in new[] { "data-folder", "remote-config", "links-storage", "analytics-storage" })
            Assert.Equal("ok", checks[name]);
        Assert.True(File.Exists(Path.Combine(server.DataDir, "links.db")));
        Assert.True(File.Exists(Path.Combine(server.DataDir, "analytics.db")));
    }
}
