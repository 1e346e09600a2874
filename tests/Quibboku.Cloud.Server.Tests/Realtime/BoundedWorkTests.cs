/*
 * Drives one server past its limits on sign-in time, requests in flight, queued bytes,
 * on-disconnect writes and bytes per user, and checks both the refusal and that permitted work
 * survives it. The tests share the server through the fixture, but each signs in its own clients
 * and writes below their user ids. The limits are provoked over a RawConnection, where the test
 * decides when frames are sent and read; a TestClient supplies the token and reads back what was
 * stored.
 */
using System.Text.Json.Nodes;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Realtime;

/// <summary>A server with small bounds, so that one test client can reach each of them.</summary>
public sealed class TightBoundsFixture() : ServerFixture(new Dictionary<string, string>
{
    ["Cloud__Realtime__AuthTimeout"] = "00:00:01",
    ["Cloud__Realtime__MaxInFlightPerConnection"] = "8",
    ["Cloud__Realtime__MaxQueuedBytes"] = "262144",
    ["Cloud__Realtime__MaxOnDisconnectWrites"] = "3",
    ["Cloud__Realtime__MaxOnDisconnectBytes"] = "4096",
    ["Cloud__Realtime__MaxBytesPerUser"] = "65536",
});

public class BoundedWorkTests(TightBoundsFixture fixture) : IClassFixture<TightBoundsFixture>
{
    /// <summary>
    /// Sized against the 65,536 byte quota: four chunks make 64,000 characters and leave room for
    /// little else, five make 80,000.
    /// </summary>
    private static readonly string Chunk = new('x', 16_000);

    private CloudServerProcess Server => fixture.Server;

    [Fact]
    public async Task A_connection_that_does_not_sign_in_is_closed_and_a_signed_in_one_stays()
    {
        await using var client = await TestClient.SignInAsync(Server.BaseUri);
        await using var idle = await RawConnection.OpenAsync(Server.WebSocketUri);
        await using var signedIn = await RawConnection.OpenSignedInAsync(Server.WebSocketUri, await client.Auth.GetTokenAsync());
        // AuthTimeout is one second, so five leave slack on a slow machine.
        await idle.ReadUntilClosedAsync(TimeSpan.FromSeconds(5));
        Assert.True((bool)(await signedIn.AskAsync("""{"r":2,"op":"ping"}"""))["ok"]!);
    }

    [Fact]
    public async Task Requests_past_the_cap_in_flight_are_answered_unavailable_and_the_others_stored()
    {
        await using var client = await TestClient.SignInAsync(Server.BaseUri);
        await using var raw = await RawConnection.OpenSignedInAsync(Server.WebSocketUri, await client.Auth.GetTokenAsync());
        const int count = 300;
        // Nothing is read while the 300 requests go out, so they can pile up past the cap of 8.
        // Request i has the id i + 10 and writes the key k{i}, which lets an answer be traced back
        // to its key.
        for (var i = 0; i < count; i++)
            await raw.SendAsync($$"""{"r":{{i + 10}},"op":"set","path":"users/{{client.UserId}}/flood/k{{i}}","value":{{i}}}""");
        var answers = new Dictionary<long, JsonObject>();
        // Answers are kept by id, so their order does not matter and the loop ends once 300
        // different ids have been answered.
        while (answers.Count < count)
        {
            var answer = await raw.ReceiveAsync();
            answers[(long)answer["r"]!] = answer;
        }
        var refused = answers.Values.Where(a => !(bool)a["ok"]!).ToList();
        Assert.NotEmpty(refused);
        Assert.All(refused, a => Assert.Equal("unavailable", (string?)a["error"]));
        Assert.Contains("waiting for their answers", (string?)refused[0]["message"]);

        var stored = (JsonObject?)(await client.Ref($"users/{client.UserId}/flood").GetValueAsync()).Value ?? [];
        // Undoes the id offset: an accepted answer with r 17 stands for k7. Both lists are sorted
        // as strings, k10 before k2, so only their contents are compared. A refused write that was
        // stored, or an accepted one that was lost, makes them differ.
        var accepted = answers.Where(a => (bool)a.Value["ok"]!).Select(a => $"k{a.Key - 10}").Order().ToList();
        Assert.Equal(accepted, stored.Select(p => p.Key).Order().ToList());
    }

    [Fact]
    public async Task A_listener_that_does_not_read_is_dropped_once_its_queue_passes_the_byte_bound()
    {
        await using var writer = await TestClient.SignInAsync(Server.BaseUri);
        await using var slow = await RawConnection.OpenSignedInAsync(Server.WebSocketUri, await writer.Auth.GetTokenAsync());
        var path = $"users/{writer.UserId}/big";
        await slow.SendAsync($$"""{"r":2,"op":"listen","path":"{{path}}"}""");
        // The listener reads nothing while the subtree it listens to grows and changes.
        for (var i = 0; i < 3; i++) await writer.Ref($"{path}/{i}").SetValueAsync(Chunk);
        // Overwrites one child, so the subtree stays near 48,000 characters and under the user's
        // quota. The appended number makes each value differ from the one before, so each write is
        // a change to report.
        for (var i = 0; i < 400; i++) await writer.Ref($"{path}/0").SetValueAsync(Chunk + i);

        var frames = await slow.ReadUntilClosedAsync(TimeSpan.FromSeconds(10));
        // At least one event shows that the listener worked, and fewer than the 400 overwrites
        // shows that it was cut off before the end.
        Assert.InRange(frames.Count(f => (string?)f["ev"] == "value"), 1, 399);
        Assert.True((bool)(await writer.Ref(path + "/1").GetValueAsync()).Exists, "the writer is served on");
    }

    [Fact]
    public async Task On_disconnect_writes_past_the_count_or_bytes_are_refused_and_the_held_ones_run()
    {
        await using var watcher = await TestClient.SignInAsync(Server.BaseUri);
        // Disposed by hand further down, before the wait, so it has no await using.
        var player = await TestClient.SignInAsync(Server.BaseUri);
        var status = $"status/{player.UserId}";
        // The end of this block closes the connection, and that sets off the writes it holds.
        await using (var raw = await RawConnection.OpenSignedInAsync(Server.WebSocketUri, await player.Auth.GetTokenAsync()))
        {
            string Arm(int r, string key, string value) => $$"""{"r":{{r}},"op":"ondisconnect_set","path":"{{status}}/{{key}}","value":{{value}}}""";
            // Sent while nothing is held yet, so the 5,000 characters can only break the bound of
            // 4,096 bytes, not the count.
            Assert.Equal("quota_exceeded", (string?)(await raw.AskAsync(Arm(2, "big", $"\"{new string('y', 5000)}\"")))["error"]);
            for (var i = 0; i < 3; i++) Assert.True((bool)(await raw.AskAsync(Arm(3 + i, $"k{i}", "\"gone\"")))["ok"]!);
            var refused = await raw.AskAsync(Arm(9, "k9", "\"gone\""));
            Assert.Equal("quota_exceeded", (string?)refused["error"]);
            Assert.Contains("at most 3", (string?)refused["message"]);
        }
        await player.DisposeAsync();
        // The expected value has neither big nor k9, so the refused writes must not have run.
        await watcher.Listen(status).WaitForAsync("""{"k0":"gone","k1":"gone","k2":"gone"}""");
    }

    [Fact]
    public async Task A_user_past_its_quota_is_refused_in_any_subtree_it_owns_until_it_removes_data()
    {
        await using var client = await TestClient.SignInAsync(Server.BaseUri);
        await using var raw = await RawConnection.OpenSignedInAsync(Server.WebSocketUri, await client.Auth.GetTokenAsync());
        string Set(int r, string path, string value) => $$"""{"r":{{r}},"op":"set","path":"{{path}}","value":{{value}}}""";
        var me = client.UserId;
        // Four chunks fit in 64 KiB; the fifth does not, in whichever of the user's subtrees it goes.
        string[] paths = [$"users/{me}/a", $"status/{me}/b", $"MultiPlayer/1/party/{me}/c", $"MultiPlayer/2/Migrations/{me}/d"];
        for (var i = 0; i < paths.Length; i++) Assert.True((bool)(await raw.AskAsync(Set(10 + i, paths[i], $"\"{Chunk}\"")))["ok"]!);
        // Neither path was written before, and the second lies in a tree of its own, so a refusal
        // here shows that the bytes are summed per user and not per path.
        foreach (var path in new[] { $"users/{me}/e", $"MultiPlayer/3/userPartyMapping/{me}/e" })
        {
            var refused = await raw.AskAsync(Set(20, path, $"\"{Chunk}\""));
            Assert.Equal("quota_exceeded", (string?)refused["error"]);
            Assert.Contains("quota of 65536 bytes", (string?)refused["message"]);
        }
        Assert.False((await client.Ref($"users/{me}/e").GetValueAsync()).Exists);
        // Writing null removes the first chunk. That leaves 48,000 characters, and the chunk
        // refused above now fits at the same path.
        Assert.True((bool)(await raw.AskAsync(Set(30, paths[0], "null")))["ok"]!);
        Assert.True((bool)(await raw.AskAsync(Set(31, $"users/{me}/e", $"\"{Chunk}\"")))["ok"]!);
    }
}
