using System.Net;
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
}
