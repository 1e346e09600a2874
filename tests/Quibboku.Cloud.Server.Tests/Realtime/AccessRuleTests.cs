using System.Text.Json.Nodes;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Realtime;

/// <summary>A leader L with guest G in its party, and an outsider X, on one server.</summary>
public sealed class PartyFixture : IAsyncLifetime
{
    public CloudServerProcess Server { get; private set; } = null!;
    public Dictionary<string, TestClient> Clients { get; } = [];

    public async Task InitializeAsync()
    {
        Server = await CloudServerProcess.StartAsync();
        foreach (var name in new[] { "L", "G", "X" }) Clients[name] = await TestClient.SignInAsync(Server.BaseUri);
    }

    public async Task DisposeAsync()
    {
        foreach (var client in Clients.Values) await client.DisposeAsync();
        await Server.DisposeAsync();
    }
}

public class AccessRuleTests(PartyFixture party) : IClassFixture<PartyFixture>
{
    private static int s_generation;
    private const string Ts = """{".sv":"timestamp"}""";
    private const string Cell = """{"Row":0,"Col":3,"QuibbType":4,"QuibbTypeName":"Dog","User":"{G}"}""";

    [Theory]
    // per-user records
    [InlineData("L", "set", "users/{L}", """{"UserID":"u1","AuthUserId":"{L}"}""", true)]
    [InlineData("X", "set", "users/{L}", """{"UserID":"u1"}""", false)]
    [InlineData("L", "read", "users/{L}", null, true)]
    [InlineData("X", "read", "users/{L}", null, false)]
    [InlineData("L", "set", "status/{L}", """{"state":"online","name":"","last_changed":""" + Ts + "}", true)]
    [InlineData("X", "set", "status/{L}", """{"state":"offline"}""", false)]
    [InlineData("X", "read", "status", null, true)]
    [InlineData("X", "set", "friends/{X}/{L}", "true", true)]
    [InlineData("X", "set", "friends/{L}/{X}", "true", true)]
    [InlineData("X", "set", "friends/{L}/{G}", "true", false)]
    [InlineData("X", "set", "friends/{X}/{L}", "\"yes\"", false)]
    [InlineData("X", "set", "friends/{X}", """{"{L}":true}""", false)]
    [InlineData("L", "read", "friends/{L}", null, true)]
    [InlineData("X", "read", "friends/{L}", null, false)]
    // operators' value
    [InlineData("L", "set", "MultiPlayerCurrentId", "\"20200101\"", false)]
    [InlineData("X", "read", "MultiPlayerCurrentId", null, true)]
    // party key and guests
    [InlineData("L", "set", "MultiPlayer/{gen}/party/{L}/puzzleKey", "\"{L}_5\"", true)]
    [InlineData("G", "set", "MultiPlayer/{gen}/party/{L}/puzzleKey", "-1", false)]
    [InlineData("X", "set", "MultiPlayer/{gen}/party/{L}/guests", """{"player1":"{G}","player2":"{X}"}""", true)]
    [InlineData("X", "set", "MultiPlayer/{gen}/party/{L}/guests/player2", "\"{X}\"", true)]
    [InlineData("X", "set", "MultiPlayer/{gen}/party/{L}/guests/player2", "\"someone\"", false)]
    [InlineData("X", "set", "MultiPlayer/{gen}/party/{L}/guests", """{"player1":"{X}"}""", false)]
    [InlineData("X", "set", "MultiPlayer/{gen}/party/{L}/guests", """{"player1":"{G}","extra":"{X}"}""", false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/party/{L}/guests", "{}", true)]
    [InlineData("L", "remove", "MultiPlayer/{gen}/party/{L}/guests", null, true)]
    [InlineData("L", "remove", "MultiPlayer/{gen}/party/{L}", null, true)]
    [InlineData("G", "remove", "MultiPlayer/{gen}/party/{L}", null, false)]
    [InlineData("X", "read", "MultiPlayer/{gen}/party/{L}/guests", null, true)]
    // membership
    [InlineData("G", "set", "MultiPlayer/{gen}/userPartyMapping/{G}", """{"PartyID":"{L}","JoinTime":""" + Ts + "}", true)]
    [InlineData("X", "set", "MultiPlayer/{gen}/userPartyMapping/{G}", """{"PartyID":"{X}"}""", false)]
    [InlineData("G", "read", "MultiPlayer/{gen}/userPartyMapping/{G}", null, true)]
    [InlineData("X", "read", "MultiPlayer/{gen}/userPartyMapping/{G}", null, false)]
    // invitations
    [InlineData("L", "set", "MultiPlayer/{gen}/PendingInvitations/{X}", """{"{L}":""" + Ts + "}", true)]
    [InlineData("L", "set", "MultiPlayer/{gen}/PendingInvitations/{X}", """{"{G}":""" + Ts + "}", false)]
    [InlineData("L", "set", "MultiPlayer/{gen}/PendingInvitations/{X}/{L}", Ts, true)]
    [InlineData("L", "set", "MultiPlayer/{gen}/PendingInvitations/{X}/{G}", Ts, false)]
    [InlineData("X", "remove", "MultiPlayer/{gen}/PendingInvitations/{X}/{L}", null, true)]
    [InlineData("L", "remove", "MultiPlayer/{gen}/PendingInvitations/{X}/{L}", null, false)]
    [InlineData("X", "read", "MultiPlayer/{gen}/PendingInvitations/{X}", null, true)]
    [InlineData("G", "read", "MultiPlayer/{gen}/PendingInvitations/{X}", null, false)]
    // the shared game
    [InlineData("L", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle", """{"quibbokuTileArray":[""" + Cell + "],\"GameID\":7}", true)]
    [InlineData("L", "remove", "MultiPlayer/{gen}/sodukoPuzzles/{L}", null, true)]
    [InlineData("G", "remove", "MultiPlayer/{gen}/sodukoPuzzles/{L}", null, false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle", """{"GameID":7}""", false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray/3", Cell, true)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray", "[" + Cell + "]", false)]
    [InlineData("G", "remove", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray", null, false)]
    [InlineData("L", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray", "[" + Cell + "]", true)]
    [InlineData("X", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray/3", Cell, false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/mistakes/3", Cell, true)]
    [InlineData("X", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/mistakes/3", Cell, false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/playerScores/{G}", "120", true)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/playerScores/{L}", "0", false)]
    [InlineData("X", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/playerScores/{X}", "5", false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/playerNames/{G}", "\"Gus\"", true)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/members", """{"{G}":true}""", false)]
    [InlineData("G", "read", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5", null, true)]
    [InlineData("X", "read", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5", null, false)]
    // migration marker
    [InlineData("L", "set", "MultiPlayer/{gen}/Migrations/{L}/puzzleKey", "\"1\"", true)]
    [InlineData("G", "set", "MultiPlayer/{gen}/Migrations/{L}/puzzleKey", "\"1\"", false)]
    [InlineData("X", "read", "MultiPlayer/{gen}/Migrations/{L}/puzzleKey", null, true)]
    // several paths at once: every one is checked, and a refusal writes none of them
    [InlineData("L", "update", "", """{"status/{L}/{gen}":1,"users/{L}/b":2}""", true)]
    [InlineData("L", "update", "", """{"status/{L}/{gen}":1,"users/{X}/b":2}""", false)]
    [InlineData("L", "update", "", """{"status/{L}/{gen}":1,"status/{L}/b":2,"MultiPlayerCurrentId":"1"}""", false)]
    [InlineData("G", "update", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5", """{"playerScores/{G}":10,"puzzle/quibbokuTileArray/3":""" + Cell + "}", true)]
    [InlineData("G", "update", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5", """{"playerScores/{G}":10,"playerScores/{L}":0}""", false)]
    [InlineData("G", "update", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5", """{"playerScores/{G}":10,"puzzle/quibbokuTileArray":[]}""", false)]
    // writes on disconnect are judged when they are registered
    [InlineData("L", "ondisconnect_set", "status/{L}", """{"state":"offline"}""", true)]
    [InlineData("X", "ondisconnect_set", "status/{L}", """{"state":"offline"}""", false)]
    [InlineData("G", "ondisconnect_set", "MultiPlayer/{gen}/party/{L}/guests/player1", "null", true)]
    [InlineData("X", "ondisconnect_set", "MultiPlayer/{gen}/party/{L}/guests/player1", "null", false)]
    [InlineData("G", "ondisconnect_set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray", "[]", false)]
    // anything else
    [InlineData("L", "set", "elsewhere/{L}", "1", false)]
    [InlineData("L", "read", "elsewhere", null, false)]
    [InlineData("L", "set", "MultiPlayer/{gen}/unknown/{L}", "1", false)]
    [InlineData("L", "read", "MultiPlayer", null, false)]
    public async Task Request_is_allowed_only_to_whom_the_rules_name(string who, string op, string path, string? json, bool allowed)
    {
        // Each case gets its own generation holding L's party with G as its guest.
        var gen = "g" + Interlocked.Increment(ref s_generation);
        var guest = party.Clients["G"];
        await guest.Ref(Fill($"MultiPlayer/{gen}/party/{{L}}/guests")).SetValueAsync(new JsonObject { ["player1"] = guest.UserId });

        var reference = party.Clients[who].Ref(Fill(path).Replace("{gen}", gen));
        var updates = op == "update" ? Updates(Fill(json!).Replace("{gen}", gen)) : null;
        var request = op switch
        {
            "read" => reference.GetValueAsync(),
            "remove" => reference.RemoveValueAsync(),
            "update" => reference.UpdateChildrenAsync(updates!),
            "ondisconnect_set" => reference.OnDisconnect().SetValueAsync(JsonNode.Parse(Fill(json!))),
            _ => reference.SetRawJsonValueAsync(Fill(json!)),
        };
        if (allowed) await request;
        else Assert.Equal("permission_denied", (await Assert.ThrowsAsync<CloudException>(() => request)).Code);
        if (updates is not null && !allowed)
            Assert.Null((await reference.Child(updates.Keys.First()).GetValueAsync()).Value);
    }

    private static Dictionary<string, JsonNode?> Updates(string json) =>
        JsonNode.Parse(json)!.AsObject().ToDictionary(p => p.Key, p => p.Value?.DeepClone());

    private string Fill(string text) => text
        .Replace("{L}", party.Clients["L"].UserId).Replace("{G}", party.Clients["G"].UserId).Replace("{X}", party.Clients["X"].UserId);
}
