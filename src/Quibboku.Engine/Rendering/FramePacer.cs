using System.Diagnostics;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// Holds the window's frame loop to a frame rate by sleeping until each frame's start time, so a frame that
/// has nothing left to do costs no processor time. Start times follow each other at the period, whatever the
/// frame took; after a stall (a long frame, the window dragged) the next frame starts at once and the
/// schedule starts afresh from there, so frames never race to catch up. A rate of 0 does not wait.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<double> _now;
    private readonly Action<TimeSpan> _sleep;
    private readonly double _period;
    private double _next = double.NaN, _frameStart = double.NaN;

    /// <summary>Paces at <paramref name="framesPerSecond"/> on the wall clock, or on the given clock and sleep (for tests).</summary>
    public FramePacer(int framesPerSecond, Func<double>? now = null, Action<TimeSpan>? sleep = null)
    {
        _period = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
        _now = now ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        _sleep = sleep ?? Thread.Sleep;
    }

    /// <summary>Marks the start of a frame and returns the seconds since the previous one started (the period for the first).</summary>
    public float BeginFrame()
    {
        double now = _now();
        double elapsed = double.IsNaN(_frameStart) ? _period : now - _frameStart;
        _frameStart = now;
        return (float)elapsed;
    }

    /// <summary>Sleeps until the next frame is due.</summary>
    public void WaitForNextFrame()
    {
        if (_period <= 0) return;
        double now = _now();
        _next = double.IsNaN(_next) ? _frameStart + _period : _next + _period;
        if (_next <= now)
        {
            // Late: go on at once, and count the next period from now.
            _next = now;
            return;
        }
        _sleep(TimeSpan.FromSeconds(_next - now));
    }
}
