/*
 * Tests the two message displays on a headless host: InfoWindow, one window reused for successive
 * messages, and InfoPanel, which makes a new panel for each call. The tests show messages, press
 * their buttons and check which actions ran and what is still open.
 */
using Quibboku.Engine.Hosting;
using Quibboku.Engine.UI;
using Quibboku.Ui;

namespace Quibboku.Tests.Ui;

public class MessageWindowTests
{
    [Fact]
    public void A_one_button_message_after_a_question_does_not_run_the_old_yes_action()
    {
        using var host = new HeadlessHost();
        var window = InfoWindow.Build(host.World.Root);
        var ran = new List<string>();

        // The null leaves No without an action, so tapping it only closes the window.
        window.ShowInfoWindowWithYesNoButtonsRichText("Really Exit Quibboku?", () => ran.Add("quit"), null, "No", "Yes");
        host.Step();
        Assert.True(window.InfoNoButtonRichText.Owner.ActiveSelf);
        Assert.Equal(("No", "Yes"), (window.InfoNoButtonTextRichText.Text, window.InfoOkButtonTextRichText.Text));
        host.Tap(window.InfoNoButtonRichText.Owner);
        host.Advance(0.5);
        Assert.False(window.IsShown);

        // The same window shows a new message; the "quit" action from the question must be gone,
        // or OK would run it.
        window.ShowInfoWindowRichText("<b>Friend added</b>", null);
        host.Step();
        Assert.False(window.InfoNoButtonRichText.Owner.ActiveSelf);
        host.Tap(window.InfoOKButtonRichText.Owner);
        host.Advance(0.5);

        Assert.Empty(ran);
        Assert.False(window.IsShown);
    }

    [Fact]
    public void Yes_runs_every_listener_of_its_event_and_a_removed_listener_no_longer()
    {
        using var host = new HeadlessHost();
        var window = InfoWindow.Build(host.World.Root);
        var ran = new List<string>();
        void Extra() => ran.Add("extra");

        window.ShowInfoWindowWithYesNoButtonsRichText("Join?", () => ran.Add("yes"), () => ran.Add("no"), "No", "Yes");
        InfoWindow.OnInfoYesClickedEventRichText += Extra;
        window.OnInfoRichTextButtonClick();
        // The event is static, so removing the listener also keeps it from reaching other tests.
        InfoWindow.OnInfoYesClickedEventRichText -= Extra;
        window.OnInfoRichTextButtonClick();

        // The first click adds "yes" and "extra"; the second, after the removal, only "yes".
        Assert.Equal(["yes", "extra", "yes"], ran);
    }

    [Fact]
    public void Stacked_panels_close_newest_first()
    {
        using var host = new HeadlessHost();
        // The call names no scene, so the host has to be created first.
        var older = InfoPanel.setMessageWithOKButton("Party", "Anna joined");
        var newer = InfoPanel.setMessageWithOKButton("Party", "Ben joined");
        host.Advance(0.3);

        // A higher sibling index lies on top, so the newer panel covers the older one and gets the
        // tap.
        Assert.True(newer.Owner.SiblingIndex > older.Owner.SiblingIndex);
        Assert.Equal("OK", newer.Button1Text.Text);
        Assert.False(newer.Button2.Owner.ActiveSelf);

        host.Tap(newer.Button1.Owner);   // the top panel takes the tap
        Assert.True(newer.Owner.IsDestroyed);
        Assert.False(older.Owner.IsDestroyed);
        host.Tap(older.Button1.Owner);
        Assert.True(older.Owner.IsDestroyed);
    }
}
