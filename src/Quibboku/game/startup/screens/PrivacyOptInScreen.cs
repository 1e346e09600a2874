using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.Text;
using Quibboku.Engine.UI;

namespace Quibboku.Game.Startup.Screens;

/// <summary>
/// The first run's privacy opt-in screen: a rounded card over a dimmed background with the title,
/// the rich-text content whose policy link can be tapped, and the Play button.
/// </summary>
public sealed class PrivacyOptInScreen : IPrivacyOptInView
{
    /// <summary>Name of the screen's panel object.</summary>
    public const string PanelName = "PrivacyPolicyAndEULAPanel";

    public const string PlayLabel = Ui.Texts.Consent.Play;

    private readonly Panel _panel;

    /// <summary>Builds the screen, hidden, under <paramref name="parent"/>.</summary>
    public PrivacyOptInScreen(SceneObject parent)
    {
        var card = new RectF(50, 300, 620, 680);
        var panel = UiFactory.Panel(parent, PanelName, card);
        var cardObject = panel.Find("Card")!;
        ShortPrivacyTitleText = UiFactory.Label(cardObject, "ShortPrivacyTitleText", new RectF(30, 36, card.Width - 60, 60), "", 40f,
            UiFactory.Ink, TextAnchor.Center, bold: true).GetComponent<Label>()!;
        ShortPrivacyContentText = UiFactory.Label(cardObject, "ShortPrivacyContentText", new RectF(44, 130, card.Width - 88, 360), "", 30f,
            UiFactory.Ink, TextAnchor.Center).GetComponent<Label>()!;
        ShortPrivacyContentText.VerticalAlignment = VerticalAlign.Middle;
        PlayButton = UiFactory.Button(cardObject, "PlayButton", new RectF(card.Width / 2 - 150, card.Height - 150, 300, 100), PlayLabel,
            StartupLook.Primary, size: 36f).GetComponent<Button>()!;
        _panel = panel.GetComponent<Panel>()!;
    }

    /// <summary>The title label.</summary>
    public Label ShortPrivacyTitleText { get; }

    /// <summary>The content label; its <see cref="Label.LinkClicked"/> reports the tapped link.</summary>
    public Label ShortPrivacyContentText { get; }

    /// <summary>The Play button.</summary>
    public Button PlayButton { get; }

    /// <summary>The panel object.</summary>
    public SceneObject Panel => _panel.Owner;

    /// <summary>Connects the link taps and the Play button to <paramref name="optIn"/>.</summary>
    public void Bind(PrivacyOptIn optIn)
    {
        ShortPrivacyContentText.LinkClicked.AddListener(optIn.OnContentLinkTapped);
        PlayButton.OnClick.AddListener(optIn.OnPrivacyPolicyPlayButtonPressed);
    }

    public void Show(string title, string richContent)
    {
        ShortPrivacyTitleText.Text = title;
        ShortPrivacyContentText.Text = richContent;
        _panel.Show();
        if (_panel.Host is { } host) host.Input.Selected = PlayButton.Owner;
    }

    public void Hide()
    {
        if (_panel.Host is { } host && host.Input.Selected == PlayButton.Owner) host.Input.Selected = null;
        _panel.Hide();
    }
}
