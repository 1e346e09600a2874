using System.Numerics;

namespace Quibboku.Engine.UI;

/// <summary>A button: a tap on it raises <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    public Button() => OnClick = new UiEvent("Click of a button", this);

    /// <summary>Raised on every click.</summary>
    public UiEvent OnClick { get; }

    protected override void OnTap(Vector2 local) => OnClick.Invoke();
}
