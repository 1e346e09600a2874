using Quibboku.Config;

namespace Quibboku.Game.Startup;

/// <summary>
/// What the start-up sequence needs of the game around it: the cloud start-up, consent, remote
/// settings, puzzle files, sign-in, player data, the clock, and the controller's own screens.
/// The scene controller implements it; tests stand in for it.
/// </summary>
public interface IStartupHost
{
    /// <summary>Initialises the online services and runs <paramref name="continuation"/> afterwards, available or not.</summary>
    void InitializeCloudServices(Action continuation);

    /// <summary>The consent form service.</summary>
    IConsentFormService Consent { get; }

    /// <summary>The remote settings.</summary>
    RemoteConfigSettings RemoteConfig { get; }

    /// <summary>Loads the shipped puzzle files into the library.</summary>
    void LoadPuzzleFiles();

    /// <summary>The app version stored by the previous run (empty on a first run).</summary>
    string StoredAppVersion { get; set; }

    /// <summary>The version of this build.</summary>
    string RunningAppVersion { get; }

    /// <summary>Starts the anonymous sign-in.</summary>
    void StartSignIn();

    /// <summary>True while the sign-in has not produced a user and may still do so.</summary>
    bool NeedsToSignIn { get; }

    /// <summary>Whether the player accepted the privacy policy in an earlier run.</summary>
    bool AcceptedPrivacyPolicy { get; }

    /// <summary>Seconds since the app started, not scaled.</summary>
    float RealtimeSinceStartup { get; }

    /// <summary>Runs <paramref name="routine"/> once per frame until it ends.</summary>
    void StartRoutine(IEnumerator<object?> routine);

    /// <summary>Logs that the first fetch after an install or update finished in time.</summary>
    void RemoteConfigSucceededFirstTimeFetched();

    /// <summary>Logs that the first fetch after an install or update did not finish in time.</summary>
    /// <summary>The first start after an install or update: the fetch ended within the wait, but failed.</summary>
    void RemoteConfigFailedFirstTimeFetched();

    void RemoteConfigTimedOutFirstTimeFetched();

    /// <summary>Shows the first run's privacy opt-in screen.</summary>
    void showPrivacyPolicyOptIn();

    /// <summary>Initialises the board and menus and ends at the main menu.</summary>
    void initGameManager();
}
