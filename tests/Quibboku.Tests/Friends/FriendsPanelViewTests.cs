using Quibboku.Game.Friends;
using Quibboku.Online;
using Quibboku.Tests.Game;

namespace Quibboku.Tests.Friends;

public sealed class FriendsPanelViewTests
{
    private sealed class Pressed : IFriendsPanelActions
    {
        public List<(string, FriendTileButton)> Rows { get; } = [];
        public void OnStartGameButtonClick() { }
        public void OnMultiPlayerDiffClicked() { }
        public void OnCancelButtonClick() { }
        public void OnShowInviteFriendsPanelButtonClick() { }
        public void OnRowButton(string userId, FriendTileButton button) => Rows.Add((userId, button));
    }

    [Fact]
    public void Every_row_and_button_has_a_name_of_its_own_that_follows_the_friend_s_name()
    {
        using var w = new GameWorld();
        var pressed = new Pressed();
        var view = new FriendsPanelView(w.Host.World.Root, pressed);
        FriendRow[] rows =
        [
            new("u1", "Bob", true, 0), new("u2", "Bob", false, 0), new("u3", "invite", false, 0),
            new("u4", "Loading", false, -1) { Action = FriendRowAction.AcceptOrDecline },
        ];
        view.Refresh(FriendPanelForm.Coop, rows, DateTimeOffset.UtcNow);
        // Tiles are looked up by user ID, so "u4" must still lead to its tile once the name has
        // changed.
        rows[3].Name = "Cat";
        view.Refresh(FriendPanelForm.Coop, rows, DateTimeOffset.UtcNow);

        // The second Bob gets a 2, and so does the friend called "invite", because the panel's own
        // invite row already holds FriendTile_invite.
        Assert.Equal(["FriendTile_Bob", "FriendTile_Bob2", "FriendTile_invite2", "FriendTile_Cat"], rows.Select(r => view.FriendTiles[r.UserID].Owner.Name));
        Assert.Single(w.Host.World.Root.GetComponentsInChildren<Quibboku.Engine.UI.Button>(includeInactive: true), b => b.Owner.Name == "InviteButton_Bob");
        // The invitation to answer is listed first, the invite row last.
        var list = view.FriendTiles["u1"].Owner.Parent!.Children;
        Assert.Equal(("FriendTile_Cat", "FriendTile_invite"), (list[0].Name, list[^1].Name));

        view.SetShown(true);
        w.Frames(20);
        w.Object("DeclineButton_Cat").GetComponent<Quibboku.Engine.UI.Button>()!.Click();
        w.Object("InviteButton_Bob2").GetComponent<Quibboku.Engine.UI.Button>()!.Click();
        // Both friends are called Bob, yet the click on InviteButton_Bob2 must report u2, not u1.
        Assert.Equal([("u4", FriendTileButton.Decline), ("u2", FriendTileButton.Invite)], pressed.Rows);
    }

    [Fact]
    public void The_panel_offers_no_button_that_would_do_nothing()
    {
        using var w = new GameWorld();
        var view = new FriendsPanelView(w.Host.World.Root, new Pressed());
        foreach (var unbuilt in new[] { "InviteFriendsPanel", "InviteFriendsBackButton", "InviteFriendsSearchButton", "InviteFriendsButton", "ShareWithFriendsButton" })
            Assert.Null(view.FriendsPanelContainer.FindDeep(unbuilt));
    }
}
