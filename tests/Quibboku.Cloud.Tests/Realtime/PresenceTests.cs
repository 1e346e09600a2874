/*
 * Checks that the server carries out a client's on-disconnect write when the connection dies, and
 * leaves it out when it was cancelled. Each test starts a server with a short heartbeat timeout
 * and watches from a second client on its own connection. The connection ends in a different way
 * each time: the client's process is killed, its link goes silent, or it goes offline on request.
 */
using System.Diagnostics;
using Quibboku.Cloud.Auth;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Realtime;

public class PresenceTests
{
    private static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(1.5);

    private static Task<CloudServerProcess> StartServerAsync() => CloudServerProcess.StartAsync(environment: new Dictionary<string, string>
    {
        ["Cloud__Realtime__HeartbeatTimeout"] = Heartbeat.ToString(),
    });

    [Fact]
    public async Task A_client_killed_with_SIGKILL_goes_offline_within_the_heartbeat_timeout()
    {
        await using var server = await StartServerAsync();
        // The held user signs in here first, so the watcher knows its id; the child process reuses it.
        var store = new MemoryCredentialStore();
        await using var held = await TestClient.SignInAsync(server.BaseUri, store);
        await using var watcher = await TestClient.SignInAsync(server.BaseUri);
        var status = watcher.Listen($"status/{held.UserId}");

        // UseShellExecute must be false, both to redirect the output and to pass environment
        // variables to the child.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Quibboku.Cloud.Tests.dll"), PresenceHolder.Command })
            info.ArgumentList.Add(arg);
        info.Environment["QUIBBOKU_SERVER"] = server.BaseUri.ToString();
        info.Environment["QUIBBOKU_REFRESH_TOKEN"] = store.LoadRefreshToken();
        using var child = Process.Start(info)!;
        try
        {
            // The child prints "ready" only after the server has confirmed its on-disconnect write
            // and its online status, so killing it earlier could leave nothing to run.
            Assert.Equal("ready", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            await status.WaitForAsync(v => (string?)v?["state"] == "online");
        }
        finally
        {
            // This is the event under test, and it sits in a finally block because the child waits
            // forever and would outlive a failed assertion.
            child.Kill();
        }
        var killed = Stopwatch.StartNew();
        // Only an upper limit is checked, 1.5 + 3 = 4.5 seconds. The operating system closes a
        // killed process's sockets, so the server may notice well before the heartbeat runs out.
        await status.WaitForAsync(v => (string?)v?["state"] == "offline", Heartbeat + TimeSpan.FromSeconds(3));
        Assert.True(killed.Elapsed < Heartbeat + TimeSpan.FromSeconds(3));
    }

    [Fact]
    public async Task A_client_whose_network_goes_silent_is_dropped_after_the_heartbeat_timeout()
    {
        await using var server = await StartServerAsync();
        await using var relay = new TcpRelay(server.BaseUri);
        // Only this client goes through the relay. The watcher connects directly, so the freeze
        // cannot silence it as well.
        await using var held = await TestClient.SignInAsync(relay.BaseUri);
        await using var watcher = await TestClient.SignInAsync(server.BaseUri);
        var status = held.Ref($"status/{held.UserId}");
        // Registered before the online status is written, so the user is never shown online
        // without a fallback in place.
        await status.OnDisconnect().SetValueAsync(System.Text.Json.Nodes.JsonNode.Parse("""{"state":"offline"}"""));
        await status.SetRawJsonValueAsync("""{"state":"online"}""");
        var seen = watcher.Listen($"status/{held.UserId}");
        await seen.WaitForAsync("""{"state":"online"}""");

        relay.Freeze();
        var frozen = Stopwatch.StartNew();
        await seen.WaitForAsync("""{"state":"offline"}""", Heartbeat + TimeSpan.FromSeconds(3));
        // The frozen relay closes nothing, so the timeout is what must end the connection. The
        // limit is 0.9 × 1.5 = 1.35 seconds, which allows for the last traffic having arrived
        // shortly before the freeze.
        Assert.True(frozen.Elapsed >= Heartbeat * 0.9, $"went offline after {frozen.Elapsed}, before the heartbeat timeout");
    }

    [Fact]
    public async Task Cancelled_on_disconnect_writes_do_not_run_and_connected_flag_follows_the_connection()
    {
        await using var server = await StartServerAsync();
        await using var client = await TestClient.SignInAsync(server.BaseUri);
        await using var watcher = await TestClient.SignInAsync(server.BaseUri);
        var connected = client.Listen(".info/connected");
        await connected.WaitForAsync("true");
        var status = client.Ref($"status/{client.UserId}");
        await status.OnDisconnect().SetValueAsync("offline");
        // Must be confirmed before GoOffline, or the disconnect would overwrite "online" and the
        // last assertion would fail.
        await status.OnDisconnect().CancelAsync();
        await status.SetValueAsync("online");

        client.Database.GoOffline();
        await connected.WaitForAsync("false");
        client.Database.GoOnline();
        // Waits for a count, since "true" is already in the log from the first connection. The
        // four values are the initial false, connected, offline and connected again.
        await connected.WaitForAsync(_ => connected.Values.Count >= 4);
        Assert.Equal(["false", "true", "false", "true"], connected.Values);
        Assert.Equal("online", (await watcher.Ref($"status/{client.UserId}").GetValueAsync()).ToString());
    }
}
