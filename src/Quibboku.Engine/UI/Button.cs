using System.Numerics;

namespace Quibboku.Engine.UI;

/// <summary>A button: a tap on it raises <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    public Button() => OnClick = new UiEvent("Click of a button", this);

    /// <summary>Raised on every click.</summary>
    public UiEvent OnClick { get; }

    /// <summary>Clicks the button as a tap would: nothing happens when it is inactive or not interactable.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        OnClick.Invoke();
        return true;
    }

    protected override void OnTap(Vector2 local) => OnClick.Invoke();
}
