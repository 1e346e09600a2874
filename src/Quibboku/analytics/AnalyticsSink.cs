using Quibboku.Cloud.Analytics;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;

namespace Quibboku.Analytics;

/// <summary>
/// Where one game host's analytics go: the collector client (a queue file in the data folder, sent in
/// batches) once the player has consented, and nowhere otherwise. Until consent is known, records wait in
/// memory; a refusal drops them and the queue file, so nothing of the player's use leaves the machine.
/// </summary>
public sealed class AnalyticsSink : IAsyncDisposable
{
    private static readonly HostLocal<AnalyticsSink> s_current = new();

    /// <summary>How long the quit waits for the last records to be sent before the process ends.</summary>
    public static readonly TimeSpan QuitFlushLimit = TimeSpan.FromSeconds(1);

    // Records kept while the consent question is open; the start-up asks it before much can happen.
    private const int MaxWaiting = 1000;

    private readonly Func<AnalyticsClient>? _makeClient;
    private readonly Action<string>? _dropQueue;
    private readonly List<Action<AnalyticsClient>> _waiting = [];
    private AnalyticsClient? _client;
    private UnhandledExceptionEventHandler? _unhandled;
    private bool? _consented;

    /// <param name="makeClient">Makes the collector client; null when no server is named (records are then only logged).</param>
    /// <param name="dropQueue">Deletes the queue file; called with the reason when consent is refused.</param>
    public AnalyticsSink(Func<AnalyticsClient>? makeClient, Action<string>? dropQueue)
    {
        _makeClient = makeClient;
        _dropQueue = dropQueue;
    }

    /// <summary>The current host's sink; null before the start-up has made one (records are then only logged).</summary>
    public static AnalyticsSink? Current
    {
        get => s_current.Value;
        set => s_current.Value = value;
    }

    /// <summary>Records the player's answer to the consent question: true starts sending, false drops everything queued.</summary>
    public void SetConsent(bool granted)
    {
        if (_consented == granted) return;
        _consented = granted;
        if (!granted)
        {
            _waiting.Clear();
            // A consent withdrawn while the game runs stops the sender before its queue goes, so nothing more is sent.
            if (_client is { } running)
            {
                _client = null;
                running.DisposeAsync().AsTask().Wait(QuitFlushLimit);
            }
            _dropQueue?.Invoke("consent was refused");
            return;
        }
        if (_makeClient is null) return;
        _client = _makeClient();
        _client.Start(AnalyticsSetup.SendInterval);
        foreach (var record in _waiting) Send(record);
        _waiting.Clear();
    }

    internal void Event(string name, ParameterForAnalytics[]? parameters)
    {
        var service = parameters?.Select(p => p.ServiceParameter).ToArray();
        Queue(c => c.LogEvent(name, service));
    }

    internal void UserProperty(string name, string? value) => Queue(c => c.SetUserProperty(name, value));

    internal void UserId(string userId) => Queue(c => c.SetUserId(userId));

    private void Crash(Exception exception, string appVersion) => Queue(c => c.RecordCrash(exception, appVersion));

    /// <summary>Reports the process's unhandled exceptions as crash reports of <paramref name="appVersion"/> until disposed.</summary>
    public void ReportUnhandledExceptions(string appVersion)
    {
        if (_unhandled is not null) return;
        _unhandled = (_, e) =>
        {
            if (e.ExceptionObject is Exception exception) Crash(exception, appVersion);
        };
        AppDomain.CurrentDomain.UnhandledException += _unhandled;
    }

    private void Queue(Action<AnalyticsClient> record)
    {
        if (_consented == false || _makeClient is null) return;
        if (_client is not null) Send(record);
        else if (_waiting.Count < MaxWaiting) _waiting.Add(record);
    }

    // The collector refuses names and values beyond its limits; a refused record is dropped, never thrown into the game.
    private void Send(Action<AnalyticsClient> record)
    {
        try { record(_client!); }
        catch (ArgumentException e) { Log.Warning("Analytics record dropped: " + e.Message); }
    }

    /// <summary>Sends what is queued now, without the quit's time limit (nothing when nothing may be sent).</summary>
    internal Task SendQueuedAsync() => _client?.FlushAsync() ?? Task.CompletedTask;

    /// <summary>Sends what is queued, waiting at most <see cref="QuitFlushLimit"/>; what is not sent stays in the queue file.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_unhandled is not null) AppDomain.CurrentDomain.UnhandledException -= _unhandled;
        _unhandled = null;
        if (_client is null) return;
        using var limit = new CancellationTokenSource(QuitFlushLimit);
        try { await _client.FlushAsync(limit.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await _client.DisposeAsync().ConfigureAwait(false);
        _client = null;
    }
}
