using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Input;

namespace Quibboku.Engine.UI;

/// <summary>
/// A horizontal slider of a value from 0 to 1: a tap or a drag puts the knob under the pointer, and Left and
/// Right move it by <see cref="Step"/> while it has the focus. Setting <see cref="Value"/> to a new value raises
/// <see cref="OnValueChanged"/>, also when the program sets it (use <see cref="SetValueWithoutNotify"/> to stay quiet).
/// </summary>
public sealed class Slider : Selectable, IDragTarget, IKeyAdjustable, IRenderable
{
    private float _value;

    public Slider() => OnValueChanged = new UiEvent<float>("Change of a slider", this);

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UiEvent<float> OnValueChanged { get; }

    /// <summary>How far one key press moves the value.</summary>
    public float Step { get; set; } = 0.1f;

    /// <summary>Colour of the track's filled part and of the knob's rim.</summary>
    public Color FillColor { get; set; } = new(64, 156, 255);

    /// <summary>Colour of the empty track.</summary>
    public Color TrackColor { get; set; } = new(200, 210, 230);

    /// <summary>The value, 0 to 1.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the value without raising the event.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void IDragTarget.OnPointerDrag(Vector2 local)
    {
        if (Interactable) Value = ValueAt(local.X);
    }

    void IKeyAdjustable.Adjust(int direction)
    {
        // Round to the step so repeated presses land on 0 and 1 exactly.
        if (Interactable) Value = MathF.Round((_value + direction * Step) / Step) * Step;
    }

    protected override void OnTap(Vector2 local) => Value = ValueAt(local.X);

    // Enter and Space do not jump the value.
    protected override void OnPress() { }

    public void Render(ICanvas canvas, in DrawContext context)
    {
        float w = Owner.Rect.Width, h = Owner.Rect.Height, knob = h * 0.8f, track = MathF.Max(6f, h * 0.2f);
        float left = knob / 2f, width = w - knob, y = (h - track) / 2f, x = left + width * _value;
        canvas.FillRoundedRect(new RectF(left, y, width, track), track / 2f, TrackColor);
        canvas.FillRoundedRect(new RectF(left, y, width * _value, track), track / 2f, FillColor);
        var centre = new Vector2(x, h / 2f);
        canvas.FillCircle(centre, knob / 2f, Color.White);
        canvas.StrokeCircle(centre, knob / 2f, 3f, FillColor);
    }

    private float ValueAt(float localX)
    {
        float knob = Owner.Rect.Height * 0.8f, width = Owner.Rect.Width - knob;
        return width <= 0 ? _value : (localX - knob / 2f) / width;
    }

    private void Set(float value, bool notify)
    {
        value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
        if (MathF.Abs(value - _value) < 1e-4f) return;
        _value = value;
        if (notify) OnValueChanged.Invoke(value);
    }
}
