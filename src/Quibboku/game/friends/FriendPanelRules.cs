using Quibboku.Online;

namespace Quibboku.Game.Friends;

/// <summary>Why Start is refused: the message panel's title and text.</summary>
public sealed record StartRefusal(string Title, string Text)
{
    public static readonly StartRefusal NoGuests = new(Ui.Texts.Friends.NoGuestsTitle, Ui.Texts.Friends.NoGuestsText);
    public static readonly StartRefusal GuestsOffline = new(Ui.Texts.Friends.GuestsOfflineTitle, Ui.Texts.Friends.GuestsOfflineText);
}

/// <summary>The friends panel's rules over its rows: which rows each form lists, and when Start may go ahead.</summary>
public static class FriendPanelRules
{
    /// <summary>The row belongs to the user's party: the user's leader, or one of the user's guests.</summary>
    public static bool IsInParty(FriendRow row) => row.Action is FriendRowAction.KickOut or FriendRowAction.Leave;

    /// <summary>
    /// The co-op form lists every friend (to invite them, or to remove a guest); the loading and waiting forms
    /// list only the party.
    /// </summary>
    public static bool Shows(FriendRow row, FriendPanelForm form) => form == FriendPanelForm.Coop || IsInParty(row);

    /// <summary>The guests in the party, counted from the rows.</summary>
    public static int GuestsInParty(IEnumerable<FriendRow> rows) => rows.Count(IsInParty);

    /// <summary>Why a start now is refused, or null when the game may start.</summary>
    public static StartRefusal? RefusalOfStart(IEnumerable<FriendRow> rows)
    {
        var party = rows.Where(IsInParty).ToList();
        if (party.Count == 0) return StartRefusal.NoGuests;
        return party.Any(r => r.IsOnline) ? null : StartRefusal.GuestsOffline;
    }
}
