using Quibboku.Analytics;
using Quibboku.Config;
using Quibboku.Engine.Core;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Board;
using Quibboku.Game.Scene;
using Quibboku.Puzzles;
using Quibboku.Ui;

namespace Quibboku.Game.Startup;

/// <summary>
/// Bringing the controller up: the start-up sequence (online services, consent, remote settings, sign-in, the
/// first run's privacy opt-in), then the initialisation that ends at the main menu, and the co-op button.
/// </summary>
public sealed class StartupController(GameManager game, GameScene scene)
{
    /// <summary>Name of the co-op button's template, made in the main menu's button group when co-op is on.</summary>
    public const string MultiPlayerButtonResource = "MultiPlayerButton";

    private GameStartup? _startup;
    private bool _startupBegun;

    /// <summary>The controller is subscribed to push messages and deep links.</summary>
    public bool subscribedToEvents { get; private set; }

    /// <summary>True once <see cref="initGameManager"/> has run.</summary>
    public bool bStartWasCalled { get; private set; }

    /// <summary>The start-up in progress or done (null when the controller was initialised directly).</summary>
    public GameStartup? Startup => _startup;

    /// <summary>The splash screen, hidden at the end of the initialisation.</summary>
    public SceneObject? SplashScreenContainer => _startup?.SplashScreenContainer;

    /// <summary>The first run's privacy opt-in screen.</summary>
    public SceneObject? PrivacyPolicyAndEULAPanel => _startup?.PrivacyScreen.Panel;

    /// <summary>The co-op button, when co-op is enabled.</summary>
    public SceneObject? MultiPlayerButton { get; private set; }

    /// <summary>
    /// Arranges the start-up over <paramref name="services"/>: builds the splash screen (shown at once),
    /// the consent dialog and the opt-in screen; the sequence begins when the controller first runs.
    /// </summary>
    public void UseStartup(StartupServices services) =>
        _startup = new GameStartup(game, services, game.Library.initPuzzleJsonFilesToDict, initGameManager);

    /// <summary>Begins the arranged start-up, once.</summary>
    public void Begin()
    {
        if (_startup is null || _startupBegun) return;
        _startupBegun = true;
        _startup.Begin();
    }

    /// <summary>
    /// Initialises the board and menus and ends at the main menu. Each step is guarded: one that
    /// throws is logged and the rest still run, so the player always reaches the menu.
    /// </summary>
    public void initGameManager()
    {
        InitStep("starting the ad bridge", () =>
        {
            AdManager.instance.OnAdOpeningEvent -= OnAdOpening;
            AdManager.instance.OnAdOpeningEvent += OnAdOpening;
            AdManager.instance.OnAdClosedEvent -= OnAdClosed;
            AdManager.instance.OnAdClosedEvent += OnAdClosed;
        });
        InitStep("creating the co-op button", () =>
        {
            if (RemoteConfigReady && RemoteConfigSettings.instance.IsMultiPlayerEnabled) CreateMultiPlayerButton();
        });
        InitStep("placing message panels over the board", () => InfoPanel.UiRoot = () => scene.Root);
        InitStep("hiding the falling piece", () => scene.Play.FallingQuibb.Number = 0);
        InitStep("hiding the panels", () =>
        {
            game.Results.HideBonusPanel();
            game.Menus.HideAll();
            GameManager.ShowPanel(scene.Play.PausePanel, false);
            GameManager.ShowPanel(scene.Results.EnterHighScorePanel, false);
            scene.Results.HighestScoresPanel.SetActive(true);
            if (game.Owner.World?.FindFirst<TileStyleHolder>(includeInactive: true) is { } styles)
            {
                styles.Owner.SetActive(true);
                styles.Initialise();
            }
        });
        InitStep("registering the board", game.SetColAndRowOnTiles);
        InitStep("blanking the boards", () =>
        {
            game.Boards.LoadEmptyPuzzle(DifficultyEnum.Child);
            game.Boards.LoadEmptyPuzzle(DifficultyEnum.Easy);
        });
        InitStep("reading the level and the statistics", game.Preferences.initDifficulty);
        InitStep("applying the preferences", () =>
        {
            game.Preferences.initPreferenceControls();
            game.Menus.InitPanels(ContactAddress());
        });
        InitStep("preparing the fireworks", game.Effects.initFireworks);
        InitStep("going to the main menu", game.Play.initGameStateMainMenu);
        bStartWasCalled = true;
        InitStep("hiding the splash screen", () => SplashScreenContainer?.SetActive(false));
        InitStep("subscribing to events", subscribeToEvents);
        if (_startup is not null && game.Host is { } host)
        {
            StartupTiming.StepDone("main menu built");
            StartupTiming.MainMenuShown(host);
        }
    }

    /// <summary>Subscribes once to push messages and received deep links.</summary>
    public void subscribeToEvents()
    {
        if (subscribedToEvents) return;
        subscribedToEvents = true;
        Links.LinkSubscriptions.Subscribe(game);
    }

    /// <summary>Undoes <see cref="subscribeToEvents"/>.</summary>
    public void unSubscribeToEvents()
    {
        if (subscribedToEvents) Links.LinkSubscriptions.Unsubscribe(game);
        subscribedToEvents = false;
    }

    /// <summary>False in a world whose host set up no remote settings (a bare scene); the steps that read them are skipped.</summary>
    internal static bool RemoteConfigReady
    {
        get
        {
            try { return RemoteConfigSettings.instance is not null; }
            catch (InvalidOperationException) { return false; }
        }
    }

    private static string? ContactAddress()
    {
        try
        {
            return RemoteConfigSettings.instance.EmailContactAndroid;
        }
        catch (InvalidOperationException e)
        {
            Engine.Diagnostics.Log.Warning("The about panel keeps its contact address: " + e.Message);
            return null;
        }
    }

    internal void CreateMultiPlayerButton()
    {
        var group = scene.Play.MainMenuControls;
        var button = game.Host?.Resources.Instantiate(MultiPlayerButtonResource, group)
            ?? UiFactory.Button(group, MultiPlayerButtonResource, MainMenuLayout.MultiPlayer, Ui.Texts.Menu.PlayWithFriends, new Color(140, 190, 250), size: 26f);
        button.Rect = MainMenuLayout.MultiPlayer;
        if (button.Find("Text") is { } caption) caption.Rect = new RectF(0, 0, button.Rect.Width, button.Rect.Height);
        var click = button.GetComponent<Button>() ?? button.AddComponent<Button>();
        click.OnClick.RemoveAllListeners();
        click.OnClick.AddListener(game.OnMultiPlayerButtonPressed);
        button.SetAsLastSibling();
        MultiPlayerButton = button;
    }

    // An interstitial over a game in progress (the saved flag) holds its clock until it closes.
    private void OnAdOpening()
    {
        if (Persistence.PlayerData.gameInProgress) Timer.Instance.StopTimer();
    }

    private void OnAdClosed()
    {
        if (Persistence.PlayerData.gameInProgress) Timer.Instance.StartTimer();
    }

    private static void InitStep(string step, Action action) => StartupSequence.Guard(step, action);
}
