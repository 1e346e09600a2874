using Quibboku.Analytics;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Overlays;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Audio;
using Quibboku.Game.Scene;
using Quibboku.Game.Startup;
using Quibboku.Util;

namespace Quibboku.Game.Menus;

/// <summary>
/// The help, about, preferences and settings panels. Each pushes its state when it opens and pops it when it
/// closes, so the back key closes it.
/// </summary>
public sealed class MenuController(GameManager game, MenuParts parts)
{
    private IConsentFormService? _privacyOptions;

    /// <summary>The panel hidden while the preferences panel is open, or null.</summary>
    public SceneObject? PreferencesPanelHiding { get; private set; }

    /// <summary>The page of the help panel on show.</summary>
    public int HelpPageIndex { get; private set; }

    /// <summary>The consent form service behind the privacy options button: the one given, else the start-up's (null without either).</summary>
    public IConsentFormService? PrivacyOptions
    {
        get => _privacyOptions ?? game.Startup?.Consent;
        set => _privacyOptions = value;
    }


    private GameStateStack States => game.m_oGameState;

    internal static void Pop() => AudioManager.Instance.Pop.Play2D();

    /// <summary>Fills the about panel's contact address, and shows the first help page.</summary>
    public void InitPanels(string? contactAddress)
    {
        if (contactAddress is { Length: > 0 }) parts.EmailText.Text = contactAddress;
        ShowAboutLinks();
        ShowHelpPage(0);
    }

    /// <summary>
    /// The about panel's links from the remote settings: a link whose address is not set is hidden with its caption.
    /// </summary>
    public void ShowAboutLinks()
    {
        if (AboutAddresses() is var (mail, web))
        {
            parts.EmailText.Text = mail.Trim();
            parts.UrlLink.Text = web.Trim();
        }
        ShowLink(parts.EmailText, "ContactCaption");
        ShowLink(parts.UrlLink, "WebCaption");
    }

    private static (string Mail, string Web)? AboutAddresses()
    {
        try
        {
            var settings = Config.RemoteConfigSettings.instance;
            return (settings.EmailContactAndroid ?? "", settings.WebSiteUrl ?? "");
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("The about panel keeps its links: " + e.Message);
            return null;
        }
    }

    private void ShowLink(Label label, string caption)
    {
        bool shown = label.Text.Trim().Length > 0;
        label.Owner.Parent?.SetActive(shown);
        parts.AboutPanel.Find("Card/" + caption)?.SetActive(shown);
    }

    /// <summary>Hides every panel of the menus.</summary>
    public void HideAll()
    {
        if (parts.PreferencesPanel.ActiveSelf) AnalyticsComponent.HidePreferences();
        foreach (var panel in new[] { parts.PreferencesPanel, parts.HelpPanel, parts.AboutPanel, parts.SettingsPanel })
            GameManager.ShowPanel(panel, false);
    }

    // ---- Help ----

    /// <summary>True while the help panel is the one shown as a new game starts (the game waits under it).</summary>
    public bool HelpOpenedAtGameStart => States.States is [GameState.Help, GameState.Playing, ..];

    /// <summary>The help button.</summary>
    public void HelpButtonHandler()
    {
        Pop();
        AnalyticsComponent.ShowHelp();
        OpenHelp(atGameStart: false);
    }

    /// <summary>Opens the help panel; "Don't show again" is offered only on the help shown when a game starts.</summary>
    public void OpenHelp(bool atGameStart)
    {
        States.Push(GameState.Help);
        parts.HelpDontShowButton.Owner.SetActive(atGameStart);
        GameManager.ShowPanel(parts.HelpPanel, true);
    }

    /// <summary>OK on the help panel.</summary>
    public void HelpOkClicked()
    {
        AnalyticsComponent.HelpOkClicked();
        States.Pop();
        Pop();
        GameManager.ShowPanel(parts.HelpPanel, false);
        game.Play.ResumeClockIfPlaying();
    }

    /// <summary>"Don't show again" on the help panel: closes it and turns help at start off.</summary>
    public void HelpDontShowClicked()
    {
        if (!parts.HelpDontShowButton.Owner.ActiveSelf) return;
        AnalyticsComponent.DontShowHelpAtStartClicked();
        States.Pop();
        Pop();
        game.Preferences.TurnHelpAtStartOff();
        GameManager.ShowPanel(parts.HelpPanel, false);
        game.Play.ResumeClockIfPlaying();
    }

    /// <summary>Shows help page <paramref name="index"/> (clamped to the pages there are).</summary>
    public void ShowHelpPage(int index)
    {
        var pages = HelpPages.All;
        HelpPageIndex = Math.Clamp(index, 0, pages.Count - 1);
        var page = pages[HelpPageIndex];
        parts.HelpTitleText.Text = page.Title;
        parts.HelpBodyText.Text = page.Body;
        parts.HelpPageText.Text = $"{HelpPageIndex + 1} / {pages.Count}";
    }

    /// <summary>The help panel's next-page button; after the last page it starts again.</summary>
    public void HelpNextClicked()
    {
        Pop();
        ShowHelpPage((HelpPageIndex + 1) % HelpPages.All.Count);
    }

    /// <summary>The help panel's previous-page button; before the first page it goes to the last.</summary>
    public void HelpPreviousClicked()
    {
        Pop();
        ShowHelpPage((HelpPageIndex + HelpPages.All.Count - 1) % HelpPages.All.Count);
    }

    // ---- About ----

    /// <summary>The about button (true) and the about panel's close (false).</summary>
    public void AboutOkClicked(bool show)
    {
        if (show)
        {
            AnalyticsComponent.ShowAbout();
            States.Push(GameState.About);
        }
        else
        {
            AnalyticsComponent.HideAbout();
            States.Pop();
        }
        Pop();
        GameManager.ShowPanel(parts.AboutPanel, show);
    }

    /// <summary>Opens the label's text as a web address; without a label only pops.</summary>
    public void AboutQuibbUrlClicked(Label? label)
    {
        Pop();
        if (label is not null && label.Text.Trim() is { Length: > 0 } url) OpenOrSay(url, Ui.Texts.About.NoBrowser(url));
    }

    // Opens an address; when nothing on this computer can open it, a message window says so.
    private void OpenOrSay(string url, string failure)
    {
        if (game.Host is not { } host) return;
        void Say() => InfoWindowOf(game).ShowInfoWindowRichText(failure, null);
        if (!host.Platform.OpenUrl(url, () => host.MainThread.Enqueue(Say))) Say();
    }

    private static Ui.InfoWindow InfoWindowOf(GameManager game)
    {
        var world = game.Owner.World!;
        return world.Find("InfoWindow")?.GetComponent<Ui.InfoWindow>() ?? Ui.InfoWindow.Build(world.Root);
    }

    /// <summary>Writes an e-mail to the label's address with the game's version and the device in the body.</summary>
    public void AboutQuibbEmailClicked(Label? label)
    {
        Pop();
        AnalyticsComponent.SettingsEmailClicked();
        if (label is null || label.Text.Trim().Length == 0 || game.Host is not { } host) return;
        var d = host.Platform.Device;
        var device = new DeviceDescription(d.AppVersion, d.DeviceModel, DeviceName(), d.DeviceType.ToString(), d.OperatingSystem);
        OpenOrSay(SupportMail.Compose(label.Text.Trim(), device, QuibbUtilities.MyEscapeURL), Ui.Texts.About.NoMailProgram(label.Text.Trim()));
    }

    private static string DeviceName()
    {
        try { return Environment.MachineName; }
        catch (InvalidOperationException) { return ""; }
    }

    // ---- Preferences ----

    /// <summary>The preferences button; <paramref name="panelToHide"/> (the panel it was pressed on, or null) hides until preferences close.</summary>
    public void PreferencesClicked(SceneObject? panelToHide)
    {
        Pop();
        States.Push(GameState.Preferences);
        PreferencesPanelHiding = panelToHide;
        if (panelToHide is not null) GameManager.ShowPanel(panelToHide, false);
        AnalyticsComponent.ShowPreferences();
        GameManager.ShowPanel(parts.PreferencesPanel, true);
    }

    /// <summary>The preferences panel's done button: closes it and shows the panel it hid again.</summary>
    public void MenuFinishedClicked()
    {
        Pop();
        States.Pop();
        AnalyticsComponent.HidePreferences();
        GameManager.ShowPanel(parts.PreferencesPanel, false);
        if (PreferencesPanelHiding is { } hidden)
        {
            GameManager.ShowPanel(hidden, true);
            PreferencesPanelHiding = null;
        }
    }

    // ---- Settings ----

    /// <summary>The settings button; the privacy options button shows when the consent service offers the form (or is not there to ask).</summary>
    public void SettingsClicked()
    {
        Pop();
        States.Push(GameState.Settings);
        parts.UpdatePrivacyButton.Owner.SetActive(PrivacyOptions?.PrivacyOptionsRequired ?? true);
        GameManager.ShowPanel(parts.SettingsPanel, true);
    }

    /// <summary>The settings panel's back button.</summary>
    public void SettingsBackClicked()
    {
        Pop();
        States.Pop();
        GameManager.ShowPanel(parts.SettingsPanel, false);
    }

    /// <summary>The privacy options button: the consent service's form, or a note when the service is not available.</summary>
    public void ShowPrivacyOptionsForm()
    {
        Pop();
        if (PrivacyOptions is { } consent)
        {
            consent.ShowPrivacyOptionsForm(error =>
            {
                if (error is not null) Log.Warning("Privacy options: " + error);
            });
            return;
        }
        game.Host?.Overlays.ShowToast(Ui.Texts.Menu.PrivacyUnavailable, ToastLength.Long);
    }

    /// <summary>Closes the panel of an overlay state through its own close operation.</summary>
    public void CloseOverlay(GameState state)
    {
        switch (state)
        {
            case GameState.Help: HelpOkClicked(); break;
            case GameState.Preferences: MenuFinishedClicked(); break;
            case GameState.About: AboutOkClicked(false); break;
            case GameState.Settings: SettingsBackClicked(); break;
            default: States.Pop(); break;
        }
    }
}
