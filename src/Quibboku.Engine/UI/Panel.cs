using System.Numerics;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.UI;

/// <summary>
/// Shows and hides its object as a whole, fading and scaling in over <see cref="TransitionSeconds"/> (unscaled
/// time, so a paused game still animates its panels). Hiding fades out and then deactivates the object.
/// </summary>
public sealed class Panel : Component, IUpdatable
{
    private float _progress = 1f;
    private int _direction;

    public Panel()
    {
        Shown = new UiEvent("Panel shown", this);
        Hidden = new UiEvent("Panel hidden", this);
    }

    /// <summary>Length of the fade; 0 shows and hides at once.</summary>
    public float TransitionSeconds { get; set; } = 0.15f;

    /// <summary>Raised when the panel is shown.</summary>
    public UiEvent Shown { get; }

    /// <summary>Raised when the panel has finished hiding.</summary>
    public UiEvent Hidden { get; }

    /// <summary>True while shown (and while fading in); false once hiding starts.</summary>
    public bool IsShown => Owner.ActiveSelf && _direction >= 0;

    /// <summary>Activates the object, brings it in front of its siblings and fades it in.</summary>
    public void Show(bool bringToFront = true)
    {
        if (bringToFront) Owner.SetAsLastSibling();
        if (IsShown) return;
        _direction = 1;
        _progress = TransitionSeconds > 0 ? 0f : 1f;
        Apply();
        Owner.SetActive(true);
        Shown.Invoke();
    }

    /// <summary>Fades the panel out and deactivates it.</summary>
    public void Hide()
    {
        if (!Owner.ActiveSelf) return;
        if (TransitionSeconds <= 0 || !Owner.ActiveInHierarchy) { Finish(); return; }
        _direction = -1;
    }

    /// <summary>Shows or hides.</summary>
    public void SetShown(bool shown)
    {
        if (shown) Show(); else Hide();
    }

    public void Update()
    {
        if (_direction == 0) return;
        float dt = Host?.Clock.UnscaledDeltaTime ?? 0f;
        _progress = Math.Clamp(_progress + _direction * dt / MathF.Max(TransitionSeconds, 1e-4f), 0f, 1f);
        Apply();
        if (_direction > 0 && _progress >= 1f) _direction = 0;
        else if (_direction < 0 && _progress <= 0f) Finish();
    }

    private void Finish()
    {
        _direction = 0;
        _progress = 1f;
        Apply();
        Owner.SetActive(false);
        Hidden.Invoke();
    }

    private void Apply()
    {
        float eased = Animation.Easing.OutQuad(_progress);
        Owner.Opacity = eased;
        float s = 0.92f + 0.08f * eased;
        Owner.Scale = new Vector2(s, s);
    }
}
