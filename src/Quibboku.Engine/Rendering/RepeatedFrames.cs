using System.Numerics;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Hosting;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// Tells the window whether a frame would show exactly what is on screen already (a menu or a dialog at rest),
/// by walking the tree into a <see cref="FrameHashCanvas"/> under the window's layout. Such a frame is not drawn
/// or presented, which is most of what a frame costs. The window is still drawn every <see cref="RepaintSeconds"/>
/// even when nothing changed, and when it gets the focus back (<see cref="Forget"/>), so a window uncovered on a
/// desktop without a compositor is soon whole again.
/// </summary>
public sealed class RepeatedFrames(Text.IFontMetrics metrics)
{
    /// <summary>The longest time a frame at rest stays without being drawn again.</summary>
    public const double RepaintSeconds = 2;

    private readonly FrameHashCanvas _canvas = new(metrics);
    private ulong _shown;
    private bool _anyShown;
    private double _shownAt;

    /// <summary>
    /// True when the host's next frame, drawn with <paramref name="layout"/> (canvas to window), repeats the one
    /// drawn last and that one is younger than <see cref="RepaintSeconds"/> at <paramref name="now"/> seconds;
    /// otherwise the frame counts as drawn now.
    /// </summary>
    public bool Repeats(GameHost host, Matrix3x2 layout, double now)
    {
        _canvas.Reset();
        _canvas.Concat(layout);
        host.Renderer.Draw(host.World, _canvas, host.Clock.Time, host.Clock.RealTimeSinceStartup);
        ulong hash = _canvas.Hash;
        if (_anyShown && hash == _shown && now - _shownAt < RepaintSeconds) return true;
        _anyShown = true;
        _shown = hash;
        _shownAt = now;
        return false;
    }

    /// <summary>Forgets the frame on screen, so the next one is drawn.</summary>
    public void Forget() => _anyShown = false;
}
