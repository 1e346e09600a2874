using Quibboku.Engine.Scene;

namespace Quibboku.Engine.UI;

/// <summary>
/// Makes its object a modal window: while it is shown it takes all keyboard and pointer input, so nothing
/// behind it reacts. Keys reach neither <see cref="Input.InputSystem.KeyDown"/> listeners nor
/// <see cref="Input.InputSystem.GetKeyDown"/>; only a focused text field inside the window gets them. The
/// back key runs <see cref="Back"/>; Enter clicks the selected button inside the window; Space does nothing,
/// so a key meant for the game cannot answer the window by chance. Taps and wheel turns reach only what lies
/// inside it. Of several modal windows shown at once, the one drawn on top has the input.
/// </summary>
public sealed class Modal : Component
{
    /// <summary>What the back key does while the window has the input (none: the key is only swallowed).</summary>
    public Action? Back { get; set; }

    /// <summary>True while the window holds the input: its object shown and, with a <see cref="Panel"/>, not fading out.</summary>
    public bool IsCapturing => IsActiveAndEnabled && Owner.GetComponent<Panel>() is not { IsShown: false };

    protected override void OnEnable() => Host?.Input.Modals.Add(this);

    protected override void OnDisable() => Host?.Input.Modals.Remove(this);

    protected override void OnDestroy() => Host?.Input.Modals.Remove(this);
}
