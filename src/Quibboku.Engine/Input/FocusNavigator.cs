using System.Numerics;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Engine.Input;

/// <summary>
/// Keyboard focus over the widgets of the window that has the input: the top modal window, else the panel
/// drawn on top, else the whole scene. Tab and Shift+Tab step through its widgets in reading order; arrows
/// pick the nearest widget in their direction while the focus ring is shown or a modal window is open. Every
/// <see cref="Selectable"/> that is <see cref="Selectable.Focusable"/>, active and interactable takes part, so
/// a widget added later needs no list. The ring shows only after a key moved the focus; a press of the pointer
/// hides it.
/// </summary>
public sealed class FocusNavigator
{
    private readonly World _world;
    private readonly InputSystem _input;

    internal FocusNavigator(World world, InputSystem input)
    {
        _world = world;
        _input = input;
    }

    /// <summary>True while the focus ring is shown (a key moved the focus since the last pointer press).</summary>
    public bool RingVisible { get; internal set; }

    /// <summary>The object the ring is drawn around now, or null.</summary>
    public SceneObject? RingTarget =>
        RingVisible && _input.Selected is { ActiveInHierarchy: true } sel && sel.GetComponent<Selectable>() is { } s
        && IsCandidate(s) && InScope(sel) ? sel : null;

    /// <summary>The object whose widgets take part now.</summary>
    public SceneObject Scope()
    {
        if (_input.Modals.Top is { } modal) return modal.Owner;
        SceneObject? top = null;
        foreach (var root in new[] { _world.Root, _world.OverlayRoot })
            foreach (var p in root.GetComponentsInChildren<Panel>())
                if (p.IsShown && (top is null || ModalStack.DrawnAfter(p.Owner, top))) top = p.Owner;
        return top ?? _world.Root;
    }

    private bool InScope(SceneObject o)
    {
        var scope = Scope();
        return scope == _world.Root || o == scope || o.IsDescendantOf(scope);
    }

    /// <summary>The widgets of the scope in reading order (top to bottom, then left to right).</summary>
    public List<Selectable> Candidates()
    {
        var scope = Scope();
        var list = scope.GetComponentsInChildren<Selectable>().FindAll(IsCandidate);
        if (scope == _world.Root) list.AddRange(_world.OverlayRoot.GetComponentsInChildren<Selectable>().FindAll(IsCandidate));
        list.Sort((a, b) =>
        {
            Vector2 ca = Center(a.Owner), cb = Center(b.Owner);
            return MathF.Abs(ca.Y - cb.Y) > 8f ? ca.Y.CompareTo(cb.Y) : ca.X.CompareTo(cb.X);
        });
        return list;
    }

    /// <summary>Moves the focus one step forward (or back) in reading order; true when a widget took it.</summary>
    public bool Step(bool backward)
    {
        var list = Candidates();
        if (list.Count == 0) return false;
        int at = list.FindIndex(s => s.Owner == _input.Selected);
        int next = at < 0 ? (backward ? list.Count - 1 : 0) : (at + (backward ? -1 : 1) + list.Count) % list.Count;
        MoveTo(list[next]);
        return true;
    }

    /// <summary>Moves the focus to the nearest widget in <paramref name="direction"/>; true when one took it.</summary>
    public bool Move(Vector2 direction)
    {
        var list = Candidates();
        if (list.Count == 0) return false;
        var current = list.Find(s => s.Owner == _input.Selected);
        if (current is null)
        {
            MoveTo(list[0]);
            return true;
        }
        var from = Center(current.Owner);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in list)
        {
            if (s == current) continue;
            var d = Center(s.Owner) - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            // Straight ahead beats off to the side.
            float score = along + 2f * MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best is not null) MoveTo(best);
        RingVisible = true;
        return true;
    }

    private void MoveTo(Selectable s)
    {
        RingVisible = true;
        _input.Selected = s.Owner;
        _input.SetFocus(s as IKeyboardTarget);
    }

    private static bool IsCandidate(Selectable s) => s.Focusable && s.Interactable && s.IsActiveAndEnabled;

    private static Vector2 Center(SceneObject o) =>
        Vector2.Transform(new Vector2(o.Rect.Width / 2f, o.Rect.Height / 2f), Transforms.World(o));
}
