/*
 * Runs the real start-up on a headless host. Launch adds a Controller to the scene and steps one
 * frame, in which Start builds the services and begins the start-up; the tests then advance
 * simulated time, tap buttons and read Events. The two callbacks write "puzzles" and
 * "initGameManager" there, so the list shows how far the start has come. Player data that selects
 * the path has to be written before Launch, because the start-up reads it from that first frame
 * on.
 */
using Quibboku.Config;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Startup;
using Quibboku.Game.Startup.Screens;
using Quibboku.Persistence;

namespace Quibboku.Tests.Startup;

/// <summary>The start-up in a headless scene, with the real screens, player data and remote settings client.</summary>
public sealed class GameStartupSceneTests : IDisposable
{
    /// <summary>A controller that owns the start-up and whose initialisation only records and shows a menu.</summary>
    private sealed class Controller : Component
    {
        public CloudSettings Cloud = new((Uri?)null);
        public readonly List<string> Events = [];
        public GameStartup Startup = null!;
        public StartupServices Services = null!;

        protected override void Start()
        {
            Services = StartupServices.Create(Cloud, Host!);
            Startup = new GameStartup(this, Services, () => Events.Add("puzzles"), () =>
            {
                Events.Add("initGameManager");
                // Hiding the splash here gives the tests a second sign, besides Events, that the
                // start-up has finished.
                Startup.SplashScreenContainer.SetActive(false);
            });
            Startup.Begin();
        }

        protected override void OnDestroy() => Services.Dispose();
    }

    private readonly HeadlessScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private Controller Launch(Uri? server = null)
    {
        var controller = new SceneObject("GameManager", _scene.Root).AddComponent<Controller>();
        // Replaces the default that names no server. It has to happen before the step, since Start
        // reads Cloud in that frame.
        controller.Cloud = new CloudSettings(server);
        _scene.Host.Step();
        return controller;
    }

    private static bool Shown(SceneObject panel) => panel.GetComponent<Panel>()!.IsShown;

    [Fact]
    public void A_first_launch_asks_for_consent_then_shows_the_opt_in_and_reaches_the_menu_only_after_play()
    {
        var c = Launch();
        _scene.Host.Advance(1);

        Assert.True(c.Startup.SplashScreenContainer.ActiveSelf);
        Assert.True(Shown(c.Startup.ConsentDialog.Panel));
        Assert.False(Shown(c.Startup.PrivacyScreen.Panel));
        Assert.Equal(["puzzles"], c.Events);

        _scene.Host.Tap(c.Startup.ConsentDialog.Panel.Find("Card/AllowButton")!);
        _scene.Host.Advance(11);   // the first start waits at most 10 s for the settings, however the fetch goes
        Assert.True(Shown(c.Startup.PrivacyScreen.Panel));
        Assert.Equal("First Things First!", c.Startup.PrivacyScreen.ShortPrivacyTitleText.Text);
        Assert.Contains("Privacy Policy", c.Startup.PrivacyScreen.ShortPrivacyContentText.Text);
        Assert.Equal(["puzzles"], c.Events);

        _scene.Host.Tap(c.Startup.PrivacyScreen.PlayButton.Owner);
        _scene.Settle();
        Assert.Equal(["puzzles", "initGameManager"], c.Events);
        Assert.False(c.Startup.SplashScreenContainer.ActiveSelf);
        // The store began empty, so this version was written by the start-up.
        Assert.Equal(_scene.Host.Platform.Device.AppVersion, PlayerData.Version);
        Assert.True(c.Startup.Sequence.AppUpdatedOrNewlyInstalled);
    }

    [Fact]
    public void An_ordinary_launch_with_a_silent_server_reaches_the_menu_at_once_while_the_fetch_goes_on()
    {
        // The infinite delay means no answer ever comes, so reaching the menu below proves that an
        // ordinary launch does not wait for the fetch.
        using var silent = new SlowServer(Timeout.InfiniteTimeSpan, "{}");
        _scene.AsAnOrdinaryLaunch();
        var c = Launch(silent.Uri);
        _scene.Host.Step(2);

        Assert.Equal(["puzzles", "initGameManager"], c.Events);
        Assert.False(RemoteConfigSettings.instance.RemoteConfigIsDone);
        Assert.False(Shown(c.Startup.ConsentDialog.Panel));
        Assert.False(Shown(c.Startup.PrivacyScreen.Panel));
    }

    [Fact]
    public void A_first_launch_with_a_silent_server_waits_ten_seconds_for_the_settings_and_ten_for_the_sign_in_then_goes_on()
    {
        using var silent = new SlowServer(Timeout.InfiniteTimeSpan, "{}");
        // Policy and consent are answered but no version is stored, so this counts as a first
        // launch with no screen to hold it up.
        PlayerData.AcceptedPrivacyPolicy = true;
        PlayerPrefsEx.SetInt(PlayerDataConsentStore.KEY_CONSENT_ANSWER, (int)ConsentAnswer.Denied);
        var c = Launch(silent.Uri);

        // 9.5 s falls inside the settings wait, 19.5 s inside the sign-in wait that follows it,
        // and 20.5 s is past both.
        _scene.Host.Advance(9.5);
        Assert.DoesNotContain("initGameManager", c.Events);
        _scene.Host.Advance(10);
        Assert.DoesNotContain("initGameManager", c.Events);
        _scene.Host.Advance(1);
        Assert.Contains("initGameManager", c.Events);
        Assert.Equal("", PlayerData.AuthUserId);
    }
}
