using System.Globalization;
using Quibboku.Cloud.Config;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;

namespace Quibboku.Config;

/// <summary>
/// The one place the game reads values its operators can change without a release. Registers the
/// built-in defaults with the configuration service, fetches once at start-up (the caller decides
/// how long to wait), refetches on request, and reads each value through a typed accessor that
/// falls back to the built-in default when the service cannot answer. Every fetch outcome is
/// reported to analytics. All members run on the main thread; service completions are posted back
/// to it through the dispatcher given at construction.
/// </summary>
public sealed partial class RemoteConfigSettings
{
    // Per game host, so every test world (and every run) starts from its own settings.
    private static readonly HostLocal<RemoteConfigSettings> s_instance = new();
    private static readonly HostLocal<Func<RemoteConfigSettings>> s_factory = new();

    private readonly IRemoteConfigService _service;
    private readonly IRemoteConfigReporter _reporter;
    private readonly Action<Action> _postToMainThread;
    private Dictionary<string, object>? m_remoteConfigDefaults;

    /// <summary>Builds the settings over <paramref name="service"/>; continuations go through <paramref name="postToMainThread"/>.</summary>
    public RemoteConfigSettings(IRemoteConfigService service, IRemoteConfigReporter reporter, Action<Action> postToMainThread)
    {
        _service = service;
        _reporter = reporter;
        _postToMainThread = postToMainThread;
        // Reads can come before the start-up fetch (the tile styles read theirs while the scene is
        // built), so the service knows the built-in table from the start.
        try { _service.SetDefaultsAsync(Defaults); }
        catch (Exception e) { Log.Warning("The built-in remote settings could not be registered yet: " + e.Message); }
    }

    /// <summary>The built-in table, built once: every registration and fallback read uses the same values.</summary>
    private Dictionary<string, object> Defaults => m_remoteConfigDefaults ??= getRemoteConfigDefaultsDict();

    /// <summary>The single instance, created on first use by the factory the game host installed.</summary>
    public static RemoteConfigSettings instance =>
        s_instance.Value ??= (s_factory.Value ?? throw new InvalidOperationException(
            "The remote settings are used before the game host set them up.")).Invoke();

    /// <summary>Sets how the current host's single instance is made and forgets the one it had.</summary>
    public static void UseFactory(Func<RemoteConfigSettings> factory)
    {
        s_factory.Value = factory;
        s_instance.Value = null;
    }

    /// <summary>False from the start of a fetch or refetch until it has finished, with any outcome.</summary>
    public bool RemoteConfigIsDone { get; private set; }

    private bool _fetchSucceeded;

    /// <summary>The last start-up fetch finished and brought the operators' values (false while it runs, or after a failure).</summary>
    public bool RemoteConfigFetchSucceeded() => _fetchSucceeded;

    /// <summary>How long the first start after an install or update waits for the fetch: 10 s, otherwise none.</summary>
    public static float RemoteConfigFetchTimeoutInSeconds(bool appUpdatedOrNewlyInstalled) =>
        appUpdatedOrNewlyInstalled ? 10.0f : 0.0f;

    /// <summary>Starts the start-up fetch and returns at once; completion shows in <see cref="RemoteConfigIsDone"/>.</summary>
    public void FetchDataWithTimeOut()
    {
        RemoteConfigIsDone = false;
        _fetchSucceeded = false;
        Task setDefaults;
        try { setDefaults = _service.SetDefaultsAsync(Defaults); }
        catch (Exception e) { setDefaults = Task.FromException(e); }
        OnMainThread(setDefaults, _ =>
        {
            Task fetch;
            try { fetch = _service.FetchAndActivateAsync(); }
            catch (Exception e) { fetch = Task.FromException(e); }
            OnMainThread(fetch, FetchAndActivateCompleted);
        });
    }

    private void FetchAndActivateCompleted(Task fetch)
    {
        try
        {
            if (fetch.IsFaulted)
                Log.Warning("Remote settings could not be fetched; playing on the values already active. " +
                            fetch.Exception!.GetBaseException().Message);
            var info = _service.Info;
            _fetchSucceeded = !fetch.IsFaulted && info?.LastFetchStatus == LastFetchStatus.Success;
            if (info is not null) ReportStartupFetch(info);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Reading the outcome of the remote settings fetch failed");
        }
        finally
        {
            RemoteConfigIsDone = true;
        }
    }

    private void ReportStartupFetch(RemoteConfigInfo info)
    {
        if (info.LastFetchStatus == LastFetchStatus.Success)
            _reporter.RemoteConfigFetchTaskStatus("Success", "");
        // Unlike a refetch, the start-up fetch does not report a failure of unknown cause.
        else if (info is not { LastFetchStatus: LastFetchStatus.Failure, LastFetchFailureReason: not (FetchFailureReason.Throttled or FetchFailureReason.Error) })
            HandleFetchFailure(info);
    }

    private bool _refreshSucceeded;
    private string _refreshOutcome = "";

    /// <summary>The last refetch brought the operators' values and activated them.</summary>
    public bool RemoteConfigRefreshSucceeded() => _refreshSucceeded;

    /// <summary>What the last refetch ended with, in words for the log: "Success", a fetch status, or the failure.</summary>
    public string RemoteConfigRefreshOutcome() => _refreshOutcome;

    /// <summary>Refetches, bypassing any cached answer; the task completes when the refetch has finished.</summary>
    public async Task RefreshRemoteConfigAsync()
    {
        RemoteConfigIsDone = false;
        _refreshSucceeded = false;
        _refreshOutcome = "running";
        var service = _service;
        try
        {
            await OnMainThread(service.SetDefaultsAsync(Defaults)).ConfigureAwait(false);
            await OnMainThread(service.FetchAsync(TimeSpan.Zero)).ConfigureAwait(false);
            var info = service.Info;
            if (info is not null && info.LastFetchStatus != LastFetchStatus.Success)
            {
                HandleFetchFailure(info);
                _refreshOutcome = info.LastFetchStatus == LastFetchStatus.Failure ? $"{info.LastFetchFailureReason}" : $"{info.LastFetchStatus}";
            }
            else
            {
                _reporter.RemoteConfigFetchTaskStatus("Success", "");
                await OnMainThread(service.ActivateAsync()).ConfigureAwait(false);
                _refreshSucceeded = true;
                _refreshOutcome = "Success";
            }
        }
        catch (Exception e)
        {
            _refreshOutcome = e.Message;
            // A refetch never disturbs play; the values already active stay in force.
            Log.Warning("Refetching the remote settings failed; the values already active stay. " + e.Message);
        }
        RemoteConfigIsDone = true;
    }

    /// <summary>Reports a refetch that did not succeed.</summary>
    public void HandleFetchFailure(RemoteConfigInfo info)
    {
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                _reporter.RemoteConfigFetchTaskStatus("Pending", "");
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        _reporter.RemoteConfigFetchTaskStatus("Failure_Throttled", ThrottleText(info));
                        break;
                    case FetchFailureReason.Error:
                        _reporter.RemoteConfigFetchTaskStatus("Failure_Error", "");
                        break;
                    default:
                        _reporter.RemoteConfigFetchTaskStatus("Failure_Unknown", "");
                        break;
                }
                break;
        }
    }

    private static string ThrottleText(RemoteConfigInfo info) =>
        info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads <paramref name="key"/> as text.</summary>
    public string getValueString(string key) =>
        Read(key, "getValueString({0}) ", v => v.StringValue, d => d is string s ? (true, s) : (false, ""));

    /// <summary>Reads <paramref name="key"/> as a 64-bit integer; a 32-bit default is widened.</summary>
    public long getValueLong(string key) =>
        Read(key, "getValueLong({0}) ", v => v.LongValue, d => d switch { int i => (true, (long)i), long l => (true, l), _ => (false, 0L) });

    /// <summary>Reads <paramref name="key"/> as a bool.</summary>
    public bool getValueBoolean(string key) =>
        Read(key, "getValueBoolean({0}) ", v => v.BooleanValue, d => d is bool b ? (true, b) : (false, false));

    /// <summary>Reads <paramref name="key"/> as a double; a 32-bit float default is widened.</summary>
    public double getValueDouble(string key) =>
        Read(key, "getValueDouble({0}) ", v => v.DoubleValue, d => d switch { double x => (true, x), float f => (true, (double)f), _ => (false, 0.0) });

    private T Read<T>(string key, string errorFormat, Func<RemoteConfigValue, T> view, Func<object, (bool, T)> fromDefault)
    {
        try
        {
            return view(_service.GetValue(key));
        }
        catch (Exception e)
        {
            var error = string.Format(CultureInfo.InvariantCulture, errorFormat, key) + e.Message;
            _reporter.ErrorDetected(error);
            Log.Warning($"Remote setting \"{key}\" could not be read ({e.Message}); using the built-in default.");
            if (Defaults.TryGetValue(key, out var d) && fromDefault(d) is (true, var value))
                return value;
            throw;
        }
    }

    private void OnMainThread(Task task, Action<Task> continuation) =>
        task.ContinueWith(t => _postToMainThread(() => continuation(t)), TaskScheduler.Default);

    /// <summary>
    /// A task that completes like <paramref name="task"/> from inside a main-thread action; awaited
    /// without a captured context, the awaiting method resumes right there, on the main thread.
    /// </summary>
    private Task OnMainThread(Task task)
    {
        var resumed = new TaskCompletionSource();
        OnMainThread(task, t =>
        {
            if (t.IsFaulted) resumed.SetException(t.Exception!.InnerExceptions);
            else if (t.IsCanceled) resumed.SetCanceled();
            else resumed.SetResult();
        });
        return resumed.Task;
    }
}
