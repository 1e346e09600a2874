/*
 * Plays one party of three through a real server, with each player on a separate connection. The
 * leader invites two guests, they join by transaction, and the leader then stores the puzzle and
 * publishes its key. After that all three listen to the scores, the names and one cell while each
 * of them writes. A final update replaces every cell at once, and all three must see that too.
 */
using System.Text.Json.Nodes;
using Quibboku.Cloud.Realtime;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Realtime;

public class PartyPlayTests
{
    private const string Generation = "MultiPlayer/20190101";

    [Fact]
    public async Task Three_players_in_one_party_see_each_others_moves_names_and_scores()
    {
        await using var server = await CloudServerProcess.StartAsync();
        await using var leader = await TestClient.SignInAsync(server.BaseUri);
        await using var guest1 = await TestClient.SignInAsync(server.BaseUri);
        await using var guest2 = await TestClient.SignInAsync(server.BaseUri);
        var players = new[] { leader, guest1, guest2 };
        var guests = $"{Generation}/party/{leader.UserId}/guests";

        // Guests join through the guests transaction while they hold the leader's invitation, as the game does.
        foreach (var guest in new[] { guest1, guest2 })
            await leader.Ref($"{Generation}/PendingInvitations/{guest.UserId}/{leader.UserId}").SetValueAsync(ServerValue.Timestamp);
        // The guests join one after the other, so the outcome is fixed: the first finds no map and
        // becomes player1, the second finds one entry and becomes player2. A third would find two
        // entries and abort.
        foreach (var guest in new[] { guest1, guest2 })
            await guest.Ref(guests).RunTransaction(data =>
            {
                // The cast gives null for a missing node as well as for one that is not a map.
                // When it succeeds, map is the same node as data.Value, so adding player2 to it
                // changes the transaction's data directly.
                var map = data.Value as JsonObject;
                if (map is null) data.Value = new JsonObject { ["player1"] = guest.UserId };
                else if (map.Count == 1) map["player2"] = guest.UserId;
                else return TransactionResult.Abort();
                return TransactionResult.Success(data);
            });

        var key = $"{leader.UserId}_42";
        var game = $"{Generation}/sodukoPuzzles/{leader.UserId}/{key}";
        // The types run from -1 to -9, so no cell starts with the positive 5 that is waited for
        // later. Cell 40, for example, starts in row 4, column 4 with type -5.
        var cells = new JsonArray(Enumerable.Range(0, 81).Select(i => (JsonNode?)Cell(i, -(i % 9 + 1), "none")).ToArray());
        await leader.Ref($"{game}/playerScores").SetRawJsonValueAsync("{}");
        await leader.Ref($"{game}/playerNames").SetRawJsonValueAsync("{}");
        await leader.Ref($"{game}/puzzle").SetRawJsonValueAsync(new JsonObject { ["quibbokuTileArray"] = cells, ["GameID"] = 99L }.ToJsonString());
        await leader.Ref($"{Generation}/party/{leader.UserId}/puzzleKey").SetValueAsync(key);

        // Read by a guest, which shows that the leader's puzzle is open to the party and that all
        // 81 cells were stored.
        var puzzle = await guest2.Ref($"{game}/puzzle").GetValueAsync();
        Assert.Equal(81, puzzle.Value!["quibbokuTileArray"]!.AsArray().Count);

        // ToArray registers the listeners now, before the writes below. A lazy query would
        // register them only when enumerated, and again on each enumeration.
        var scores = players.Select(p => p.Listen($"{game}/playerScores")).ToArray();
        var names = players.Select(p => p.Listen($"{game}/playerNames")).ToArray();
        var cell40 = players.Select(p => p.Listen($"{game}/puzzle/quibbokuTileArray/40")).ToArray();
        for (var i = 0; i < players.Length; i++)
        {
            await players[i].Ref($"{game}/playerNames/{players[i].UserId}").SetValueAsync($"P{i}");
            await players[i].Ref($"{game}/playerScores/{players[i].UserId}").SetValueAsync(10 * (i + 1));
        }
        await guest1.Ref($"{game}/puzzle/quibbokuTileArray/40").SetRawJsonValueAsync(Cell(40, 5, guest1.UserId).ToJsonString());

        // Each player wrote only the child under its own id, so the full maps (10, 20, 30 and P0,
        // P1, P2) show that the separate writes were merged under one node.
        var expectedScores = new JsonObject(players.Select((p, i) => KeyValuePair.Create(p.UserId, (JsonNode?)(10 * (i + 1)))));
        var expectedNames = new JsonObject(players.Select((p, i) => KeyValuePair.Create(p.UserId, (JsonNode?)$"P{i}")));
        foreach (var log in scores) await log.WaitForAsync(expectedScores.ToJsonString());
        foreach (var log in names) await log.WaitForAsync(expectedNames.ToJsonString());
        foreach (var log in cell40) await log.WaitForAsync(v => (int?)v?["QuibbType"] == 5 && (string?)v["User"] == guest1.UserId);

        // The completion write: one update over every cell, readable by all.
        var completion = Enumerable.Range(0, 81).ToDictionary(i => $"puzzle/quibbokuTileArray/{i}",
            i => (JsonNode?)new JsonObject { ["Col"] = i % 9, ["Row"] = i / 9, ["QuibbType"] = i % 9 + 1, ["user"] = "none" });
        // The keys are paths relative to the game node, so one call replaces 81 cells deep below
        // it and leaves the names and scores alone.
        await guest2.Ref(game).UpdateChildrenAsync(completion);
        // Property names are case-sensitive and earlier cells carry "User", so a match on
        // lower-case "user" can only come from the completion write.
        foreach (var log in cell40) await log.WaitForAsync(v => (string?)v?["user"] == "none");
    }

    /// <summary>
    /// Indexes run row by row, nine to a row: index 40 is row 4, column 4. Each call builds a new
    /// object, which matters because a JsonNode can have only one parent.
    /// </summary>
    private static JsonObject Cell(int index, int type, string user) => new()
    {
        ["Row"] = index / 9,
        ["Col"] = index % 9,
        ["QuibbType"] = type,
        ["QuibbTypeName"] = "Cat",
        ["User"] = user,
    };
}
