/*
 * Checks the game's house ads from the server's files to the screen, and the two rules that choose
 * and space them. HouseAdsServer writes the ads, their picture and the remote settings into a real
 * server's data folder and waits until they are served. HouseAdsSceneTests then launches the game
 * headless against that server, so ServeAsync has to finish before Start, which waits for the
 * remote settings. HouseAdsPickTests needs no server and checks weighted picking and spacing with
 * fixed numbers.
 */
using Quibboku.Ads;
using Quibboku.Analytics;
using Quibboku.Cloud.Ads;
using Quibboku.Game;
using Quibboku.Game.Startup;
using Quibboku.Persistence;
using Quibboku.Tests.Shared;
using Quibboku.Tests.Startup;
using Timer = Quibboku.Game.Timer;

namespace Quibboku.Tests.Ads;

/// <summary>The server of these tests serves one interstitial, one banner and the remote settings that turn ads on.</summary>
public sealed class HouseAdsServer : ServerFixture
{
    public const string AdLink = "https://example.org/spring";

    // A PNG's signature and header are enough for the headless stand-in, which draws the picture's shape.
    public static readonly byte[] Picture =
        [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 1, 0x40, 0, 0, 1, 0xE0, 8, 6, 0, 0, 0];

    /// <summary>Writes the ads and the settings, and waits until the server serves both.</summary>
    public async Task ServeAsync(bool disableAds, string moreSettings = "")
    {
        // The extra settings are pasted in straight after the first value, so a caller that passes
        // some must begin them with a comma.
        var settings = $$"""{"disableAds": {{(disableAds ? "true" : "false")}}{{moreSettings}}}""";
        var dir = Server.DataDir;
        // The picture goes first, so that it is there by the time the list names it. The house-ads
        // folder must already exist, since writing a file does not create its folder.
        await File.WriteAllBytesAsync(Path.Combine(dir, "house-ads", "spring.png"), Picture);
        await File.WriteAllTextAsync(Path.Combine(dir, "house-ads.json"),
            $$"""{"interstitials": [{"id": "spring", "image": "spring.png", "link": "{{AdLink}}", "weight": 3}], "banners": [{"id": "strip", "image": "spring.png", "link": "{{AdLink}}"}]}""");
        await File.WriteAllTextAsync(Path.Combine(dir, "remote-config.json"), settings);
        using var http = new HttpClient { BaseAddress = Server.BaseUri };
        // The file holds a plain boolean, but the server answers with the value as a quoted
        // string. Spaces are taken out of the answer before the comparison, so its formatting does
        // not matter.
        var served = $"\"disableAds\":\"{(disableAds ? "true" : "false")}\"";
        // A hundred rounds with a pause of 50 ms give the server at least five seconds to notice
        // the files before the test fails with a timeout.
        for (int i = 0; i < 100; i++)
        {
            var ads = await http.GetStringAsync(HouseAdsDocument.Path);
            // Each probe is a new install, which the server does not throttle.
            using var probe = new HttpRequestMessage(HttpMethod.Get, "config");
            probe.Headers.Add("X-Quibboku-Install-Id", Guid.NewGuid().ToString("N"));
            var config = await (await http.SendAsync(probe)).Content.ReadAsStringAsync();
            if (ads.Contains("spring", StringComparison.Ordinal) && config.Replace(" ", "", StringComparison.Ordinal).Contains(served, StringComparison.Ordinal)) return;
            await Task.Delay(50);
        }
        throw new TimeoutException("The server did not pick up the ads and settings.");
    }
}

public sealed class HouseAdsSceneTests(HouseAdsServer fixture) : IClassFixture<HouseAdsServer>
{
    private static int Count(IReadOnlyList<LoggedEvent> events, string name) => events.Count(e => e.Name == name);

    // A start after an update, which waits for the remote settings, with the privacy answers already given.
    private static GameManager Start(HeadlessScene scene, Uri server)
    {
        PlayerData.AcceptedPrivacyPolicy = true;
        PlayerPrefsEx.SetInt(PlayerDataConsentStore.KEY_CONSENT_ANSWER, (int)ConsentAnswer.Denied);
        var game = scene.LaunchGame(server);
        // Answers from a real server take real time, so the scene is stepped by the real clock,
        // for at most 20 seconds, until the menu is reached.
        Assert.True(scene.StepInRealTime(() => game.CurrentState == GameState.MainMenu, 20), "the start-up did not reach the main menu");
        return game;
    }

    [Fact]
    public async Task An_interstitial_after_new_game_holds_the_clock_and_a_second_call_point_within_the_spacing_shows_none()
    {
        // The spacing of 600 seconds is far longer than the few seconds this test plays, so its
        // second call point is sure to fall within it.
        await fixture.ServeAsync(disableAds: false, """, "TimeBetweenInterstitial": 600, "InterstitialBetweenPuzzlesOn": true""");
        using var scene = new HeadlessScene();
        var game = Start(scene, fixture.Server.BaseUri);
        // Recording starts once the menu is reached, so the counts below leave out the start-up.
        var events = AnalyticsComponent.Record();
        // The interstitial must have finished loading before the new game starts, or there would
        // be nothing to show at that point.
        Assert.True(scene.StepInRealTime(() => AdManager.instance.IsInterstitialVideoLoaded() && scene.Host.World.Find(AdView.BannerName) is not null, 10),
            "no interstitial was loaded or no banner shown at the main menu");

        game.NewGameButtonHandler();
        scene.Host.Step();
        Assert.True(AdView.InterstitialShown(scene.Host.World));
        Assert.True(PlayerData.gameInProgress);
        // The game is already in progress under the ad, so the clock would run if the ad did not
        // hold it. Three seconds later it must still show this value.
        var held = Timer.Instance.CurTimerSeconds;
        scene.Host.Advance(3);
        Assert.Equal(held, Timer.Instance.CurTimerSeconds);
        Assert.Equal(1, Count(events, "handle_ad_opened_interstital"));

        scene.Host.World.Find("HouseAdPicture")!.GetComponent<Engine.UI.Button>()!.Click();
        Assert.Equal([HouseAdsServer.AdLink], scene.Host.Desktop.OpenedUrls);
        // Taken before the back key is pressed, to show that the key closes the ad and does not
        // also act on the game behind it.
        var state = game.CurrentState;
        scene.Host.PressKey(Engine.Input.Key.Escape);
        scene.Host.Advance(2);
        Assert.Equal(state, game.CurrentState); // the back key closed the ad only
        Assert.False(AdView.InterstitialShown(scene.Host.World));
        // Two seconds were advanced but only more than one is asked for, which leaves room for the
        // time the ad takes to close.
        Assert.True(Timer.Instance.CurTimerSeconds > held + 1, "the clock did not start again when the ad closed");
        Assert.Equal(1, Count(events, "handle_ad_closed_interstital"));

        // The next interstitial loads, but the end of the game comes within the spacing.
        Assert.True(scene.StepInRealTime(() => AdManager.instance.IsInterstitialVideoLoaded(), 10), "no second interstitial was loaded");
        // An ad is loaded and ready here, so it is the spacing that must hold it back. The count
        // of opened ads stays at 1.
        game.endGame();
        scene.Host.Advance(1);
        Assert.Equal(GameState.MainMenu, game.CurrentState);
        Assert.False(AdView.InterstitialShown(scene.Host.World));
        Assert.Equal(1, Count(events, "handle_ad_opened_interstital"));
    }

    [Fact]
    public async Task With_ads_disabled_nothing_is_fetched_or_shown()
    {
        await fixture.ServeAsync(disableAds: true);
        using var scene = new HeadlessScene();
        var game = Start(scene, fixture.Server.BaseUri);
        var events = AnalyticsComponent.Record();
        // The condition is never met, so this simply runs the game for 1.5 seconds, long enough
        // for an unwanted fetch to show itself. The false it returns is expected and ignored.
        scene.StepInRealTime(() => false, 1.5);
        game.NewGameButtonHandler();
        scene.StepInRealTime(() => false, 1);
        Assert.False(AdManager.instance.IsInterstitialVideoLoaded());
        Assert.Null(scene.Host.World.Find(AdView.BannerName));
        Assert.False(AdView.InterstitialShown(scene.Host.World));
        Assert.DoesNotContain(events, e => e.Name.StartsWith("handle_ad", StringComparison.Ordinal));
    }
}

public sealed class HouseAdsPickTests
{
    [Theory]
    [InlineData(0.0, "a")]
    [InlineData(0.24, "a")]   // a's share is 1 of 4
    [InlineData(0.25, "b")]
    [InlineData(0.9999, "b")]
    public void Ads_are_picked_by_their_weight(double roll, string picked)
    {
        // The weights add up to 4, so a owns the rolls below 1/4 and b the rest: 0.24 still falls
        // to a, and 0.25 is the first to fall to b. An empty list gives null, whatever the roll.
        HouseAd[] ads = [new("a", "a.png", "https://example.org/a", 1), new("b", "b.png", "https://example.org/b", 3)];
        Assert.Equal(picked, HouseAdsClient.PickByWeight(ads, roll)!.Id);
        Assert.Null(HouseAdsClient.PickByWeight([], roll));
    }

    [Theory]
    [InlineData(true, null, 600, true)]
    [InlineData(false, null, 600, false)]
    [InlineData(true, 599.0, 600, false)]
    [InlineData(true, 600.0, 600, true)]
    public void Interstitials_are_spaced(bool betweenPuzzles, double? secondsSinceLast, long spacing, bool allowed)
    {
        var now = new DateTime(2027, 1, 1, 12, 0, 0);
        var rule = new InterstitialSpacing();
        // Null stands for no interstitial shown so far, in which case there is nothing to keep a
        // distance from.
        if (secondsSinceLast is { } s) rule.Shown(now.AddSeconds(-s));
        // The limit itself is allowed: 599 seconds after the last ad is too soon, 600 is enough.
        // With the between-puzzles switch off the answer is no, even when no ad has been shown
        // yet.
        Assert.Equal(allowed, rule.Allows(now, betweenPuzzles, spacing));
    }
}
