using System.Numerics;
using System.Text;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Input;

namespace Quibboku.Engine.UI;

/// <summary>
/// A single-line text field. A tap gives it the keyboard focus; typed text is appended up to
/// <see cref="CharacterLimit"/>, Backspace deletes, Ctrl+V pastes the clipboard's first line, Enter submits,
/// Escape restores the text it had when it got the focus. Line breaks are never entered.
/// </summary>
public sealed class TextInput : Selectable, IKeyboardTarget, IRenderable
{
    private string _text = "";
    private string _textAtFocus = "";

    public TextInput()
    {
        OnValueChanged = new UiEvent<string>("Change of a text input", this);
        OnSubmit = new UiEvent<string>("Submit of a text input", this);
        OnEndEdit = new UiEvent<string>("End of editing of a text input", this);
    }

    /// <summary>Raised when the text changes (typing, paste, or the program).</summary>
    public UiEvent<string> OnValueChanged { get; }

    /// <summary>Raised with the text when Enter is pressed.</summary>
    public UiEvent<string> OnSubmit { get; }

    /// <summary>Raised with the text when the field loses the focus for any reason.</summary>
    public UiEvent<string> OnEndEdit { get; }

    /// <summary>The label showing the text.</summary>
    public Label? TextLabel { get; set; }

    /// <summary>The label shown while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Caret colour.</summary>
    public Color CaretColor { get; set; } = new(27, 42, 74);

    /// <summary>True while the field has the keyboard focus.</summary>
    public bool IsFocused => Host?.Input.Focus == this;

    /// <summary>The text; setting it trims it to the limit and raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text without raising the event.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Gives the field the keyboard focus.</summary>
    public void Focus()
    {
        if (Host is not { } host || IsFocused) return;
        _textAtFocus = _text;
        host.Input.SetFocus(this);
    }

    /// <summary>Takes the focus away (raising <see cref="OnEndEdit"/>).</summary>
    public void Blur()
    {
        if (IsFocused) Host!.Input.SetFocus(null);
    }

    protected override void OnTap(Vector2 local) => Focus();

    void IKeyboardTarget.OnText(string text) => Append(text);

    void IKeyboardTarget.OnKey(KeyEvent e)
    {
        switch (e.Key)
        {
            case Key.Backspace when _text.Length > 0:
                Text = _text[..^(char.IsLowSurrogate(_text[^1]) && _text.Length > 1 ? 2 : 1)];
                break;
            case Key.Enter:
                OnSubmit.Invoke(_text);
                Blur();
                break;
            case Key.Escape:
                Text = _textAtFocus;
                Blur();
                break;
            case Key.V when (e.Modifiers & KeyModifiers.Control) != 0:
                Append(Host?.Platform.GetClipboardText() ?? "");
                break;
        }
    }

    void IKeyboardTarget.OnFocusLost() => OnEndEdit.Invoke(_text);

    protected override void OnDisable()
    {
        base.OnDisable();
        Blur();
    }

    private void Append(string typed)
    {
        var sb = new StringBuilder(_text);
        foreach (var c in typed)
        {
            if (c is '\n' or '\r') break;
            if (char.IsControl(c)) continue;
            sb.Append(c);
        }
        Text = sb.ToString();
    }

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != _text;
        _text = value;
        if (TextLabel is not null) TextLabel.Text = value;
        Placeholder?.Owner.SetActive(value.Length == 0);
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    protected override void Awake()
    {
        base.Awake();
        SetText(_text, notify: false);
    }

    void IRenderable.Render(ICanvas canvas, in DrawContext context)
    {
        if (!IsFocused || (long)(context.RealTime * 2) % 2 == 1) return;
        var label = TextLabel;
        float size = label?.FontSize ?? 26f;
        var lr = label?.Owner.Rect ?? new RectF(8, 0, Owner.Rect.Width, Owner.Rect.Height);
        float x = lr.X + (label is null ? 0 : label.Layout.Width) + 2;
        float cy = lr.Y + lr.Height / 2f;
        canvas.Line(new Vector2(x, cy - size * 0.6f), new Vector2(x, cy + size * 0.6f), 2f, CaretColor);
    }
}
