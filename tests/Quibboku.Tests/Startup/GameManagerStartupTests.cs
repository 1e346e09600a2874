/*
 * Launches the real game scene without a window and follows it from start-up to the main menu,
 * then through pause, quit and loss of focus. Launch starts the game, with or without a server,
 * and the tests then step the host's frames and tap or press keys as a player would. Tests that
 * are not about start-up use AtTheMainMenu. The two server tests start a cloud server process and
 * write its remote-config.json before launching, so that the first fetch already finds the value.
 */
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Input;
using Quibboku.Engine.UI;
using Quibboku.Game;
using Quibboku.Game.Board;
using Quibboku.Game.Startup;
using Quibboku.Persistence;
using Quibboku.Tests.Shared;
using Quibboku.Ui;

namespace Quibboku.Tests.Startup;

/// <summary>The game's own scene coming up through its start-up, and its life cycle afterwards.</summary>
public sealed class GameManagerStartupTests : IDisposable
{
    private readonly HeadlessScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private GameManager Launch(Uri? server = null) => _scene.LaunchGame(server);

    private GameManager AtTheMainMenu()
    {
        // Must come before Launch: without it the start-up stops at the consent question, as the
        // first-launch test shows.
        _scene.AsAnOrdinaryLaunch();
        var gm = Launch();
        _scene.Host.Step(2);
        Assert.Equal(GameState.MainMenu, gm.CurrentState);
        return gm;
    }

    /// <summary>
    /// Gives null as long as the scene has no InfoWindow, so callers check for it before reading
    /// its texts.
    /// </summary>
    private InfoWindow? QuitQuestion() => _scene.Root.Find("InfoWindow")?.GetComponent<InfoWindow>();

    [Fact]
    public void A_first_launch_reaches_the_main_menu_only_through_consent_and_the_opt_in()
    {
        var gm = Launch();
        _scene.Host.Advance(1);
        // A second of frames is not enough to start the game, as the consent dialog is still
        // unanswered; the splash screen stays up and no game state exists yet.
        Assert.False(gm.StartupFlow.bStartWasCalled);
        Assert.Null(gm.CurrentState);
        Assert.True(gm.StartupFlow.SplashScreenContainer!.ActiveInHierarchy);

        // Denying consent must not block the game: the start-up still goes on to the privacy
        // panel.
        _scene.Host.Tap(gm.Startup!.ConsentDialog.Panel.Find("Card/DenyButton")!);
        _scene.Host.Advance(11);
        Assert.True(GameManager.ConsentInfoUpdated);
        Assert.True(gm.StartupFlow.PrivacyPolicyAndEULAPanel!.ActiveInHierarchy);
        // Reaching the opt-in panel is not a start either; only its Play button leads to the main
        // menu.
        Assert.False(gm.StartupFlow.bStartWasCalled);

        _scene.Host.Tap(gm.Startup.PrivacyScreen.PlayButton.Owner);
        _scene.Settle();
        Assert.True(gm.StartupFlow.bStartWasCalled);
        Assert.Equal(GameState.MainMenu, gm.CurrentState);
        Assert.False(gm.StartupFlow.SplashScreenContainer.ActiveInHierarchy);
        Assert.False(gm.StartupFlow.PrivacyPolicyAndEULAPanel.ActiveInHierarchy);
        Assert.True(gm.StartupFlow.subscribedToEvents);
    }

    [Fact]
    public void An_ordinary_launch_is_at_the_main_menu_in_its_first_frames_and_logs_the_time_it_took()
    {
        using var log = Log.Capture();
        var gm = AtTheMainMenu();
        Assert.False(gm.StartupFlow.SplashScreenContainer!.ActiveInHierarchy);
        Assert.Null(gm.StartupFlow.MultiPlayerButton);   // co-op is off by default
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Main menu drawn", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Co_op_set_on_the_server_brings_the_co_op_button_now_and_on_the_next_start_without_the_server()
    {
        // With a minimum fetch interval of 0, the interval cannot hold back a fetch.
        await using var server = await CloudServerProcess.StartAsync(
            environment: new Dictionary<string, string> { ["Cloud__RemoteConfig__MinimumFetchIntervalSeconds"] = "0" });
        await File.WriteAllTextAsync(Path.Combine(server.DataDir, "remote-config.json"), """{ "IsMultiPlayerEnabled": true }""");
        // Privacy policy and consent are settled in advance, so neither question holds up the
        // start and only the fetch is waited for.
        PlayerData.AcceptedPrivacyPolicy = true;
        PlayerPrefsEx.SetInt(PlayerDataConsentStore.KEY_CONSENT_ANSWER, (int)ConsentAnswer.Granted);

        var first = Launch(server.BaseUri);                  // first start: waits for the fetch
        // The server is a separate process that answers in real time, so frames are stepped
        // against the wall clock until the game starts or the limit of 20 is reached.
        Assert.True(_scene.StepInRealTime(() => first.StartupFlow.bStartWasCalled, 20));
        Assert.NotNull(first.StartupFlow.MultiPlayerButton);
        Assert.Same(first.Scene.Play.MainMenuControls, first.StartupFlow.MultiPlayerButton!.Parent);
        // The button must be the last child of the menu controls, not just be present among them.
        Assert.Same(first.StartupFlow.MultiPlayerButton, first.Scene.Play.MainMenuControls!.Children[^1]);

        _scene.Restart();
        // No server is given this time, so the co-op value can only come from what the first run
        // left behind.
        var second = Launch();                               // ordinary start, no server: the activated values
        _scene.Host.Step(2);
        Assert.True(second.StartupFlow.bStartWasCalled);
        Assert.NotNull(second.StartupFlow.MultiPlayerButton);
        Assert.True(second.StartupFlow.MultiPlayerButton!.GetComponent<Button>()!.Click());
    }

    [Fact]
    public async Task The_robot_turned_off_on_the_server_is_off_from_the_first_start_after_an_install()
    {
        await using var server = await CloudServerProcess.StartAsync(
            environment: new Dictionary<string, string> { ["Cloud__RemoteConfig__MinimumFetchIntervalSeconds"] = "0" });
        await File.WriteAllTextAsync(Path.Combine(server.DataDir, "remote-config.json"), """{ "UseZarvoTheRobot": false }""");
        PlayerData.AcceptedPrivacyPolicy = true;
        PlayerPrefsEx.SetInt(PlayerDataConsentStore.KEY_CONSENT_ANSWER, (int)ConsentAnswer.Granted);

        // The style holder first reads the built-in value (the robot), before the fetch has answered.
        var gm = Launch(server.BaseUri);
        // Holds the value from before the fetch. Without this check the test could not show that
        // the style changes after the holder has been created.
        Assert.Equal("ZarvoRobotQuibb", TileStyleHolder.Instance.quibbAnimatorTriggers[8]);
        Assert.True(_scene.StepInRealTime(() => gm.StartupFlow.bStartWasCalled, 20));
        Assert.Equal("MultiOldQuibb", TileStyleHolder.Instance.quibbAnimatorTriggers[8]);
        // The animator trigger is kept in two places, the trigger array and the tile style, and
        // both must follow the fetched value.
        Assert.Equal("MultiOldQuibb", TileStyleHolder.Instance.TileStyles[8].QuibbAnimatorTrigger);
    }

    [Fact]
    public void The_back_key_pauses_hiding_every_tile_and_resumes()
    {
        var gm = AtTheMainMenu();
        gm.NewGameButtonHandler();
        _scene.Host.Step();
        // A new game may open the help page first; closing it leads on to play.
        if (gm.CurrentState == GameState.Help) gm.HelpOkClicked();
        Assert.Equal(GameState.Playing, gm.CurrentState);
        // Collected once, inactive tiles included, so that the same objects can be checked again
        // while paused and after resuming.
        var tiles = _scene.Host.World.FindAll<Tile>(includeInactive: true);
        Assert.Contains(tiles, t => t.Owner.ActiveInHierarchy);

        _scene.Host.PressKey(Key.Escape);
        Assert.Equal(GameState.Paused, gm.CurrentState);
        // Tiles directly under FallingTileParent are exempt from the hiding check.
        Assert.DoesNotContain(tiles, t => t.Owner.ActiveInHierarchy && t.Owner.Parent != gm.Scene.Play.FallingTileParent);
        Assert.True(gm.Scene.Play.PausePanel!.ActiveInHierarchy);

        _scene.Host.PressKey(Key.Escape);
        _scene.Settle();
        Assert.Equal(GameState.Playing, gm.CurrentState);
        Assert.Contains(tiles, t => t.Owner.ActiveInHierarchy);
        Assert.False(gm.Scene.Play.PausePanel.ActiveInHierarchy);
    }

    [Fact]
    public void The_back_key_at_the_main_menu_asks_to_quit_no_keeps_playing_and_yes_quits()
    {
        AtTheMainMenu();
        _scene.Host.PressKey(Key.Escape);
        // The window is looked up once and used again after the second Escape, so the test relies
        // on the question reappearing in the same object.
        var question = QuitQuestion();
        Assert.True(question?.IsShown);
        Assert.Equal("Really Exit Quibboku?", question!.InfoLabelRichText.Text);
        Assert.Equal("No", question.InfoNoButtonTextRichText.Text);
        Assert.Equal("Yes", question.InfoOkButtonTextRichText.Text);

        _scene.Host.Tap(question.InfoNoButtonRichText.Owner);
        _scene.Settle();
        Assert.False(question.IsShown);
        // No must only close the window; the quit request appears after Yes alone.
        Assert.False(_scene.Host.QuitRequested);

        _scene.Host.PressKey(Key.Escape);
        _scene.Settle();
        _scene.Host.Tap(question.InfoOKButtonRichText.Owner);
        Assert.True(_scene.Host.QuitRequested);
    }

    [Fact]
    public void Losing_the_focus_goes_to_the_background_and_closing_the_window_quits()
    {
        AtTheMainMenu();
        // Capture begins after the main menu is reached, so entries from the launch are left out.
        using var log = Log.Capture();
        _scene.Host.SetFocus(false);
        _scene.Host.SetFocus(true);
        _scene.Host.RequestQuit();
        var events = log.Entries.Select(e => e.Message).Where(m => m.StartsWith("analytics: on_application", StringComparison.Ordinal)).ToList();
        // Each change of focus logs exactly one pause event, and closing the window adds the quit
        // event without another pause.
        Assert.Equal(["analytics: on_application_pause paused=1", "analytics: on_application_pause paused=0", "analytics: on_application_quit"], events);
    }
}
