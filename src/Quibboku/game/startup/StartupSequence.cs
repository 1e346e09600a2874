using Quibboku.Config;
using Quibboku.Engine.Diagnostics;

namespace Quibboku.Game.Startup;

/// <summary>
/// The controller's start-up, in order: the online services; the consent information (and form);
/// the remote settings fetch and the puzzle files; a wait for the fetch (up to 10 s on the first
/// start after an install or update, none otherwise); the anonymous sign-in with the same limit; the
/// wait for the consent answer; then the privacy opt-in on a first run, or the initialisation.
/// Every step is guarded: one that throws is logged and the start goes on, so the game always
/// reaches its main menu, with or without online services.
/// </summary>
public sealed class StartupSequence
{
    private readonly IStartupHost _host;

    public StartupSequence(IStartupHost host) => _host = host;

    /// <summary>The consent update (and form, if one was shown) has finished, with any outcome. Set once, never cleared.</summary>
    public bool ConsentInfoUpdated { get; private set; }

    /// <summary>Whether this run is the first after an install or update; known once the wait routine has begun.</summary>
    public bool AppUpdatedOrNewlyInstalled { get; private set; }

    /// <summary>The start-up entry: brings up the online services, then continues with <see cref="start"/>.</summary>
    public void Begin()
    {
        var started = false;
        void StartOnce()
        {
            if (started) return;
            started = true;
            start();
        }
        if (!Guard("starting the online services", () => _host.InitializeCloudServices(StartOnce)))
            StartOnce();
    }

    /// <summary>Asks for the consent information and starts the wait routine.</summary>
    public void start()
    {
        if (!Guard("asking for the consent information", () => _host.Consent.RequestConsentInfoUpdate(OnConsentInfoUpdated)))
            ConsentInfoUpdated = true;
        _host.StartRoutine(waitForRemoteConfig());
    }

    /// <summary>Result of the consent update: shows the form when one is required, then marks consent as settled.</summary>
    public void OnConsentInfoUpdated(string? error)
    {
        if (error is not null)
        {
            Log.Warning("The consent information could not be updated (" + error + "); starting without asking.");
            ConsentInfoUpdated = true;
            return;
        }
        if (!Guard("showing the consent form", () => _host.Consent.LoadAndShowConsentFormIfRequired(formError =>
            {
                if (formError is not null) Log.Warning("The consent form ended with an error: " + formError);
                ConsentInfoUpdated = true;
            })))
            ConsentInfoUpdated = true;
    }

    /// <summary>The start-up routine: one step per frame while it waits.</summary>
    public IEnumerator<object?> waitForRemoteConfig()
    {
        Guard("comparing the app version", () =>
        {
            AppUpdatedOrNewlyInstalled = _host.StoredAppVersion != _host.RunningAppVersion;
            // Written only when it changed: an ordinary start does not store the same version again.
            if (AppUpdatedOrNewlyInstalled) _host.StoredAppVersion = _host.RunningAppVersion;
        });
        var limit = RemoteConfigSettings.RemoteConfigFetchTimeoutInSeconds(AppUpdatedOrNewlyInstalled);
        var remoteConfig = Guarded("reaching the remote settings", () => _host.RemoteConfig);

        var deadline = _host.RealtimeSinceStartup + limit;
        var fetching = remoteConfig is not null && Guard("fetching the remote settings", remoteConfig.FetchDataWithTimeOut);
        Guard("loading the puzzle files", _host.LoadPuzzleFiles);
        while (fetching && _host.RealtimeSinceStartup < deadline && !remoteConfig!.RemoteConfigIsDone)
            yield return null;

        if (AppUpdatedOrNewlyInstalled)
        {
            if (remoteConfig is { RemoteConfigIsDone: true } && remoteConfig.RemoteConfigFetchSucceeded())
                Guard("reporting the first fetch", _host.RemoteConfigSucceededFirstTimeFetched);
            else if (remoteConfig is { RemoteConfigIsDone: true })
                Guard("reporting the first fetch", _host.RemoteConfigFailedFirstTimeFetched);
            else
                Guard("reporting the first fetch", _host.RemoteConfigTimedOutFirstTimeFetched);
        }

        deadline = _host.RealtimeSinceStartup + limit;
        var signingIn = Guard("starting the sign-in", _host.StartSignIn);
        while (signingIn && _host.RealtimeSinceStartup < deadline && Guarded("checking the sign-in", () => _host.NeedsToSignIn))
            yield return null;

        while (!ConsentInfoUpdated)
            yield return null;

        if (Guarded("reading the privacy acceptance", () => _host.AcceptedPrivacyPolicy))
            Guard("initialising the game", _host.initGameManager);
        else if (!Guard("showing the privacy opt-in", _host.showPrivacyPolicyOptIn))
            Guard("initialising the game", _host.initGameManager);
    }

    /// <summary>Runs a start-up step; false when it threw (it is logged and the start goes on).</summary>
    internal static bool Guard(string step, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Start-up went on after a failure while {step}");
            return false;
        }
    }

    private static T? Guarded<T>(string step, Func<T> read)
    {
        var value = default(T);
        Guard(step, () => value = read());
        return value;
    }
}
