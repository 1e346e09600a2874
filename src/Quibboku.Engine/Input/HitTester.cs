using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Input;

/// <summary>
/// Finds the topmost pointer target under a canvas point: the one drawn last among active objects whose
/// rectangle (with scale and rotation) contains the point, outside any clipping ancestor's rectangle excluded.
/// The overlay tree is above the scene tree.
/// </summary>
public static class HitTester
{
    /// <summary>
    /// The topmost accepting target under <paramref name="point"/>, or null; with <paramref name="within"/>, only
    /// that object and its descendants are searched (a modal window's).
    /// </summary>
    public static IPointerTarget? TopTarget(World world, Vector2 point, SceneObject? within = null)
    {
        IPointerTarget? found = null;
        if (within is not null)
        {
            Walk(within, within.Parent is { } parent ? Transforms.World(parent) : Matrix3x2.Identity, point, ref found);
            return found;
        }
        Walk(world.Root, Matrix3x2.Identity, point, ref found);
        Walk(world.OverlayRoot, Matrix3x2.Identity, point, ref found);
        return found;
    }

    private static void Walk(SceneObject o, Matrix3x2 parent, Vector2 point, ref IPointerTarget? found)
    {
        if (!o.ActiveInHierarchy) return;
        var world = Transforms.Local(o) * parent;
        bool inside = Matrix3x2.Invert(world, out var inv)
            && new RectF(0, 0, o.Rect.Width, o.Rect.Height).Contains(Vector2.Transform(point, inv));
        bool clips = false;
        IPointerTarget? own = null;
        foreach (var c in o.Components)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is IClipsChildren) clips = true;
            // A widget (button, toggle, …) wins over a plain graphic on the same object.
            if (inside && c is IPointerTarget t && t.AcceptsPointer && (own is null || own is UI.Graphic)) own = t;
        }
        if (own is not null) found = own;
        if (clips && !inside) return;
        foreach (var child in o.Children) Walk(child, world, point, ref found);
    }
}
