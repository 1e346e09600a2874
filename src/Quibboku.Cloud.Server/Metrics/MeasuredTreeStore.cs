/*
 * Wraps another tree store, passing its calls through and reporting the change count and duration
 * of each completed commit to ServerMetrics.
 */
using System.Diagnostics;
using Quibboku.Cloud.Server.Realtime.Storage;

namespace Quibboku.Cloud.Server.Metrics;

/// <summary>A tree store that counts and times its commits.</summary>
internal sealed class MeasuredTreeStore(ITreeStore inner) : ITreeStore
{
    public IEnumerable<(string Path, string Json)> LoadLeaves() => inner.LoadLeaves();

    public void Commit(IReadOnlyList<SubtreeChange> changes)
    {
        var started = Stopwatch.GetTimestamp();
        // An exception here skips the report, so failed commits are neither counted nor timed.
        inner.Commit(changes);
        ServerMetrics.Committed(changes.Count, Stopwatch.GetElapsedTime(started));
    }

    public void Dispose() => inner.Dispose();
}
