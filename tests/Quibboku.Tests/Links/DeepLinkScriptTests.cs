using Quibboku.Cloud.Config;
using Quibboku.Config;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Platform;
using Quibboku.Game;
using Quibboku.Game.Instance;
using Quibboku.Game.Scripting;
using Quibboku.Links;
using Quibboku.Persistence;
using Quibboku.Tests.Config;
using Quibboku.Util;

namespace Quibboku.Tests.Links;

public class DeepLinkScriptTests
{
    private const string Passphrase = "Wv83kP6q4#";
    /// <summary>
    /// The game clock starts here, which fixes the dates used below: expirationDate=20270228 is the
    /// day before and has expired, while 20270331 is still ahead.
    /// </summary>
    private const string Today = "2027-03-01T09:30:00Z";
    /// <summary>
    /// A verbatim string, so \n stays a backslash and a letter. A real line break would end the
    /// expect-window command in the middle of its text.
    /// </summary>
    private const string InvalidBonus = @"Invalid Bonus\n\n";

    private static string Link(params string[] pairs) => LinkTools.MakeLink(LinkTools.Payload(pairs), Passphrase);

    /// <summary>Runs <paramref name="script"/> headless on a fresh game whose link passphrase is <see cref="Passphrase"/>.</summary>
    private static (string? Failure, HeadlessHost Host) Play(string script, Action? arrange = null, Action<InMemoryRemoteConfigService>? refetch = null)
    {
        // The empty memory store goes in before the player data wakes, so a promotion used in one
        // play is not found in the next.
        var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        PlayerData.Awake();
        var host = new HeadlessHost { DrawFrames = false };
        GameClock.StartAt(DateTimeOffset.Parse(Today, System.Globalization.CultureInfo.InvariantCulture));
        // Runs after the player data has woken and before the game starts, so it can set a user id
        // or queue a link that the start then meets.
        arrange?.Invoke();
        var runner = GameLauncher.StartScript(host, ScriptParser.Parse(script));
        var service = new InMemoryRemoteConfigService();
        // Must equal the passphrase used by Link; otherwise the game could not read the links of
        // these tests.
        service.Remote["encryptionKey_string"] = Passphrase;
        service.Remote["GamePageUrl"] = "https://quibboku.example/download";
        RemoteConfigSettings.UseFactory(() => new RemoteConfigSettings(service, new RecordingConfigReporter(), host.MainThread.Enqueue));
        service.FetchAndActivateAsync().Wait();
        // The first fetch has already activated the passphrase, so a change made here affects only
        // later fetches, such as the one a refresh link asks for.
        refetch?.Invoke(service);
        // The frame limit turns a script that hangs into a failed assertion instead of an endless
        // loop.
        for (int frame = 0; frame < 3000 && !runner.Finished; frame++) host.Step();
        prefs.Dispose();
        Assert.True(runner.Finished, "the script did not end");
        return (runner.Failure, host);
    }

    /// <summary>
    /// Pairs a link with the window it must show. Some rows fix an order or a limit:
    /// min_version=99.0 wins over sendPlayerID, an empty userID counts as a wrong one, and "
    /// OPEN_URL " is still recognised, because it fails for its missing address and not as an
    /// unknown command. Title parts are joined up to the first missing number: messageTitleKey and
    /// messageTitleKey1 give "Well done", and the "!" under messageTitleKey3 is left out because
    /// there is no messageTitleKey2.
    /// </summary>
    public static TheoryData<string, string> Windows => new()
    {
        { Link("url_type=test", "sendPlayerID=1"), "This is my Quibb Player ID: " },
        { Link("url_type=test", "sendPlayerID=1", "min_version=99.0"), @"Time to update\n\nPlease update your app to the latest version" },
        { Link("url_type=test", "getIDFA=1"), "There is no advertising ID" },
        { Link("url_type=test", "showAd=1"), "Thanks for Playing" },
        { Link("url_type=test", "getPushTokenPopup=1"), "Stay up to date with Quibb" },
        { Link("url_type=test", "sendPlayerIDToDB=1", "showMessage=1", "messageTitleKey=Well ", "messageTitleKey1=done", "messageTitleKey3=!"), @"<b>Well done</b>\n\nYour bonus has been added to your account.\n\n" },
        { Link("url_type=test", "sendPlayerID=1", "promocode=SPRING", "expirationDate=20270228"), InvalidBonus + "Sorry this bonus has expired" },
        { Link("url_type=test", "sendPlayerID=1", "userID=someone-else", "promocode=SPRING", "expirationDate=20270331"), InvalidBonus + "Sorry this bonus is invalid" },
        { Link("url_type=test", "sendPlayerID=1", "userID="), InvalidBonus + "Sorry this bonus is invalid" },
        { Link("url_type= OPEN_URL "), InvalidBonus + "Sorry something went wrong" },
        { Link("url_type=send_analytics_event", "eventName=drop table;"), InvalidBonus + "Sorry something went wrong" },
        { Link("url_type=set_user_property", "propertyName=", "propertyValue=x"), InvalidBonus + "Sorry something went wrong" },
        { Link("url_type=no_such_command"), InvalidBonus + "Sorry this bonus has expired" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void An_encrypted_link_shows_its_window(string link, string window)
    {
        var (failure, _) = Play($"open-link {link}\nexpect-window {window}");
        Assert.Null(failure);
    }

    /// <summary>
    /// A code is spent only by a link that succeeds. The third link carries the same pairs as the
    /// second, so nothing but the spent code can explain its refusal.
    /// </summary>
    [Fact]
    public void A_promotion_works_once_then_shows_the_used_window_and_a_failed_one_stays_unused()
    {
        string[] promotion = ["promocode=SPRING", "expirationDate=20270331"];
        // The first link fails (no event name), so the promotion is still unused for the second.
        var script = string.Join('\n',
            $"open-link {Link(["url_type=send_analytics_event", .. promotion])}",
            "expect-window " + InvalidBonus + "Sorry something went wrong",
            "tap InfoOKButton",
            $"open-link {Link(["url_type=send_analytics_event", "eventName=spring_bonus", .. promotion])}",
            "expect-event spring_bonus",
            $"open-link {Link(["url_type=send_analytics_event", "eventName=spring_bonus", .. promotion])}",
            "expect-window " + InvalidBonus + "Sorry this bonus can only be used once");
        Assert.Null(Play(script).Failure);
    }

    [Fact]
    public void The_players_own_id_passes_the_user_check()
    {
        // sendTester=1 yields the event named tester without an eventName. A userID that differs
        // from the player's gives the invalid-bonus window instead, as the table above shows.
        var script = $"open-link {Link("url_type=send_analytics_event", "sendTester=1", "userID=player-1")}\nexpect-event tester";
        Assert.Null(Play(script, () => PlayerData.userId = "player-1").Failure);
    }

    [Theory]
    [InlineData("https://quibboku.example/news", true)]
    [InlineData("mailto:help@quibboku.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void Open_url_opens_only_web_and_mail_pages(string url, bool opened)
    {
        var (failure, host) = Play($"open-link {Link("url_type=open_url", "url=" + url, "showMessage=1")}\n" +
            (opened ? "expect-window <b>Congratulations</b>" : "expect-window " + InvalidBonus + "Sorry something went wrong"));

        Assert.Null(failure);
        // The window alone would not prove that a refused address stayed closed, so the list of
        // opened pages is compared too: exactly the one address, or none.
        Assert.Equal(opened ? [url] : [], ((HeadlessPlatform)host.Platform).OpenedUrls);
    }

    [Fact]
    public void The_update_window_opens_the_games_page_from_the_settings()
    {
        // The address expected here is the GamePageUrl that Play puts in the remote settings; the
        // link itself carries none.
        var script = $"open-link {Link("url_type=test", "min_version=1.10")}\nexpect-label InfoOKButton UPDATE\ntap InfoOKButton\nexpect-opened-url https://quibboku.example/download";
        Assert.Null(Play(script).Failure);
    }

    [Fact]
    public void A_refresh_that_is_throttled_says_so_and_leaves_its_promotion_unused()
    {
        string[] promotion = ["promocode=R", "expirationDate=20270331"];
        // The refresh is answered some frames later, hence wait-window and not expect-window. The
        // second link reuses the code with another command, and its event shows that the failed
        // refresh did not spend it.
        var script = string.Join('\n',
            $"open-link {Link(["url_type=refreshremoteconfig", "showMessage=1", .. promotion])}",
            "wait-window 10 " + InvalidBonus + "Sorry something went wrong",
            "tap InfoOKButton",
            $"open-link {Link(["url_type=send_analytics_event", "sendNotTester=1", .. promotion])}",
            "expect-event not_tester");
        var throttled = new RemoteConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Throttled, default, null, null);
        Assert.Null(Play(script, refetch: service => service.NextInfo = throttled).Failure);
    }

    [Fact]
    public void A_refresh_that_brings_values_shows_the_congratulation()
    {
        var script = $"open-link {Link("url_type=refreshremoteconfig", "showMessage=1")}\nwait-window 10 <b>Congratulations</b>";
        Assert.Null(Play(script).Failure);
    }

    [Fact]
    public void The_player_id_windows_share_puts_it_on_the_clipboard_and_shows_it_with_Copy()
    {
        var script = string.Join('\n',
            $"open-link {Link("url_type=test", "sendPlayerID=1")}",
            "expect-label InfoOKButton share",
            "tap InfoOKButton",
            "expect-clipboard This is my Quibb Player ID: player-9",
            "wait-for 1 ShareCopyButton",
            "expect-label ShareNote The user ID is on the clipboard.");
        Assert.Null(Play(script, () => PlayerData.AuthUserId = "player-9").Failure);
    }

    [Fact]
    public void Links_that_arrive_before_the_start_is_done_are_handled_once_it_is()
    {
        // No open-link here: the link is queued before the game starts and before the passphrase
        // is fetched, so it has to be kept until it can be decrypted.
        var script = "expect-event tester";
        Assert.Null(Play(script, () => ReceivedLinks.Add(Link("url_type=send_analytics_event", "sendTester=1"))).Failure);
    }
}
