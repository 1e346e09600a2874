/*
 * Checks the texts and the visibility rules of the friend list rows. Both come from static
 * FriendRowTexts functions that take the current time and the panel form as arguments, so no
 * server or clock is involved.
 */
using Quibboku.Online;

namespace Quibboku.Tests.Online;

public sealed class FriendRowTextsTests
{
    private static readonly DateTimeOffset Now = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The unit is chosen before rounding: 59.2 s is still below a minute and rounds up to 60
    /// seconds, 90 s is 1.5 minutes and gives 2, and 25 hours is just over one day and gives 2
    /// days.
    /// </summary>
    [Theory]
    [InlineData(true, 0.0, "online")]
    [InlineData(false, 59.0, "Offline For 59 Seconds")]
    [InlineData(false, 59.2, "Offline For 60 Seconds")]
    [InlineData(false, 90.0, "Offline For 2 Minutes")]
    [InlineData(false, 3600.0, "Offline For 1 Hours")]
    [InlineData(false, 25 * 3600.0, "Offline For 2 Days")]
    [InlineData(false, -5.0, "offline")] // a last change in the future
    public void The_offline_text_rounds_up_to_the_largest_unit_reached(bool online, double secondsAway, string text) =>
        Assert.Equal(text, FriendRowTexts.OfflineText(online, Now.AddSeconds(-secondsAway).ToUnixTimeMilliseconds(), Now));

    /// <summary>
    /// -1 is what the presence reader returns for a missing time. Taken as a real timestamp it
    /// would lie just before 1970 and read as thousands of days.
    /// </summary>
    [Fact]
    public void A_row_with_no_presence_time_reads_offline_not_decades() =>
        Assert.Equal("offline", FriendRowTexts.OfflineText(false, -1, Now));

    [Theory]
    // the row's action (null: the invite row), form, shown
    [InlineData(FriendRowAction.Invite, FriendPanelForm.Coop, true)]
    [InlineData(FriendRowAction.AcceptOrDecline, FriendPanelForm.Coop, true)]
    [InlineData(FriendRowAction.KickOut, FriendPanelForm.Coop, false)]
    [InlineData(null, FriendPanelForm.Coop, false)]
    [InlineData(FriendRowAction.Invite, FriendPanelForm.WaitingForLeader, false)]
    [InlineData(FriendRowAction.Leave, FriendPanelForm.WaitingForLeader, true)]
    [InlineData(null, FriendPanelForm.WaitingForLeader, true)]
    [InlineData(FriendRowAction.KickOut, FriendPanelForm.Loading, true)]
    [InlineData(FriendRowAction.Invited, FriendPanelForm.Loading, false)]
    public void Each_form_lists_either_the_party_or_the_friends_outside_it(FriendRowAction? action, FriendPanelForm form, bool shown)
    {
        var row = action is { } a ? new FriendRow("u", "Ann", true, 0) { Action = a } : null;

        Assert.Equal(shown, FriendRowTexts.IsVisible(row, form));
    }
}
