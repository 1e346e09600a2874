using Quibboku.Engine.Core;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Ui;

/// <summary>
/// A message panel with a title, a description and OK, made fresh from the "InfoPanel" template for
/// each message and destroyed by its OK. Several can be open at once, the newest on top; the top one takes
/// all input (<see cref="Modal"/>), and the back key presses its first button.
/// </summary>
public sealed class InfoPanel : Component
{
    /// <summary>The name of the template resource.</summary>
    public const string TemplateName = "InfoPanel";

    private static readonly HostLocal<Func<SceneObject?>> UiRootProvider = new();

    public Label Title = null!;
    public Label description = null!;
    public Button Button1 = null!;
    public Label Button1Text = null!;
    public Button Button2 = null!;
    public Label Button2Text = null!;

    /// <summary>
    /// Where new panels go: the user-interface root that holds the board. The controller sets it at
    /// start-up; without it panels go to the scene root.
    /// </summary>
    public static Func<SceneObject?>? UiRoot
    {
        get => UiRootProvider.Value;
        set => UiRootProvider.Value = value;
    }

    /// <summary>Opens a new panel with this title and description and an OK that closes it; returns the panel.</summary>
    public static InfoPanel setMessageWithOKButton(string title, string descriptionText)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("A message panel needs a running game host.");
        var parent = UiRoot?.Invoke() ?? host.World.Root;
        if (!host.Resources.HasTemplate(TemplateName))
            host.Resources.RegisterTemplate(TemplateName, Build);
        var obj = host.Resources.Instantiate(TemplateName, parent)!;
        obj.SetAsLastSibling();
        var panel = obj.GetComponent<InfoPanel>()!;
        panel.Title.Text = title;
        panel.description.Text = descriptionText;
        panel.Button2.Owner.SetActive(false);
        panel.Button1Text.Text = "OK";
        panel.Button1.Owner.SetActive(true);
        panel.Button1.OnClick.RemoveAllListeners();
        panel.Button1.OnClick.AddListener(panel.DestroyInfoWindow);
        obj.GetComponent<Panel>()?.Show();
        return panel;
    }

    /// <summary>Closes and destroys this panel.</summary>
    public void DestroyInfoWindow() => Owner.Destroy();

    /// <summary>The template: a card with a title, a wrapped description and two buttons at the bottom.</summary>
    public static SceneObject Build(SceneObject parent)
    {
        var obj = UiFactory.Panel(parent, TemplateName, new RectF(60, 380, 600, 520));
        var card = obj.Find("Card")!;
        var title = UiFactory.Label(card, "Title", new RectF(32, 28, 536, 60), "", 40f, bold: true);
        var body = UiFactory.Label(card, "Description", new RectF(40, 104, 520, 280), "", 28f);
        body.GetComponent<Label>()!.WordWrap = true;
        var one = UiFactory.Button(card, "Button1", new RectF(180, 410, 240, 84), "OK");
        var two = UiFactory.Button(card, "Button2", new RectF(40, 410, 240, 84), "", new Color(120, 170, 230));
        var panel = obj.AddComponent<InfoPanel>();
        obj.AddComponent(new Modal { Back = () => panel.Button1.Click() });
        panel.Title = title.GetComponent<Label>()!;
        panel.description = body.GetComponent<Label>()!;
        panel.Button1 = one.GetComponent<Button>()!;
        panel.Button1Text = one.Find("Text")!.GetComponent<Label>()!;
        panel.Button2 = two.GetComponent<Button>()!;
        panel.Button2Text = two.Find("Text")!.GetComponent<Label>()!;
        return obj;
    }
}
