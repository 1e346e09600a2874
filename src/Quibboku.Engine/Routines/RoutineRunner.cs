using System.Collections;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Scene;
using Quibboku.Engine.Timing;

namespace Quibboku.Engine.Routines;

/// <summary>
/// Runs routines once per frame, after the components' updates, in the order they were started.
/// A wait of s seconds yielded at scaled time t resumes in the first frame whose time reaches t + s
/// (within a microsecond, so that sums of decimal frame times still land on the frame they name).
/// A routine that throws is logged with its owner's name and ends.
/// </summary>
public sealed class RoutineRunner(FrameClock clock)
{
    private const double Tolerance = 1e-6;
    private readonly List<Routine> _routines = [];

    /// <summary>Routines still running.</summary>
    public int Count => _routines.Count;

    /// <summary>Starts a routine now; it runs up to its first yield before this call returns.</summary>
    public Routine Start(IEnumerator body, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, body, owner);
        if (owner is not null && (owner.IsDestroyed || owner.Owner is null || !owner.Owner.ActiveInHierarchy))
        {
            Log.Warning($"Routine not started: '{owner.Owner?.Name}' is inactive or destroyed");
            r.IsRunning = false;
            return r;
        }
        _routines.Add(r);
        Step(r);
        return r;
    }

    /// <summary>Stops one routine.</summary>
    public void Stop(Routine routine)
    {
        if (!routine.IsRunning) return;
        routine.IsRunning = false;
        routine.Stack.Clear();
    }

    /// <summary>Stops every routine started by <paramref name="owner"/>.</summary>
    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) Stop(r);
    }

    /// <summary>Stops every routine started by a component of <paramref name="owner"/>.</summary>
    public void StopAll(SceneObject owner)
    {
        foreach (var r in _routines)
            if (r.Owner is not null && r.Owner.Owner == owner) Stop(r);
    }

    /// <summary>Stops every routine.</summary>
    public void StopEverything()
    {
        foreach (var r in _routines) Stop(r);
    }

    /// <summary>Resumes every routine whose wait is over. Called once per frame by the host.</summary>
    internal void RunFrame()
    {
        // Routines started during this pass are appended and were already stepped by Start.
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.LastStepFrame == clock.FrameCount || !Ready(r)) continue;
            Step(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool Ready(Routine r)
    {
        if (r.WaitingFor is not null) return !r.WaitingFor.IsRunning;
        return r.Wait switch
        {
            null => true,
            WaitForSeconds => clock.Time + Tolerance >= r.ResumeAt,
            WaitForSecondsRealtime => clock.RealTimeSinceStartup + Tolerance >= r.ResumeAt,
            WaitUntil u => Check(r, u.Condition, true),
            WaitWhile w => Check(r, w.Condition, false),
            WaitForFrames => clock.FrameCount >= r.ResumeFrame,
            _ => true,
        };
    }

    private bool Check(Routine r, Func<bool> condition, bool want)
    {
        try { return condition() == want; }
        catch (Exception e)
        {
            Log.Exception(e, $"Wait condition of a routine on '{r.OwnerName}' failed");
            Stop(r);
            return false;
        }
    }

    private void Step(Routine r)
    {
        r.LastStepFrame = clock.FrameCount;
        r.Wait = null;
        r.WaitingFor = null;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine on '{r.OwnerName}' failed");
                Stop(r);
                return;
            }
            if (!r.IsRunning) return;
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsRunning) { r.WaitingFor = other; return; }
                    continue;
                case WaitForSeconds s:
                    r.Wait = s;
                    r.ResumeAt = clock.Time + s.Seconds;
                    return;
                case WaitForSecondsRealtime s:
                    r.Wait = s;
                    r.ResumeAt = clock.RealTimeSinceStartup + s.Seconds;
                    return;
                case WaitForFrames f:
                    r.Wait = f;
                    r.ResumeFrame = clock.FrameCount + Math.Max(1, f.Frames);
                    return;
                case WaitInstruction w:
                    r.Wait = w;
                    return;
                default:
                    return;
            }
        }
        r.IsRunning = false;
    }
}
