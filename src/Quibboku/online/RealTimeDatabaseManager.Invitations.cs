using Quibboku.Cloud.Realtime;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Overlays;
using Quibboku.Online.Records;

namespace Quibboku.Online;

// Invitations into a party: written by the leader as its own entry in the invited user's map,
// answered by accepting (joining the party) or declining.
public sealed partial class RealTimeDatabaseManager
{
    private string? _invitationsPath;
    private string? _acceptedPath;

    /// <summary>Invites <paramref name="userID"/> into the party of <paramref name="inviterId"/> (the own id).</summary>
    public void InviteFriendToGame(string inviterId, string userID)
    {
        _hooks.LogEvent("multiplayer_invitation_sent");
        AddFriendToListOfInvitedUsersToParty(userID);
    }

    /// <summary>Writes the invitation; "Invitation sent" once it is stored.</summary>
    public void AddFriendToListOfInvitedUsersToParty(string guest)
    {
        var path = Paths.Invitations(guest);
        OnMain(Ref(path).SetValueAsync(UserKeyedMap.Invitation(Me)), ok =>
        {
            if (ok) _hooks.Toast("Invitation sent", ToastLength.Long);
        });
    }

    public void AddListenersForPartyInvitations()
    {
        _invitationsPath = Paths.Invitations(Me);
        Ref(_invitationsPath).ValueChanged += invitationReceived;
    }

    public void RemoveListenersForPartyInvitations()
    {
        if (_invitationsPath is not null) Ref(_invitationsPath).ValueChanged -= invitationReceived;
        _invitationsPath = null;
    }

    /// <summary>Handler of the own invitation map: each inviter's row offers accept and decline.</summary>
    public void invitationReceived(object? sender, ValueChangedEventArgs e)
    {
        mp_gotPendingInvitations = true;
        UpdateFriendPanel();
        _hooks.LogEvent("multiplayer_invitation_received");
        var path = _invitationsPath ?? Paths.Invitations(Me);
        if (!HasValue(path, e.DatabaseError, e.Snapshot)) return;
        foreach (var inviter in CoopRecords.Ids(path, e.Snapshot!.Value))
        {
            Friends.Ensure(inviter, "Loading");
            var inParty = mp_status is MULTI_PLAYER_STATUS.LEADER or MULTI_PLAYER_STATUS.GUEST;
            Friends.SetAction(inviter, inParty ? FriendRowAction.Invited : FriendRowAction.AcceptOrDecline);
        }
    }

    /// <summary>
    /// Accepts the invitation of <paramref name="leaderId"/>: joins its party, then removes the
    /// invitation (joining needs it to be there). Completes with whether the join succeeded.
    /// </summary>
    public async Task<bool> AcceptInvitation(string leaderId)
    {
        _hooks.LogEvent("multiplayer_accept_pressed");
        Friends.SetAction(leaderId, FriendRowAction.Invite);
        var me = Me;
        var joined = await Outcome(AddToParty(leaderId, me));
        await ToMain();
        removeInvitations(leaderId, me);
        if (!joined) Log.Warning($"Co-op: joining the party of {leaderId} failed; it may be full");
        return joined;
    }

    /// <summary>Declines the invitation of <paramref name="leaderId"/>.</summary>
    public void DeclineInvitation(string leaderId)
    {
        _hooks.LogEvent("multiplayer_decline_pressed");
        Friends.SetAction(leaderId, FriendRowAction.Invite);
        removeInvitations(leaderId, Me);
    }

    public void removeInvitations(string partyID, string guestID) => _ = Ref(Paths.Invitation(guestID, partyID)).RemoveValueAsync();

    /// <summary>
    /// Adds <paramref name="guest"/> to the guests of <paramref name="leader"/> in one transaction; a
    /// full party, or one the guest is already in, aborts it and the join fails. On success the
    /// membership is written and, for the own id, the role becomes guest.
    /// </summary>
    public async Task AddToParty(string leader, string guest)
    {
        var guestsPath = Paths.PartyGuests(leader);
        await Ref(guestsPath).RunTransaction(data =>
        {
            var guests = CoopRecords.Guests(guestsPath, data.Value);
            if (guests is null || guests.Contains(guest) || guests.Add(guest) is not { } joined) return TransactionResult.Abort();
            data.Value = joined.ToJsonNode();
            return TransactionResult.Success(data);
        });
        await Ref(Paths.UserPartyMapping(guest)).SetValueAsync(PartyMembership.Write(leader));
        await ToMain();
        MultiplayerLeaderID = leader;
        if (guest != Me) return;
        FollowLeader(leader);
        multiPlayerStatus = MULTI_PLAYER_STATUS.GUEST;
    }

    /// <summary>Listens (once) to the own guests node, handler <see cref="InviteAccepted"/>.</summary>
    public void ListenForAcceptedPartyInvites()
    {
        RemoveListenerForAcceptedPartyInvites();
        _acceptedPath = Paths.PartyGuests(Me);
        Ref(_acceptedPath).ValueChanged += InviteAccepted;
    }

    public void RemoveListenerForAcceptedPartyInvites()
    {
        if (_acceptedPath is not null) Ref(_acceptedPath).ValueChanged -= InviteAccepted;
        _acceptedPath = null;
    }

    /// <summary>Handler of the own guests node: guests there make this user a leader.</summary>
    public void InviteAccepted(object? sender, ValueChangedEventArgs e)
    {
        var path = _acceptedPath ?? Paths.PartyGuests(Me);
        if (e.DatabaseError is not null || e.Snapshot is null) return;
        if (!e.Snapshot.Exists)
        {
            if (mp_status == MULTI_PLAYER_STATUS.UNKNOWN && mp_registeredUserPartyMapping) multiPlayerStatus = MULTI_PLAYER_STATUS.NONE;
            return;
        }
        if (CoopRecords.Guests(path, e.Snapshot.Value) is not { } guests) return;
        _hooks.LogEvent("multiplayer_invitation_accepted");
        multiPlayerStatus = MULTI_PLAYER_STATUS.LEADER;
        foreach (var guest in new[] { guests.player1, guests.player2 })
        {
            if (guest is null) continue;
            if (Friends.FriendTiles.TryGetValue(guest, out var row))
                _hooks.Toast(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} accepted your invite", row.Name), ToastLength.Short);
            else Friends.Ensure(guest, "Player");
            Friends.SetAction(guest, FriendRowAction.KickOut);
            ListenForGuestLeft();
            // Guests who are not friends are followed too, so the leader sees whether they are online.
            FollowPresence(guest);
        }
    }

    /// <summary>Reads the own membership once: a record makes this user a guest of its leader.</summary>
    public void GetPartyIDAndAddListeners()
    {
        var path = Paths.UserPartyMapping(Me);
        var read = Ref(path).GetValueAsync();
        OnMain(read, ok =>
        {
            mp_registeredUserPartyMapping = true;
            UpdateFriendPanel();
            if (!ok)
            {
                if (mp_status == MULTI_PLAYER_STATUS.UNKNOWN) multiPlayerStatus = MULTI_PLAYER_STATUS.NONE;
                return;
            }
            MultiplayerLeaderID = "none";
            var membership = read.Result.Exists ? CoopRecords.Membership(path, read.Result.Value) : null;
            if (membership is null)
            {
                if (mp_status == MULTI_PLAYER_STATUS.UNKNOWN) multiPlayerStatus = MULTI_PLAYER_STATUS.NONE;
                return;
            }
            MultiplayerLeaderID = membership.PartyID;
            Friends.Ensure(membership.PartyID, "Loading");
            FollowLeader(membership.PartyID);
            multiPlayerStatus = MULTI_PLAYER_STATUS.GUEST;
        });
    }

    /// <summary>The leader's row offers leaving; its presence and its guests node are followed.</summary>
    private void FollowLeader(string leader)
    {
        Friends.Ensure(leader, "Loading");
        Friends.SetAction(leader, FriendRowAction.Leave);
        FollowPresence(leader);
        ListenForKickedOut(leader);
        AddListenersForPuzzleKeyChange();
    }

    private static async Task<bool> Outcome(Task task)
    {
        try
        {
            await task;
            return true;
        }
        catch (Exception e) when (e is Cloud.CloudException or ObjectDisposedException)
        {
            return false;
        }
    }

}
