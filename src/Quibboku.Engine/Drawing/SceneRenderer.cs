using Quibboku.Engine.Core;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Drawing;

/// <summary>
/// Walks the active tree in drawing order (parent before children, siblings first to last) and lets every
/// enabled <see cref="IRenderable"/> draw. Fully transparent subtrees are skipped; a renderable that throws is
/// logged with its object's name once and the frame goes on.
/// </summary>
public sealed class SceneRenderer
{
    private readonly HashSet<Component> _reported = new(ReferenceEqualityComparer.Instance);

    /// <summary>Draws the world (the root tree, then the overlays) onto <paramref name="canvas"/>.</summary>
    public void Draw(World world, ICanvas canvas, double time, double realTime)
    {
        DrawObject(world.Root, canvas, time, realTime);
        DrawObject(world.OverlayRoot, canvas, time, realTime);
    }

    private void DrawObject(SceneObject o, ICanvas canvas, double time, double realTime)
    {
        if (!o.ActiveInHierarchy) return;
        float opacity = o.Opacity * o.Pose.Opacity;
        if (opacity <= 0.001f) return;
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
            try { r.Render(canvas, new DrawContext(time, realTime, o, Color.White)); }
            catch (Exception e)
            {
                if (_reported.Add(c)) Log.Exception(e, $"Drawing {c.GetType().Name} on '{o.Name}' failed");
            }
        }
        if (clip) canvas.PushClip(new RectF(0, 0, o.Rect.Width, o.Rect.Height));
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawObject(children[i], canvas, time, realTime);
        if (clip) canvas.PopClip();
        canvas.Restore();
    }
}
