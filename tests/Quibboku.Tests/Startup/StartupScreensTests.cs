/*
 * Drives the consent form, the privacy opt-in and the splash screen by taps and keys on a headless
 * scene. Consent and OptIn wire a real screen to its real logic and to the in-memory player data;
 * the tests then act on the screen and check both what it shows and what was stored. Panels fade,
 * so Settle runs after each change before visibility is read.
 */
using System.Numerics;
using Quibboku.Engine.Input;
using Quibboku.Engine.UI;
using Quibboku.Game.Startup;
using Quibboku.Game.Startup.Screens;
using Quibboku.Persistence;

namespace Quibboku.Tests.Startup;

public sealed class StartupScreensTests : IDisposable
{
    private const string PolicyUrl = "https://quibboku.example/privacy";
    private const string Content = "To start solving Quibboku puzzles you must read and accept our " +
        "<color=#3C78FFFF><u><link=" + PolicyUrl + ">Privacy Policy</link></u></color>";

    private readonly HeadlessScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private (ConsentFormService Service, ConsentDialog Dialog) Consent()
    {
        var dialog = new ConsentDialog(_scene.Root);
        var service = new ConsentFormService(new PlayerDataConsentStore(), dialog);
        // The update is requested before any form is shown, the order in which the start-up also
        // takes these steps.
        service.RequestConsentInfoUpdate(_ => { });
        return (service, dialog);
    }

    private static bool Shown(Engine.Scene.SceneObject panel) => panel.GetComponent<Panel>()!.IsShown;

    [Theory]
    [InlineData("AllowButton", ConsentAnswer.Granted)]
    [InlineData("DenyButton", ConsentAnswer.Denied)]
    public void The_consent_form_stores_the_answer_tapped(string button, ConsentAnswer expected)
    {
        var (service, dialog) = Consent();
        var dismissed = new List<string?>();
        // The callback collects its argument, so the list tells both how often the form was
        // dismissed and with what.
        service.LoadAndShowConsentFormIfRequired(dismissed.Add);
        _scene.Settle();
        Assert.True(dialog.IsShown);
        Assert.Equal(ConsentDialog.ConsentTitle, dialog.Panel.Find("Card/Title")!.GetComponent<Label>()!.Text);
        Assert.Empty(dismissed);

        _scene.Host.Tap(dialog.Panel.Find("Card/" + button)!);
        _scene.Host.Tap(dialog.Panel.Find("Card/" + button)!);   // a second tap while it fades answers nothing more
        _scene.Settle();

        // Exactly one null: the second tap neither called back again nor changed the stored
        // answer.
        Assert.Equal([null], dismissed);
        Assert.False(dialog.IsShown);
        Assert.Equal((int)expected, PlayerPrefsEx.GetInt(PlayerDataConsentStore.KEY_CONSENT_ANSWER));
        Assert.Equal(expected, service.Answer);
    }

    [Theory]
    [InlineData("Escape", ConsentAnswer.Denied)]                // Esc is No to the first question
    [InlineData("Tab Space", ConsentAnswer.Denied)]             // reading order: No first
    [InlineData("Tab Right Enter", ConsentAnswer.Granted)]
    public void The_consent_form_is_answered_by_keyboard(string keys, ConsentAnswer expected)
    {
        var (service, dialog) = Consent();
        service.LoadAndShowConsentFormIfRequired(_ => { });
        _scene.Settle();
        // "Tab Right Enter" becomes three key presses: Tab selects No, Right moves on to the other
        // button, and Enter presses it.
        foreach (var k in keys.Split(' ')) _scene.Host.PressKey(Enum.Parse<Key>(k));
        _scene.Settle();
        Assert.False(dialog.IsShown);
        Assert.Equal(expected, service.Answer);

        // The same dialog opens again, now with an answer stored, so Escape cancels instead of
        // answering No. In the Granted case the answer would otherwise turn to Denied.
        service.ShowPrivacyOptionsForm(_ => { });
        _scene.Settle();
        _scene.Host.PressKey(Key.Escape);                       // Cancel: the answer stays
        _scene.Settle();
        Assert.False(dialog.IsShown);
        Assert.Equal(expected, service.Answer);
    }

    [Fact]
    public void An_answered_player_is_not_asked_again_and_the_privacy_options_preselect_the_answer()
    {
        // Stored before Consent builds the service, as if left by an earlier run.
        PlayerPrefsEx.SetInt(PlayerDataConsentStore.KEY_CONSENT_ANSWER, (int)ConsentAnswer.Denied);
        var (service, dialog) = Consent();
        var dismissed = new List<string?>();
        service.LoadAndShowConsentFormIfRequired(dismissed.Add);
        _scene.Settle();
        // The callback still comes although no form was shown, so a caller waiting for it can go
        // on.
        Assert.Equal([null], dismissed);
        Assert.False(dialog.IsShown);

        Assert.True(service.PrivacyOptionsRequired);
        service.ShowPrivacyOptionsForm(dismissed.Add);
        _scene.Settle();
        Assert.True(dialog.IsShown);
        Assert.Equal(ConsentDialog.OptionsTitle, dialog.Panel.Find("Card/Title")!.GetComponent<Label>()!.Text);
        // Denied is the stored answer, so its button holds the selection and Enter below presses
        // it.
        Assert.Same(dialog.Panel.Find("Card/DenyButton"), _scene.Host.Input.Selected);

        _scene.Host.PressKey(Key.Enter);        // keeps the preselected answer
        _scene.Settle();
        // One call came from the form that was not needed and one from the options form.
        Assert.Equal(2, dismissed.Count);
        Assert.Equal(ConsentAnswer.Denied, service.Answer);

        service.ShowPrivacyOptionsForm(dismissed.Add);
        _scene.Settle();
        _scene.Host.Tap(dialog.Panel.Find("Card/AllowButton")!);
        _scene.Settle();
        // Read from the player data and not from the service, to show that the changed answer was
        // stored.
        Assert.Equal((int)ConsentAnswer.Granted, PlayerPrefsEx.GetInt(PlayerDataConsentStore.KEY_CONSENT_ANSWER));
    }

    private (PrivacyOptInScreen Screen, List<string> Started) OptIn()
    {
        var screen = new PrivacyOptInScreen(_scene.Root);
        var started = new List<string>();
        // The opt-in gets the policy store, the link opener, the clock and the start action from
        // outside; here links go to the headless desktop, which records them, and starting only
        // adds to the list.
        var optIn = new PrivacyOptIn(screen, new PlayerDataPrivacyAcceptance(), url => _scene.Host.Platform.OpenUrl(url),
            () => DateTime.UtcNow, () => started.Add("initGameManager"));
        // The screen and the opt-in refer to each other, so the screen is created first and bound
        // afterwards, before anything is shown.
        screen.Bind(optIn);
        optIn.showPrivacyPolicyOptIn("First Things First!", Content);
        _scene.Settle();
        return (screen, started);
    }

    [Fact]
    public void The_opt_in_opens_the_policy_link_tapped_and_ignores_taps_beside_it()
    {
        var (screen, started) = OptIn();
        Assert.Equal("First Things First!", screen.ShortPrivacyTitleText.Text);

        _scene.TapAt(screen.ShortPrivacyContentText, new Vector2(2, 2));   // a corner of the label, outside the text
        Assert.Empty(_scene.Host.Desktop.OpenedUrls);
        // Picks text that is not part of the link, so the tap lands on the label and on real text,
        // yet must open nothing.
        var plainRun = screen.ShortPrivacyContentText.Layout.Runs.First(r => r.Link is null && r.Text.Length > 0);
        _scene.TapAt(screen.ShortPrivacyContentText, plainRun.Bounds.Center);
        Assert.Empty(_scene.Host.Desktop.OpenedUrls);

        _scene.TapLink(screen.ShortPrivacyContentText);
        Assert.Equal([PolicyUrl], _scene.Host.Desktop.OpenedUrls);
        // Reading the policy is not accepting it: the screen stays, the game does not start and
        // nothing is recorded.
        Assert.True(Shown(screen.Panel));
        Assert.Empty(started);
        Assert.False(PlayerData.AcceptedPrivacyPolicy);
    }

    [Fact]
    public void Play_records_the_acceptance_hides_the_screen_and_starts_the_game()
    {
        // Taken before the screen opens, as the lower bound for the acceptance date checked below.
        var before = DateTime.UtcNow;
        var (screen, started) = OptIn();

        _scene.Host.Tap(screen.PlayButton.Owner);
        _scene.Settle();

        Assert.Equal(["initGameManager"], started);
        Assert.False(Shown(screen.Panel));
        Assert.True(PlayerData.AcceptedPrivacyPolicy);
        // A second of slack on each side tolerates a stored date that is less precise than the
        // clock.
        Assert.InRange(PlayerData.LastPrivacyPolicyAcceptedDate, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
    }

    [Fact]
    public void The_splash_screen_covers_the_scene_and_catches_its_taps()
    {
        var behind = UiFactory.Button(_scene.Root, "Behind", new Engine.Core.RectF(160, 600, 400, 96), "Behind");
        var clicks = 0;
        behind.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        // Recording has to be on before the splash is drawn, or its text would be missing from the
        // commands searched below.
        _scene.Host.Canvas.Record = true;
        var splash = SplashScreen.Build(_scene.Root);
        _scene.Host.Tap(behind);
        Assert.Equal(0, clicks);
        Assert.Contains(_scene.Host.Canvas.Commands, c => c.Kind == Engine.Drawing.DrawKind.Text && c.Text == "Quibboku");

        // The same tap now reaches the button, which shows that the splash had blocked it and that
        // the tap was well aimed.
        splash.SetActive(false);
        _scene.Host.Tap(behind);
        Assert.Equal(1, clicks);
    }
}
