using Quibboku.Engine.UI;
using Quibboku.Game.Results;
using Quibboku.Links;
using Quibboku.Persistence;
using Quibboku.Tests.Game;
using Quibboku.Tests.Shared;
using Quibboku.Ui;

namespace Quibboku.Tests.Coop;

public sealed class SharingTests
{
    private const string Ann = "ann-user-1";

    private static GameWorld World(Uri? server)
    {
        var world = new GameWorld(stored: () =>
        {
            PlayerData.MultiPlayerName = "Ann";
            PlayerData.AuthUserId = Ann;
        });
        world.Game.Coop.IsMultiPlayerEnabled = () => true;
        world.Game.Results.Sharing.Server = () => server;
        return world;
    }

    private static ShareWindow Window(GameWorld w) => w.Object(ShareWindow.ObjectName).GetComponent<ShareWindow>()!;

    private static string Clipboard(GameWorld w) => w.Host.Platform.GetClipboardText();

    // Runs frames on the wall clock until the share window shows what was shared.
    private static void UntilShared(GameWorld w)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (w.Object(ShareWindow.ObjectName).GetComponent<ShareWindow>() is not { SharedText.Length: > 0 })
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the share did not finish");
            w.Frames(1);
            Thread.Sleep(5);
        }
    }

    private static void ShareInvite(GameWorld w)
    {
        w.Game.OnMultiPlayerButtonPressed();
        w.Frames(20);
        w.Tap("AddFriendsButton");
        UntilShared(w);
    }

    public static TheoryData<string?> UnreachableServers => new() { null, "http://127.0.0.1:1/" };

    [Theory]
    [MemberData(nameof(UnreachableServers))]
    public void Without_a_server_that_answers_the_invitation_shares_the_full_link_and_Copy_puts_it_back(string? server)
    {
        using var w = World(server is null ? null : new Uri(server));
        ShareInvite(w);

        var expected = "I Challenge you to a multi player game of Quibboku! Come be my friend!\nquibboku://open?invitefriend=" + Ann;
        Assert.Equal(expected, Clipboard(w));
        Assert.True(Window(w).IsShown);
        Assert.Equal("quibboku://open?invitefriend=" + Ann, w.Label("ShareLink").Replace("\n", ""));
        Assert.Equal(server is not null, w.Label("ShareNote").StartsWith(Texts.Sharing.LongLinkNote, StringComparison.Ordinal));

        // Copy puts the shared text on the clipboard again; OK closes the window.
        w.Host.Platform.SetClipboardText("something else");
        w.Tap("ShareCopyButton");
        Assert.Equal(expected, Clipboard(w));
        w.Tap("ShareOkButton");
        w.Frames(20);
        Assert.False(Window(w).IsShown);
    }

    [Fact]
    public void A_score_is_shared_with_its_level_clock_and_puzzle_from_the_bonus_panel()
    {
        using var w = World(server: null);
        w.Play(GameWorld.Puzzle9((0, 0), (4, 4)));
        var id = w.Game.Play.currentGameId;
        w.Place(0, 0, GameWorld.Solved(0, 0));
        w.Place(4, 4, GameWorld.Solved(4, 4));
        w.Frames(10);
        int score = w.Score;
        var clock = w.Label("TimeText");

        w.Tap(ShareButtons.ShareScoreButton);
        Assert.Equal($"I just got {score} points on Easy and it only took me this much time {clock}!\nquibboku://open?gameid={id}", Clipboard(w));
        Assert.Equal("I bet you can't beat my score on Quibboku!", w.Label("ShareSubject"));
        w.Tap("ShareOkButton");
        w.Frames(20);
        w.Host.Platform.SetClipboardText("");
        w.Tap(ShareButtons.ChallengeButton);
        Assert.EndsWith("?gameid=" + id, Clipboard(w));
    }

    [Fact]
    public void The_bonus_panels_share_buttons_are_reached_by_tab()
    {
        using var w = World(server: null);
        w.Play(GameWorld.Puzzle9((0, 0)));
        w.Place(0, 0, GameWorld.Solved(0, 0));
        w.Frames(10);
        var reached = new HashSet<string>();
        for (var i = 0; i < 40; i++)
        {
            w.Key(Quibboku.Engine.Input.Key.Tab);
            if (w.Host.Input.Selected is { } s) reached.Add(s.Name);
        }
        Assert.Contains(ShareButtons.ShareScoreButton, reached);
        Assert.Contains(ShareButtons.ChallengeButton, reached);
    }

    [Fact]
    public void Nothing_to_share_says_why_instead()
    {
        using var w = World(server: null);
        PlayerData.AuthUserId = "";
        w.Game.Results.Sharing.openShareSheet(ShareKind.FRIEND_INVITE);
        w.Game.Results.Sharing.openShareSheet(ShareKind.GAME_ID);
        Assert.Equal([Texts.Sharing.NotSignedIn, Texts.Sharing.NoPuzzle], w.Host.World.FindAll<InfoPanel>().Select(p => p.description.Text));
        Assert.Equal("", Clipboard(w));
    }

    [Fact]
    public async Task A_share_closed_before_its_link_is_made_copies_nothing()
    {
        await using var server = await CloudServerProcess.StartAsync();
        using var w = World(server.BaseUri);
        w.Game.Results.Sharing.openShareSheet(ShareKind.FRIEND_INVITE);
        Assert.Equal(Texts.Sharing.MakingLink, w.Label("ShareText"));
        Window(w).Close();
        await w.Game.Results.Sharing.LinkRequest!;
        w.Frames(2);
        Assert.Equal("", Clipboard(w));
        Assert.False(Window(w).IsShown);
    }

    [Fact]
    public async Task With_the_server_the_invitation_shares_a_short_link_whose_page_opens_the_game()
    {
        await using var server = await CloudServerProcess.StartAsync();
        using var w = World(server.BaseUri);
        ShareInvite(w);

        var text = Clipboard(w);
        var prefix = "I Challenge you to a multi player game of Quibboku! Come be my friend!\n" + new Uri(server.BaseUri, "l/").AbsoluteUri;
        Assert.StartsWith(prefix, text);
        Assert.Equal(Texts.Sharing.OnClipboard, w.Label("ShareNote"));
        var shortLink = text[(text.IndexOf('\n') + 1)..];
        Assert.Equal(shortLink, w.Label("ShareLink").Replace("\n", ""));

        // The short link's page carries the game's own link ("Open in Quibboku").
        using var http = new HttpClient();
        var page = await http.GetStringAsync(shortLink);
        Assert.Contains("quibboku://open?invitefriend=" + Ann, page);
    }
}
