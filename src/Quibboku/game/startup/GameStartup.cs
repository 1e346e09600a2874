using Quibboku.Config;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Scene;
using Quibboku.Game.Startup.Screens;
using Quibboku.Persistence;
using Quibboku.Util;

namespace Quibboku.Game.Startup;

/// <summary>
/// The start-up of the scene controller in a real scene: builds the splash screen, the consent
/// dialog and the privacy opt-in screen, answers the start-up sequence's questions from the player
/// data, the remote settings and the host, and runs its routine on <paramref name="owner"/>. The
/// controller gives it the two steps that are its own: loading the puzzle files and initialising.
/// </summary>
public sealed class GameStartup : IStartupHost
{
    private readonly Component _owner;
    private readonly StartupServices _services;
    private readonly Action _loadPuzzleFiles;
    private readonly Action _initGameManager;
    private readonly PrivacyOptIn _optIn;

    public GameStartup(Component owner, StartupServices services, Action loadPuzzleFiles, Action initGameManager)
    {
        _owner = owner;
        _services = services;
        _loadPuzzleFiles = loadPuzzleFiles;
        _initGameManager = initGameManager;
        var root = owner.Host!.World.Root;
        ConsentDialog = new ConsentDialog(root);
        ConsentForm = new ConsentFormService(new PlayerDataConsentStore(), ConsentDialog);
        PrivacyScreen = new PrivacyOptInScreen(root);
        _optIn = new PrivacyOptIn(PrivacyScreen, new PlayerDataPrivacyAcceptance(), url => owner.Host!.Platform.OpenUrl(url),
            () => GameClock.UtcNow, initGameManager);
        PrivacyScreen.Bind(_optIn);
        SplashScreenContainer = SplashScreen.Build(root);
        Sequence = new StartupSequence(this);
    }

    /// <summary>The online services this start-up brings up.</summary>
    public StartupServices Services => _services;

    /// <summary>The sequence this start-up drives.</summary>
    public StartupSequence Sequence { get; }

    /// <summary>The splash screen, shown until the initialisation hides it.</summary>
    public SceneObject SplashScreenContainer { get; }

    /// <summary>The first run's privacy opt-in screen.</summary>
    public PrivacyOptInScreen PrivacyScreen { get; }

    /// <summary>The consent and privacy options dialog.</summary>
    public ConsentDialog ConsentDialog { get; }

    /// <summary>The consent form service (also behind the settings panel's privacy options).</summary>
    public ConsentFormService ConsentForm { get; }

    /// <summary>Runs the start-up entry.</summary>
    public void Begin() => Sequence.Begin();

    public void InitializeCloudServices(Action continuation) => _services.InitializeCloudServices(continuation);

    public IConsentFormService Consent => ConsentForm;

    public RemoteConfigSettings RemoteConfig => RemoteConfigSettings.instance;

    public void LoadPuzzleFiles() => _loadPuzzleFiles();

    public string StoredAppVersion
    {
        get => PlayerData.Version;
        set => PlayerData.Version = value;
    }

    public string RunningAppVersion => _owner.Host!.Platform.Device.AppVersion;

    public void StartSignIn()
    {
        _services.SignIn.Init();
        _services.StartCoop(_owner.Host!);
        if (_services.Coop is not { } coop || _owner is not GameManager game) return;
        game.Play.AttachCoop(coop);
        game.FriendsPanel.GameStarter = new Coop.CoopGameStarter(game, coop);
    }

    public bool NeedsToSignIn => _services.SignIn is { NeedsToSignIn: true, GaveUp: false };

    public bool AcceptedPrivacyPolicy => PlayerData.AcceptedPrivacyPolicy;

    public float RealtimeSinceStartup => (float)_owner.Host!.Clock.RealTimeSinceStartup;

    public void StartRoutine(IEnumerator<object?> routine) => _owner.StartRoutine(routine);

    public void RemoteConfigSucceededFirstTimeFetched() => Analytics.AnalyticsComponent.RemoteConfigSucceededFirstTimeFetched();

    public void RemoteConfigFailedFirstTimeFetched() =>
        Log.Warning("RemoteConfigFailedFirstTimeFetched: the remote settings could not be fetched; playing on the cached or built-in values.");

    public void RemoteConfigTimedOutFirstTimeFetched() => Analytics.AnalyticsComponent.RemoteConfigTimedOutFirstTimeFetched();

    public void showPrivacyPolicyOptIn() =>
        _optIn.showPrivacyPolicyOptIn(RemoteConfig.ShortPrivacyTitleText, RemoteConfig.ShortPrivacyContentText);

    public void initGameManager() => _initGameManager();
}
