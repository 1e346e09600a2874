using Quibboku.Engine.Core;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Drawing;

/// <summary>
/// Walks the active tree in drawing order (parent before children, siblings first to last) and lets every
/// enabled <see cref="IRenderable"/> draw. Fully transparent subtrees are skipped, and so are subtrees with no
/// enabled renderable at all: the walk notes them on their objects, and the note holds until the tree's shape
/// changes (<see cref="World.TreeVersion"/>). A renderable that throws is logged with its object's name once
/// and the frame goes on.
/// </summary>
public sealed class SceneRenderer
{
    private readonly HashSet<Component> _reported = new(ReferenceEqualityComparer.Instance);

    /// <summary>The colour of the keyboard focus ring (the cool accent).</summary>
    public static readonly Color FocusRingColor = new(64, 156, 255);

    /// <summary>Answers which object gets the keyboard focus ring this frame (none when unset or null).</summary>
    public Func<SceneObject?>? FocusRing { get; set; }

    /// <summary>Draws the world (the root tree, then the overlays) onto <paramref name="canvas"/>.</summary>
    public void Draw(World world, ICanvas canvas, double time, double realTime)
    {
        var frame = new Frame(canvas, time, realTime, world.TreeVersion, FocusRing?.Invoke());
        DrawObject(world.Root, in frame);
        DrawObject(world.OverlayRoot, in frame);
    }

    private readonly record struct Frame(ICanvas Canvas, double Time, double RealTime, int TreeVersion, SceneObject? Focused);

    // A 3-unit rounded ring just outside the object's rectangle.
    private static void DrawFocusRing(ICanvas canvas, SceneObject o)
    {
        const float gap = 5f;
        var r = new RectF(-gap, -gap, o.Rect.Width + 2 * gap, o.Rect.Height + 2 * gap);
        canvas.StrokeRoundedRect(r, MathF.Min(22f, r.Height / 3f), 3f, FocusRingColor);
    }

    // Returns false when nothing in the subtree can draw (true when that is not known: a transparent subtree).
    private bool DrawObject(SceneObject o, in Frame frame)
    {
        if (!o.ActiveInHierarchy) return false;
        if (o.DrawsNothing && o.DrawVersion == frame.TreeVersion) return false;
        float opacity = o.Opacity * o.Pose.Opacity;
        if (opacity <= 0.001f) return true;
        var canvas = frame.Canvas;
        bool drawable = false;
        canvas.Save();
        canvas.Concat(Transforms.Local(o));
        canvas.MultiplyOpacity(opacity);
        bool clip = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is IClipsChildren && c.Enabled) clip = true;
            if (c is not IRenderable r || !c.Enabled || c.IsDestroyed) continue;
            drawable = true;
            try { r.Render(canvas, new DrawContext(frame.Time, frame.RealTime, o, Color.White)); }
            catch (Exception e)
            {
                if (_reported.Add(c)) Log.Exception(e, $"Drawing {c.GetType().Name} on '{o.Name}' failed");
            }
        }
        if (clip) canvas.PushClip(new RectF(0, 0, o.Rect.Width, o.Rect.Height));
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) drawable |= DrawObject(children[i], in frame);
        if (clip) canvas.PopClip();
        if (o == frame.Focused) DrawFocusRing(canvas, o);
        canvas.Restore();
        o.DrawsNothing = !drawable;
        o.DrawVersion = frame.TreeVersion;
        return drawable;
    }
}
