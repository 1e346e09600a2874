/*
 * Tests the access rules of the realtime database and of push topics as a table of requests, each
 * with the client that makes it and whether it must be allowed. PartyFixture starts one server and
 * signs in four clients, which all cases share. For every case NewGenerationAsync first writes a
 * small party under a new generation key; Fill then puts the real user ids into the row's path and
 * value, and the request is sent and its outcome compared. Two further tests look at the shape of
 * user ids and at how invitation maps are merged.
 */
using System.Text.Json.Nodes;
using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Push;
using Quibboku.Cloud.Realtime;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Realtime;

/// <summary>A leader L with guest G in its party, an outsider X that L invited, and an outsider Y, on one server.</summary>
public sealed class PartyFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it runs the first test of the
    /// class.
    /// </summary>
    public CloudServerProcess Server { get; private set; } = null!;
    public Dictionary<string, TestClient> Clients { get; } = [];

    public async Task InitializeAsync()
    {
        Server = await CloudServerProcess.StartAsync();
        // The names are the ones that the table's first column and the placeholders use, so a new
        // role has to be added here, in Fill and in the rows.
        foreach (var name in new[] { "L", "G", "X", "Y" }) Clients[name] = await TestClient.SignInAsync(Server.BaseUri);
    }

    public async Task DisposeAsync()
    {
        // Clients close before the server stops, so that they can still end their connections in
        // good order.
        foreach (var client in Clients.Values) await client.DisposeAsync();
        await Server.DisposeAsync();
    }
}

/// <summary>
/// xUnit creates a new instance of this class for each case but passes in the same fixture. Records
/// outside a generation, such as users, status and friends, therefore stay on the server from one
/// case to the next, and a new row should not count on finding them empty.
/// </summary>
public class AccessRuleTests(PartyFixture party) : IClassFixture<PartyFixture>
{
    /// <summary>
    /// Static because an instance field would start again at zero for every case, and the cases
    /// would then write into the same generation.
    /// </summary>
    private static int s_generation;
    /// <summary>
    /// The JSON form of a server timestamp, which the server replaces with its own time. It is a
    /// constant string so that attribute arguments can be joined from it.
    /// </summary>
    private const string Ts = """{".sv":"timestamp"}""";
    /// <summary>
    /// A cell belongs at index Row * 9 + Col, so this one is valid at index 3 (0 * 9 + 3) and the
    /// table expects it to be refused at 4. {G} is filled in later, which makes G the user named in
    /// the cell.
    /// </summary>
    private const string Cell = """{"Row":0,"Col":3,"QuibbType":4,"QuibbTypeName":"Dog","User":"{G}"}""";
    /// <summary>
    /// Belongs at index 0. The leader may write it as part of a whole array, which a guest may not
    /// do with any cell; at key 81, beyond the 81 cells numbered 0 to 80, it is refused even to the
    /// leader.
    /// </summary>
    private const string FirstCell = """{"Row":0,"Col":0,"QuibbType":-4,"QuibbTypeName":"Dog","User":"none"}""";
    /// <summary>
    /// A second accepted shape of a cell: it has no QuibbTypeName, and its user key is in lower
    /// case. The rules must let a guest write it just like the full record, so a stricter check of
    /// the field names would break this row.
    /// </summary>
    private const string CompletionCell = """{"Col":3,"Row":0,"QuibbType":4,"user":"none"}""";

    /// <summary>
    /// A row gives the client, the operation, the path, the JSON value and the expected outcome.
    /// Many rows come in pairs that differ in one point: X may add itself as player2 because L has
    /// invited it, while Y is refused the same write. Likewise X may write friends/{L}/{X}, where
    /// its own id is one of the two, but not friends/{L}/{G}. For subscribe the path column holds a
    /// topic name.
    /// </summary>
    [Theory]
    // per-user records
    [InlineData("L", "set", "users/{L}", """{"UserID":"u1","AuthUserId":"{L}"}""", true)]
    [InlineData("X", "set", "users/{L}", """{"UserID":"u1"}""", false)]
    [InlineData("L", "read", "users/{L}", null, true)]
    [InlineData("X", "read", "users/{L}", null, false)]
    [InlineData("L", "set", "status/{L}", """{"state":"online","name":"","last_changed":""" + Ts + "}", true)]
    [InlineData("X", "set", "status/{L}", """{"state":"offline"}""", false)]
    [InlineData("X", "read", "status/{L}", null, true)]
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
    [InlineData("L", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle", """{"quibbokuTileArray":[""" + FirstCell + "],\"GameID\":7}", true)]
    [InlineData("L", "remove", "MultiPlayer/{gen}/sodukoPuzzles/{L}", null, true)]
    [InlineData("G", "remove", "MultiPlayer/{gen}/sodukoPuzzles/{L}", null, false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle", """{"GameID":7}""", false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray/3", Cell, true)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray", "[" + Cell + "]", false)]
    [InlineData("G", "remove", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray", null, false)]
    [InlineData("L", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray", "[" + FirstCell + "]", true)]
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
    // co-op rules: status is read per user, not listed
    [InlineData("X", "read", "status", null, false)]
    // co-op rules: the leader named in a membership removes it
    [InlineData("L", "remove", "MultiPlayer/{gen}/userPartyMapping/{G}", null, true)]
    [InlineData("X", "remove", "MultiPlayer/{gen}/userPartyMapping/{G}", null, false)]
    [InlineData("L", "set", "MultiPlayer/{gen}/userPartyMapping/{G}", """{"PartyID":"{L}"}""", false)]
    // co-op rules: a guest writes whole cell records at their own index 0 to 80
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray/3", CompletionCell, true)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray/81", """{"Row":9,"Col":0,"QuibbType":4,"QuibbTypeName":"Dog","User":"{G}"}""", false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray/4", Cell, false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray/3", """{"GameID":7}""", false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray/3", """{"Row":0,"Col":3,"QuibbType":10,"QuibbTypeName":"Dog","User":"{G}"}""", false)]
    [InlineData("G", "remove", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray/3", null, false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle/quibbokuTileArray/3/QuibbType", "4", false)]
    [InlineData("L", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/puzzle", """{"quibbokuTileArray":{"81":""" + FirstCell + "},\"GameID\":7}", false)]
    // co-op rules: joining needs the leader's invitation, and the guests map keeps its shape
    [InlineData("Y", "set", "MultiPlayer/{gen}/party/{L}/guests/player2", "\"{Y}\"", false)]
    [InlineData("Y", "set", "MultiPlayer/{gen}/party/{L}/guests", """{"player1":"{G}","player2":"{Y}"}""", false)]
    [InlineData("L", "set", "MultiPlayer/{gen}/party/{L}/guests", """{"player2":"{G}"}""", false)]
    [InlineData("L", "set", "MultiPlayer/{gen}/party/{L}", """{"guests":{"player1":"{G}","player3":"{X}"}}""", false)]
    [InlineData("L", "set", "MultiPlayer/{gen}/party/{L}/guests/player2", "\"{X}\"", true)]
    // co-op rules: scores are 32-bit integers, names short texts
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/playerScores/{G}", "\"120\"", false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/playerScores/{G}", "3000000000", false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/playerScores/{G}", "-45", true)]
    [InlineData("L", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/playerScores", """{"{L}":"lots"}""", false)]
    [InlineData("L", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/playerScores", """{"{L}":5}""", true)]
    [InlineData("L", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}", """{"{L}_5":{"playerScores":{"{L}":1.5}}}""", false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/playerNames/{G}", "\"" + LongName + "\"", false)]
    [InlineData("G", "set", "MultiPlayer/{gen}/sodukoPuzzles/{L}/{L}_5/playerNames/{G}", "5", false)]
    [InlineData("L", "set", "status/{L}", """{"state":"online","name":" """ + LongName + """ "}""", false)]
    [InlineData("L", "set", "status/{L}/name", "\"Lee\"", true)]
    [InlineData("L", "set", "status/{L}/name", "7", false)]
    // co-op rules: a topic named by a user id is that user's own
    [InlineData("X", "subscribe", "{X}", null, true)]
    [InlineData("X", "subscribe", "{L}", null, false)]
    [InlineData("X", "subscribe", "GetMultiPlayerNotifications", null, true)]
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
        // Allowed rows change or remove the party, so every case needs an untouched one. Without
        // it the result of a row would depend on which rows ran earlier.
        var gen = await NewGenerationAsync();
        var client = party.Clients[who];
        // Fill leaves {gen} alone, so it is replaced separately, here in the path and below in the
        // keys of an update. The values of other operations do not get it replaced, so a row must
        // not use {gen} there.
        var reference = client.Ref(Fill(path).Replace("{gen}", gen));
        var updates = op == "update" ? Updates(Fill(json!).Replace("{gen}", gen)) : null;
        // The request is started here but not awaited, so one task can serve both outcomes below.
        // For ondisconnect_set it covers the registration alone, since that is when the rule is
        // judged. The value "null" parses to a null node, which stands for removing the entry on
        // disconnect.
        var request = op switch
        {
            "read" => reference.GetValueAsync(),
            "remove" => reference.RemoveValueAsync(),
            "subscribe" => new PushClient(client.Database, storedToken: null).SubscribeAsync(Fill(path)),
            "update" => reference.UpdateChildrenAsync(updates!),
            "ondisconnect_set" => reference.OnDisconnect().SetValueAsync(JsonNode.Parse(Fill(json!))),
            _ => reference.SetRawJsonValueAsync(Fill(json!)),
        };
        // The error code is compared as well, so a request that fails for another reason, such as
        // a lost connection, does not pass as a refusal.
        if (allowed) await request;
        else Assert.Equal("permission_denied", (await Assert.ThrowsAsync<CloudException>(() => request)).Code);
        // A refused update must leave nothing behind, not even the paths that would have been
        // allowed alone. The first key of each such row is one of those: status/{L}/{gen} is L's
        // own record, and only the second path is forbidden. The generation in the key, or in the
        // path above it, makes sure that no earlier case has written there.
        if (updates is not null && !allowed)
            Assert.Null((await reference.Child(updates.Keys.First()).GetValueAsync()).Value);
    }

    /// <summary>
    /// Subscribing to another user's topic is refused on the strength of the id's shape. If issued
    /// ids stopped matching it, such a topic would look like an ordinary one, so the failing id is
    /// given as the message.
    /// </summary>
    [Fact]
    public void Issued_user_ids_have_the_shape_that_marks_a_topic_as_a_users_own() =>
        Assert.All(party.Clients.Values, c => Assert.True(UserIds.IsWellFormed(c.UserId), c.UserId));

    [Fact]
    public async Task An_invitation_map_written_whole_by_an_inviter_keeps_the_other_leaders_invitations()
    {
        var gen = await NewGenerationAsync();
        var invitations = $"MultiPlayer/{gen}/PendingInvitations/{party.Clients["X"].UserId}";
        // G sends a map with nothing but its own entry, although L's invitation is already stored.
        // A plain overwrite would delete L's entry; the server has to merge instead.
        await party.Clients["G"].Ref(invitations).SetValueAsync(new JsonObject { [party.Clients["G"].UserId] = ServerValue.Timestamp });

        var map = (await party.Clients["X"].Ref(invitations).GetValueAsync()).Value!.AsObject();
        // The expected ids are sorted ordinally because the keys come back in that order, while
        // the ids themselves differ from run to run. The comparison covers the order as well as
        // the content.
        Assert.Equal(new[] { party.Clients["G"].UserId, party.Clients["L"].UserId }.Order(StringComparer.Ordinal), map.Select(p => p.Key));
    }

    /// <summary>
    /// A generation of its own for each case: L's party with G as its guest and G's membership,
    /// and L's invitation to X.
    /// </summary>
    private async Task<string> NewGenerationAsync()
    {
        // Gives g1, g2 and so on. The atomic increment keeps the keys distinct even if cases were
        // to overlap.
        var gen = "g" + Interlocked.Increment(ref s_generation);
        var guest = party.Clients["G"];
        // The doubled braces come out of the interpolated string as {L}, which Fill then replaces.
        // Each record is written by a client that the rules permit: L its party's guests, G its
        // own membership, and L an invitation under its own id. The writes are awaited one by one,
        // so the whole setup is stored before the case's request goes out.
        await party.Clients["L"].Ref(Fill($"MultiPlayer/{gen}/party/{{L}}/guests")).SetValueAsync(new JsonObject { ["player1"] = guest.UserId });
        await guest.Ref(Fill($"MultiPlayer/{gen}/userPartyMapping/{{G}}")).SetValueAsync(new JsonObject { ["PartyID"] = party.Clients["L"].UserId });
        await party.Clients["L"].Ref(Fill($"MultiPlayer/{gen}/PendingInvitations/{{X}}/{{L}}")).SetValueAsync(ServerValue.Timestamp);
        return gen;
    }

    /// <summary>
    /// 73 characters long, used where a player name or a status name must be refused for its
    /// length; the short names "Gus" and "Lee" are the accepted counterparts.
    /// </summary>
    private const string LongName = "A name far longer than any display name a player could choose in the game";
    /// <summary>
    /// The keys are whole paths such as playerScores/ plus an id, relative to the reference that is
    /// updated. Values are cloned because a JsonNode can have just one parent, and one still
    /// attached to the parsed object could not be put into another tree. A JSON null stays a null
    /// value.
    /// </summary>
    private static Dictionary<string, JsonNode?> Updates(string json) =>
        JsonNode.Parse(json)!.AsObject().ToDictionary(p => p.Key, p => p.Value?.DeepClone());

    /// <summary>
    /// Replaces the placeholders wherever they occur, also inside longer names, so {L}_5 becomes
    /// L's user id followed by _5. The braces of JSON objects are untouched because they do not
    /// enclose a lone letter.
    /// </summary>
    private string Fill(string text) => text
        .Replace("{L}", party.Clients["L"].UserId).Replace("{G}", party.Clients["G"].UserId).Replace("{X}", party.Clients["X"].UserId)
        .Replace("{Y}", party.Clients["Y"].UserId);
}
