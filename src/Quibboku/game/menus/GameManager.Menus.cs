using Quibboku.Analytics;
using Quibboku.Config;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Input;
using Quibboku.Engine.Overlays;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Audio;
using Quibboku.Game.Board;
using Quibboku.Game.Menus;
using Quibboku.Game.Startup;
using Quibboku.Persistence;
using Quibboku.Puzzles;
using Quibboku.Util;

namespace Quibboku.Game;

// Menus: the preference toggles, the level control, and the help, about, preferences and settings panels.
// Each panel pushes its state when it opens and pops it when it closes, so the back key closes it.
public sealed partial class GameManager
{
    /// <summary>The web address the about panel shows when the scene gives none.</summary>
    public const string DefaultWebAddress = "https://quibboku.example";

    public Toggle? PlayMusic, UseQuibbsToggle, UseNumbersToggle, UseQuibbsAndNumbersToggle;
    public Toggle? StartAllSquaresSelectedToggle, StartHelpAtBeginingToggle;
    public Label? EmailText, UrlLink;
    public Button? UpdatePrivacyButton;
    public Label? HelpTitleText, HelpBodyText, HelpPageText;

    /// <summary>Cleared while the display-mode handler updates the three toggles, whose change events it also handles.</summary>
    public bool EnableQuibbOrNumberToggleEvent = true;

    /// <summary>Set when the program itself changes the level control, so its one change event is ignored.</summary>
    public bool bDisableGameDifficultyDropDownHandlerOnce;

    /// <summary>The panel hidden while the preferences panel is open, or null.</summary>
    public SceneObject? PreferencesPanelHiding;

    /// <summary>The page of the help panel on show.</summary>
    public int HelpPageIndex;

    private IConsentFormService? _privacyOptions;

    /// <summary>The consent form service behind the privacy options button: the one given, else the start-up's (null without either).</summary>
    public IConsentFormService? PrivacyOptions
    {
        get => _privacyOptions ?? Startup?.Consent;
        set => _privacyOptions = value;
    }

    /// <summary>New Game opens the help panel first.</summary>
    public bool ShowHelpAtStart => StartHelpAtBeginingToggle?.IsOn ?? PlayerData.ShowHelp;

    private ParameterForAnalytics LevelName => new("level_name", m_currentDifficulty.ToString());

    private static void Pop() => AudioManager.Instance.Pop.Play2D();

    /// <summary>
    /// Sets the preference controls from the stored preferences and binds their handlers, fills the
    /// about panel's contact address, and shows the first help page.
    /// </summary>
    public void initPreferenceControls()
    {
        initStartSquareToggle();
        initSoundToggle();
        initQuibbOrNumberToggles();
        initShowHelpToggle();
        if (EmailText is not null && ContactAddress() is { Length: > 0 } address) EmailText.Text = address;
        if (UrlLink is not null && UrlLink.Text.Length == 0) UrlLink.Text = DefaultWebAddress;
        ShowHelpPage(0);
    }

    private static string? ContactAddress()
    {
        try
        {
            return RemoteConfigSettings.instance.EmailContactAndroid;
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("The about panel keeps its contact address: " + e.Message);
            return null;
        }
    }

    // ---- Preference toggles ----

    public void initStartSquareToggle() => Bind(StartAllSquaresSelectedToggle, PlayerData.StartMarked, StartAllSquaresSelectedToggleClicked);

    public void initShowHelpToggle() => Bind(StartHelpAtBeginingToggle, PlayerData.ShowHelp, StartHelpAtBeginingToggleClicked);

    public void initSoundToggle() => Bind(PlayMusic, PlayerData.SoundOn, PlayMusicToggleClicked);

    private static void Bind(Toggle? toggle, bool stored, Action<bool> handler)
    {
        if (toggle is null) return;
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.SetIsOnWithoutNotify(stored);
        toggle.OnValueChanged.AddListener(handler);
    }

    /// <summary>The start-all-marked toggle: stores its state when it differs from the stored one.</summary>
    public void StartAllSquaresSelectedToggleClicked(bool isOn)
    {
        Pop();
        if (PlayerData.StartMarked != isOn) PlayerData.StartMarked = isOn;
    }

    /// <summary>The help-at-start toggle.</summary>
    public void StartHelpAtBeginingToggleClicked(bool isOn)
    {
        Pop();
        PlayerData.ShowHelp = isOn;
        AnalyticsComponent.LogEvent("dont_show_help_at_start", new ParameterForAnalytics("value", isOn ? 1L : 0L), LevelName);
    }

    /// <summary>The sound toggle. The tap's Pop comes before the store, so it is heard when sound goes off and not when it comes on.</summary>
    public void PlayMusicToggleClicked(bool isOn)
    {
        Pop();
        PlayerData.SoundOn = isOn;
        AnalyticsComponent.LogEvent("toggle_sound", new ParameterForAnalytics("value", isOn ? 1L : 0L), LevelName);
    }

    // ---- Display mode ----

    /// <summary>Shows the stored display mode and binds the three toggles, each to its own mode.</summary>
    public void initQuibbOrNumberToggles()
    {
        ShowDisplayMode(PlayerData.QuibbOrNumber);
        BindMode(UseQuibbsToggle, ShowQuibbState.ShowQuibb);
        BindMode(UseQuibbsAndNumbersToggle, ShowQuibbState.ShowwQuibbAndNumber);
        BindMode(UseNumbersToggle, ShowQuibbState.ShowNumber);
    }

    private void BindMode(Toggle? toggle, ShowQuibbState mode)
    {
        if (toggle is null) return;
        toggle.OnValueChanged.RemoveAllListeners();
        // On or off, a toggle's change selects its mode: a tap on the one already on keeps that mode.
        toggle.OnValueChanged.AddListener(_ => QuibbOrNumberToggleClicked(mode));
    }

    /// <summary>A display-mode toggle changed; events raised by this handler's own updates only pop.</summary>
    public void QuibbOrNumberToggleClicked(ShowQuibbState mode)
    {
        Pop();
        if (!EnableQuibbOrNumberToggleEvent) return;
        EnableQuibbOrNumberToggleEvent = false;
        try
        {
            setQuibbOrNumberToggles((int)mode);
        }
        finally
        {
            EnableQuibbOrNumberToggleEvent = true;
        }
    }

    /// <summary>Stores a display mode and applies it to the toggles and every tile; a value outside 1 to 3 turns all off.</summary>
    public void setQuibbOrNumberToggles(int mode)
    {
        PlayerData.QuibbOrNumber = mode;
        ShowDisplayMode(mode);
    }

    // The toggles and every tile show a display mode; the stored one at start-up needs no store.
    private void ShowDisplayMode(int mode)
    {
        var choice = DisplayModeChoice.For(mode);
        if (UseQuibbsToggle is not null) UseQuibbsToggle.IsOn = choice.PicturesToggle;
        if (UseQuibbsAndNumbersToggle is not null) UseQuibbsAndNumbersToggle.IsOn = choice.BothToggle;
        if (UseNumbersToggle is not null) UseNumbersToggle.IsOn = choice.NumbersToggle;
        ApplyDisplayModeToTiles(choice);
    }

    // ---- Level ----

    /// <summary>The current level from the player data, the statistics of all levels, and the level control.</summary>
    public void initDifficulty()
    {
        currentDifficulty = PlayerData.CurrentDifficulty;
        LoadStatistics();
        updateGuiDifficultyToCurrentDifficulty();
    }

    /// <summary>Shows the current level on the level control, with its board, statistics and high scores.</summary>
    public void updateGuiDifficultyToCurrentDifficulty()
    {
        // The level control is a button: setting its caption raises no change event, so none is suppressed
        // (setting the flag here would swallow the player's next press).
        bDisableGameDifficultyDropDownHandlerOnce = false;
        ShowLevelOnMenu();
        ShowBoardOfSize(m_currentDifficulty == DifficultyEnum.Child);
    }

    // The level control's caption and the level's statistics and high scores.
    private void ShowLevelOnMenu()
    {
        if (LevelButtonText is not null) LevelButtonText.Text = m_currentDifficulty.ToString();
        setGameStatisticTexts();
        populateHighestScores();
    }

    /// <summary>The level control: the next level (Evil wraps to Child), stored at once; the board follows the level's size.</summary>
    public void DifficultyButtonHandler()
    {
        if (bDisableGameDifficultyDropDownHandlerOnce)
        {
            bDisableGameDifficultyDropDownHandlerOnce = false;
            return;
        }
        Pop();
        currentDifficulty = (DifficultyEnum)(((int)m_currentDifficulty + 1) % 5);
        PlayerData.CurrentDifficulty = m_currentDifficulty;
        ShowLevelOnMenu();
        if (m_currentDifficulty == DifficultyEnum.Easy) ShowBoardOfSize(child: false);
        else if (m_currentDifficulty == DifficultyEnum.Child) ShowBoardOfSize(child: true);
    }

    // ---- Help ----

    /// <summary>The help button.</summary>
    public void HelpButtonHandler()
    {
        Pop();
        AnalyticsComponent.LogEvent("show_help", LevelName);
        m_oGameState.Push(GameState.Help);
        ShowPanel(HelpPanel, true);
    }

    /// <summary>OK on the help panel.</summary>
    public void HelpOkClicked()
    {
        AnalyticsComponent.LogEvent("help_ok_clicked", LevelName);
        m_oGameState.Pop();
        Pop();
        ShowPanel(HelpPanel, false);
    }

    /// <summary>"Don't show again" on the help panel: closes it and turns help at start off.</summary>
    public void HelpDontShowClicked()
    {
        AnalyticsComponent.LogEvent("dont_show_help_at_start_click", LevelName);
        m_oGameState.Pop();
        Pop();
        if (StartHelpAtBeginingToggle is { } toggle)
        {
            toggle.IsOn = false;
            PlayerData.ShowHelp = toggle.IsOn;
        }
        else
        {
            PlayerData.ShowHelp = false;
        }
        ShowPanel(HelpPanel, false);
    }

    /// <summary>Shows help page <paramref name="index"/> (clamped to the pages there are).</summary>
    public void ShowHelpPage(int index)
    {
        var pages = HelpPages.All;
        HelpPageIndex = Math.Clamp(index, 0, pages.Count - 1);
        var page = pages[HelpPageIndex];
        if (HelpTitleText is not null) HelpTitleText.Text = page.Title;
        if (HelpBodyText is not null) HelpBodyText.Text = page.Body;
        if (HelpPageText is not null) HelpPageText.Text = $"{HelpPageIndex + 1} / {pages.Count}";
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
            AnalyticsComponent.LogEvent("show_about", LevelName);
            m_oGameState.Push(GameState.About);
        }
        else
        {
            AnalyticsComponent.LogEvent("hide_about", LevelName);
            m_oGameState.Pop();
        }
        Pop();
        ShowPanel(AboutPanel, show);
    }

    /// <summary>Opens the label's text as a web address; without a label only pops.</summary>
    public void AboutQuibbUrlClicked(Label? label)
    {
        Pop();
        if (label is not null) Host?.Platform.OpenUrl(label.Text.Trim());
    }

    /// <summary>Writes an e-mail to the label's address with the game's version and the device in the body.</summary>
    public void AboutQuibbEmailClicked(Label? label)
    {
        Pop();
        AnalyticsComponent.LogEvent("settings_email", LevelName);
        if (label is null || Host is not { } host) return;
        var d = host.Platform.Device;
        var device = new DeviceDescription(d.AppVersion, d.DeviceModel, DeviceName(), d.DeviceType.ToString(), d.OperatingSystem);
        host.Platform.OpenUrl(SupportMail.Compose(label.Text, device, QuibbUtilities.MyEscapeURL));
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
        m_oGameState.Push(GameState.Preferences);
        PreferencesPanelHiding = panelToHide;
        if (panelToHide is not null) ShowPanel(panelToHide, false);
        AnalyticsComponent.LogEvent("show_prefferences");
        ShowPanel(PreferencesPanel, true);
    }

    /// <summary>The preferences panel's done button: closes it and shows the panel it hid again.</summary>
    public void MenuFinishedClicked()
    {
        Pop();
        m_oGameState.Pop();
        AnalyticsComponent.LogEvent("hide_prefferences");
        ShowPanel(PreferencesPanel, false);
        if (PreferencesPanelHiding is { } hidden)
        {
            ShowPanel(hidden, true);
            PreferencesPanelHiding = null;
        }
    }

    // ---- Settings ----

    /// <summary>The settings button; the privacy options button shows when the consent service offers the form (or is not there to ask).</summary>
    public void SettingsClicked()
    {
        Pop();
        m_oGameState.Push(GameState.Settings);
        UpdatePrivacyButton?.Owner.SetActive(PrivacyOptions?.PrivacyOptionsRequired ?? true);
        ShowPanel(SettingsPanel, true);
    }

    /// <summary>The settings panel's back button.</summary>
    public void SettingsBackClicked()
    {
        Pop();
        m_oGameState.Pop();
        ShowPanel(SettingsPanel, false);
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
        Host?.Overlays.ShowToast("Privacy options are not available right now. Please try again later.", ToastLength.Long);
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
            default: m_oGameState.Pop(); break;
        }
    }

    // ---- Keyboard ----

    /// <summary>
    /// The menu keys: on the main menu L level, H help, P preferences, A about, S settings; in the help panel
    /// ← → turn pages and D is "don't show again"; in preferences S sound, 1 2 3 display mode, M start marked,
    /// H help at start; in about E writes the e-mail and W opens the web site; in settings P privacy options.
    /// Enter presses a panel's closing button and Escape closes it. True when the key was used.
    /// </summary>
    public bool OnMenuKey(KeyEvent e)
    {
        if (e.IsRepeat) return false;
        switch (m_oGameState.Top)
        {
            case GameState.MainMenu:
                switch (e.Key)
                {
                    case Key.L: DifficultyButtonHandler(); return true;
                    case Key.H: HelpButtonHandler(); return true;
                    case Key.P: PreferencesClicked(null); return true;
                    case Key.A: AboutOkClicked(true); return true;
                    case Key.S: SettingsClicked(); return true;
                }
                return false;
            case GameState.Help:
                switch (e.Key)
                {
                    case Key.Left: HelpPreviousClicked(); return true;
                    case Key.Right: HelpNextClicked(); return true;
                    case Key.D: HelpDontShowClicked(); return true;
                }
                return false;
            case GameState.Preferences:
                switch (e.Key)
                {
                    case Key.S: Flip(PlayMusic); return true;
                    case Key.M: Flip(StartAllSquaresSelectedToggle); return true;
                    case Key.H: Flip(StartHelpAtBeginingToggle); return true;
                    case Key.D1: Flip(UseQuibbsToggle); return true;
                    case Key.D2: Flip(UseNumbersToggle); return true;
                    case Key.D3: Flip(UseQuibbsAndNumbersToggle); return true;
                }
                return false;
            case GameState.About:
                switch (e.Key)
                {
                    case Key.E: AboutQuibbEmailClicked(EmailText); return true;
                    case Key.W: AboutQuibbUrlClicked(UrlLink); return true;
                }
                return false;
            case GameState.Settings when e.Key == Key.P && UpdatePrivacyButton is { Owner.ActiveInHierarchy: true }:
                ShowPrivacyOptionsForm();
                return true;
            default:
                return false;
        }
    }

    // A key press on a toggle acts as a tap on it.
    private static void Flip(Toggle? toggle) => toggle?.Click();
}
