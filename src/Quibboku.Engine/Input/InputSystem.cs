using System.Numerics;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Input;

/// <summary>
/// Pointer and keyboard input of one host. Devices (the window, or a test) queue events at any time during
/// the main thread; they are dispatched at the start of the next frame, before the components' updates, so a
/// tap and a key behave the same in a window and headless. <see cref="GetKeyDown"/> answers for the current frame.
/// While a modal window is shown (<see cref="Modals"/>), it takes every event: see <see cref="UI.Modal"/>.
/// </summary>
public sealed class InputSystem
{
    /// <summary>How far (layout units) a press may move before it becomes a scroll gesture.</summary>
    public const float DragThreshold = 12f;

    private enum Kind { Down, Move, Up, Wheel, Key, Text }
    private readonly record struct Pending(Kind Kind, Vector2 Point, float Amount, KeyEvent Key, string? Text);

    private readonly World _world;
    private readonly List<Pending> _queue = [];
    private readonly List<Pending> _dispatching = [];
    private readonly HashSet<Key> _downThisFrame = [];
    private readonly HashSet<Key> _held = [];
    private IPointerTarget? _pressed;
    private IScrollTarget? _dragging;
    private Vector2 _pressPoint, _lastPoint;

    internal InputSystem(World world)
    {
        _world = world;
        Navigation = new FocusNavigator(world, this);
    }

    /// <summary>Moving the focus between widgets with Tab, Shift+Tab and the arrows.</summary>
    public FocusNavigator Navigation { get; }

    /// <summary>The widget under the pointer (for its hover look), or null.</summary>
    public IPointerTarget? Hovered { get; private set; }

    /// <summary>The modal windows shown; the top one takes all input.</summary>
    public ModalStack Modals { get; } = new();

    /// <summary>Raised for every key going down, before the frame's updates (not while a modal window is shown).</summary>
    public event Action<KeyEvent>? KeyDown;

    /// <summary>The component with the keyboard focus (a text input), or null.</summary>
    public IKeyboardTarget? Focus { get; private set; }

    /// <summary>The object shown as selected (Enter or Space presses a selected widget when nothing has the focus).</summary>
    public SceneObject? Selected { get; set; }

    /// <summary>The last pointer position in canvas units.</summary>
    public Vector2 PointerPosition => _lastPoint;

    /// <summary>True while the pointer is held down.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>True in the frame in which <paramref name="key"/> went down (never for a key a modal window took).</summary>
    public bool GetKeyDown(Key key) => _downThisFrame.Contains(key);

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool IsKeyHeld(Key key) => _held.Contains(key);

    /// <summary>True in the frame in which the back key went down.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>Queues a press and release at <paramref name="point"/> (canvas units).</summary>
    public void Tap(Vector2 point)
    {
        PointerDown(point);
        PointerUp(point);
    }

    public void PointerDown(Vector2 point) => _queue.Add(new Pending(Kind.Down, point, 0, default, null));
    public void PointerMove(Vector2 point) => _queue.Add(new Pending(Kind.Move, point, 0, default, null));
    public void PointerUp(Vector2 point) => _queue.Add(new Pending(Kind.Up, point, 0, default, null));

    /// <summary>Queues a wheel turn over <paramref name="point"/>; positive <paramref name="amount"/> scrolls the content up.</summary>
    public void Wheel(Vector2 point, float amount) => _queue.Add(new Pending(Kind.Wheel, point, amount, default, null));

    /// <summary>Queues a key going down.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None, bool repeat = false) =>
        _queue.Add(new Pending(Kind.Key, default, 0, new KeyEvent(key, modifiers, repeat), null));

    /// <summary>Queues a key being released.</summary>
    public void ReleaseKey(Key key) => _held.Remove(key);

    /// <summary>Queues typed characters.</summary>
    public void TypeText(string text) => _queue.Add(new Pending(Kind.Text, default, 0, default, text));

    /// <summary>Gives the keyboard focus to <paramref name="target"/> (null clears it).</summary>
    public void SetFocus(IKeyboardTarget? target)
    {
        if (Focus == target) return;
        var old = Focus;
        Focus = target;
        if (old is not null) Guard(() => old.OnFocusLost(), old);
    }

    /// <summary>The topmost pointer target under <paramref name="point"/> (inside the top modal window, when one is shown).</summary>
    public IPointerTarget? HitTest(Vector2 point) => HitTester.TopTarget(_world, point, Modals.Top?.Owner);

    /// <summary>Dispatches the queued events. Called by the host at the start of each frame.</summary>
    internal void Dispatch()
    {
        _downThisFrame.Clear();
        if (_queue.Count == 0) return;
        _dispatching.AddRange(_queue);
        _queue.Clear();
        foreach (var e in _dispatching)
        {
            switch (e.Kind)
            {
                case Kind.Down: Down(e.Point); break;
                case Kind.Move: Move(e.Point); break;
                case Kind.Up: Up(e.Point); break;
                case Kind.Wheel:
                    if (FindScroll(HitTest(e.Point)) is { } s) Guard(() => s.ScrollBy(e.Amount), s);
                    break;
                case Kind.Key: KeyPressed(e.Key); break;
                case Kind.Text:
                    if (Focus is { } f && ReachesPastModal(f)) Guard(() => f.OnText(e.Text!), f);
                    break;
            }
        }
        _dispatching.Clear();
    }

    private void Down(Vector2 p)
    {
        _lastPoint = _pressPoint = p;
        IsPointerDown = true;
        _dragging = null;
        _pressed = HitTest(p);
        Navigation.RingVisible = false;
        if (Focus is not null && _pressed != Focus) SetFocus(null);
        if (_pressed is { } t) Guard(() => t.OnPointerDown(LocalOf(t, p)), t);
    }

    private void Move(Vector2 p)
    {
        var delta = p.Y - _lastPoint.Y;
        _lastPoint = p;
        SetHovered(HitTest(p));
        if (!IsPointerDown) return;
        if (_pressed is IDragTarget drag && ReachesPastModal(drag))
        {
            Guard(() => drag.OnPointerDrag(LocalOf(drag, p)), drag);
            return;
        }
        if (_dragging is null && _pressed is not null && Vector2.Distance(p, _pressPoint) > DragThreshold
            && FindScroll(_pressed) is { } scroll)
        {
            var pressed = _pressed;
            _pressed = null;
            _dragging = scroll;
            Guard(() => pressed.OnPointerCancel(), pressed);
            delta = p.Y - _pressPoint.Y;
        }
        if (_dragging is { } d && ReachesPastModal(d)) Guard(() => d.ScrollBy(-delta), d);
    }

    private void Up(Vector2 p)
    {
        _lastPoint = p;
        IsPointerDown = false;
        _dragging = null;
        var t = _pressed;
        _pressed = null;
        if (t is null) return;
        if (!ReachesPastModal(t))
        {
            // Pressed before a modal window opened over it: the release is the window's, not a tap.
            Guard(() => t.OnPointerCancel(), t);
            return;
        }
        bool inside = HitTest(p) == t;
        Guard(() => t.OnPointerUp(LocalOf(t, p), inside), t);
    }

    private void SetHovered(IPointerTarget? target)
    {
        if (target == Hovered) return;
        var old = Hovered;
        Hovered = target;
        if (old is UI.Selectable was) was.RefreshTint();
        if (target is UI.Selectable now) now.RefreshTint();
    }

    private void KeyPressed(KeyEvent e)
    {
        _held.Add(e.Key);
        if (NavigationKey(e)) return;
        if (Modals.Top is { } modal)
        {
            ModalKey(modal, e);
            return;
        }
        _downThisFrame.Add(e.Key);
        if (Focus is { } f) Guard(() => f.OnKey(e), f);
        else if (e.Key is Quibboku.Engine.Input.Key.Enter or Quibboku.Engine.Input.Key.Space && Selected is { ActiveInHierarchy: true } sel
                 && sel.GetComponent<UI.Selectable>() is { } b)
            b.Click();
        var handlers = KeyDown;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<KeyEvent>)h)(e); }
            catch (Exception ex) { Log.Exception(ex, $"Key handler for {e.Key} failed"); }
        }
    }

    // Tab and Shift+Tab always move the focus (a focused field lets go of it); the arrows do while the ring is
    // shown or a modal window is open, and otherwise reach the game (the board's selection).
    private bool NavigationKey(KeyEvent e)
    {
        if (e.Key == Quibboku.Engine.Input.Key.Tab)
        {
            Navigation.Step((e.Modifiers & KeyModifiers.Shift) != 0);
            return true;
        }
        if (Focus is not null || !Navigation.RingVisible && Modals.Top is null) return false;
        Vector2? d = e.Key switch
        {
            Quibboku.Engine.Input.Key.Up => -Vector2.UnitY,
            Quibboku.Engine.Input.Key.Down => Vector2.UnitY,
            Quibboku.Engine.Input.Key.Left => -Vector2.UnitX,
            Quibboku.Engine.Input.Key.Right => Vector2.UnitX,
            _ => null,
        };
        if (d is null) return false;
        if (d.Value.Y == 0 && Selected is { ActiveInHierarchy: true } sel && sel.GetComponent<IKeyAdjustable>() is { } adjustable)
        {
            Guard(() => adjustable.Adjust((int)d.Value.X), adjustable);
            return true;
        }
        Navigation.Move(d.Value);
        return true;
    }

    // A modal window's keys: the back key answers it, a focused field inside it types, Enter presses its selected
    // widget, and so does Space once the player moved the focus with keys; every other key is swallowed.
    private void ModalKey(UI.Modal modal, KeyEvent e)
    {
        if (e.IsBack)
        {
            if (!e.IsRepeat && modal.Back is { } back) Guard(back, modal);
        }
        else if (Focus is { } f && ReachesPastModal(f)) Guard(() => f.OnKey(e), f);
        else if ((e.Key == Quibboku.Engine.Input.Key.Enter || e.Key == Quibboku.Engine.Input.Key.Space && Navigation.RingVisible)
                 && !e.IsRepeat && Selected is { ActiveInHierarchy: true } sel
                 && sel.IsDescendantOf(modal.Owner) && sel.GetComponent<UI.Selectable>() is { } b)
            b.Click();
    }

    // True when no modal window is shown, or the target lies inside the top one.
    private bool ReachesPastModal(object target) =>
        Modals.Top is not { } modal || target is Component c && (c.Owner == modal.Owner || c.Owner.IsDescendantOf(modal.Owner));

    private static IScrollTarget? FindScroll(IPointerTarget? t) =>
        t is Component c ? c.Owner.GetComponentInParent<IScrollTarget>() : null;

    private static Vector2 LocalOf(object target, Vector2 p) =>
        target is Component c ? Transforms.ToLocal(c.Owner, p) : p;

    private static void Guard(Action a, object target)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"Input handler of '{(target as Component)?.Owner?.Name}' failed"); }
    }
}
