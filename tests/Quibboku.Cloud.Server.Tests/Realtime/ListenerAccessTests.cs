/*
 * Checks that a listener is ended, and told why, once its right to read is gone: in one class
 * because a guest leaves the party, in the other because the sign-in expires. Both read raw frames
 * up to a known answer with ReadUntilAnswerAsync, so that the absence of an event can be checked
 * without waiting for silence. The party test also follows the same path through the client
 * library, to see the error arrive there.
 */
using System.Text.Json.Nodes;
using Quibboku.Cloud.Realtime;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Realtime;

/// <summary>
/// Three seconds let a test set up its listener and then see the token run out.
/// </summary>
public sealed class ShortTokensFixture() : ServerFixture(new Dictionary<string, string>
{
    ["Cloud__Auth__TokenLifetime"] = "00:00:03",
});

public class ListenerAccessTests(PartyFixture party) : IClassFixture<PartyFixture>
{
    [Fact]
    public async Task A_guest_removed_from_the_party_stops_receiving_the_leaders_puzzle()
    {
        var (leader, guest) = (party.Clients["L"], party.Clients["G"]);
        // The tick count makes the generation part of the paths particular to this run.
        var gen = "kick" + Environment.TickCount64;
        var puzzle = $"MultiPlayer/{gen}/sodukoPuzzles/{leader.UserId}/{leader.UserId}_1/puzzle";
        // A guest joins on the leader's invitation.
        await leader.Ref($"MultiPlayer/{gen}/PendingInvitations/{guest.UserId}/{leader.UserId}").SetValueAsync(ServerValue.Timestamp);
        await guest.Ref($"MultiPlayer/{gen}/party/{leader.UserId}/guests/player1").SetValueAsync(guest.UserId);
        await leader.Ref(puzzle).SetRawJsonValueAsync("""{"GameID":1}""");
        // A second listener for the same guest, beside the one of the client library, shows the
        // frames exactly as they were sent.
        await using var raw = await RawConnection.OpenSignedInAsync(party.Server.WebSocketUri, await guest.Auth.GetTokenAsync());
        Assert.True((bool)(await raw.AskAsync($$"""{"r":2,"op":"listen","path":"{{puzzle}}"}"""))["ok"]!);
        var log = guest.Listen(puzzle);
        await log.WaitForAsync("""{"GameID":1}""");

        // Removing the guests takes away what allowed the guest to read the puzzle. It is awaited
        // before the second puzzle is written, so GameID 2 must not reach either listener.
        await leader.Ref($"MultiPlayer/{gen}/party/{leader.UserId}/guests").RemoveValueAsync();
        await leader.Ref(puzzle).SetRawJsonValueAsync("""{"GameID":2}""");

        // The result of the get is not checked; its answer only marks where reading can stop.
        var frames = await ReadUntilAnswerAsync(raw, $$"""{"r":3,"op":"get","path":"status"}""");
        var cancelled = Assert.Single(frames, f => (string?)f["ev"] == "cancelled");
        Assert.Equal(puzzle, (string?)cancelled["path"]);
        Assert.Equal("value", (string?)cancelled["kind"]);
        Assert.Equal("permission_denied", (string?)cancelled["error"]);
        Assert.DoesNotContain(frames, f => f["value"]?["GameID"]?.GetValue<int>() == 2);
        await WaitForErrorAsync(log, "permission_denied");
        Assert.DoesNotContain(log.Values, v => v.Contains("\"GameID\":2"));
    }

    /// <summary>Sends <paramref name="request"/> and returns every frame up to and including its answer.</summary>
    internal static async Task<List<JsonObject>> ReadUntilAnswerAsync(RawConnection raw, string request)
    {
        await raw.SendAsync(request);
        var frames = new List<JsonObject>();
        while (true)
        {
            var frame = await raw.ReceiveAsync();
            frames.Add(frame);
            // Events carry no r, so the first frame with one ends the reading, whatever its
            // number. The caller must therefore have no other request waiting for an answer.
            if (frame["r"] is not null) return frames;
        }
    }

    private static async Task WaitForErrorAsync(ValueLog log, string code)
    {
        // Waits up to about five seconds for the error. If none comes, the loop just ends and the
        // comparison below fails on null.
        for (var i = 0; i < 100 && log.Error is null; i++) await Task.Delay(50);
        Assert.Equal(code, log.Error?.Code);
    }
}

public class ExpiredListenerTests(ShortTokensFixture fixture) : IClassFixture<ShortTokensFixture>
{
    [Fact]
    public async Task A_listener_whose_sign_in_expired_is_ended_and_sent_nothing_more()
    {
        await using var reader = await TestClient.SignInAsync(fixture.Server.BaseUri);
        await using var writer = await TestClient.SignInAsync(fixture.Server.BaseUri);
        var path = $"status/{writer.UserId}";
        await writer.Ref(path).SetValueAsync("before");
        // The token is sent once and not renewed on this connection, so the listener outlives its
        // sign-in.
        await using var raw = await RawConnection.OpenSignedInAsync(fixture.Server.WebSocketUri, await reader.Auth.GetTokenAsync());
        await raw.SendAsync($$"""{"r":2,"op":"listen","path":"{{path}}"}""");

        var frames = new List<JsonObject>();
        while (!frames.Any(f => (string?)f["ev"] == "cancelled")) frames.Add(await raw.ReceiveAsync());
        Assert.Contains(frames, f => (string?)f["ev"] == "value" && (string?)f["value"] == "before");
        // The loop stops at the cancelled event, so that is the last frame.
        Assert.Equal("token_expired", (string?)frames.Last()["error"]);

        await writer.Ref(path).SetValueAsync("after");
        // Gives an event for the new value time to be sent, so that it would come before the
        // answer to the ping.
        await Task.Delay(300);
        var later = await ListenerAccessTests.ReadUntilAnswerAsync(raw, """{"r":3,"op":"ping"}""");
        // Only the absence of events counts here; whether the ping itself succeeds is not checked.
        Assert.DoesNotContain(later, f => f["ev"] is not null);
    }
}
