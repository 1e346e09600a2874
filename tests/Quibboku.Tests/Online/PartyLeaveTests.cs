/*
 * Follows one party of three through a kick, a guest leaving and a fresh invitation, checking both
 * the players' own view and the stored records. Each step runs on the acting player's manager, and
 * the test then waits for the others to see it before reading the database. The steps build on
 * each other, so their order can't be changed.
 */
using Quibboku.Online;
using Quibboku.Tests.Shared;

namespace Quibboku.Tests.Online;

public sealed class PartyLeaveTests : IAsyncLifetime
{
    private CloudServerProcess _server = null!;

    public async Task InitializeAsync() => _server = await CloudServerProcess.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_kicked_guest_loses_its_membership_the_other_moves_up_and_the_last_leaving_ends_the_party()
    {
        await using var ann = await CoopPlayer.StartAsync(_server.BaseUri, "Ann");
        await using var bob = await CoopPlayer.StartAsync(_server.BaseUri, "Bob");
        await using var cat = await CoopPlayer.StartAsync(_server.BaseUri, "Cat");
        foreach (var p in new[] { ann, bob, cat }) await p.Until(m => m.registeredToAllDBCalls, "the start-up reads");
        // Bob has joined before Cat is invited, which puts Bob in slot player1 and Cat in player2.
        // The check that Cat moves up relies on this.
        foreach (var guest in new[] { bob, cat })
        {
            await ann.RunAsync(() => ann.Manager.InviteFriendToGame(ann.UserId, guest.UserId));
            // Has comes first because the row may not exist yet when the wait begins, and the
            // lookup by id needs it.
            await guest.Until(m => m.Friends.Has(ann.UserId) && m.Friends.FriendTiles[ann.UserId].Action == FriendRowAction.AcceptOrDecline, "the invitation");
            Assert.True(await await guest.RunAsync(() => guest.Manager.AcceptInvitation(ann.UserId)));
            Assert.Equal(FriendRowAction.Leave, await guest.RunAsync(() => guest.Manager.Friends.FriendTiles[ann.UserId].Action));
        }
        // The guests' acceptances reach Ann on their own; she must see both before she kicks one.
        await ann.Until(m => m.Friends.InParty.Count() == 2, "two guests in Ann's party");
        var paths = new CoopPaths();
        var db = ann.Manager.Database;

        await await ann.RunAsync(() => ann.Manager.KickOutGuest(bob.UserId));

        // Bob's row for Ann returning to Invite shows that he could be asked again, not merely
        // that his status changed.
        await bob.Until(m => m.multiPlayerStatus == MULTI_PLAYER_STATUS.NONE && m.Friends.FriendTiles[ann.UserId].Action == FriendRowAction.Invite, "Bob out");
        Assert.False((await bob.Manager.Database.GetReference(paths.UserPartyMapping(bob.UserId)).GetValueAsync()).Exists);
        // With player1 emptied Cat takes that slot and player2 disappears, so the guest list has
        // no gap. One guest is enough to keep Ann a leader.
        Assert.Equal(cat.UserId, (await db.GetReference(paths.PartyGuests(ann.UserId) + "player1").GetValueAsync()).ToString());
        Assert.False((await db.GetReference(paths.PartyGuests(ann.UserId) + "player2").GetValueAsync()).Exists);
        Assert.Equal(MULTI_PLAYER_STATUS.LEADER, await ann.RunAsync(() => ann.Manager.multiPlayerStatus));
        Assert.Equal(MULTI_PLAYER_STATUS.GUEST, await cat.RunAsync(() => cat.Manager.multiPlayerStatus));

        await await cat.RunAsync(() => cat.Manager.LeaveCurrentParty());

        // Cat was the last guest, so her leaving also ends Ann's role and removes the whole party
        // record.
        await ann.Until(m => m.multiPlayerStatus == MULTI_PLAYER_STATUS.NONE && !m.Friends.InParty.Any(), "Ann's party ended");
        Assert.False((await db.GetReference(paths.Party(ann.UserId)).GetValueAsync()).Exists);
        Assert.Equal(MULTI_PLAYER_STATUS.NONE, await cat.RunAsync(() => cat.Manager.multiPlayerStatus));
        Assert.Contains("multiplayer_kickout_pressed", ann.Events);
        Assert.Contains("multiplayer_leave_pressed", cat.Events);

        // Bob can be invited and join again: nothing of the earlier party stands in the way.
        await ann.RunAsync(() => ann.Manager.InviteFriendToGame(ann.UserId, bob.UserId));
        // The row stood at Invite after the kick, so AcceptOrDecline can only come from the new
        // invitation. Has alone might be satisfied by the old row.
        await bob.Until(m => m.Friends.FriendTiles[ann.UserId].Action == FriendRowAction.AcceptOrDecline, "the new invitation");
        Assert.True(await await bob.RunAsync(() => bob.Manager.AcceptInvitation(ann.UserId)));
        await ann.Until(m => m.multiPlayerStatus == MULTI_PLAYER_STATUS.LEADER, "Ann leads again");
    }
}
