using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Game.Startup.Screens;

/// <summary>The yes/no question "Really Exit Quibboku?".</summary>
public interface IQuitQuestion
{
    /// <summary>Asks; "Yes" runs <paramref name="yes"/>, "No" only closes the question.</summary>
    void Show(Action yes);

    /// <summary>True while the question is open.</summary>
    bool IsShown { get; }
}

/// <summary>The quit question as a small rounded card over a dimmed background, "No" on the left and preselected.</summary>
public sealed class QuitQuestion : IQuitQuestion
{
    /// <summary>Name of the question's panel object.</summary>
    public const string PanelName = "QuitQuestionPanel";

    private readonly Panel _panel;
    private Action? _yes;

    public QuitQuestion(SceneObject parent)
    {
        var card = new RectF(80, 470, 560, 340);
        var o = UiFactory.Panel(parent, PanelName, card);
        var cardObject = o.Find("Card")!;
        UiFactory.Label(cardObject, "Text", new RectF(30, 40, card.Width - 60, 120), QuitPrompt.Text, 36f, UiFactory.Ink,
            TextAnchor.Center, bold: true);
        float w = (card.Width - 100) / 2f;
        No = UiFactory.Button(cardObject, "NoButton", new RectF(40, card.Height - 130, w, 90), QuitPrompt.NoLabel, StartupLook.Secondary)
            .GetComponent<Button>()!;
        Yes = UiFactory.Button(cardObject, "YesButton", new RectF(60 + w, card.Height - 130, w, 90), QuitPrompt.YesLabel, StartupLook.Primary)
            .GetComponent<Button>()!;
        No.OnClick.AddListener(Close);
        Yes.OnClick.AddListener(() =>
        {
            var yes = _yes;
            Close();
            yes?.Invoke();
        });
        _panel = o.GetComponent<Panel>()!;
    }

    /// <summary>The "No" button.</summary>
    public Button No { get; }

    /// <summary>The "Yes" button.</summary>
    public Button Yes { get; }

    public bool IsShown => _panel.IsShown;

    public void Show(Action yes)
    {
        _yes = yes;
        _panel.Show();
        if (_panel.Host is { } host) host.Input.Selected = No.Owner;
    }

    private void Close()
    {
        _yes = null;
        if (_panel.Host is { } host && (host.Input.Selected == No.Owner || host.Input.Selected == Yes.Owner)) host.Input.Selected = null;
        _panel.Hide();
    }
}
