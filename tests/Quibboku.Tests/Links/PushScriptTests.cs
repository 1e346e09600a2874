/*
 * Checks what the game does when a push message arrives. Scripts played on a headless game look at
 * the push_action event and its campaign tag, with Play returning the script's failure text or
 * null. The last test calls the message handler directly, with the notifier replaced, and counts
 * desktop notifications with and without window focus.
 */
using Quibboku.Engine.Hosting;
using Quibboku.Game;
using Quibboku.Game.Scripting;
using Quibboku.Persistence;

namespace Quibboku.Tests.Links;

public class PushScriptTests
{
    private static string? Play(string script)
    {
        // Using declarations are disposed in reverse order, so the host shuts down while this
        // store is still in place.
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        PlayerData.Awake();
        using var host = new HeadlessHost { DrawFrames = false };
        var runner = GameLauncher.StartScript(host, ScriptParser.Parse(script));
        for (int frame = 0; frame < 600 && !runner.Finished; frame++) host.Step();
        Assert.True(runner.Finished, "the script did not end");
        return runner.Failure;
    }

    [Theory]
    [InlineData("receive-push silent=1 deeplink=https://x/?campaign=c\nexpect-no-event push_action")]
    [InlineData("receive-push deeplink=https://quibboku.example/p?campaign=spring_sale\nexpect-event push_action campaign_tag=spring_sale notification_opened=False")]
    [InlineData("receive-push deeplink=https://q.example/?target_url=https%3A%2F%2Fq.example%2Fx%3Fcampaign%3Dinner\nexpect-event push_action campaign_tag=inner")]
    [InlineData("receive-push deeplink=https://q.example/no-campaign\nexpect-event push_action campaign_tag=")]
    [InlineData("receive-push multiplayerInvite=leader-1 deeplink=https://q.example/?campaign=coop\nexpect-event push_action campaign_tag=coop\nexpect-toast Co-op play is not available in this build.")]
    public void A_push_is_reported_with_its_campaign_unless_it_is_silent(string script)
    {
        Assert.Null(Play(script));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_push_that_arrives_in_the_background_is_also_a_desktop_notification(bool focused, int notifications)
    {
        using var world = new Quibboku.Tests.Game.GameWorld();
        var shown = new List<(string, string)>();
        var push = Quibboku.Push.PushMessages.Current!;
        // Takes the place of the desktop notifier, so nothing pops up during a test run; true
        // reports the notification as shown.
        push.Notify = (title, body) =>
        {
            shown.Add((title, body));
            return true;
        };
        world.Host.SetFocus(focused);
        var notification = new System.Text.Json.Nodes.JsonObject { ["title"] = "Quibboku", ["body"] = "Ann started a new multi player game" };
        push.OnMessageReceived(null, new Quibboku.Cloud.Push.PushMessage(new Dictionary<string, string>(), notification, "/topics/x", "", "1"));
        // The same notification marked silent. It must add nothing even without focus, which is
        // why the expected count there is 1 and not 2.
        push.OnMessageReceived(null, new Quibboku.Cloud.Push.PushMessage(new Dictionary<string, string> { ["silent"] = "1" }, notification, "/topics/x", "", "2"));

        Assert.Equal(notifications, shown.Count);
        if (notifications > 0) Assert.Equal(("Quibboku", "Ann started a new multi player game"), shown[0]);
    }
}
