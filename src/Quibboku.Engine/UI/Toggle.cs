using System.Numerics;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.UI;

/// <summary>
/// An on/off switch. Setting <see cref="IsOn"/> to a new value raises <see cref="OnValueChanged"/>, also when
/// the program sets it (use <see cref="SetIsOnWithoutNotify"/> to stay quiet). A tap flips it; in a
/// <see cref="ToggleGroup"/> a tap only turns it on.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Toggle() => OnValueChanged = new UiEvent<bool>("Change of a toggle", this);

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UiEvent<bool> OnValueChanged { get; }

    /// <summary>An object shown while on (a tick), hidden while off.</summary>
    public SceneObject? Checkmark { get; set; }

    /// <summary>The group in which at most one toggle is on.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set { _group?.Remove(this); _group = value; _group?.Add(this); }
    }

    /// <summary>The value; a change raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the value without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void OnTap(Vector2 local)
    {
        if (_group is not null && _isOn && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    protected override void Awake()
    {
        base.Awake();
        Checkmark?.SetActive(_isOn);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        Checkmark?.SetActive(value);
        if (value) _group?.TurnOthersOff(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether a tap may turn the last toggle off.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn)
            {
                if (notify) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
    }
}
