using Quibboku.Cloud.Realtime;
using Quibboku.Engine.Diagnostics;
using Quibboku.Online.Records;

namespace Quibboku.Online;

// Leaving a party, and removing a guest from one. The leader follows its own guests node to see
// guests leave; a guest follows its leader's to see itself removed. Each listener is added once.
public sealed partial class RealTimeDatabaseManager
{
    private string? _guestLeftPath;
    private string? _kickedOutPath;

    /// <summary>The leader removes <paramref name="guestId"/> from its party.</summary>
    public Task KickOutGuest(string guestId)
    {
        _hooks.LogEvent("multiplayer_kickout_pressed");
        return LeaveParty(Me, guestId, kickedOut: true);
    }

    /// <summary>This guest leaves its leader's party.</summary>
    public Task LeaveCurrentParty()
    {
        _hooks.LogEvent("multiplayer_leave_pressed");
        return LeaveParty(MultiplayerLeaderID, Me, kickedOut: false);
    }

    /// <summary>
    /// <paramref name="guestID"/> leaves the party of <paramref name="partyID"/>: its membership goes,
    /// and it is taken out of the guests (the second guest moving up). The rows and the role follow
    /// whatever the outcome.
    /// </summary>
    public async Task LeaveParty(string partyID, string guestID, bool kickedOut)
    {
        var removed = Ref(Paths.UserPartyMapping(guestID)).RemoveValueAsync();
        var guestsPath = Paths.PartyGuests(partyID);
        var left = Ref(guestsPath).RunTransaction(data =>
        {
            if (data.Value is null) return TransactionResult.Success(data);
            if (CoopRecords.Guests(guestsPath, data.Value) is not { } guests || !guests.Contains(guestID)) return TransactionResult.Abort();
            data.Value = guests.Remove(guestID).ToJsonNode();
            return TransactionResult.Success(data);
        });
        try
        {
            await Task.WhenAll(removed, left);
        }
        catch (Exception e) when (e is Cloud.CloudException or ObjectDisposedException)
        {
            Log.Warning($"Co-op: {guestID} leaving the party of {partyID} was not stored whole: {e.Message}");
        }
        await ToMain();
        if (kickedOut)
        {
            Friends.SetAction(guestID, FriendRowAction.Invite);
            if (!Friends.InParty.Any()) multiPlayerStatus = MULTI_PLAYER_STATUS.NONE;
            return;
        }
        StopFollowingLeader();
        Friends.SetAction(partyID, FriendRowAction.Invite);
        multiPlayerStatus = MULTI_PLAYER_STATUS.NONE;
    }

    /// <summary>Follows the own guests node for guests leaving (once).</summary>
    private void ListenForGuestLeft()
    {
        if (_guestLeftPath == Paths.PartyGuests(Me)) return;
        if (_guestLeftPath is not null) Ref(_guestLeftPath).ValueChanged -= GuestLeft;
        _guestLeftPath = Paths.PartyGuests(Me);
        Ref(_guestLeftPath).ValueChanged += GuestLeft;
    }

    /// <summary>Handler of the own guests node: rows of guests no longer there offer an invitation again.</summary>
    public void GuestLeft(object? sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError is not null || e.Snapshot is null || _guestLeftPath is null) return;
        var guests = e.Snapshot.Exists ? CoopRecords.Guests(_guestLeftPath, e.Snapshot.Value) : GuestsMap.Empty;
        if (guests is null) return;
        foreach (var row in Friends.InParty.ToList())
            if (!guests.Contains(row.UserID)) Friends.SetAction(row.UserID, FriendRowAction.Invite);
        if (guests.player1 is not null) return;
        _ = Ref(Paths.Party(Me)).RemoveValueAsync();
        if (mp_status == MULTI_PLAYER_STATUS.LEADER) multiPlayerStatus = MULTI_PLAYER_STATUS.NONE;
    }

    /// <summary>Follows the leader's guests node for this guest's removal (once per leader).</summary>
    private void ListenForKickedOut(string leader)
    {
        var path = Paths.PartyGuests(leader);
        if (_kickedOutPath == path) return;
        StopFollowingLeader();
        _kickedOutPath = path;
        Ref(path).ValueChanged += KickedOut;
    }

    private void StopFollowingLeader()
    {
        if (_kickedOutPath is not null) Ref(_kickedOutPath).ValueChanged -= KickedOut;
        _kickedOutPath = null;
        RemoveListenersForPuzzleKeyChange();
    }

    /// <summary>
    /// Handler of the leader's guests node as this guest sees it: once it no longer lists this user,
    /// the guest stops following that leader and holds no membership any more.
    /// </summary>
    public void KickedOut(object? sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError is not null || e.Snapshot is null || _kickedOutPath is null) return;
        var guests = e.Snapshot.Exists ? CoopRecords.Guests(_kickedOutPath, e.Snapshot.Value) : GuestsMap.Empty;
        if (guests is null || guests.Contains(Me)) return;
        var leader = MultiplayerLeaderID;
        StopFollowingLeader();
        _ = Ref(Paths.UserPartyMapping(Me)).RemoveValueAsync();
        Friends.SetAction(leader, FriendRowAction.Invite);
        MultiplayerLeaderID = "";
        multiPlayerStatus = MULTI_PLAYER_STATUS.NONE;
    }
}
