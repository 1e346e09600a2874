using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;
using Quibboku.Engine.Text;

namespace Quibboku.Engine.UI;

/// <summary>
/// Text in the object's rectangle, with rich-text markup (on by default), alignment, size and wrapping. The
/// layout is rebuilt only when the text, style or rectangle changes. With <see cref="LinkClicked"/> listeners
/// the label catches taps and reports the link id tapped.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private float _fontSize = 26f;
    private bool _bold, _richText = true, _wrap = true;
    private TextAnchor _align = TextAnchor.Left;
    private VerticalAlign _valign = VerticalAlign.Middle;
    private TextLayout? _layout, _spare;
    private RectF _layoutRect;
    private IFontMetrics? _layoutMetrics;

    public Label() => LinkClicked = new UiEvent<string>("Link of a label", this);

    /// <summary>The text (with markup when <see cref="RichText"/> is on).</summary>
    public string Text { get => _text; set => Change(ref _text, value ?? ""); }

    /// <summary>Font size in layout units.</summary>
    public float FontSize { get => _fontSize; set => Change(ref _fontSize, value); }

    /// <summary>Bold for the whole label.</summary>
    public bool Bold { get => _bold; set => Change(ref _bold, value); }

    /// <summary>Whether markup tags are read (line breaks are always read).</summary>
    public bool RichText { get => _richText; set => Change(ref _richText, value); }

    /// <summary>Wraps lines at spaces to the rectangle's width.</summary>
    public bool WordWrap { get => _wrap; set => Change(ref _wrap, value); }

    /// <summary>Horizontal alignment.</summary>
    public TextAnchor Alignment { get => _align; set => Change(ref _align, value); }

    /// <summary>Vertical alignment.</summary>
    public VerticalAlign VerticalAlignment { get => _valign; set => Change(ref _valign, value); }

    /// <summary>Raised with the link id when a tap lands on a link.</summary>
    public UiEvent<string> LinkClicked { get; }

    /// <summary>The current layout (built on demand).</summary>
    public TextLayout Layout
    {
        get
        {
            var metrics = Host?.FontMetrics ?? ApproximateFontMetrics.Instance;
            var rect = LocalRect;
            if (_layout is null || rect != _layoutRect || metrics != _layoutMetrics)
            {
                _layout = TextLayout.TryPlainLine(_spare, _text, _richText, metrics, _fontSize, rect, _align, _valign, _wrap, _bold)
                    ?? BuildLayout(metrics, rect);
                _spare = _layout;
                _layoutRect = rect;
                _layoutMetrics = metrics;
            }
            return _layout;
        }
    }

    private TextLayout BuildLayout(IFontMetrics metrics, RectF rect)
    {
        var runs = Quibboku.Engine.Text.RichText.Parse(_text, _richText);
        if (_bold) runs = runs.ConvertAll(r => r with { Bold = true });
        return TextLayout.Build(runs, metrics, _fontSize, rect, _align, _valign, _wrap);
    }

    // Sets a field the layout depends on, dropping the layout when the value changes.
    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _layout = null;
    }

    /// <summary>The link id under a point in the label's own units, or null.</summary>
    public string? LinkAt(Vector2 local) => Layout.LinkAt(local);

    /// <summary>The link id under a canvas point, or null.</summary>
    public string? LinkAtCanvasPoint(Vector2 canvasPoint) => LinkAt(Transforms.ToLocal(Owner, canvasPoint));

    public override void Render(ICanvas canvas, in DrawContext context)
    {
        var color = EffectiveColor;
        var layout = Layout;
        var runs = layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            var c = r.Color is { } rc ? rc.MultiplyOpacity(color.Opacity) : color;
            canvas.Text(r.Text, r.Bounds.Position, _fontSize, c, r.Bold);
            if (r.Underline)
            {
                float y = r.Bounds.Y + _fontSize * 1.05f;
                canvas.Line(new Vector2(r.Bounds.X, y), new Vector2(r.Bounds.Right, y), MathF.Max(1f, _fontSize / 14f), c);
            }
        }
    }

    protected override bool CatchesPointer => BlocksTaps || LinkClicked.ListenerCount > 0;

    protected override void OnTapped(Vector2 local)
    {
        if (LinkAt(local) is { } link) LinkClicked.Invoke(link);
    }
}
