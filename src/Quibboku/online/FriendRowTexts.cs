using System.Globalization;

namespace Quibboku.Online;

/// <summary>What the friends panel says of a row's presence, and which rows each form of the panel lists.</summary>
public static class FriendRowTexts
{
    /// <summary>The text for a friend offline since a time unknown, or given in the future.</summary>
    public const string Offline = "offline";

    public const string Online = "online";

    /// <summary>
    /// "online", or how long the friend has been offline, rounded up to the largest whole unit reached
    /// (seconds, minutes, hours, days). A row with no presence time (-1 or less) or one in the future reads "offline".
    /// </summary>
    public static string OfflineText(bool isOnline, long lastChangedMs, DateTimeOffset now)
    {
        if (isOnline) return Online;
        if (lastChangedMs < 0) return Offline;
        var away = now - DateTimeOffset.FromUnixTimeMilliseconds(lastChangedMs);
        if (away < TimeSpan.Zero) return Offline;
        var (count, unit) = away.TotalDays >= 1 ? (away.TotalDays, "Days")
            : away.TotalHours >= 1 ? (away.TotalHours, "Hours")
            : away.TotalMinutes >= 1 ? (away.TotalMinutes, "Minutes")
            : (away.TotalSeconds, "Seconds");
        return string.Format(CultureInfo.InvariantCulture, "Offline For {0} {1}", (long)Math.Ceiling(count), unit);
    }

    /// <summary>The row's user is in the same party: this user's guest, or its leader.</summary>
    public static bool IsInParty(FriendRow row) => row.Action is FriendRowAction.KickOut or FriendRowAction.Leave;

    /// <summary>
    /// Whether a row shows in a form: the co-op form lists the friends outside the party (to invite them);
    /// the loading and waiting forms list the party's rows instead. The invite row follows the party's rows.
    /// </summary>
    public static bool IsVisible(FriendRow? row, FriendPanelForm form) =>
        (row is null || IsInParty(row)) == (form != FriendPanelForm.Coop);
}
