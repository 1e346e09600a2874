using Quibboku.Cloud.Http;

namespace Quibboku.Cloud.Analytics;

/// <summary>
/// The game's analytics and crash reporting: every call queues its record in the store at once and
/// returns; <see cref="FlushAsync"/> (or the loop of <see cref="Start"/>) sends the queue in batches.
/// An item leaves the queue only when the server has stored or refused it, so nothing is lost offline.
/// </summary>
public sealed class AnalyticsClient : IAsyncDisposable
{
    private readonly CloudHttp _http;
    private readonly IAnalyticsQueueStore _store;
    private readonly Action<string>? _log;
    private readonly SemaphoreSlim _flushing = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;
    private string? _userId;

    /// <summary>Creates the client over <paramref name="endpoint"/>, resuming whatever <paramref name="store"/> still holds.</summary>
    /// <param name="log">Receives a line for every failure and every refused record.</param>
    public AnalyticsClient(CloudEndpoint endpoint, IAnalyticsQueueStore store, Action<string>? log = null)
    {
        _http = new CloudHttp(endpoint);
        _store = store;
        _log = log;
    }

    /// <summary>Records per batch; at most <see cref="AnalyticsLimits.MaxRecordsPerBatch"/>. Default 100.</summary>
    public int BatchSize { get; init; } = 100;

    /// <summary>Items waiting to be sent.</summary>
    public int QueuedCount => _store.Count;

    /// <summary>Most items kept while the server is away; beyond it the oldest are dropped, with a log line. Default 50,000.</summary>
    public int MaxQueued { get; init; } = 50_000;

    /// <summary>Queues an event with its parameters in order. Throws <see cref="ArgumentException"/> for names or values the collector would refuse.</summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters = null) =>
        Enqueue(new AnalyticsRecord(NewId(), AnalyticsRecord.EventType, DateTimeOffset.UtcNow, name, UserId: _userId,
            Parameters: parameters?.ToList()));

    /// <summary>Queues a user property; a null value removes it.</summary>
    public void SetUserProperty(string name, string? value) =>
        Enqueue(new AnalyticsRecord(NewId(), AnalyticsRecord.UserPropertyType, DateTimeOffset.UtcNow, name, value, _userId));

    /// <summary>Queues the removal of a user property.</summary>
    public void RemoveUserProperty(string name) => SetUserProperty(name, null);

    /// <summary>Sets the user id that later events and crash reports carry; an empty id is ignored.</summary>
    public void SetUserId(string userId)
    {
        if (string.IsNullOrEmpty(userId) || userId == _userId) return;
        _userId = userId;
        Enqueue(new AnalyticsRecord(NewId(), AnalyticsRecord.UserIdType, DateTimeOffset.UtcNow, UserId: userId));
    }

    /// <summary>Queues a crash report of <paramref name="exception"/>; it is stored before this returns, so it survives the process ending.</summary>
    public void RecordCrash(Exception exception, string? appVersion = null)
    {
        var report = CrashReport.Of(exception, _userId, appVersion);
        if (AnalyticsLimits.Problem(report) is { } problem) throw new ArgumentException("Crash report not accepted: " + problem);
        Append(new QueuedItem(Crash: report));
        _store.Flush();
    }

    private void Append(QueuedItem item)
    {
        // A bound on what an endless time offline can cost in disk and memory; a tenth goes at once so this stays rare.
        if (_store.Count >= MaxQueued)
        {
            var oldest = _store.Peek(Math.Max(1, MaxQueued / 10)).Select(i => i.Id).ToHashSet(StringComparer.Ordinal);
            _store.Remove(oldest);
            _log?.Invoke($"The analytics queue reached {MaxQueued} items while the server was away; the oldest {oldest.Count} were dropped.");
        }
        _store.Append(item);
    }

    /// <summary>Sends everything queued, batch by batch, until the queue is empty or the server cannot be reached.</summary>
    public async Task<AnalyticsFlushResult> FlushAsync(CancellationToken cancel = default)
    {
        await _flushing.WaitAsync(cancel).ConfigureAwait(false);
        int sent = 0, rejected = 0, batchSize = BatchSize;
        try
        {
            while (true)
            {
                var queued = _store.Peek(AnalyticsLimits.MaxRecordsPerBatch);
                if (queued.Count == 0) return new(sent, rejected, 0, null);
                var done = new HashSet<string>(StringComparer.Ordinal);
                if (queued[0].Crash is { } crash)
                {
                    done.Add(crash.Id);
                    try
                    {
                        await SendCrashAsync(crash, cancel).ConfigureAwait(false);
                        sent++;
                    }
                    catch (CloudServiceException e) when (e.Kind == CloudFailureKind.Rejected)
                    {
                        _log?.Invoke($"The analytics server refused crash report {crash.Id}: {e.Message}");
                        rejected++;
                    }
                }
                else
                {
                    var batch = queued.TakeWhile(i => i.Record is not null).Take(Math.Clamp(batchSize, 1, AnalyticsLimits.MaxRecordsPerBatch))
                        .Select(i => i.Record!).ToList();
                    AnalyticsBatchResult result;
                    try
                    {
                        result = await SendBatchAsync(batch, cancel).ConfigureAwait(false);
                    }
                    // A refused batch (too large, or unreadable to the server) is split until the one record at fault is found and dropped.
                    catch (CloudServiceException e) when (e.Kind == CloudFailureKind.Rejected && batch.Count > 1)
                    {
                        batchSize = batch.Count / 2;
                        continue;
                    }
                    catch (CloudServiceException e) when (e.Kind == CloudFailureKind.Rejected)
                    {
                        result = new AnalyticsBatchResult(0, [new RejectedRecord(batch[0].Id, e.Message)]);
                    }
                    batchSize = BatchSize;
                    foreach (var record in batch) done.Add(record.Id);
                    foreach (var refused in result.Rejected)
                        _log?.Invoke($"The analytics server refused record {refused.Id}: {refused.Reason}");
                    rejected += result.Rejected.Count;
                    sent += batch.Count - result.Rejected.Count;
                }
                _store.Remove(done);
            }
        }
        catch (CloudServiceException e)
        {
            _log?.Invoke("Analytics kept queued for later: " + e.Message);
            return new(sent, rejected, _store.Count, e.Message);
        }
        finally
        {
            _flushing.Release();
        }
    }

    /// <summary>Flushes every <paramref name="interval"/> in the background until disposed; waits longer after failures.</summary>
    public void Start(TimeSpan interval)
    {
        if (_loop is not null) throw new InvalidOperationException("The analytics sender is already running.");
        _loop = Task.Run(async () =>
        {
            var wait = interval;
            while (!_stop.IsCancellationRequested)
            {
                try { await Task.Delay(wait, _stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                var result = await FlushAsync(_stop.Token).ConfigureAwait(false);
                // Back off while the server is away, up to ten intervals, and return to the normal pace when it is back.
                wait = result.Failure is null ? interval : TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, interval.Ticks * 10));
            }
        });
    }

    private void Enqueue(AnalyticsRecord record)
    {
        if (AnalyticsLimits.Problem(record) is { } problem) throw new ArgumentException("Analytics record not accepted: " + problem);
        Append(new QueuedItem(record));
    }

    private async Task<AnalyticsBatchResult> SendBatchAsync(List<AnalyticsRecord> batch, CancellationToken cancel)
    {
        using var response = await _http.PostJsonAsync(AnalyticsBatch.Path, new AnalyticsBatch(batch), cancel).ConfigureAwait(false);
        return await CloudHttp.ReadJsonAsync<AnalyticsBatchResult>(response, cancel).ConfigureAwait(false);
    }

    private async Task SendCrashAsync(CrashReport report, CancellationToken cancel)
    {
        using var response = await _http.PostJsonAsync(CrashReport.Path, report, cancel).ConfigureAwait(false);
    }

    private static string NewId() => Guid.NewGuid().ToString("N");

    public async ValueTask DisposeAsync()
    {
        _store.Flush();
        await _stop.CancelAsync();
        if (_loop is not null)
        {
            try { await _loop.ConfigureAwait(false); } catch (OperationCanceledException) { }
        }
        _http.Dispose();
        _stop.Dispose();
        _flushing.Dispose();
    }
}
