using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.UI;

/// <summary>
/// Base of the tappable widgets. It tints the <see cref="Graphic"/> on its object while pressed (within the
/// frame of the press) and while not interactable, and lightens it while the pointer is over it. The keyboard
/// reaches every selectable through <see cref="Input.FocusNavigator"/> and presses it with <see cref="Click"/>.
/// </summary>
public abstract class Selectable : Component, IPointerTarget
{
    private bool _interactable = true;

    /// <summary>Whether the widget reacts to taps.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; RefreshTint(); }
    }

    /// <summary>True while the pointer is held on the widget.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Tint while pressed.</summary>
    public Color PressedTint { get; set; } = new(200, 200, 200);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledTint { get; set; } = new(160, 160, 160, 128);

    /// <summary>How much the graphic lightens under the pointer (0 none, 1 white).</summary>
    public float HoverLighten { get; set; } = 0.18f;

    /// <summary>Whether Tab and the arrows can move the focus here (false for cells a game drives by its own keys).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>The graphic tinted by the states: the one on the same object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    bool IPointerTarget.AcceptsPointer => true;

    void IPointerTarget.OnPointerDown(Vector2 local)
    {
        if (!_interactable) return;
        IsPressed = true;
        RefreshTint();
    }

    void IPointerTarget.OnPointerUp(Vector2 local, bool inside)
    {
        bool was = IsPressed;
        IsPressed = false;
        RefreshTint();
        if (was && inside && _interactable && Owner.ActiveInHierarchy) OnTap(local);
    }

    void IPointerTarget.OnPointerCancel()
    {
        IsPressed = false;
        RefreshTint();
    }

    /// <summary>Presses the widget as a tap would: nothing happens when it is inactive or not interactable.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        OnPress();
        return true;
    }

    /// <summary>What Enter or Space does to the focused widget: a tap, unless the widget says otherwise.</summary>
    protected virtual void OnPress() => OnTap(default);

    /// <summary>A completed tap on the widget (interactable and active).</summary>
    protected abstract void OnTap(Vector2 local);

    protected override void Awake() => RefreshTint();

    protected override void OnDisable()
    {
        IsPressed = false;
        RefreshTint();
    }

    internal void RefreshTint()
    {
        var g = TargetGraphic ?? Owner?.GetComponent<Graphic>();
        if (g is null) return;
        g.StateTint = !_interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;
        g.StateLighten = _interactable && !IsPressed && Host?.Input.Hovered == this ? HoverLighten : 0f;
    }
}
