using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Realtime;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Overlays;

namespace Quibboku.Online;

// Friends: made from a friend link in both directions, listed from the own friend list, and each
// followed through one presence listener.
public sealed partial class RealTimeDatabaseManager
{
    private readonly HashSet<string> _followedFriends = new(StringComparer.Ordinal);

    /// <summary>
    /// Entry point of a received friend link: makes the friendship both ways. A link with no id, the
    /// own id or something that is not a user id does nothing. Completes when both writes have ended.
    /// </summary>
    public Task? addFriendFromDynamicLink(string? friendUserID)
    {
        if (string.IsNullOrEmpty(friendUserID) || friendUserID == Me) return null;
        if (!UserIds.IsWellFormed(friendUserID))
        {
            Log.Warning($"Co-op: ignored a friend link whose user id \"{friendUserID}\" is not one the server gives");
            return null;
        }
        _hooks.LogEvent("friend_added");
        return AddFriend(friendUserID);
    }

    /// <summary>Sets friends/{me}/{friend} and friends/{friend}/{me} to true at once.</summary>
    public Task? AddFriend(string friendUserID)
    {
        if (friendUserID == Me) return null;
        var both = Task.WhenAll(
            Ref(CoopPaths.Friendship(Me, friendUserID)).SetValueAsync(true),
            Ref(CoopPaths.Friendship(friendUserID, Me)).SetValueAsync(true));
        return both.ContinueWith(_ => { }, TaskScheduler.Default);
    }

    public void AddListenerForFriends() => Ref(CoopPaths.Friends(Me)).ValueChanged += FriendsListChanged;

    public void FriendsListChanged(object? sender, ValueChangedEventArgs e)
    {
        if (!mp_gotFriendsList)
        {
            mp_gotFriendsList = true;
            UpdateFriendPanel();
        }
        var path = CoopPaths.Friends(Me);
        if (!HasValue(path, e.DatabaseError, e.Snapshot)) return;
        addFriendsFromSnapshot(path, e.Snapshot!);
    }

    /// <summary>Follows the presence of every friend listed that is not followed yet (one listener each).</summary>
    public void addFriendsFromSnapshot(string path, DataSnapshot snapshot)
    {
        foreach (var friendId in CoopRecords.Ids(path, snapshot.Value))
            FollowPresence(friendId);
    }

    /// <summary>Adds the presence listener of <paramref name="userId"/> unless it has one.</summary>
    private void FollowPresence(string userId)
    {
        if (userId == Me || !_followedFriends.Add(userId)) return;
        var path = CoopPaths.Status(userId);
        void OnPresence(object? sender, ValueChangedEventArgs e)
        {
            if (!HasValue(path, e.DatabaseError, e.Snapshot)) return;
            if (CoopRecords.Presence(path, e.Snapshot!.Value) is not { } presence || presence.name.Length == 0) return;
            if (IsPartyMember(userId))
                _hooks.Toast(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} is {1}", presence.name, presence.state), ToastLength.Short);
            Friends.AddOrUpdate(userId, presence.name, presence.IsOnline, presence.last_changed);
        }
        Ref(path).ValueChanged += OnPresence;
    }

    /// <summary>The user is this user's leader, or a guest in its party: only their presence is toasted.</summary>
    private bool IsPartyMember(string userId) =>
        (mp_status == MULTI_PLAYER_STATUS.GUEST && userId == MultiplayerLeaderID)
        || (Friends.FriendTiles.TryGetValue(userId, out var row) && row.Action == FriendRowAction.KickOut)
        || UserScores.ContainsKey(userId);
}
