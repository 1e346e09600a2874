using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Server.Realtime;
using Quibboku.Cloud.Server.Realtime.Connections;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Realtime;

public sealed class UnauthenticatedBudgetFixture() : ServerFixture(new Dictionary<string, string>
{
    ["Cloud__Realtime__MaxConnections"] = "5",
    ["Cloud__Realtime__MaxUnauthenticatedConnections"] = "2",
    ["Cloud__Realtime__AuthTimeout"] = "00:01:00",
});

public class UnauthenticatedBudgetTests(UnauthenticatedBudgetFixture fixture) : IClassFixture<UnauthenticatedBudgetFixture>
{
    private CloudServerProcess Server => fixture.Server;

    [Fact]
    public async Task Sockets_that_never_sign_in_push_out_the_oldest_of_their_kind_and_leave_room_for_players()
    {
        await using var first = await RawConnection.OpenAsync(Server.WebSocketUri);
        await using var second = await RawConnection.OpenAsync(Server.WebSocketUri);
        await using var third = await RawConnection.OpenAsync(Server.WebSocketUri);
        await first.ReadUntilClosedAsync(TimeSpan.FromSeconds(5));
        Assert.True((bool)(await second.AskAsync("""{"r":1,"op":"ping"}"""))["ok"]!, "only the oldest is closed");
        using (var http = new HttpClient { BaseAddress = Server.BaseUri })
            Assert.Contains("quibboku_realtime_dropped_unsigned_total{otel_scope_name=\"Quibboku.Cloud.Server\"} 1", await http.GetStringAsync("metrics"));

        // A flood of sockets that never sign in, while players connect in between: every player gets in and stays.
        var players = new List<RawConnection>();
        var flood = new List<RawConnection>();
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 4; j++) flood.Add(await RawConnection.OpenAsync(Server.WebSocketUri));
            players.Add(await RawConnection.OpenSignedInAsync(Server.WebSocketUri, await NewTokenAsync()));
        }
        foreach (var player in players) Assert.True((bool)(await player.AskAsync("""{"r":2,"op":"ping"}"""))["ok"]!);
        foreach (var connection in players.Concat(flood)) await connection.DisposeAsync();
    }

    private async Task<string> NewTokenAsync()
    {
        using var http = new HttpClient { BaseAddress = Server.BaseUri };
        using var response = await http.PostAsJsonAsync("auth/anonymous", new JsonObject());
        response.EnsureSuccessStatusCode();
        return (string)(await response.Content.ReadFromJsonAsync<JsonObject>())!["idToken"]!;
    }
}

public class UnauthenticatedBudgetPlaceTests
{
    [Fact]
    public void A_connection_dropped_for_the_budget_gives_back_its_place_at_once_not_when_it_has_finished_closing()
    {
        using var limits = new ConnectionLimits(new RealtimeOptions { MaxConnections = 4, MaxUnauthenticatedConnections = 1 }, 100_000);
        var dropped = new List<long>();
        for (var i = 1; i <= 2; i++)
        {
            var player = limits.TryOpenRealtime()!;
            player.WaitForSignIn(i, () => dropped.Add(-1));
            limits.Unlist(i);
        }

        // None of the dropped sockets has ended (no place is disposed), yet every newcomer gets in.
        for (var id = 3L; id <= 12; id++)
        {
            var connection = id;
            var place = limits.TryOpenRealtime();
            Assert.NotNull(place);
            place.WaitForSignIn(connection, () => dropped.Add(connection));
        }

        Assert.Equal(Enumerable.Range(3, 9).Select(i => (long)i), dropped);
        Assert.Equal(3, limits.OpenRealtime);
    }
}
