using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Engine.Input;

/// <summary>The modal windows on screen, and which of them has the input: the one drawn last.</summary>
public sealed class ModalStack
{
    private readonly List<Modal> _shown = [];

    internal void Add(Modal modal)
    {
        if (!_shown.Contains(modal)) _shown.Add(modal);
    }

    internal void Remove(Modal modal) => _shown.Remove(modal);

    /// <summary>The modal window that takes the input now, or null when none is shown.</summary>
    public Modal? Top
    {
        get
        {
            Modal? top = null;
            foreach (var m in _shown)
                if (m.IsCapturing && (top is null || DrawnAfter(m.Owner, top.Owner))) top = m;
            return top;
        }
    }

    /// <summary>True when <paramref name="a"/> is drawn after <paramref name="b"/>: later in the tree's depth-first order, the overlays last.</summary>
    internal static bool DrawnAfter(SceneObject a, SceneObject b)
    {
        if (a.IsDescendantOf(b)) return true;
        if (b.IsDescendantOf(a)) return false;
        // Below their closest common ancestor, compare the branches that lead to each.
        for (var x = a; x.Parent is { } px; x = px)
            for (var y = b; y.Parent is { } py; y = py)
                if (px == py) return x.SiblingIndex > y.SiblingIndex;
        // Different trees: the overlay tree is drawn above the scene.
        return Root(a) == a.World?.OverlayRoot;
    }

    private static SceneObject Root(SceneObject o)
    {
        while (o.Parent is { } p) o = p;
        return o;
    }
}
