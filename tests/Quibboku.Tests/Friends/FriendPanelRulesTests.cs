/*
 * Covers the decisions behind the friends panel as plain functions: the presence text, which rows
 * a form shows, when Start is refused and how a row object is named. Each test passes in values,
 * including the current time, so no server, scene or real clock takes part. Row builds the friend
 * rows used for the form and start rules, where the row's action tells whether that friend is in
 * the party.
 */
using Quibboku.Game.Friends;
using Quibboku.Online;

namespace Quibboku.Tests.Friends;

public sealed class FriendPanelRulesTests
{
    private static readonly DateTimeOffset Now = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The unit is the largest one reached, and its count is rounded up: 90 s is 1.5 minutes and
    /// reads 2, 25 hours read 2 days, and one second past 3 hours reads 4. A last-seen time in the
    /// future reads plain offline.
    /// </summary>
    [Theory]
    [InlineData(true, 0.0, "online")]
    [InlineData(false, 90.0, "Offline For 2 Minutes")]
    [InlineData(false, 25 * 3600.0, "Offline For 2 Days")]
    [InlineData(false, 59.0, "Offline For 59 Seconds")]
    [InlineData(false, 0.2, "Offline For 1 Seconds")]
    [InlineData(false, 60.0, "Offline For 1 Minutes")]
    [InlineData(false, 3 * 3600.0, "Offline For 3 Hours")]
    [InlineData(false, 3 * 3600.0 + 1, "Offline For 4 Hours")]
    [InlineData(false, -5.0, "offline")]
    [InlineData(false, -2 * 86400.0, "offline")]
    public void The_presence_text_rounds_up_the_largest_unit_reached(bool online, double secondsAgo, string expected)
    {
        // Works in whole milliseconds, so 0.2 s becomes 200 ms and still rounds up to one second.
        long last = Now.ToUnixTimeMilliseconds() - (long)(secondsAgo * 1000);
        Assert.Equal(expected, OfflineText.For(online, last, Now));
    }

    /// <summary>
    /// A last-seen value of -1 must not be treated as a moment just before the Unix epoch, which
    /// would give a huge number of days.
    /// </summary>
    [Fact]
    public void A_friend_never_heard_from_reads_offline_not_days_since_1970() =>
        Assert.Equal("offline", OfflineText.For(false, -1, Now));

    /// <summary>
    /// KickOut and Leave mark members of the party, so those rows stay in each form; a friend who
    /// is merely invited or can be invited appears in the co-op form alone.
    /// </summary>
    [Theory]
    [InlineData(FriendRowAction.Invite, true, false, false)]
    [InlineData(FriendRowAction.AcceptOrDecline, true, false, false)]
    [InlineData(FriendRowAction.Invited, true, false, false)]
    [InlineData(FriendRowAction.KickOut, true, true, true)]
    [InlineData(FriendRowAction.Leave, true, true, true)]
    public void The_coop_form_lists_every_friend_and_the_other_forms_only_the_party(FriendRowAction action, bool coop, bool loading, bool waiting)
    {
        var row = Row("a", action, online: true);
        Assert.Equal(coop, FriendPanelRules.Shows(row, FriendPanelForm.Coop));
        Assert.Equal(loading, FriendPanelRules.Shows(row, FriendPanelForm.Loading));
        Assert.Equal(waiting, FriendPanelRules.Shows(row, FriendPanelForm.WaitingForLeader));
    }

    /// <summary>
    /// Null means that Start is allowed, and one guest online is enough for that even if another is
    /// offline.
    /// </summary>
    public static TheoryData<FriendRow[], StartRefusal?> Starts => new()
    {
        { [], StartRefusal.NoGuests },
        // Friends online but none in the party, or an invitation still out, are no guests.
        { [Row("a", FriendRowAction.Invite, true), Row("b", FriendRowAction.Invited, true)], StartRefusal.NoGuests },
        { [Row("a", FriendRowAction.KickOut, false), Row("b", FriendRowAction.Invite, true)], StartRefusal.GuestsOffline },
        { [Row("a", FriendRowAction.KickOut, false), Row("b", FriendRowAction.KickOut, true)], null },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Start_is_refused_without_a_guest_or_with_every_guest_offline(FriendRow[] rows, StartRefusal? expected) =>
        Assert.Equal(expected, FriendPanelRules.RefusalOfStart(rows));

    /// <summary>
    /// White space is removed from the name, and a name with nothing left becomes Player, so the
    /// object name has no gaps and is not empty.
    /// </summary>
    [Theory]
    [InlineData("Bob", "Bob")]
    [InlineData("Ann Lee", "AnnLee")]
    [InlineData("  ", "Player")]
    public void A_row_is_named_so_a_script_can_name_it(string name, string expected) =>
        Assert.Equal(expected, FriendTileView.ObjectNameOf(name));

    private static FriendRow Row(string id, FriendRowAction action, bool online) =>
        new(id, id, online, 0) { Action = action };
}
