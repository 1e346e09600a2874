/*
 * Checks that a server told to terminate under heavy writing exits cleanly and loses nothing it
 * had acknowledged. One task sends numbered writes without waiting while another collects the
 * acknowledged numbers. After 300 of them the server is terminated, then started again on the same
 * data folder, and the stored values are compared with the collected numbers. A write registered
 * to happen on disconnect must be there too.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Server.Tests.Realtime;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Hosting;

public class ShutdownTests
{
    [Fact]
    public async Task Sigterm_during_a_burst_of_writes_exits_0_and_keeps_every_acknowledged_write_and_on_disconnect_write()
    {
        // The test owns this folder because it must outlive the first server; the second one reads
        // the same data from it.
        var dataDir = Directory.CreateTempSubdirectory("quibboku-shutdown-").FullName;
        var server = await CloudServerProcess.StartAsync(dataDir);
        try
        {
            await using var client = await TestClient.SignInAsync(server.BaseUri);
            // Kept for both runs: the restarted server is sent the same token before the stored
            // data is read.
            var token = await client.Auth.GetTokenAsync();
            var me = client.UserId;
            var acknowledged = new ConcurrentBag<long>();
            await using (var connection = await RawConnection.OpenAsync(server.WebSocketUri))
            {
                Assert.Equal(true, (bool?)(await connection.AskAsync($$"""{"r":1,"op":"auth","token":"{{token}}"}"""))["ok"]);
                // Registers a write that the server itself makes when this connection ends, which
                // here happens through the shutdown.
                var armed = await connection.AskAsync($$"""{"r":2,"op":"ondisconnect_set","path":"status/{{me}}/state","value":"offline"}""");
                Assert.Equal(true, (bool?)armed["ok"]);

                var enoughAcknowledged = new TaskCompletionSource();
                var receiving = Task.Run(async () =>
                {
                    try
                    {
                        while (true)
                        {
                            var answer = await connection.ReceiveAsync();
                            // Requests 1 and 2 were the sign-in and the disconnect write, so only
                            // successful answers with a higher number belong to the burst.
                            if ((bool?)answer["ok"] == true && (long?)answer["r"] is > 2 and var r) acknowledged.Add(r);
                            // TrySetResult, because the count stays at 300 or more for each later
                            // answer and SetResult would throw the second time.
                            if (acknowledged.Count >= 300) enoughAcknowledged.TrySetResult();
                        }
                    }
                    catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or InvalidOperationException) { }
                });
                var sending = Task.Run(async () =>
                {
                    try
                    {
                        // The request number serves as child key and value alike, so an
                        // acknowledgement alone tells which key must exist later. Answers are not
                        // awaited, which keeps writes in flight when the signal arrives.
                        for (var r = 3L; ; r++)
                            await connection.SendAsync($$"""{"r":{{r}},"op":"set","path":"users/{{me}}/burst/{{r}}","value":{{r}}}""");
                    }
                    catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or InvalidOperationException) { }
                });
                await enoughAcknowledged.Task.WaitAsync(TimeSpan.FromSeconds(20));

                // Sent while both tasks are still running, so the shutdown meets unfinished
                // writes. Exit code 0 means the server ended in an orderly way.
                Assert.Equal(0, await server.TerminateAsync(TimeSpan.FromSeconds(20)));
                await Task.WhenAll(receiving, sending).WaitAsync(TimeSpan.FromSeconds(20));
            }
            Assert.DoesNotContain("Unhandled exception", server.Output);
            await server.DisposeAsync();

            // Reuses the variable so that the finally block disposes whichever server is current.
            server = await CloudServerProcess.StartAsync(dataDir);
            await using var check = await RawConnection.OpenAsync(server.WebSocketUri);
            await check.AskAsync($$"""{"r":1,"op":"auth","token":"{{token}}"}""");
            var read = await check.AskAsync($$"""{"r":2,"op":"get","path":"users/{{me}}/burst"}""");
            var stored = read["value"] as JsonObject ?? throw new Xunit.Sdk.XunitException($"Read back {read}; server said: {server.Output}");
            // Only acknowledged writes are required. One that was stored without its answer
            // reaching the client is no loss and is not reported.
            var missing = acknowledged.Where(r => !stored.ContainsKey(r.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
            Assert.True(missing.Count == 0, $"{missing.Count} of {acknowledged.Count} acknowledged writes were lost");
            Assert.Equal("offline", (string?)(await check.AskAsync($$"""{"r":3,"op":"get","path":"status/{{me}}/state"}"""))["value"]);
        }
        finally
        {
            // The server goes first, since it holds files open in the folder that is deleted next.
            await server.DisposeAsync();
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
