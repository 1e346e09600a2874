/*
 * Plays the friend and party flow with four headless players against one real server process. Ann
 * befriends the others through links and invites them, two accept and fill her party, and the last
 * is refused. Each player runs on its own thread, so the test reaches a manager through RunAsync
 * and waits with Until for changes that travel over the server. The steps build on each other:
 * later ones rely on the friendships, the new name and the answered invitations of earlier ones.
 */
using System.Text.Json.Nodes;
using Quibboku.Online;
using Quibboku.Tests.Shared;

namespace Quibboku.Tests.Online;

public sealed class FriendsAndInvitationsTests : IAsyncLifetime
{
    private CloudServerProcess _server = null!;

    /// <summary>
    /// xUnit creates a new instance of the class per test and awaits this first, so a test gets a
    /// server process and data folder of its own.
    /// </summary>
    public async Task InitializeAsync() => _server = await CloudServerProcess.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Friends_from_a_link_invite_decline_accept_and_a_full_party_refuses_a_fourth()
    {
        await using var ann = await CoopPlayer.StartAsync(_server.BaseUri, "Ann");
        await using var bob = await CoopPlayer.StartAsync(_server.BaseUri, "Bob");
        await using var cat = await CoopPlayer.StartAsync(_server.BaseUri, "Cat");
        // Dan is disposed in the middle of the test and again when the scope ends; the second call
        // returns at once because his stop token is already cancelled.
        await using var dan = await CoopPlayer.StartAsync(_server.BaseUri, "Dan");
        CoopPlayer[] all = [ann, bob, cat, dan];
        // Waits for every player's start-up to finish, so that later checks do not mistake a state
        // still loading for a result.
        foreach (var p in all) await p.Until(m => m.registeredToAllDBCalls && m.multiPlayerStatus == MULTI_PLAYER_STATUS.NONE, "the start-up reads");

        // A link with no id, the own id, or no user id at all makes nothing.
        foreach (var id in new[] { "", ann.UserId, "friends/../users" })
            Assert.Null(await ann.RunAsync(() => ann.Manager.addFriendFromDynamicLink(id)));
        Assert.DoesNotContain("friend_added", ann.Events);

        // Ann opens the links of the others: both friend lists hold the friendship, and each friend's presence shows.
        foreach (var friend in new[] { bob, cat, dan })
            await (await ann.RunAsync(() => ann.Manager.addFriendFromDynamicLink(friend.UserId)))!;
        await ann.Until(m => m.Friends.FriendTiles.Count == 3 && m.Friends.FriendTiles.Values.All(r => r.IsOnline), "three friends online");
        await bob.Until(m => m.Friends.Has(ann.UserId) && m.Friends.FriendTiles[ann.UserId].Name == "Ann", "Bob sees Ann");
        Assert.Equal(3, ann.Events.Count(e => e == "friend_added"));

        // One presence listener per friend, however often the list changes: Bob's rename changes his row once.
        // Bob is no party member of Ann's, so his presence is not toasted.
        var bobsRowChanges = 0;
        // The handler is attached on Ann's main thread, and the counter is read there as well, so
        // the count needs no lock.
        await ann.RunAsync(() => ann.Manager.Friends.Changed += row =>
        {
            if (row.UserID == bob.UserId && row.Name == "Bobby") bobsRowChanges++;
        });
        await bob.RunAsync(() => bob.Manager.UpdateStatusName("Bobby"));
        await ann.Until(m => m.Friends.FriendTiles[bob.UserId].Name == "Bobby", "the new name");
        // Until returns at the first change; the pause gives a duplicate notification time to
        // arrive before the count is checked.
        await Task.Delay(300);
        Assert.Equal(1, await ann.RunAsync(() => bobsRowChanges));
        Assert.DoesNotContain("Bobby is online", ann.Toasts);

        // Bob declines, then accepts a second invitation.
        await ann.RunAsync(() => ann.Manager.InviteFriendToGame(ann.UserId, bob.UserId));
        await ann.Until(_ => ann.Toasts.Contains("Invitation sent"), "the sent toast");
        // The toast on Ann's side says nothing about Bob's, so his row is awaited separately
        // before he answers.
        await bob.Until(m => m.Friends.FriendTiles[ann.UserId].Action == FriendRowAction.AcceptOrDecline, "the invitation on Bob's row");
        await bob.RunAsync(() => bob.Manager.DeclineInvitation(ann.UserId));
        await bob.Until(m => m.Friends.FriendTiles[ann.UserId].Action == FriendRowAction.Invite, "the declined row");
        Assert.Contains("multiplayer_decline_pressed", bob.Events);

        await ann.RunAsync(() => ann.Manager.InviteFriendToGame(ann.UserId, bob.UserId));
        await ann.RunAsync(() => ann.Manager.InviteFriendToGame(ann.UserId, cat.UserId));
        await ann.RunAsync(() => ann.Manager.InviteFriendToGame(ann.UserId, dan.UserId));
        await bob.Until(m => m.Friends.FriendTiles[ann.UserId].Action == FriendRowAction.AcceptOrDecline, "the second invitation");
        // RunAsync wraps the task that AcceptInvitation returns: the first await ends when the
        // call has run on Bob's main thread, the second gives its result.
        Assert.True(await await bob.RunAsync(() => bob.Manager.AcceptInvitation(ann.UserId)));
        // TryGetValue is used because, unlike for Bob, nothing has yet waited for Ann's row to
        // appear in Cat's list; the indexer would throw if it were missing.
        await cat.Until(m => m.Friends.FriendTiles.TryGetValue(ann.UserId, out var r) && r.Action == FriendRowAction.AcceptOrDecline, "Cat's invitation");
        Assert.True(await await cat.RunAsync(() => cat.Manager.AcceptInvitation(ann.UserId)));

        await ann.Until(m => m.multiPlayerStatus == MULTI_PLAYER_STATUS.LEADER, "Ann leads");
        // Ann's toast uses the name she knows, so "Bobby" depends on the rename awaited earlier.
        await ann.Until(_ => ann.Toasts.Contains("Bobby accepted your invite") && ann.Toasts.Contains("Cat accepted your invite"), "the accepted toasts");
        foreach (var guest in new[] { bob, cat })
        {
            // Read without Until: a successful accept must have set the guest's status, leader and
            // panel form by the time its task completes.
            Assert.Equal(MULTI_PLAYER_STATUS.GUEST, await guest.RunAsync(() => guest.Manager.multiPlayerStatus));
            Assert.Equal(ann.UserId, await guest.RunAsync(() => guest.Manager.MultiplayerLeaderID));
            Assert.Equal(FriendPanelForm.WaitingForLeader, await guest.RunAsync(() => guest.Manager.PanelForm));
        }

        // The party is full: Dan's accept fails, and nothing of Dan lands in it.
        await dan.Until(m => m.Friends.FriendTiles.TryGetValue(ann.UserId, out var r) && r.Action == FriendRowAction.AcceptOrDecline, "Dan's invitation");
        Assert.False(await await dan.RunAsync(() => dan.Manager.AcceptInvitation(ann.UserId)));
        Assert.Equal(MULTI_PLAYER_STATUS.NONE, await dan.RunAsync(() => dan.Manager.multiPlayerStatus));
        var paths = await ann.RunAsync(() => ann.Manager.Paths);
        var guests = await (await ann.RunAsync(() => ann.Manager.Database.GetReference(paths.PartyGuests(ann.UserId)).GetValueAsync()));
        // Bob accepted first and so holds player1. DeepEquals ignores key order, and the raw JSON
        // is passed along as the failure message.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse($$"""{"player1":"{{bob.UserId}}","player2":"{{cat.UserId}}"}"""), guests.Value), guests.GetRawJsonValue());
        // The answered invitations are gone.
        var pending = await (await dan.RunAsync(() => dan.Manager.Database.GetReference(paths.Invitations(dan.UserId)).GetValueAsync()));
        Assert.False(pending.Exists);

        // A player that goes away turns offline on its friends' rows.
        await dan.DisposeAsync();
        await ann.Until(m => !m.Friends.FriendTiles[dan.UserId].IsOnline, "Dan offline");

        // What the server stored has the tree's shapes and nothing else.
        var kinds = new Dictionary<string, string>
        {
            ["MultiPlayerCurrentId"] = "text",
            ["status/{u}/state"] = "text",
            ["status/{u}/name"] = "text",
            ["status/{u}/last_changed"] = "number",
            ["friends/{u}/{u}"] = "true",
            ["MultiPlayer/20190101/party/{u}/guests/player1"] = "id",
            ["MultiPlayer/20190101/party/{u}/guests/player2"] = "id",
            ["MultiPlayer/20190101/userPartyMapping/{u}/PartyID"] = "id",
            ["MultiPlayer/20190101/userPartyMapping/{u}/JoinTime"] = "number",
        };
        // Dan was refused and all invitations were answered, so the expected shapes have no
        // invitation path and just two guest slots.
        StoredShapes.AssertExactly(_server.DataDir, kinds);
    }
}
