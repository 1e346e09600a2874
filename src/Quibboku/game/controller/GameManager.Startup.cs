using Quibboku.Analytics;
using Quibboku.Config;
using Quibboku.Engine.Core;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Board;
using Quibboku.Game.Startup;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Game;

// Start-up: the sequence that brings the controller up (online services, consent, remote settings,
// sign-in, the first run's privacy opt-in) and the initialisation that ends at the main menu.
public sealed partial class GameManager
{
    /// <summary>Name of the co-op button's template, made in the main menu's button group when co-op is on.</summary>
    public const string MultiPlayerButtonResource = "MultiPlayerButton";

    private GameStartup? _startup;
    private bool _startupBegun;

    /// <summary>The controller is subscribed to push messages and deep links.</summary>
    public bool subscribedToEvents;

    /// <summary>The splash screen, hidden at the end of the initialisation.</summary>
    public SceneObject? SplashScreenContainer;

    /// <summary>The first run's privacy opt-in screen and its two labels.</summary>
    public SceneObject? PrivacyPolicyAndEULAPanel;
    public Label? ShortPrivacyTitleText, ShortPrivacyContentText;

    /// <summary>The co-op button, when co-op is enabled.</summary>
    public SceneObject? MultiPlayerButton;

    /// <summary>Raised by the co-op button; the co-op flow listens.</summary>
    public event Action? MultiPlayerButtonPressed;

    /// <summary>The consent update (and form, if one was shown) has finished. Set once, never cleared.</summary>
    public static bool ConsentInfoUpdated => HasInstance && Instance._startup?.Sequence.ConsentInfoUpdated == true;

    /// <summary>The start-up in progress or done (null when the controller was initialised directly).</summary>
    public GameStartup? Startup => _startup;

    /// <summary>
    /// Arranges the start-up over <paramref name="services"/>: builds the splash screen (shown at once),
    /// the consent dialog and the opt-in screen; the sequence begins when the controller first runs.
    /// </summary>
    public void UseStartup(StartupServices services)
    {
        _startup = new GameStartup(this, services, initPuzzleJsonFilesToDict, initGameManager);
        SplashScreenContainer = _startup.SplashScreenContainer;
        PrivacyPolicyAndEULAPanel = _startup.PrivacyScreen.Panel;
        ShortPrivacyTitleText = _startup.PrivacyScreen.ShortPrivacyTitleText;
        ShortPrivacyContentText = _startup.PrivacyScreen.ShortPrivacyContentText;
    }

    protected override void Start()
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
        InitStep("hiding the falling piece", () => { if (FallingQuibb is not null) FallingQuibb.Number = 0; });
        InitStep("hiding the panels", () =>
        {
            HideBonusPanel();
            if (PreferencesPanel is { ActiveSelf: true }) AnalyticsComponent.LogEvent("hide_preferences");
            ShowPanel(PreferencesPanel, false);
            ShowPanel(PausePanel, false);
            ShowPanel(HelpPanel, false);
            ShowPanel(AboutPanel, false);
            ShowPanel(SettingsPanel, false);
            ShowPanel(EnterHighScorePanel, false);
            HighestScoresPanel?.SetActive(true);
            if (Owner.World?.FindFirst<TileStyleHolder>(includeInactive: true) is { } styles)
            {
                styles.Owner.SetActive(true);
                styles.Initialise();
            }
        });
        InitStep("registering the board", SetColAndRowOnTiles);
        InitStep("blanking the boards", () =>
        {
            LoadEmptyPuzzle(DifficultyEnum.Child);
            LoadEmptyPuzzle(DifficultyEnum.Easy);
        });
        InitStep("reading the level and the statistics", initDifficulty);
        InitStep("applying the preferences", initPreferenceControls);
        InitStep("preparing the fireworks", initFireworks);
        InitStep("going to the main menu", initGameStateMainMenu);
        bStartWasCalled = true;
        InitStep("hiding the splash screen", () => SplashScreenContainer?.SetActive(false));
        InitStep("subscribing to events", subscribeToEvents);
        if (_startup is not null && Host is { } host) StartupTiming.MainMenuShown(host);
    }

    /// <summary>Subscribes once to push messages and received deep links.</summary>
    public void subscribeToEvents()
    {
        if (subscribedToEvents) return;
        subscribedToEvents = true;
        // Push messages and deep links subscribe here once their services are part of the game.
    }

    /// <summary>Undoes <see cref="subscribeToEvents"/>.</summary>
    public void unSubscribeToEvents() => subscribedToEvents = false;

    /// <summary>False in a world whose host set up no remote settings (a bare scene); the steps that read them are skipped.</summary>
    private static bool RemoteConfigReady
    {
        get
        {
            try { return RemoteConfigSettings.instance is not null; }
            catch (InvalidOperationException) { return false; }
        }
    }

    private void CreateMultiPlayerButton()
    {
        var group = MainMenuControls ?? throw new InvalidOperationException("the main menu has no button group");
        var button = Host?.Resources.Instantiate(MultiPlayerButtonResource, group)
            ?? UiFactory.Button(group, MultiPlayerButtonResource, default, "Play with Friends", new Color(140, 190, 250));
        var area = group.Rect;
        // The group's anchors, measured from its bottom-left corner as a fraction of its size.
        (float minX, float minY, float maxX, float maxY) = (0.04285714f, 0.2567568f, 0.9571428f, 0.4189189f);
        button.Rect = new RectF(minX * area.Width, (1 - maxY) * area.Height, (maxX - minX) * area.Width, (maxY - minY) * area.Height);
        if (button.Find("Text") is { } caption) caption.Rect = new RectF(0, 0, button.Rect.Width, button.Rect.Height);
        var click = button.GetComponent<Button>() ?? button.AddComponent<Button>();
        click.OnClick.RemoveAllListeners();
        click.OnClick.AddListener(OnMultiPlayerButtonClicked);
        button.SetAsLastSibling();
        MultiPlayerButton = button;
    }

    private void OnMultiPlayerButtonClicked()
    {
        if (MultiPlayerButtonPressed is { } pressed) pressed();
        else Host?.Overlays.ShowToast("Co-op play is not available in this build.");
    }

    private void OnAdOpening()
    {
        if (CurrentState == GameState.Playing) Timer.Instance.StopTimer();
    }

    private void OnAdClosed()
    {
        if (CurrentState == GameState.Playing) Timer.Instance.StartTimer();
    }

    private static void InitStep(string step, Action action) => StartupSequence.Guard(step, action);
}
