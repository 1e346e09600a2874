using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.Text;

namespace Quibboku.Engine.UI;

/// <summary>Builds widgets with a plain default look: rounded backgrounds, DejaVu-style text, a tick for toggles.</summary>
public static class UiFactory
{
    /// <summary>Dark text on light widgets.</summary>
    public static readonly Color Ink = new(27, 42, 74);

    /// <summary>An object with an image.</summary>
    public static SceneObject Image(SceneObject parent, string name, RectF rect, Color color, float cornerRadius = 0, IDrawable? drawable = null)
    {
        var o = new SceneObject(name, parent) { Rect = rect };
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        img.Drawable = drawable;
        return o;
    }

    /// <summary>An object with a label.</summary>
    public static SceneObject Label(SceneObject parent, string name, RectF rect, string text, float size = 26f, Color? color = null,
        TextAnchor align = TextAnchor.Center, bool bold = false)
    {
        var o = new SceneObject(name, parent) { Rect = rect };
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? Ink;
        l.Alignment = align;
        l.Bold = bold;
        return o;
    }

    /// <summary>A button: rounded background, centred bold caption in a child named "Text".</summary>
    public static SceneObject Button(SceneObject parent, string name, RectF rect, string caption, Color? background = null,
        Color? textColor = null, float size = 32f)
    {
        var o = Image(parent, name, rect, background ?? new Color(255, 176, 59), MathF.Min(18f, rect.Height / 3f));
        o.AddComponent<Button>();
        Label(o, "Text", new RectF(0, 0, rect.Width, rect.Height), caption, size, textColor ?? Ink, TextAnchor.Center, bold: true);
        return o;
    }

    /// <summary>A toggle: a box with a tick ("Checkmark") and a caption ("Label") to its right.</summary>
    public static SceneObject Toggle(SceneObject parent, string name, RectF rect, string caption, bool isOn = false)
    {
        var o = new SceneObject(name, parent) { Rect = rect };
        float box = MathF.Min(rect.Height, 48f);
        var bg = Image(o, "Background", new RectF(0, (rect.Height - box) / 2f, box, box), Color.White, 8f);
        bg.GetComponent<Image>()!.OutlineColor = Ink;
        var tick = Image(bg, "Checkmark", new RectF(0, 0, box, box), new Color(46, 170, 90), 0, TickDrawable.Instance);
        Label(o, "Label", new RectF(box + 12, 0, rect.Width - box - 12, rect.Height), caption, 26f, Color.White, TextAnchor.Left);
        var t = new Toggle { Checkmark = tick, TargetGraphic = bg.GetComponent<Image>() };
        t.SetIsOnWithoutNotify(isOn);
        tick.SetActive(isOn);
        o.AddComponent(t);
        return o;
    }

    /// <summary>A drop-down showing its selection in a child "Label", with an arrow.</summary>
    public static SceneObject Dropdown(SceneObject parent, string name, RectF rect, IEnumerable<string> options)
    {
        var o = Image(parent, name, rect, Color.White, 12f);
        o.GetComponent<Image>()!.OutlineColor = Ink;
        var caption = Label(o, "Label", new RectF(16, 0, rect.Width - 64, rect.Height), "", 26f, Ink, TextAnchor.Left);
        Image(o, "Arrow", new RectF(rect.Width - 48, (rect.Height - 32) / 2f, 32, 32), Ink, 0, ArrowDrawable.Instance);
        var d = o.AddComponent(new Dropdown { CaptionLabel = caption.GetComponent<Label>() });
        d.SetOptions(options);
        return o;
    }

    /// <summary>A text field with a child "Text" label and a grey "Placeholder".</summary>
    public static SceneObject TextInput(SceneObject parent, string name, RectF rect, string placeholder = "", int characterLimit = 0)
    {
        var o = Image(parent, name, rect, Color.White, 10f);
        o.GetComponent<Image>()!.OutlineColor = Ink;
        var inner = new RectF(14, 0, rect.Width - 28, rect.Height);
        // The placeholder starts a little right of the caret, which blinks at the start of the empty field.
        var ph = Label(o, "Placeholder", inner with { X = inner.X + 8, Width = inner.Width - 8 }, placeholder, 26f, new Color(27, 42, 74, 110), TextAnchor.Left);
        var text = Label(o, "Text", inner, "", 26f, Ink, TextAnchor.Left);
        text.GetComponent<Label>()!.RichText = false;
        text.GetComponent<Label>()!.WordWrap = false;
        o.AddComponent(new TextInput { TextLabel = text.GetComponent<Label>(), Placeholder = ph.GetComponent<Label>(), CharacterLimit = characterLimit });
        return o;
    }

    /// <summary>A scrolling list with a light background.</summary>
    public static SceneObject ScrollList(SceneObject parent, string name, RectF rect, Color? background = null)
    {
        var o = Image(parent, name, rect, background ?? new Color(255, 255, 255, 40), 12f);
        o.AddComponent<ScrollList>();
        return o;
    }

    /// <summary>
    /// A panel: a full-canvas dimmed backdrop that blocks taps, holding a rounded card named "Card" of
    /// <paramref name="cardRect"/> with a bold title. Starts hidden; call <see cref="UI.Panel.Show"/>.
    /// </summary>
    public static SceneObject Panel(SceneObject parent, string name, RectF cardRect, string title = "")
    {
        var world = parent.World?.Root.Rect ?? new RectF(0, 0, Hosting.GameHost.CanvasWidth, Hosting.GameHost.CanvasHeight);
        var o = Image(parent, name, new RectF(0, 0, world.Width, world.Height), new Color(10, 16, 32, 150));
        o.GetComponent<Image>()!.BlocksTaps = true;
        var card = Image(o, "Card", cardRect, new Color(245, 247, 252), 28f);
        card.GetComponent<Image>()!.BlocksTaps = true;
        if (title.Length > 0) Label(card, "Title", new RectF(24, 20, cardRect.Width - 48, 56), title, 40f, Ink, TextAnchor.Center, bold: true);
        o.AddComponent<Panel>();
        o.SetActive(false);
        return o;
    }

    private sealed class TickDrawable : IDrawable
    {
        public static readonly TickDrawable Instance = new();

        public void Draw(ICanvas canvas, RectF a, in DrawContext context)
        {
            var c = context.Tint;
            float t = a.Width * 0.12f;
            canvas.Line(new Vector2(a.X + a.Width * 0.2f, a.Y + a.Height * 0.52f), new Vector2(a.X + a.Width * 0.42f, a.Y + a.Height * 0.74f), t, c);
            canvas.Line(new Vector2(a.X + a.Width * 0.42f, a.Y + a.Height * 0.74f), new Vector2(a.X + a.Width * 0.8f, a.Y + a.Height * 0.28f), t, c);
        }
    }

    private sealed class ArrowDrawable : IDrawable
    {
        public static readonly ArrowDrawable Instance = new();

        public void Draw(ICanvas canvas, RectF a, in DrawContext context) =>
            canvas.FillTriangle(new Vector2(a.X, a.Y + a.Height * 0.3f), new Vector2(a.Right, a.Y + a.Height * 0.3f),
                new Vector2(a.Center.X, a.Y + a.Height * 0.75f), context.Tint);
    }
}
