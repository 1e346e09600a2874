/*
 * Lays out the menu panels with fixed coordinates and returns the controls that change later in a
 * MenuParts, which MenuController takes in its constructor. Button handlers go through the
 * GameManager, while listeners on a panel's Shown event refresh what can differ between openings,
 * such as the help page, the about links and the selected button. Those listeners may use gm.Menus
 * because they read it when a panel opens, not while Build is still running. The main menu and the
 * pause panel must exist beforehand, since buttons are added to them.
 */
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.Text;
using Quibboku.Engine.UI;
using Quibboku.Game.Scene;
using static Quibboku.Game.Scene.SceneParts;
using T = Quibboku.Ui.Texts;

namespace Quibboku.Game.Menus;

/// <summary>
/// Builds the menus around the board: the small buttons of the main menu, the help, about, preferences
/// and settings panels (rounded cards over a dimmed backdrop, buttons at the bottom), and a preferences
/// button on the pause card. Wires the controller's fields and the buttons' handlers.
/// </summary>
public static class MenuScene
{
    private static readonly Color Muted = new(27, 42, 74, 170);
    private static readonly Color LinkBlue = new(30, 90, 190);

    /// <summary>Builds the menus under <paramref name="root"/> for <paramref name="gm"/>, their buttons on the main menu and the pause card.</summary>
    public static MenuParts Build(SceneObject root, GameManager gm, SceneObject mainMenu, SceneObject pausePanel)
    {
        BuildMenuButtons(gm, mainMenu);
        var (help, helpTitle, helpBody, helpPage, dontShow) = BuildHelpPanel(root, gm);
        var (about, email, url) = BuildAboutPanel(root, gm);
        var prefs = BuildPreferencesPanel(root, gm);
        var (settings, privacy) = BuildSettingsPanel(root, gm);
        AddPreferencesToPausePanel(gm, pausePanel);
        // These arguments are matched by position, and neighbours share a type (three help labels,
        // then six toggles), so two swapped ones would still compile and drive the wrong control.
        return new MenuParts(help, helpTitle, helpBody, helpPage, about, email, url,
            prefs.Panel, prefs.Sound, prefs.Pictures, prefs.Numerals, prefs.Both, prefs.StartMarked, prefs.HelpAtStart,
            settings, privacy, prefs.Volume)
        {
            HelpDontShowButton = dontShow,
            HighlightPeersToggle = prefs.Highlight,
            AutoRemoveMarksToggle = prefs.AutoRemove,
        };
    }

    /// <summary>
    /// Styles the caption through the child named "Label" that UiFactory.Toggle has to create. The
    /// null-forgiving operators only silence the compiler, so a missing child would throw while the
    /// menus are being built.
    /// </summary>
    private static Toggle ToggleOf(SceneObject parent, string name, RectF rect, string caption)
    {
        var o = UiFactory.Toggle(parent, name, rect, caption);
        var label = o.Find("Label")!.GetComponent<Label>()!;
        label.Color = Ink;
        label.WordWrap = true;
        return o.GetComponent<Toggle>()!;
    }

    /// <summary>Help, Preferences, About and Settings side by side under New Game.</summary>
    private static void BuildMenuButtons(GameManager gm, SceneObject menu)
    {
        const float width = 160, gap = 16, top = 290, height = 72;
        // Centres the row in a width of 720: four buttons take 640 and three gaps 48, which leaves
        // 32, so left is 16.
        float left = (720 - 4 * width - 3 * gap) / 2;
        // Each slot starts 176 after the one before: x is 16, 192, 368 and 544, and the last
        // button ends at 704, 16 short of the right edge.
        RectF Slot(int i) => new(left + i * (width + gap), top, width, height);

        ButtonOf(menu, "HelpButton", Slot(0), T.Menu.Help, CoolBlue, gm.HelpButtonHandler, 26f);
        // Null means no panel is hidden for preferences, so closing them has nothing to show
        // again.
        ButtonOf(menu, "PreferencesButton", Slot(1), T.Menu.Preferences, CoolBlue, () => gm.PreferencesClicked(null), 22f);
        ButtonOf(menu, "AboutButton", Slot(2), T.Menu.About, CoolBlue, () => gm.AboutOkClicked(true), 24f);
        ButtonOf(menu, "SettingsButton", Slot(3), T.Menu.Settings, CoolBlue, gm.SettingsClicked, 24f);
    }

    /// <summary>
    /// Title, page counter and body start empty because MenuController.ShowHelpPage fills them. The
    /// labels are returned so that the controller can write to them through MenuParts.
    /// </summary>
    private static (SceneObject Panel, Label Title, Label Body, Label Page, Button DontShow) BuildHelpPanel(SceneObject root, GameManager gm)
    {
        var panel = UiFactory.Panel(root, "HelpPanel", new RectF(40, 250, 640, 780));
        var card = panel.Find("Card")!;
        var title = Text(card, "HelpTitle", new RectF(24, 24, 592, 56), "", 40f, Ink, bold: true);
        var page = Text(card, "HelpPage", new RectF(24, 84, 592, 30), "", 20f, Muted);
        var body = Text(card, "HelpText", new RectF(40, 132, 560, 400), "", 26f, Ink, TextAnchor.Left);
        body.WordWrap = true;
        body.VerticalAlignment = VerticalAlign.Top;
        ButtonOf(card, "HelpPreviousButton", new RectF(40, 556, 240, 72), T.HelpPanel.Previous, CoolBlue, gm.HelpPreviousClicked, 26f);
        ButtonOf(card, "HelpNextButton", new RectF(360, 556, 240, 72), T.HelpPanel.Next, CoolBlue, gm.HelpNextClicked, 26f);
        // Its visibility is worked out again on each Shown event from the state stack, which is
        // why OpenHelp pushes the Help state before it shows the panel. While the button is
        // inactive, HelpDontShowClicked returns at once.
        var dontShow = ButtonOf(card, "HelpDontShowButton", new RectF(40, 660, 300, 84), T.HelpPanel.DontShowAgain, CoolBlue, gm.HelpDontShowClicked, 24f);
        var ok = ButtonOf(card, "HelpOkButton", new RectF(380, 660, 220, 84), T.HelpPanel.Ok, Amber, gm.HelpOkClicked, 30f);
        // Every opening starts at the first page.
        panel.GetComponent<Panel>()!.Shown.AddListener(() => gm.ShowHelpPage(0));
        // "Don't show again" is about the help at a game's start: the menu's help button does not offer it.
        panel.GetComponent<Panel>()!.Shown.AddListener(() => dontShow.Owner.SetActive(gm.Menus.HelpOpenedAtGameStart));
        SelectOnShow(panel, gm, ok);
        return (panel, title, body, page, dontShow);
    }

    /// <summary>
    /// The two links are buttons whose own text is the address. MenuController hides a link by
    /// deactivating the parent of its label, which is the whole button, so the label has to stay a
    /// direct child of it.
    /// </summary>
    private static (SceneObject Panel, Label Email, Label Url) BuildAboutPanel(SceneObject root, GameManager gm)
    {
        var panel = UiFactory.Panel(root, "AboutPanel", new RectF(60, 300, 600, 640), T.About.Title);
        var card = panel.Find("Card")!;
        var blurb = Text(card, "AboutText", new RectF(40, 100, 520, 170), T.About.Blurb, 26f, Ink);
        blurb.WordWrap = true;
        // MenuController.ShowLink finds this caption by the path "Card/ContactCaption" and skips a
        // missing one silently, so renaming it here alone would leave the caption visible above a
        // hidden link. The same holds for WebCaption.
        Text(card, "ContactCaption", new RectF(40, 290, 520, 34), T.About.ContactCaption, 22f, Muted);
        var mail = UiFactory.Button(card, "EmailButton", new RectF(40, 330, 520, 64), "", new Color(232, 238, 250), LinkBlue, 26f);
        var email = mail.Find("Text")!.GetComponent<Label>()!;
        // The handler receives the label, not its text, so a click uses the address shown at that
        // moment, even if it was filled in after the build.
        mail.GetComponent<Button>()!.OnClick.AddListener(() => gm.AboutQuibbEmailClicked(email));
        Text(card, "WebCaption", new RectF(40, 410, 520, 34), T.About.WebCaption, 22f, Muted);
        var web = UiFactory.Button(card, "UrlButton", new RectF(40, 450, 520, 64), "", new Color(232, 238, 250), LinkBlue, 26f);
        var url = web.Find("Text")!.GetComponent<Label>()!;
        web.GetComponent<Button>()!.OnClick.AddListener(() => gm.AboutQuibbUrlClicked(url));
        var ok = ButtonOf(card, "AboutOkButton", new RectF(190, 540, 220, 80), T.About.Ok, Amber, () => gm.AboutOkClicked(false), 30f);
        // Reads the remote settings again at each opening, so addresses that changed since the
        // last one appear without rebuilding the panel.
        panel.GetComponent<Panel>()!.Shown.AddListener(() => gm.Menus.ShowAboutLinks());
        SelectOnShow(panel, gm, ok);
        return (panel, email, url);
    }

    /// <summary>
    /// Carries the controls to Build by name, which keeps the eight toggles, all of one type, from
    /// being mixed up there.
    /// </summary>
    private sealed record PreferenceParts(SceneObject Panel, Toggle Sound, Toggle Pictures, Toggle Numerals, Toggle Both,
        Toggle StartMarked, Toggle HelpAtStart, Toggle Highlight, Toggle AutoRemove, Slider Volume);

    /// <summary>
    /// Only the Done button gets a handler here; the toggles and the slider are returned without
    /// listeners or starting values. Rows span x 48 to 572 on a card 620 wide, which leaves 48 on
    /// both sides.
    /// </summary>
    private static PreferenceParts BuildPreferencesPanel(SceneObject root, GameManager gm)
    {
        var panel = UiFactory.Panel(root, "PreferencesPanel", new RectF(50, 120, 620, 1020), T.PreferencesPanel.Title);
        var card = panel.Find("Card")!;
        var sound = ToggleOf(card, "SoundToggle", new RectF(48, 104, 200, 64), T.PreferencesPanel.Sound);
        // Shares the row of the sound toggle: it starts 14 after the toggle's right edge at 248
        // and ends at 572, level with the rows below.
        var volume = new SceneObject("SoundVolumeSlider", card) { Rect = new RectF(262, 110, 310, 52) }.AddComponent<Slider>();
        Text(card, "DisplayCaption", new RectF(48, 190, 524, 40), T.PreferencesPanel.DisplayCaption, 26f, Ink, TextAnchor.Left, bold: true);
        // The three display choices are indented by 24 under their caption and are 500 wide
        // instead of 524, so their right edge stays at 572.
        var pictures = ToggleOf(card, "UseQuibbsToggle", new RectF(72, 240, 500, 60), T.PreferencesPanel.Pictures);
        var numerals = ToggleOf(card, "UseNumbersToggle", new RectF(72, 310, 500, 60), T.PreferencesPanel.Numerals);
        var both = ToggleOf(card, "UseQuibbsAndNumbersToggle", new RectF(72, 380, 500, 60), T.PreferencesPanel.Both);
        var startMarked = ToggleOf(card, "StartAllSquaresSelectedToggle", new RectF(48, 476, 524, 84), T.PreferencesPanel.StartMarked);
        var helpAtStart = ToggleOf(card, "StartHelpAtBeginingToggle", new RectF(48, 580, 524, 84), T.PreferencesPanel.HelpAtStart);
        var highlight = ToggleOf(card, "HighlightPeersToggle", new RectF(48, 684, 524, 84), T.PreferencesPanel.Highlight);
        var autoRemove = ToggleOf(card, "AutoRemoveMarksToggle", new RectF(48, 788, 524, 84), T.PreferencesPanel.AutoRemove);
        var done = ButtonOf(card, "PreferencesDoneButton", new RectF(200, 904, 220, 84), T.PreferencesPanel.Done, Amber, gm.MenuFinishedClicked, 30f);
        SelectOnShow(panel, gm, done);
        // The toggles are passed by position and must follow the record's order; a swap would
        // compile unnoticed.
        return new PreferenceParts(panel, sound, pictures, numerals, both, startMarked, helpAtStart, highlight, autoRemove, volume);
    }

    /// <summary>
    /// The version and the privacy note are settled when the panel opens, so only the privacy
    /// button, which the controller switches on or off, is returned with the panel.
    /// </summary>
    private static (SceneObject Panel, Button Privacy) BuildSettingsPanel(SceneObject root, GameManager gm)
    {
        var panel = UiFactory.Panel(root, "SettingsPanel", new RectF(60, 360, 600, 520), T.SettingsPanel.Title);
        var card = panel.Find("Card")!;
        var version = Text(card, "VersionText", new RectF(40, 100, 520, 40), "", 24f, Muted);
        var note = Text(card, "PrivacyCaption", new RectF(40, 160, 520, 100),
            T.SettingsPanel.PrivacyCaption, 26f, Ink);
        note.WordWrap = true;
        var privacy = ButtonOf(card, "UpdatePrivacyButton", new RectF(100, 280, 400, 80), T.SettingsPanel.PrivacyOptions, CoolBlue, gm.ShowPrivacyOptionsForm, 28f);
        var back = ButtonOf(card, "SettingsBackButton", new RectF(190, 400, 220, 84), T.SettingsPanel.Back, Amber, gm.SettingsBackClicked, 30f);
        var p = panel.GetComponent<Panel>()!;
        p.Shown.AddListener(() =>
        {
            // The host is looked up at opening; without one the label keeps its earlier text,
            // which is empty at first.
            if (gm.Host is { } host) version.Text = T.SettingsPanel.Version(host.Platform.Device.AppVersion);
            // The note follows its button, so it never explains a button that is hidden. This
            // relies on SettingsClicked setting the button's state before it shows the panel.
            note.Owner.SetActive(privacy.Owner.ActiveSelf);
        });
        SelectOnShow(panel, gm, back);
        return (panel, privacy);
    }

    /// <summary>The pause card grows to hold a Preferences button; preferences opened there hide the pause card until done.</summary>
    private static void AddPreferencesToPausePanel(GameManager gm, SceneObject pausePanel)
    {
        // A pause panel without a "Card" child is left as it is and gets no Preferences button.
        if (pausePanel.Find("Card") is not { } card) return;
        // Moving up by 60 while growing by 120 keeps the card's centre in place: Y 300 with height
        // 400 becomes Y 240 with height 520, centred on 500 both times. Each call grows the card
        // again, so it must run once per pause panel.
        card.Rect = card.Rect with { Y = card.Rect.Y - 60, Height = card.Rect.Height + 120 };
        // Uses the height after growing, so the button sits in the new space: at height 520 it
        // runs from 396 to 476, 44 above the bottom edge. Passing pausePanel lets
        // MenuFinishedClicked bring the pause card back.
        ButtonOf(card, "PausePreferencesButton", new RectF(100, card.Rect.Height - 124, 300, 80), T.PausePanel.Preferences, CoolBlue,
            () => gm.PreferencesClicked(pausePanel), 28f);
    }

    // Enter and Space press the panel's closing button while it is open.
    private static void SelectOnShow(SceneObject panel, GameManager gm, Button button) =>
        panel.GetComponent<Panel>()!.Shown.AddListener(() =>
        {
            // The host is checked at each opening, not at build time; without one the selection is
            // left unchanged.
            if (gm.Host is { } host) host.Input.Selected = button.Owner;
        });
}
