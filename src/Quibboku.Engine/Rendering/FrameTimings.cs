namespace Quibboku.Engine.Rendering;

/// <summary>
/// Where a window frame's time went, in milliseconds: the frame's update stages, the engine walking the tree
/// and filling the vertex batch, the graphics driver taking the batch, and presenting (buffer swap and pacing).
/// </summary>
public readonly record struct FrameTimings(double UpdateMs, double DrawMs, double DriverMs, double PresentMs)
{
    /// <summary>The engine's own work: update plus draw.</summary>
    public double EngineMs => UpdateMs + DrawMs;
}
