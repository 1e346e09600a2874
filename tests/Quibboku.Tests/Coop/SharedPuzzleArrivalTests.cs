using Quibboku.Cloud.Auth;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Input;
using Quibboku.Game;
using Quibboku.Game.Coop;
using Quibboku.Game.Scene;
using Quibboku.Online;
using Quibboku.Persistence;
using Quibboku.Puzzles;
using Quibboku.Tests.Game;
using Quibboku.Tests.Online;
using Quibboku.Tests.Shared;

namespace Quibboku.Tests.Coop;

/// <summary>A shared puzzle reaching the board, whatever the player has open, and before the game's start is done.</summary>
public sealed class SharedPuzzleArrivalTests
{
    public static TheoryData<string> OpenScreens => new() { "friends panel", "Paused", "Preferences", "Help", "About", "Settings", "name entry", "high-score entry", "bonus panel" };

    private static void Open(GameWorld w, string screen)
    {
        switch (screen)
        {
            case "Paused":
                w.Play(GameWorld.Puzzle9((0, 0), (4, 4)));
                w.Game.PauseClicked();
                break;
            case "friends panel": w.Game.OnMultiPlayerButtonPressed(); break;
            case "Preferences": w.Game.PreferencesClicked(null); break;
            case "Help": w.Game.Menus.OpenHelp(atGameStart: false); break;
            case "About": w.Game.Menus.AboutOkClicked(true); break;
            case "Settings": w.Game.Menus.SettingsClicked(); break;
            case "name entry":
                PlayerData.MultiPlayerName = "";
                w.Game.OnMultiPlayerButtonPressed();
                break;
            case "high-score entry" or "bonus panel":
                w.Play(GameWorld.Puzzle9((0, 0)));
                w.Place(0, 0, GameWorld.Solved(0, 0));
                if (screen == "bonus panel") break;
                w.Advance(10);
                w.Tap("BonusPanel");
                Assert.Equal(GameState.EnterHighScore, w.Game.CurrentState);
                break;
        }
        w.Frames(20);
    }

    [Theory]
    [MemberData(nameof(OpenScreens))]
    public void A_shared_puzzle_closes_what_is_open_and_is_played_on_top_of_the_stack(string screen)
    {
        using var w = new GameWorld(stored: () => PlayerData.MultiPlayerName = "Ann");
        w.Game.Coop.IsMultiPlayerEnabled = () => true;
        Open(w, screen);

        var grid = w.Game.Library.getRandomPuzzle(DifficultyEnum.Easy);
        new PlayCoopBoard(w.Game).LoadSharedPuzzle(grid);
        w.Frames(20);

        Assert.Equal([GameState.Playing, GameState.MainMenu, GameState.Exit], w.Game.m_oGameState.States);
        foreach (var panel in new[] { "HighestScoresPanel", "PausePanel", "PreferencesPanel", "HelpPanel", "AboutPanel", "SettingsPanel", "EnterHighScorePanel", "BonusPanel" })
            Assert.False(w.Object(panel).ActiveInHierarchy, panel + " is still open");
        Assert.False(w.Game.FriendsPanelIsShown);
        Assert.Equal("EXCELLENT SCORE!", w.Label("HighScoreHeaderText"));
        Assert.True(w.Game.CurrentGrid[0, 0].Owner.ActiveInHierarchy, "the board's tiles show");
        Assert.Equal(BoardModelId(grid), w.Game.Play.currentGameId);

        // The back key pauses the shared game, as it does any game.
        w.Key(Key.Escape);
        Assert.Equal(GameState.Paused, w.Game.CurrentState);
    }

    private static string BoardModelId(int[,] grid) => Quibboku.Game.Model.BoardModel.FromGrid(grid).GivensId();

    [Fact]
    public async Task A_shared_game_published_before_the_start_is_done_is_shown_with_its_moves_once_it_is()
    {
        await using var server = await CloudServerProcess.StartAsync();
        await using var ann = await CoopPlayer.StartAsync(server.BaseUri, "Ann");
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        PlayerData.Awake();
        using var host = new HeadlessHost { DrawFrames = false };
        RemoteSettingsSetup.UseOffline(host);
        var game = MainScene.Build(host.World.Root);
        game.initPuzzleJsonFilesToDict();
        using var auth = new CloudAuth(server.BaseUri, new MemoryCredentialStore());
        await auth.SignInAnonymouslyAsync();
        PlayerData.AuthUserId = auth.UserId!;
        PlayerData.MultiPlayerName = "Bob";
        var bob = CoopRegistration.Register(host, auth, new CoopHooks
        {
            Toast = (_, _) => { },
            Device = host.Platform.Device,
            ToMainThread = host.MainThread.Enqueue,
            DrainMainThread = host.MainThread.Drain,
            IsMultiPlayerEnabled = () => true,
            LogEvent = _ => { },
        });
        await using var _ = bob;
        game.Play.AttachCoop(bob);

        // Bob joins Ann's party while his game is still starting (the consent, the privacy opt-in).
        await ann.Until(m => m.registeredToAllDBCalls, "Ann's start-up reads");
        Pump(host, () => bob.registeredToAllDBCalls, "Bob's start-up reads");
        await ann.RunAsync(() => ann.Manager.InviteFriendToGame(ann.UserId, auth.UserId!));
        Pump(host, () => bob.Friends.Has(ann.UserId) && bob.Friends.FriendTiles[ann.UserId].Action == FriendRowAction.AcceptOrDecline, "the invitation");
        var accepted = bob.AcceptInvitation(ann.UserId);
        Pump(host, () => accepted.IsCompleted, "the join");
        Assert.True(await accepted);

        // Ann starts a game and makes a move; Bob hears both before his start is done.
        var annBoard = await ann.RunAsync(() => CoopTestBoard.AttachTo(ann.Manager));
        var grid = GameWorld.Puzzle9((0, 0), (0, 1), (4, 4));
        Assert.True(await await ann.RunAsync(() => ann.Manager.WriteQuibbokuPuzzleToDB(grid, "7")));
        await ann.Until(_ => annBoard.Model is not null, "the game on Ann's board");
        await ann.RunAsync(() => annBoard.Place(0, 0, GameWorld.Solved(0, 0)));
        Pump(host, () => bob.RunningGame?.Key == "7", "Bob joining the shared game");
        for (int i = 0; i < 30; i++) host.Step();
        Assert.False(game.Play.isMultiplayerGame);

        game.initGameManager();
        Pump(host, () => game.Play.isMultiplayerGame && game.CurrentGrid[0, 0].Number > 0, "the shared game on Bob's board");
        Assert.Equal(GameState.Playing, game.m_oGameState.Top);
        Assert.True(game.CurrentGrid[0, 1].Number < 0, "Bob's own cells are still to solve");
        Assert.True(game.Play.Coop!.IsRunning);
    }

    private static void Pump(HeadlessHost host, Func<bool> condition, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not happen in time");
            host.Step();
            Thread.Sleep(5);
        }
    }
}
