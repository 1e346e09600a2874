using System.Diagnostics;

namespace Quibboku.Game.Scripting;

/// <summary>
/// Paces frames without a window in real time, 60 a second: each call waits for the next frame's turn and
/// returns how long the frame lasted, so the game's clock follows the wall clock (a script can then wait for a
/// server).
/// </summary>
public sealed class RealTimeFrames
{
    private const double FrameSeconds = 1.0 / 60.0;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _last;

    /// <summary>Wall-clock seconds since the first frame.</summary>
    public double Elapsed => _wall.Elapsed.TotalSeconds;

    /// <summary>Waits for the next frame's turn; returns the seconds since the previous frame.</summary>
    public float NextFrame()
    {
        double wait = _last + FrameSeconds - Elapsed;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        double now = Elapsed;
        float seconds = (float)(now - _last);
        _last = now;
        return seconds;
    }
}
