using Quibboku.Analytics;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Scene;
using Quibboku.Online;
using Quibboku.Persistence;

namespace Quibboku.Game.Friends;

/// <summary>
/// Asks for the co-op display name on first use, borrowing the high-score name entry: its OK and Cancel and its
/// two texts are taken over while it is open and given back when it closes, either way.
/// </summary>
public sealed class CoopNameEntry(GameManager game, ResultParts parts)
{
    public const string Header = Ui.Texts.Friends.NameHeader, Prompt = Ui.Texts.Friends.NamePrompt;
    public const string HighScoreHeader = Ui.Texts.Results.HighScoreHeader, HighScorePrompt = Ui.Texts.Results.HighScorePrompt;

    /// <summary>The name entry has the borrowed panel.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Opens the name entry.</summary>
    public void getMultiPlayerName()
    {
        Bind(setMultiPlayerName, cancelSetMultiPlayerName, Header, Prompt);
        parts.HighScoreNameInput.Text = "";
        GameManager.ShowPanel(parts.EnterHighScorePanel, true);
        parts.HighScoreNameInput.Focus();
        IsOpen = true;
    }

    /// <summary>OK: stores the name, shows it to friends and opens the co-op panel (an empty name asks again).</summary>
    public void setMultiPlayerName()
    {
        AnalyticsComponent.Multiplayer("multiplayer_name_entered");
        var name = CoopNames.Clean(parts.HighScoreNameInput.Text);
        PlayerData.MultiPlayerName = name;
        RealTimeDatabaseManager.instance?.UpdateStatusName(name);
        hideHighScorePanelAndRestoreListenersAndText();
        game.OnMultiPlayerButtonPressed();
    }

    public void cancelSetMultiPlayerName()
    {
        AnalyticsComponent.Multiplayer("multiplayer_name_canceled");
        hideHighScorePanelAndRestoreListenersAndText();
    }

    /// <summary>Gives the high-score entry back its own buttons and texts and hides it.</summary>
    public void hideHighScorePanelAndRestoreListenersAndText()
    {
        Bind(() => game.OnHighScoreEntered(true), () => game.OnHighScoreEntered(false), HighScoreHeader, HighScorePrompt);
        parts.HighScoreNameInput.Blur();
        GameManager.ShowPanel(parts.EnterHighScorePanel, false);
        IsOpen = false;
    }

    private void Bind(Action ok, Action cancel, string header, string prompt)
    {
        Rebind("OkButton", ok);
        Rebind("CancelButton", cancel);
        SetText("HighScoreHeaderText", header);
        SetText("EnterNameText", prompt);
    }

    private SceneObject Part(string name) =>
        parts.EnterHighScorePanel.FindDeep(name) ?? throw new InvalidOperationException($"The high-score entry has no \"{name}\"");

    private void Rebind(string name, Action action)
    {
        var click = Part(name).GetComponent<Button>()!.OnClick;
        click.RemoveAllListeners();
        click.AddListener(action);
    }

    private void SetText(string name, string text) => Part(name).GetComponent<Label>()!.Text = text;
}
