namespace Quibboku.Engine.Timing;

/// <summary>
/// The frame clock. The host advances it once per frame by the real frame time; tests advance it by hand.
/// Scaled values follow <see cref="TimeScale"/>; unscaled ones do not.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Frame time in seconds, scaled by <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frame time in seconds, not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the clock started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the clock started (the real time since start-up).</summary>
    public double RealTimeSinceStartup { get; private set; }

    /// <summary>Frames advanced so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplier of the scaled time (1 = normal, 0 = frozen).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Largest frame time accepted; longer gaps (a stall, a debugger) are clamped to it.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    /// <summary>Starts a new frame lasting <paramref name="unscaledSeconds"/>.</summary>
    public void Advance(float unscaledSeconds)
    {
        if (unscaledSeconds < 0 || float.IsNaN(unscaledSeconds)) unscaledSeconds = 0;
        if (unscaledSeconds > MaximumDeltaTime) unscaledSeconds = MaximumDeltaTime;
        UnscaledDeltaTime = unscaledSeconds;
        DeltaTime = unscaledSeconds * TimeScale;
        RealTimeSinceStartup += unscaledSeconds;
        Time += DeltaTime;
        FrameCount++;
    }
}
