using System.Collections.Concurrent;

namespace Quibboku.Tests.Config;

/// <summary>A main-thread action queue the test pumps itself, as a frame loop would.</summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();

    public void Post(Action action) => _actions.Enqueue(action);

    /// <summary>Runs queued actions until <paramref name="done"/> holds or the time runs out.</summary>
    public void PumpUntil(Func<bool> done, int timeoutMs = 5000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            if (Environment.TickCount64 > until) throw new TimeoutException("The main-thread work did not finish.");
            if (_actions.TryDequeue(out var a)) a();
            else Thread.Sleep(1);
        }
    }

    /// <summary>Runs whatever is queued now.</summary>
    public void Drain()
    {
        while (_actions.TryDequeue(out var a)) a();
    }
}
