/*
 * Opens the menu's panels by taps and keys in a GameWorld and checks the state stack, what is
 * visible, the texts and the addresses opened. Opening a panel pushes its state and closing it
 * pops that state at once, while the visible change takes a moment, so tests call Advance before
 * they check visibility. Stored values go in through the stored callback, before the game reads
 * them. Services the game would ask, such as the consent form or the desktop's opener, are
 * replaced or switched off where a test needs it.
 */
using Quibboku.Engine.Input;
using Quibboku.Engine.Text;
using Quibboku.Engine.UI;
using Quibboku.Game;
using Quibboku.Game.Menus;
using Quibboku.Game.Startup;
using Quibboku.Persistence;
using Quibboku.Tests.Game;

namespace Quibboku.Tests.Menus;

public class PanelTests
{
    /// <summary>
    /// Each row gives the button that opens the panel, the state it pushes, the panel object and
    /// the button that closes it.
    /// </summary>
    public static TheoryData<string, GameState, string, string> Panels => new()
    {
        { "HelpButton", GameState.Help, "HelpPanel", "HelpOkButton" },
        { "PreferencesButton", GameState.Preferences, "PreferencesPanel", "PreferencesDoneButton" },
        { "AboutButton", GameState.About, "AboutPanel", "AboutOkButton" },
        { "SettingsButton", GameState.Settings, "SettingsPanel", "SettingsBackButton" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Each_panel_pushes_its_state_and_closes_by_its_button_Escape_or_Enter(string open, GameState state, string panel, string close)
    {
        using var s = new GameWorld();
        // The three ways to close run in one world, so each later round also shows that the panel
        // opens again after the round before.
        foreach (var closeBy in new Action[] { () => s.Tap(close), () => s.Key(Key.Escape), () => s.Key(Key.Enter) })
        {
            s.Tap(open);
            s.Advance(0.3);
            // Top of the stack first. Comparing the whole stack also catches a state pushed twice,
            // which CurrentState alone would not show.
            Assert.Equal([state, GameState.MainMenu, GameState.Exit], s.Game.m_oGameState.States);
            Assert.True(s.Object(panel).ActiveInHierarchy);

            closeBy();
            s.Advance(0.3);
            Assert.Equal([GameState.MainMenu, GameState.Exit], s.Game.m_oGameState.States);
            Assert.False(s.Object(panel).ActiveInHierarchy);
        }
    }

    [Theory]
    [InlineData(Key.H, GameState.Help)]
    [InlineData(Key.P, GameState.Preferences)]
    [InlineData(Key.A, GameState.About)]
    [InlineData(Key.S, GameState.Settings)]
    public void The_menu_keys_open_the_panels(Key key, GameState state)
    {
        using var s = new GameWorld();
        s.Key(key);
        Assert.Equal(state, s.Game.CurrentState);
        s.Key(Key.Escape);
        Assert.Equal(GameState.MainMenu, s.Game.CurrentState);
    }

    [Fact]
    public void Preferences_opened_from_the_pause_card_hide_it_until_they_close()
    {
        using var s = new GameWorld();
        // A board with cells still open, so the game is in play and can be paused.
        s.Open(GameWorld.SolvedWithout((0, 0), (4, 4)));
        s.Tap("PauseButton");
        s.Advance(0.3);
        s.Tap("PausePreferencesButton");
        s.Advance(0.3);
        Assert.Equal(GameState.Preferences, s.Game.CurrentState);
        Assert.False(s.Object("PausePanel").ActiveInHierarchy);
        // The menus keep the panel they hid, so that closing the preferences can show it again.
        // The reference must be null afterwards, or a later closing could bring back a pause card
        // that does not belong there.
        Assert.Same(s.Game.Scene.Play.PausePanel, s.Game.Menus.PreferencesPanelHiding);

        s.Key(Key.Escape);
        s.Advance(0.3);
        Assert.Equal(GameState.Paused, s.Game.CurrentState);
        Assert.True(s.Object("PausePanel").ActiveInHierarchy);
        Assert.Null(s.Game.Menus.PreferencesPanelHiding);
    }

    [Fact]
    public void Help_pages_turn_both_ways_and_every_opening_starts_at_the_first()
    {
        using var s = new GameWorld();
        s.Tap("HelpButton");
        s.Advance(0.3);
        var title = s.Object("HelpTitle").GetComponent<Label>()!;
        Assert.Equal(HelpPages.All[0].Title, title.Text);

        s.Tap("HelpNextButton");
        Assert.Equal(HelpPages.All[1].Title, title.Text);
        // From the second page, the first Left goes to the first page and the second wraps round
        // to the last.
        s.Key(Key.Left);
        s.Key(Key.Left);
        Assert.Equal(HelpPages.All[^1].Title, title.Text);
        Assert.Equal($"{HelpPages.All.Count} / {HelpPages.All.Count}", s.Object("HelpPage").GetComponent<Label>()!.Text);

        s.Tap("HelpOkButton");
        s.Advance(0.3);
        s.Tap("HelpButton");
        // Checked without Advance: the page is reset by the opening itself, so the last page is
        // not shown again meanwhile.
        Assert.Equal(HelpPages.All[0].Title, title.Text);
    }

    [Fact]
    public void Only_the_help_at_a_games_start_offers_dont_show_again()
    {
        // Help at the start is switched on in both halves of the test, so the button depends on
        // how the help was opened and not on the setting.
        using var s = new GameWorld(stored: () => PlayerData.ShowHelp = true);
        s.Tap("HelpButton");
        s.Advance(0.3);
        Assert.False(s.Object("HelpDontShowButton").ActiveInHierarchy);
        s.Key(Key.Escape);
        s.Advance(0.3);

        s.Tap("NewGameButton");
        s.Advance(0.3);
        Assert.True(s.Object("HelpDontShowButton").ActiveInHierarchy);
    }

    [Fact]
    public void Dont_show_again_turns_help_at_start_off_so_the_next_game_starts_without_help()
    {
        using var s = new GameWorld(stored: () => PlayerData.ShowHelp = true);
        s.Tap("NewGameButton");
        s.Advance(0.3);
        Assert.Equal(GameState.Help, s.Game.CurrentState);

        s.Tap("HelpDontShowButton");
        s.Advance(0.3);
        Assert.Equal(GameState.Playing, s.Game.CurrentState);
        Assert.False(PlayerData.ShowHelp);
        // The preferences toggle shows the same setting and has to follow when the help panel
        // changes it.
        Assert.False(s.Toggle("StartHelpAtBeginingToggle").IsOn);

        // Ends the running game so that the New Game button can be tapped again.
        s.EndGame();
        s.Tap("NewGameButton");
        Assert.Equal(GameState.Playing, s.Game.CurrentState);
        Assert.False(s.Object("HelpPanel").ActiveInHierarchy);
    }

    // The operators' activated values, as the remote settings keep them between runs.
    private static GameWorld WithRemote(string mail, string web) => new(stored: () => PlayerPrefsEx.SetString("RemoteConfig.active",
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["emailContactAndroid"] = mail, ["WebSiteUrl"] = web })));

    [Fact]
    public void The_about_links_open_the_web_site_and_a_support_mail_describing_the_device()
    {
        using var s = WithRemote("help@quibboku.test", "https://quibboku.test/");
        s.Tap("AboutButton");
        s.Advance(0.3);
        Assert.Equal("help@quibboku.test", s.Label("EmailButton/Text"));
        s.Tap("UrlButton");
        s.Tap("EmailButton");

        var urls = s.Headless.Desktop.OpenedUrls;
        Assert.Equal("https://quibboku.test/", urls[0]);
        var mail = urls[1];
        Assert.StartsWith("mailto:help@quibboku.test?subject=Quibboku&body=", mail);
        // The +6 skips "&body=" itself. The body is unescaped before comparing, so its line ends
        // appear as \r\n.
        var body = Uri.UnescapeDataString(mail[(mail.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        Assert.StartsWith("Version: '0.0.0'\r\nDevice Model: 'headless'\r\n", body);
        Assert.EndsWith("Device Type: 'Unknown'\r\nDevice ID: ''\r\nOS: 'headless'\r\n", body);
        // In a mailto address a plus sign is a literal plus, so spaces have to be written as %20.
        Assert.DoesNotContain("+", mail);
    }

    /// <summary>
    /// An address of blanks counts as none, as the second row shows.
    /// </summary>
    [Theory]
    [InlineData("", "", false, false)]                          // the built-in settings have no address: no link at all
    [InlineData("help@quibboku.test", " ", true, false)]
    [InlineData("", "https://quibboku.test/", false, true)]
    public void A_link_without_a_configured_address_is_hidden_with_its_caption(string mail, string web, bool mailShown, bool webShown)
    {
        using var s = WithRemote(mail, web);
        s.Tap("AboutButton");
        s.Advance(0.3);
        Assert.Equal(mailShown, s.Object("EmailButton").ActiveInHierarchy);
        // The caption has to go with its button; left alone it would announce a link that is not
        // there.
        Assert.Equal(mailShown, s.Object("ContactCaption").ActiveInHierarchy);
        Assert.Equal(webShown, s.Object("UrlButton").ActiveInHierarchy);
        Assert.Equal(webShown, s.Object("WebCaption").ActiveInHierarchy);
        Assert.DoesNotContain(s.Host.World.Root.GetComponentsInChildren<Label>(), l => l.Text.Contains(".example", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("UrlButton", "No web browser")]
    [InlineData("EmailButton", "No e-mail program")]
    public void A_link_that_nothing_can_open_says_so_in_a_message_window(string button, string message)
    {
        using var s = WithRemote("help@quibboku.test", "https://quibboku.test/");
        s.Headless.Desktop.OpenerAvailable = false;
        s.Tap("AboutButton");
        s.Advance(0.3);
        s.Tap(button);
        Assert.True(s.Object("InfoWindow").ActiveInHierarchy);
        Assert.StartsWith(message, s.Label("InfoWindow/Card/InfoLabel"));
        // Escape closes just the message window on top; the About panel beneath it must stay open.
        s.Key(Engine.Input.Key.Escape);
        s.Advance(0.3);
        Assert.False(s.Object("InfoWindow").ActiveInHierarchy);
        Assert.True(s.Object("AboutPanel").ActiveInHierarchy);
    }

    /// <summary>
    /// Answers each request at once with null for no error, and counts how often the privacy form
    /// is shown.
    /// </summary>
    private sealed class ConsentStandIn(bool required) : IConsentFormService
    {
        public int FormsShown;
        public bool PrivacyOptionsRequired => required;
        public void RequestConsentInfoUpdate(Action<string?> onUpdated) => onUpdated(null);
        public void LoadAndShowConsentFormIfRequired(Action<string?> onDismissed) => onDismissed(null);
        public void ShowPrivacyOptionsForm(Action<string?> onDismissed) { FormsShown++; onDismissed(null); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_privacy_button_shows_only_when_the_consent_service_offers_the_form(bool required)
    {
        using var s = new GameWorld();
        var consent = new ConsentStandIn(required);
        // Put in place before the settings open, so the panel sees it when it decides whether to
        // show the button.
        s.Game.Menus.PrivacyOptions = consent;
        s.Tap("SettingsButton");
        s.Advance(0.3);
        Assert.Equal(required, s.Object("UpdatePrivacyButton").ActiveInHierarchy);
        // When the form is not required the button is hidden and there is nothing to tap.
        if (!required) return;

        s.Tap("UpdatePrivacyButton");
        Assert.Equal(1, consent.FormsShown);
        Assert.Equal(GameState.Settings, s.Game.CurrentState);
    }

    [Fact]
    public void Without_a_consent_service_the_privacy_button_says_the_options_are_unavailable()
    {
        using var s = new GameWorld();
        s.Tap("SettingsButton");
        s.Advance(0.3);
        // With no service at all the button stays and answers with a toast; it is hidden only when
        // a service says that the form is not required.
        s.Tap("UpdatePrivacyButton");
        Assert.Contains("not available", s.Host.Overlays.CurrentToast);
    }

    public static TheoryData<string> PanelNames => new() { "HelpPanel", "AboutPanel", "PreferencesPanel", "SettingsPanel", "PausePanel", "InfoWindow" };

    [Theory]
    [MemberData(nameof(PanelNames))]
    public void Every_text_of_a_panel_fits_its_place_on_the_card(string panel)
    {
        using var s = new GameWorld();
        s.Tap("PreferencesButton");
        // Brings up the quit question so that the InfoWindow case has a text to measure.
        s.Game.showQuitGamePromt();
        s.Advance(0.3);
        var root = s.Object(panel);
        var card = root.Find("Card")!;
        var texts = new List<string>();
        // Inactive labels are included because most of the named panels are not open here, yet
        // their texts must fit too.
        var labels = root.GetComponentsInChildren<Label>(includeInactive: true);
        if (panel == "HelpPanel")
        {
            // Every help page must fit, not only the one on show.
            var body = s.Game.Scene.Menus.HelpBodyText!;
            for (int i = 0; i < HelpPages.All.Count; i++)
            {
                // The pages share one title label and one body label, so each page has to be put
                // into them before it can be measured.
                s.Game.ShowHelpPage(i);
                AssertFits(body, card, texts);
                AssertFits(s.Game.Scene.Menus.HelpTitleText!, card, texts);
            }
        }
        foreach (var label in labels) AssertFits(label, card, texts);
        // Empty labels are skipped, so without this check a panel whose labels were all empty
        // would pass unmeasured.
        Assert.NotEmpty(texts);
    }

    /// <summary>
    /// Makes two checks: the laid-out text fits its own label, and the label lies within the card.
    /// Text passing the first could still hang over the card's edge.
    /// </summary>
    private static void AssertFits(Label label, Engine.Scene.SceneObject card, List<string> texts)
    {
        if (label.Text.Length == 0) return;
        texts.Add(label.Text);
        var layout = label.Layout;
        var rect = label.Owner.Rect;
        // Half a unit is allowed for rounding: in a label 200 wide, text of 200.5 passes and 201
        // fails.
        Assert.True(layout.Width <= rect.Width + 0.5f && layout.Height <= rect.Height + 0.5f,
            $"'{label.Text}' needs {layout.Width:0}×{layout.Height:0} but has {rect.Width:0}×{rect.Height:0}");
        var world = label.Owner.WorldRect;
        var bounds = card.WorldRect;
        Assert.True(world.X >= bounds.X && world.Right <= bounds.Right + 0.5f && world.Y >= bounds.Y && world.Bottom <= bounds.Bottom + 0.5f,
            $"'{label.Text}' sticks out of its card");
    }
}
