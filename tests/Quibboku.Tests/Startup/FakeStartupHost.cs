using Quibboku.Config;
using Quibboku.Game.Startup;
using Quibboku.Tests.Config;

namespace Quibboku.Tests.Startup;

/// <summary>
/// A game around the start-up sequence: a frame clock the test steps, a routine runner, a consent
/// service that answers when told, and a record of what ran at which time.
/// </summary>
internal sealed class FakeStartupHost : IStartupHost, IConsentFormService
{
    public const float FrameSeconds = 1f / 60;

    private readonly List<IEnumerator<object?>> _routines = [];
    private readonly MainThreadQueue _main = new();
    private Action<string?>? _consentAnswer;

    private readonly System.Diagnostics.Stopwatch? _realClock;
    private float _frameTime;

    /// <summary>A host whose settings talk to <paramref name="service"/> (held in memory when null).</summary>
    /// <param name="realClock">Time runs as on the wall clock instead of one frame step per frame.</param>
    public FakeStartupHost(IRemoteConfigService? service = null, bool realClock = false)
    {
        RemoteService = new InMemoryRemoteConfigService { HoldFetches = true };
        RemoteConfig = new RemoteConfigSettings(service ?? RemoteService, Reporter, _main.Post);
        if (realClock) _realClock = System.Diagnostics.Stopwatch.StartNew();
    }

    public RecordingConfigReporter Reporter { get; } = new();

    public InMemoryRemoteConfigService RemoteService { get; }
    public List<string> Events { get; } = [];
    public HashSet<string> Throwing { get; } = [];
    public bool ConsentFormRequired { get; set; }
    public string? ConsentError { get; set; }
    public bool SignInCompletes { get; set; }

    public IConsentFormService Consent => this;
    public RemoteConfigSettings RemoteConfig { get; }
    public string StoredAppVersion { get; set; } = "1.0.0";
    public string RunningAppVersion { get; set; } = "1.0.0";
    public bool NeedsToSignIn => !SignInCompletes;
    public bool AcceptedPrivacyPolicy { get; set; } = true;
    public float RealtimeSinceStartup => _realClock is null ? _frameTime : (float)_realClock.Elapsed.TotalSeconds;
    public bool PrivacyOptionsRequired => false;

    /// <summary>Advances one frame: the main-thread queue, then every routine.</summary>
    public void Frame()
    {
        if (_realClock is null) _frameTime += FrameSeconds;
        else Thread.Sleep(1);
        _main.Drain();
        foreach (var routine in _routines.ToList())
            if (!routine.MoveNext()) _routines.Remove(routine);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="seconds"/> of frame time pass.</summary>
    public void RunUntil(Func<bool> done, float seconds = 60)
    {
        var end = RealtimeSinceStartup + seconds;
        while (!done() && RealtimeSinceStartup < end)
        {
            Frame();
            if (_routines.Count == 0 && !done()) Thread.Sleep(1);
        }
    }

    /// <summary>Lets the main thread pick up service completions without frame time passing.</summary>
    public void SettleMainThread(Func<bool> done) => _main.PumpUntil(done);

    /// <summary>The player answers the consent question (or the service answers the update).</summary>
    public void AnswerConsent() => _consentAnswer?.Invoke(null);

    /// <summary>The time an event was recorded at, in seconds.</summary>
    public float TimeOf(string name) =>
        float.Parse(Events.Single(e => e.StartsWith(name + "@")).Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);

    public IEnumerable<string> Names => Events.Select(e => e.Split('@')[0]);

    private void Record(string name)
    {
        Events.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name}@{RealtimeSinceStartup:0.00}"));
        if (Throwing.Contains(name)) throw new InvalidOperationException(name + " failed");
    }

    public void InitializeCloudServices(Action continuation)
    {
        Record("cloud");
        continuation();
    }

    public void RequestConsentInfoUpdate(Action<string?> onUpdated)
    {
        Record("consent-update");
        if (ConsentError is not null) onUpdated(ConsentError);
        else onUpdated(null);
    }

    public void LoadAndShowConsentFormIfRequired(Action<string?> onDismissed)
    {
        Record("consent-form");
        if (ConsentFormRequired) _consentAnswer = onDismissed;
        else onDismissed(null);
    }

    public void ShowPrivacyOptionsForm(Action<string?> onDismissed) => onDismissed(null);

    public void LoadPuzzleFiles() => Record("puzzles");
    public void StartSignIn() => Record("sign-in");
    public void StartRoutine(IEnumerator<object?> routine) => _routines.Add(routine);
    public void RemoteConfigSucceededFirstTimeFetched() => Record("rc-first-success");
    public void RemoteConfigFailedFirstTimeFetched() => Record("rc-first-failure");
    public void RemoteConfigTimedOutFirstTimeFetched() => Record("rc-first-timeout");
    public void showPrivacyPolicyOptIn() => Record("privacy-opt-in");
    public void initGameManager() => Record("init");
}
