/*
 * Builds a fixed scene of widgets on the 720 by 1280 canvas and lists points with the colour a
 * correct drawing shows there. Build and Probes share the rectangles and most colours, so moving a
 * widget moves its probe too. A window test calls Build, takes a screenshot and then goes through
 * Probes; other tests use single rectangles, for example to find the button.
 */
using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Engine.Tests.Support;

/// <summary>A small scene with one of every widget kind at known places, and a probe point inside each.</summary>
internal static class WidgetScene
{
    public static readonly Color Background = Color.FromHex("#1B2A4A");
    public static readonly Color ImageColor = Color.FromHex("#E63946");
    public static readonly Color ButtonColor = Color.FromHex("#FFB03B");
    public static readonly Color PictureColor = Color.FromHex("#2EAA5A");
    public static readonly Color ToastColor = Color.FromHex("#141824");

    public static readonly RectF ImageRect = new(40, 40, 200, 120);
    public static readonly RectF PictureRect = new(280, 40, 160, 160);
    public static readonly RectF ButtonRect = new(40, 220, 300, 96);
    public static readonly RectF ToggleRect = new(380, 240, 300, 60);
    public static readonly RectF DropdownRect = new(40, 360, 300, 72);
    public static readonly RectF InputRect = new(380, 360, 300, 72);
    public static readonly RectF ListRect = new(40, 480, 640, 300);
    /// <summary>
    /// No probe covers the label; the screenshot test counts bright pixels in this area instead.
    /// </summary>
    public static readonly RectF LabelRect = new(40, 820, 640, 120);

    /// <summary>Points with the colour expected there (inside the solid part of each widget).</summary>
    public static IEnumerable<(string What, Vector2 Point, Color Expected)> Probes()
    {
        // This point lies right of the widgets, which end at x 680, and of the panel, which ends
        // at x 660.
        yield return ("background", new Vector2(700, 1000), Background);
        yield return ("image", ImageRect.Center, ImageColor);
        yield return ("picture (circle)", PictureRect.Center, PictureColor);
        yield return ("button", new Vector2(ButtonRect.X + 20, ButtonRect.Y + 20), ButtonColor);
        yield return ("toggle tick box", new Vector2(ToggleRect.X + 5, ToggleRect.Y + 10), Color.White);
        yield return ("dropdown", new Vector2(DropdownRect.X + 10, DropdownRect.Y + 60), Color.White);
        yield return ("text input", new Vector2(InputRect.Right - 10, InputRect.Y + 60), Color.White);
        // Canvas point (60, 510) falls in the first row, which is 80 high and starts at y 480. The
        // colour is written out again in Build, and the two must stay equal.
        yield return ("list row", new Vector2(ListRect.X + 20, ListRect.Y + 30), Color.FromHex("#C3D2EE"));
    }

    public static void Build(SceneObject root)
    {
        // Comes first because later siblings are drawn over earlier ones; added last, it would
        // cover the widgets.
        UiFactory.Image(root, "Background", new RectF(0, 0, 720, 1280), Background);
        UiFactory.Image(root, "Image", ImageRect, ImageColor, 16f);
        UiFactory.Image(root, "Picture", PictureRect, PictureColor, 0, new Blob());
        UiFactory.Button(root, "Button", ButtonRect, "Press", ButtonColor);
        UiFactory.Toggle(root, "Toggle", ToggleRect, "Sound", isOn: true);
        UiFactory.Dropdown(root, "Dropdown", DropdownRect, ["Easy", "Medium", "Hard"]);
        var input = UiFactory.TextInput(root, "Input", InputRect, "Name");
        input.GetComponent<TextInput>()!.Text = "Ada";
        var list = UiFactory.ScrollList(root, "List", ListRect).GetComponent<ScrollList>()!;
        for (int i = 0; i < 6; i++)
        {
            // The row starts with no width and at the root's corner; the list has to place and
            // widen it, or the row probe would miss. Six rows of 80 make 480, more than the list's
            // height of 300, so they do not all fit.
            var row = UiFactory.Image(root, $"Row {i}", new RectF(0, 0, 0, 80), Color.FromHex("#C3D2EE"), 10f);
            UiFactory.Label(row, "Text", new RectF(20, 0, 400, 80), $"Friend {i}", 26f);
            list.AddRow(row);
        }
        UiFactory.Label(root, "Label", LabelRect, "<b>Bold</b> and <color=#FFD646>gold</color> <link=privacy><u>link</u></link>", 32f, Color.White);
        var panel = UiFactory.Panel(root, "Panel", new RectF(60, 980, 600, 260), "Panel").GetComponent<Panel>()!;
        // Without a transition, Show and Hide take effect at once and leave no half-faded panel in
        // a screenshot.
        panel.TransitionSeconds = 0;
        panel.Show();
        panel.Hide(); // in the tree but hidden; the probes stay clear
    }

    /// <summary>A filled circle with an outlined ring: exercises the picture path of the canvas.</summary>
    private sealed class Blob : IDrawable
    {
        public void Draw(ICanvas canvas, RectF area, in DrawContext context)
        {
            // In the 160-wide area the radius is 72, so the 4-wide ring also stays inside. The
            // tint is the colour given to the image, which the probe expects at the centre.
            canvas.FillCircle(area.Center, area.Width * 0.45f, context.Tint);
            canvas.StrokeCircle(area.Center, area.Width * 0.45f, 4f, Color.White);
            // Save and Restore keep the shift and the turn away from whatever is drawn next.
            canvas.Save();
            canvas.Translate(area.Center.X, area.Center.Y);
            canvas.Rotate(30);
            // Coordinates now count from the circle's centre. The ellipse sits 40 units away from
            // it and is at most 12 in radius, so the probe at the centre stays clear.
            canvas.FillEllipse(new Vector2(0, -area.Height * 0.25f), 12, 8, Color.Black);
            canvas.Restore();
        }
    }
}
