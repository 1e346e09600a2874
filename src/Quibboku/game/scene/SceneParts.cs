using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Game.Scene;

/// <summary>The colours and the label and button shorthands shared by the scene and menu builders.</summary>
internal static class SceneParts
{
    public static readonly Color Ink = UiFactory.Ink;
    public static readonly Color Amber = new(255, 176, 59);
    public static readonly Color CoolBlue = new(140, 190, 250);

    public static Label Text(SceneObject parent, string name, RectF rect, string text, float size, Color color,
        TextAnchor align = TextAnchor.Center, bool bold = false) =>
        UiFactory.Label(parent, name, rect, text, size, color, align, bold).GetComponent<Label>()!;

    /// <summary>A button with a caption in <see cref="Ink"/> that runs <paramref name="onClick"/>.</summary>
    public static Button ButtonOf(SceneObject parent, string name, RectF rect, string caption, Color background, Action onClick, float size)
    {
        var o = UiFactory.Button(parent, name, rect, caption, background, Ink, size);
        var button = o.GetComponent<Button>()!;
        button.OnClick.AddListener(onClick);
        return button;
    }
}
