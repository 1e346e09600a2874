/*
 * Pushes a realtime client into failures that no awaiting caller would see, and checks that each
 * one leaves a line in the client's log. The clients under test get options whose Log callback
 * fills a queue, and Eventually polls that queue because the reports arrive at no moment a test
 * can await. The server fixture is shared by the tests of the class, while xunit builds a new
 * instance, and so an empty queue, for each test.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Realtime;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Realtime;

public class ClientFailureReportTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly ConcurrentQueue<string> _log = new();

    /// <summary>
    /// Delays and timeouts are far below test patience, so a failed attempt is reported within the
    /// polling window. The default cap is 16 &lt;&lt; 20 = 16,777,216 bytes, which only the frame
    /// test lowers.
    /// </summary>
    private RealtimeClientOptions Options(int maxFrameBytes = 16 << 20) => new()
    {
        ReconnectMinDelay = TimeSpan.FromMilliseconds(100),
        ReconnectMaxDelay = TimeSpan.FromSeconds(1),
        ConnectTimeout = TimeSpan.FromMilliseconds(300),
        SignInTimeout = TimeSpan.FromMilliseconds(300),
        MaxFrameBytes = maxFrameBytes,
        Log = _log.Enqueue,
    };

    [Fact]
    public async Task A_throwing_handler_is_reported_with_its_path_and_the_others_still_hear_every_change()
    {
        await using var client = await TestClient.SignInAsync(fixture.Server.BaseUri, options: Options());
        var path = $"status/{client.UserId}";
        var reference = client.Ref(path);
        reference.ValueChanged += (_, _) => throw new InvalidOperationException("a handler's own fault");
        // Registered on the same path after the throwing handler, so it would miss changes if that
        // exception stopped the dispatch.
        var after = client.Listen(path);

        await reference.SetValueAsync(new JsonObject { ["state"] = "online" });
        await reference.SetValueAsync(new JsonObject { ["state"] = "offline" });

        await after.WaitForAsync("""{"state":"offline"}""");
        Assert.Contains(after.Values, v => v == """{"state":"online"}""");
        await Eventually(() => _log.Any(l => l.Contains($"A listener of \"{path}\" failed") && l.Contains("a handler's own fault")));
    }

    [Fact]
    public async Task A_refused_write_nobody_waits_for_is_reported()
    {
        await using var client = await TestClient.SignInAsync(fixture.Server.BaseUri, options: Options());
        // The task is discarded, which leaves the log as the only place where the refusal can
        // show.
        _ = client.Ref("MultiPlayerCurrentId").SetValueAsync("20990101");

        await Eventually(() => _log.Any(l => l.StartsWith("Writing \"MultiPlayerCurrentId\" failed") && l.Contains("may not write")));
    }

    [Fact]
    public async Task A_frame_past_the_cap_drops_the_connection_and_says_so()
    {
        await using var writer = await TestClient.SignInAsync(fixture.Server.BaseUri);
        var path = $"status/{writer.UserId}";
        await writer.Ref(path).SetValueAsync(new JsonObject { ["state"] = new string('x', 8192) });
        await using var reader = await TestClient.SignInAsync(fixture.Server.BaseUri, options: Options(maxFrameBytes: 4096));

        reader.Listen(path);

        await Eventually(() => _log.Any(l => l.Contains("sent a frame larger than the 4,096 bytes accepted")));
    }

    [Fact]
    public async Task A_server_that_never_answers_the_handshake_is_given_up_on_after_the_set_timeout_and_reported()
    {
        await using var relay = new TcpRelay(fixture.Server.BaseUri);
        await using var client = await TestClient.SignInAsync(relay.BaseUri, options: Options());
        // Signing in needs a working link, so the freeze comes after it. The relay still accepts
        // connections but forwards nothing, so the handshake gets no answer.
        relay.Freeze();

        client.Database.GoOnline();

        await Eventually(() => _log.Any(l => l.Contains($"{relay.BaseUri.Authority}") && l.Contains("failed (1 in a row")), TimeSpan.FromSeconds(5));
    }

    private static async Task Eventually(Func<bool> condition, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        // The condition is tested before the deadline, so a report that is already there passes
        // even when the loop wakes late.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the report did not come");
            await Task.Delay(20);
        }
    }
}
