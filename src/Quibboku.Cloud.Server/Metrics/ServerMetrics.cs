using System.Diagnostics.Metrics;

namespace Quibboku.Cloud.Server.Metrics;

/// <summary>
/// The server's own instruments, in one meter that OpenTelemetry exports. Counters are counted where
/// the thing happens; the gauges (connections, queue depths) are read when metrics are collected.
/// </summary>
internal static class ServerMetrics
{
    public const string MeterName = "Quibboku.Cloud.Server";

    /// <summary>
    /// Must stay above the instruments: static fields are initialized in textual order, so an
    /// instrument declared earlier would find this null.
    /// </summary>
    private static readonly Meter s_meter = new(MeterName);

    private static readonly Counter<long> s_commits = s_meter.CreateCounter<long>("quibboku.realtime.commits", "{batch}",
        "Batches of realtime writes stored durably.");

    private static readonly Counter<long> s_committedWrites = s_meter.CreateCounter<long>("quibboku.realtime.committed_writes", "{write}",
        "Realtime writes stored durably.");

    /// <summary>
    /// Boundaries are in seconds, from 0.1 ms to 1 s. A commit of 3 ms falls in the bucket that
    /// ends at 0.005; one longer than 1 s falls in the open last bucket.
    /// </summary>
    private static readonly Histogram<double> s_commitDuration = s_meter.CreateHistogram("quibboku.realtime.commit.duration", "s",
        "Time to store one batch of realtime writes durably.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 1] });

    private static readonly Counter<long> s_rejectedFrames = s_meter.CreateCounter<long>("quibboku.realtime.rejected_frames", "{frame}",
        "Realtime requests answered with an error, by error code.");

    private static readonly Counter<long> s_droppedUnsigned = s_meter.CreateCounter<long>("quibboku.realtime.dropped_unsigned", "{connection}",
        "Realtime connections closed before signing in, to keep room for signed-in players.");

    private static readonly Counter<long> s_signIns = s_meter.CreateCounter<long>("quibboku.auth.sign_ins", "{sign-in}",
        "Anonymous sign-ins and token refreshes, by kind and outcome.");

    private static readonly Counter<long> s_pushSends = s_meter.CreateCounter<long>("quibboku.push.sends", "{message}",
        "Push messages sent, by target kind.");

    private static readonly Counter<long> s_pushDeliveries = s_meter.CreateCounter<long>("quibboku.push.deliveries", "{delivery}",
        "Push messages handed to connected installs.");

    /// <summary>Registers the gauges, read from the running server when metrics are collected.</summary>
    public static void Observe(Func<int> connections, Func<int> commitQueue, Func<long> fanoutQueue)
    {
        // The callbacks run at collection time, alongside the server's normal work, so they must
        // be quick and tolerate concurrent changes. Each call of Observe creates the gauges anew,
        // so it belongs in start-up code that runs once.
        s_meter.CreateObservableGauge("quibboku.realtime.connections", connections, "{connection}", "Open realtime connections.");
        s_meter.CreateObservableGauge("quibboku.realtime.commit_queue.depth", commitQueue, "{request}", "Requests waiting for the commit loop.");
        s_meter.CreateObservableGauge("quibboku.realtime.fanout_queue.depth", fanoutQueue, "{frame}", "Frames queued for clients, over all connections.");
    }

    public static void Committed(int writes, TimeSpan took)
    {
        // One call stands for one batch: a commit of 3 changes adds 1 here and 3 to the writes, so
        // dividing the two gives the average batch size.
        s_commits.Add(1);
        s_committedWrites.Add(writes);
        s_commitDuration.Record(took.TotalSeconds);
    }

    /// <summary>
    /// Each distinct code becomes a time series of its own, so pass values from a small fixed set,
    /// not free text.
    /// </summary>
    public static void RejectedFrame(string code) => s_rejectedFrames.Add(1, new KeyValuePair<string, object?>("code", code));

    public static void DroppedUnsigned() => s_droppedUnsigned.Add(1);

    public static void SignIn(string kind, bool ok) =>
        s_signIns.Add(1, new KeyValuePair<string, object?>("kind", kind), new KeyValuePair<string, object?>("outcome", ok ? "ok" : "refused"));

    public static void PushSent(bool toTopic, int delivered)
    {
        // A send counts once however many installs it reaches: a topic message delivered to 4 adds
        // 1 here and 4 below, and one delivered to nobody still counts as sent.
        s_pushSends.Add(1, new KeyValuePair<string, object?>("target", toTopic ? "topic" : "token"));
        s_pushDeliveries.Add(delivered);
    }
}
