using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Game.RateUs;

/// <summary>
/// Builds the hidden rate-us panel: a card over a dimmed backdrop with a picture, a title, a text, two answer
/// buttons and a close button in its corner. The names are unique in the scene, for scripts.
/// </summary>
public static class RateUsPanelBuilder
{
    private const float CardWidth = 600f;
    private const float ButtonWidth = 240f;

    /// <summary>Left edge of a lone answer button.</summary>
    public const float CentreButtonX = (CardWidth - ButtonWidth) / 2f;

    /// <summary>Left edge of the first answer when there are two.</summary>
    public const float RightButtonX = 320f;

    /// <summary>Builds the panel under <paramref name="parent"/> and returns its component.</summary>
    public static RateUsMessage Build(SceneObject parent)
    {
        var panel = UiFactory.Panel(parent, "RateUsMessagePanel", new RectF(60, 380, CardWidth, 520));
        var card = panel.Find("Card")!;
        var picture = UiFactory.Image(card, "RateUsImage", new RectF(150, 28, 300, 160), Color.White);
        var title = UiFactory.Label(card, "RateUsTitle", new RectF(32, 204, 536, 56), "", 40f, UiFactory.Ink, TextAnchor.Center, bold: true);
        var text = UiFactory.Label(card, "RateUsDescription", new RectF(40, 268, 520, 120), "", 26f);
        text.GetComponent<Label>()!.WordWrap = true;
        var no = UiFactory.Button(card, "RateUsButton2", new RectF(40, 408, ButtonWidth, 84), "", new Color(140, 190, 250));
        var yes = UiFactory.Button(card, "RateUsButton1", new RectF(RightButtonX, 408, ButtonWidth, 84), "");
        var close = UiFactory.Button(card, "RateUsCloseButton", new RectF(CardWidth - 76, 16, 60, 60), "×", new Color(225, 231, 243), size: 36f);

        var message = panel.AddComponent<RateUsMessage>();
        message.rateUsMessagePanel = panel;
        message.rateUsMessageTitle = title.GetComponent<Label>()!;
        message.rateUsMessageDescription = text.GetComponent<Label>()!;
        message.rateUsMessageImage = picture.GetComponent<Image>()!;
        message.EnjoyingTheAppSprite = new RateUsPicture(RateUsPicture.Mood.Smile);
        message.SorryToHearSprite = new RateUsPicture(RateUsPicture.Mood.Sad);
        message.RateUsSprite = new RateUsPicture(RateUsPicture.Mood.Stars);
        message.Button1 = yes.GetComponent<Button>()!;
        message.Button2 = no.GetComponent<Button>()!;
        message.ButtonX = close.GetComponent<Button>()!;
        return message;
    }
}
