namespace Quibboku.Online;

/// <summary>
/// What a friend's row offers: inviting, answering an invitation, nothing while an invitation is out,
/// removing a guest from the own party (the row is in the party), or leaving the leader's party.
/// </summary>
public enum FriendRowAction
{
    Invite,
    AcceptOrDecline,
    Invited,
    KickOut,
    Leave,
}

/// <summary>One row of the friends panel: a friend, or a user who invited this one.</summary>
public sealed class FriendRow(string userId, string name, bool isOnline, long lastChanged)
{
    public string UserID { get; } = userId;
    public string Name { get; set; } = name;
    public bool IsOnline { get; set; } = isOnline;
    public long LastChanged { get; set; } = lastChanged;
    public FriendRowAction Action { get; set; } = FriendRowAction.Invite;
}

/// <summary>
/// The rows of the friends panel as a plain model, keyed by user id (<see cref="FriendTiles"/>). The
/// panel draws them and hears of each change through <see cref="Changed"/>; the co-op rules change them.
/// </summary>
public sealed class FriendRows
{
    public Dictionary<string, FriendRow> FriendTiles { get; } = new(StringComparer.Ordinal);

    /// <summary>Raised with the row that was added or changed.</summary>
    public event Action<FriendRow>? Changed;

    public bool Has(string userId) => FriendTiles.ContainsKey(userId);

    /// <summary>Adds the row of <paramref name="userId"/>, or updates it when it exists.</summary>
    public FriendRow AddOrUpdate(string userId, string name, bool isOnline, long lastChanged)
    {
        if (FriendTiles.TryGetValue(userId, out var row))
        {
            row.Name = name;
            row.IsOnline = isOnline;
            row.LastChanged = lastChanged;
        }
        else FriendTiles[userId] = row = new FriendRow(userId, name, isOnline, lastChanged);
        Changed?.Invoke(row);
        return row;
    }

    /// <summary>The row of <paramref name="userId"/>, made as a placeholder named <paramref name="placeholderName"/> when missing.</summary>
    public FriendRow Ensure(string userId, string placeholderName) =>
        FriendTiles.TryGetValue(userId, out var row) ? row : AddOrUpdate(userId, placeholderName, false, -1);

    /// <summary>The rows of guests in the own party.</summary>
    public IEnumerable<FriendRow> InParty => FriendTiles.Values.Where(r => r.Action == FriendRowAction.KickOut);

    public void SetAction(string userId, FriendRowAction action)
    {
        if (!FriendTiles.TryGetValue(userId, out var row)) return;
        row.Action = action;
        Changed?.Invoke(row);
    }
}
