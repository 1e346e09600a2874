using Quibboku.Engine.Core;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game;
using Quibboku.Game.Coop;
using Quibboku.Game.Friends;
using Quibboku.Online;
using Quibboku.Puzzles;
using Quibboku.Tests.Online;
using Quibboku.Tests.Shared;
using Quibboku.Ui;

namespace Quibboku.Tests.Friends;

public sealed class FriendsPanelOnlineTests
{
    private static readonly Color Online = new(46, 170, 90);

    private static SceneObject? Find(CoopPlayer p, string name) => p.Game.Owner.World!.Find(name);

    /// <summary>
    /// An object that does not exist counts as not shown, so this can be polled before a row has
    /// been built.
    /// </summary>
    private static bool Shown(CoopPlayer p, string name) => Find(p, name) is { ActiveInHierarchy: true };

    /// <summary>
    /// The path needs a slash: the part before it is searched in the whole world, the rest below
    /// that object. Any missing step gives null, which lets a poll go on waiting.
    /// </summary>
    private static string? Text(CoopPlayer p, string path) => Find(p, path.Split('/')[0])?.Find(path.Split('/', 2)[1])?.GetComponent<Label>()?.Text;

    /// <summary>
    /// Returns false when the button is missing or hidden, so asserting on the result also proves
    /// that it was on screen.
    /// </summary>
    private static Task<bool> Click(CoopPlayer p, string name) =>
        p.RunAsync(() => Find(p, name) is { ActiveInHierarchy: true } o && o.GetComponent<Button>()!.Click());

    private static Task<string[]> Messages(CoopPlayer p) =>
        p.RunAsync(() => p.Game.Owner.World!.FindAll<InfoPanel>().Select(m => m.Title.Text).ToArray());

    private static async Task Until(CoopPlayer p, Func<bool> condition, string what) => await p.Until(_ => condition(), what);

    [Fact]
    public async Task A_friend_by_link_shows_online_an_invitation_reaches_the_other_panel_and_Start_checks_the_party()
    {
        await using var server = await CloudServerProcess.StartAsync();
        await using var ann = await CoopPlayer.StartAsync(server.BaseUri, "Ann", withScene: true);
        await using var bob = await CoopPlayer.StartAsync(server.BaseUri, "Bob", withScene: true);
        foreach (var p in new[] { ann, bob })
        {
            await p.Until(m => m.registeredToAllDBCalls && m.multiPlayerStatus == MULTI_PLAYER_STATUS.NONE, "the start-up reads");
            await p.RunAsync(() => p.Game.OnMultiPlayerButtonPressed());
        }

        await (await ann.RunAsync(() => ann.Manager.addFriendFromDynamicLink(bob.UserId)))!;
        await Until(ann, () => Shown(ann, "InviteButton_Bob") && Text(ann, "FriendTile_Bob/Presence") == "online", "Bob's row online");
        Assert.Equal(Online, await ann.RunAsync(() => Find(ann, "FriendTile_Bob")!.Find("PresenceDot")!.GetComponent<Image>()!.Color));
        Assert.True(Shown(ann, "StartGamePanel") && Shown(ann, "FriendTile_invite"));

        // A friend is no guest: Start is refused, and nothing is started.
        Assert.True(await Click(ann, "StartGameButton"));
        Assert.Equal(["No Guests in Party"], await Messages(ann));
        Assert.True(await ann.RunAsync(() => ann.Game.FriendsPanel.Form == FriendPanelForm.Coop));
        Assert.True(await Click(ann, "Button1"));

        // The invitation shows on Bob's row for Ann; accepting makes Bob wait for his leader.
        Assert.True(await Click(ann, "InviteButton_Bob"));
        await Until(bob, () => Shown(bob, "AcceptButton_Ann") && Shown(bob, "DeclineButton_Ann"), "the invitation on Bob's panel");
        Assert.True(await Click(bob, "AcceptButton_Ann"));
        await Until(bob, () => Shown(bob, "WaitForLeaderPanel") && Shown(bob, "LeaveButton_Ann"), "Bob waiting in Ann's party");
        Assert.False(Shown(bob, "StartGamePanel"));
        await Until(ann, () => Shown(ann, "KickoutButton_Bob"), "Bob's row in Ann's party");
        Assert.Contains("multiplayer_accept_pressed", bob.Events);

        // Bob is an online guest: Start hands the game to the starter at the chosen level, and the panel shows its loading form.
        var starter = new RecordingStarter();
        await ann.RunAsync(() =>
        {
            ann.Game.FriendsPanel.GameStarter = starter;
            ann.Game.FriendsPanel.OnMultiPlayerDiffClicked();
        });
        Assert.True(await Click(ann, "StartGameButton"));
        Assert.Equal([DifficultyEnum.Medium], starter.Levels);
        Assert.Empty(await Messages(ann));
        Assert.True(await ann.RunAsync(() => Shown(ann, "MultiPlayerLoadingPanel") && !Shown(ann, "StartGamePanel")));
        Assert.Equal(ann.UserId, await ann.RunAsync(() => ann.Manager.MultiplayerLeaderID));
        await ann.RunAsync(() => ann.Game.FriendsPanel.ShowFriendsPanel(true, true));

        // A game that cannot be written says so, and the leader is back in the co-op form at the main menu.
        await ann.RunAsync(() => ann.Game.FriendsPanel.GameStarter = new CoopGameStarter(ann.Game, (_, _) => Task.FromResult(false)));
        Assert.True(await Click(ann, "StartGameButton"));
        await Until(ann, () => Find(ann, "InfoWindow")?.GetComponent<InfoWindow>() is { IsShown: true }, "the message that the game was not shared");
        Assert.Equal(CoopGameStarter.WriteFailed, await ann.RunAsync(() => Find(ann, "InfoWindow")!.GetComponent<InfoWindow>()!.InfoLabelRichText.Text));
        Assert.True(await ann.RunAsync(() => ann.Game.FriendsPanel.Form == FriendPanelForm.Coop && Shown(ann, "StartGamePanel")));
        Assert.Equal([GameState.MainMenu, GameState.Exit], await ann.RunAsync(() => ann.Game.m_oGameState.States.ToArray()));
        Assert.True(await Click(ann, "InfoOKButton"));

        // With Bob gone his row turns offline, and Start says so.
        await bob.DisposeAsync();
        await Until(ann, () => Text(ann, "FriendTile_Bob/Presence")?.StartsWith("Offline For ", StringComparison.Ordinal) == true, "Bob offline");
        Assert.True(await Click(ann, "StartGameButton"));
        Assert.Equal(["All Guests are offline"], await Messages(ann));
        Assert.Single(starter.Levels);
    }

    /// <summary>
    /// Notes the levels it is asked to start and does nothing else, so the test can count the
    /// starts.
    /// </summary>
    private sealed class RecordingStarter : ICoopGameStarter
    {
        public List<DifficultyEnum> Levels { get; } = [];

        public void StartSharedGame(DifficultyEnum level) => Levels.Add(level);
    }
}
