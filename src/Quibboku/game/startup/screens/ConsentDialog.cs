using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;
using Quibboku.Engine.Text;
using Quibboku.Engine.UI;

namespace Quibboku.Game.Startup.Screens;

/// <summary>
/// The consent form and the privacy options form, drawn as one rounded card over a dimmed
/// background: a title, what is asked, and the two answers. The privacy options form preselects
/// the answer in force (outlined, and taken by Enter).
/// </summary>
public sealed class ConsentDialog : IConsentDialog
{
    /// <summary>Name of the dialog's panel object.</summary>
    public const string PanelName = "ConsentPanel";

    public const string ConsentTitle = Ui.Texts.Consent.Title;
    public const string OptionsTitle = Ui.Texts.Consent.OptionsTitle;
    public const string AllowLabel = Ui.Texts.Consent.Allow;
    public const string DenyLabel = Ui.Texts.Consent.Deny;

    public const string Question = Ui.Texts.Consent.Question;

    private readonly SceneObject _panel;
    private readonly Label _title, _body;
    private readonly Button _allow, _deny;
    private Action<ConsentAnswer>? _answered;
    private ConsentAnswer _backAnswer = ConsentAnswer.Denied;

    /// <summary>Builds the dialog, hidden, under <paramref name="parent"/>.</summary>
    public ConsentDialog(SceneObject parent)
    {
        var card = new RectF(50, 330, 620, 620);
        _panel = UiFactory.Panel(parent, PanelName, card);
        // The back key is No to the first question, and Cancel (the answer stays) when the options are reopened.
        _panel.AddComponent(new Modal { Back = () => Answer(_backAnswer) });
        var cardObject = _panel.Find("Card")!;
        _title = UiFactory.Label(cardObject, "Title", new RectF(30, 28, card.Width - 60, 56), "", 40f, UiFactory.Ink,
            TextAnchor.Center, bold: true).GetComponent<Label>()!;
        _body = UiFactory.Label(cardObject, "Question", new RectF(40, 110, card.Width - 80, 340), "", 26f, UiFactory.Ink,
            TextAnchor.Left).GetComponent<Label>()!;
        _body.VerticalAlignment = VerticalAlign.Top;
        float buttonY = card.Height - 130, buttonW = (card.Width - 100) / 2f;
        _deny = UiFactory.Button(cardObject, "DenyButton", new RectF(40, buttonY, buttonW, 90), DenyLabel, StartupLook.Secondary, size: 30f)
            .GetComponent<Button>()!;
        _allow = UiFactory.Button(cardObject, "AllowButton", new RectF(60 + buttonW, buttonY, buttonW, 90), AllowLabel, StartupLook.Primary, size: 30f)
            .GetComponent<Button>()!;
        _allow.OnClick.AddListener(() => Answer(ConsentAnswer.Granted));
        _deny.OnClick.AddListener(() => Answer(ConsentAnswer.Denied));
    }

    /// <summary>The panel object (hidden until a form is shown).</summary>
    public SceneObject Panel => _panel;

    /// <summary>True while a form waits for an answer.</summary>
    public bool IsShown => _panel.GetComponent<Panel>()!.IsShown;

    public void Show(ConsentDialogKind kind, ConsentAnswer current, Action<ConsentAnswer> answered)
    {
        _answered = answered;
        _backAnswer = kind == ConsentDialogKind.PrivacyOptions && current != ConsentAnswer.Unknown ? current : ConsentAnswer.Denied;
        _title.Text = kind == ConsentDialogKind.ConsentForm ? ConsentTitle : OptionsTitle;
        _body.Text = kind == ConsentDialogKind.ConsentForm ? Question : Question + "\n\n" + NowText(current);
        var preselected = kind == ConsentDialogKind.PrivacyOptions ? current : ConsentAnswer.Unknown;
        Mark(_allow, preselected == ConsentAnswer.Granted);
        Mark(_deny, preselected == ConsentAnswer.Denied);
        _panel.GetComponent<Panel>()!.Show();
        if (GameHost.Current is { } host)
            host.Input.Selected = preselected switch
            {
                ConsentAnswer.Granted => _allow.Owner,
                ConsentAnswer.Denied => _deny.Owner,
                _ => null,
            };
    }

    private static string NowText(ConsentAnswer current) => current switch
    {
        ConsentAnswer.Granted => Ui.Texts.Consent.NowAllowed,
        ConsentAnswer.Denied => Ui.Texts.Consent.NowNotAllowed,
        _ => Ui.Texts.Consent.NotChosen,
    };

    private static void Mark(Button button, bool selected)
    {
        var image = button.Owner.GetComponent<Image>()!;
        image.OutlineColor = selected ? StartupLook.Selection : Color.Transparent;
        image.OutlineThickness = 4f;
    }

    private void Answer(ConsentAnswer answer)
    {
        // A second tap while the card fades out must not answer twice.
        var answered = _answered;
        _answered = null;
        if (answered is null) return;
        if (GameHost.Current is { } host && host.Input.Selected is { } sel && (sel == _allow.Owner || sel == _deny.Owner))
            host.Input.Selected = null;
        _panel.GetComponent<Panel>()!.Hide();
        answered(answer);
    }
}
