using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.UI;

/// <summary>
/// A drop-down list of text options. A tap opens the list above everything in the scene; a tap on an option
/// selects it, a tap elsewhere closes the list. Setting <see cref="Value"/> to a new index raises
/// <see cref="OnValueChanged"/>, also when the program sets it.
/// </summary>
public sealed class Dropdown : Selectable
{
    private readonly List<string> _options = [];
    private int _value;
    private SceneObject? _list;

    public Dropdown() => OnValueChanged = new UiEvent<int>("Change of a drop-down", this);

    /// <summary>Raised with the new index whenever it changes.</summary>
    public UiEvent<int> OnValueChanged { get; }

    /// <summary>The label showing the selected option's text.</summary>
    public Label? CaptionLabel { get; set; }

    /// <summary>The option texts.</summary>
    public IReadOnlyList<string> Options => _options;

    /// <summary>Height of one row of the open list.</summary>
    public float RowHeight { get; set; } = 64f;

    /// <summary>Background of the open list's rows.</summary>
    public Color ListColor { get; set; } = new(245, 247, 252);

    /// <summary>Text colour of the open list.</summary>
    public Color ListTextColor { get; set; } = new(27, 42, 74);

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>The selected index (clamped to the options).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The selected option's text, or "" with no options.</summary>
    public string SelectedText => _value >= 0 && _value < _options.Count ? _options[_value] : "";

    /// <summary>Replaces the options (the value is clamped, without raising the event).</summary>
    public void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        _options.AddRange(options);
        Set(_value, notify: false);
    }

    /// <summary>Appends options.</summary>
    public void AddOptions(IEnumerable<string> options) => SetOptions([.. _options, .. options]);

    /// <summary>Removes every option.</summary>
    public void ClearOptions() => SetOptions([]);

    /// <summary>Changes the index without raising the event.</summary>
    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (IsExpanded || Owner.World is null) return;
        var root = Owner.World.Root;
        _list = new SceneObject("Dropdown List", root) { Rect = root.Rect with { X = 0, Y = 0 } };
        var blocker = _list.AddComponent<Image>();
        blocker.Color = new Color(0, 0, 0, 60);
        _list.AddComponent<Button>().OnClick.AddListener(Hide);
        var at = Owner.WorldRect;
        float y = at.Bottom;
        if (y + RowHeight * _options.Count > root.Rect.Height) y = MathF.Max(0, at.Y - RowHeight * _options.Count);
        for (int i = 0; i < _options.Count; i++)
        {
            int index = i;
            var row = UiFactory.Button(_list, $"Item {i}: {_options[i]}", new RectF(at.X, y + i * RowHeight, at.Width, RowHeight),
                _options[i], i == _value ? Color.Lerp(ListColor, Color.Yellow, 0.5f) : ListColor, ListTextColor, 26f);
            row.GetComponent<Button>()!.OnClick.AddListener(() => { Hide(); Value = index; });
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        _list?.Destroy();
        _list = null;
    }

    protected override void OnTap(Vector2 local)
    {
        if (IsExpanded) Hide();
        else Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private void Set(int value, bool notify)
    {
        value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        bool changed = value != _value;
        _value = value;
        if (CaptionLabel is not null) CaptionLabel.Text = SelectedText;
        if (changed && notify) OnValueChanged.Invoke(value);
    }
}
