using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.UI;

/// <summary>
/// Base of the tappable widgets. It tints the <see cref="Graphic"/> on its object while pressed (within the
/// frame of the press) and while not interactable.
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

    /// <summary>A completed tap on the widget (interactable and active).</summary>
    protected abstract void OnTap(Vector2 local);

    protected override void Awake() => RefreshTint();

    protected override void OnDisable()
    {
        IsPressed = false;
        RefreshTint();
    }

    private void RefreshTint()
    {
        var g = TargetGraphic ?? Owner?.GetComponent<Graphic>();
        if (g is null) return;
        g.StateTint = !_interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;
    }
}
