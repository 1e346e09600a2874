using System.Collections.Concurrent;
using Quibboku.Engine.Diagnostics;

namespace Quibboku.Engine.Threading;

/// <summary>
/// Actions posted from any thread and run on the main thread at the start of the next frame, in posting order.
/// An action that throws is logged; the rest still run.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Actions waiting to run.</summary>
    public int Count => _queue.Count;

    /// <summary>Queues <paramref name="action"/>; safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs the actions queued before this call (ones posted while draining wait for the next frame).</summary>
    public void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "Queued main-thread action failed"); }
        }
    }
}
