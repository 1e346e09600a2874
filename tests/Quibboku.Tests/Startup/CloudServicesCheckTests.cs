/*
 * Runs CloudServicesCheck against no server, a port nobody listens on and a server that stays
 * silent. In each case the check must finish with an unavailable status and a reason, not with an
 * exception.
 */
using Quibboku.Cloud.Http;
using Quibboku.Game.Startup.Online;

namespace Quibboku.Tests.Startup;

/// <summary>The start-up check of the online services when they cannot be used (the answering server is in <see cref="SignInServerTests"/>).</summary>
public sealed class CloudServicesCheckTests
{
    [Theory]
    [InlineData("none", "no server is named")]
    [InlineData("closed port", "could not be reached")]
    [InlineData("silent", "did not answer within 0.3 s")]
    public async Task Services_that_cannot_be_used_are_reported_unavailable_with_the_reason(string server, string reason)
    {
        // Never answers, so only the 0.3 s timeout can end that case.
        using var silent = new SlowServer(Timeout.InfiniteTimeSpan, "{}");
        var uri = server switch
        {
            "none" => null,
            "closed port" => new Uri($"http://127.0.0.1:{SlowServer.FreePort()}/"),
            _ => silent.Uri,
        };
        var check = new CloudServicesCheck(new CloudEndpoint { ServerUri = uri, InstallId = "install-check", Timeout = TimeSpan.FromSeconds(0.3) });

        // The 10 s limit makes a hanging check fail the test instead of blocking the run.
        var status = await check.Run().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.False(status.Available);
        Assert.Contains(reason, status.Detail);
        // Repeated calls share one task.
        Assert.Same(check.Run(), check.Run());
    }
}
