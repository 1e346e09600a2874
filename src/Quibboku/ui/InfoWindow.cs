using Quibboku.Engine.Core;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.UI;

/// <summary>The one-button or yes/no message window over the current screen.</summary>
public static class InfoWindow
{
    public const string ObjectName = "InfoWindow";

    /// <summary>Shows a message with a yes and a no button; each closes the window, yes then runs its action.</summary>
    public static SceneObject ShowYesNo(SceneObject parent, string text, string noCaption, string yesCaption, Action onYes, Action? onNo = null)
    {
        var panel = UiFactory.Panel(parent, ObjectName, new RectF(80, 460, 560, 320));
        var card = panel.Find("Card")!;
        UiFactory.Label(card, "InfoText", new RectF(24, 40, 512, 140), text, 32f, bold: true).GetComponent<Label>()!.WordWrap = true;
        var no = UiFactory.Button(card, "InfoNoButton", new RectF(40, 210, 220, 80), noCaption, new Color(140, 170, 220));
        var yes = UiFactory.Button(card, "InfoYesButton", new RectF(300, 210, 220, 80), yesCaption);
        no.GetComponent<Button>()!.OnClick.AddListener(() => { panel.Destroy(); onNo?.Invoke(); });
        yes.GetComponent<Button>()!.OnClick.AddListener(() => { panel.Destroy(); onYes(); });
        panel.GetComponent<Panel>()!.Show();
        return panel;
    }
}
