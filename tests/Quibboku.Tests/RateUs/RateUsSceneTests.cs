/*
 * Drives the rate-us prompt through the whole game: the clock is set to a chosen day, the main
 * menu is entered again, and the panel, its buttons and the analytics events are checked. The
 * constructor opens a world on the install day, and Open pairs that world with the list its events
 * are recorded in. VisitOn moves from day to day, and ShowNow repeats it until the prompt is up,
 * which the button tests need before they can tap anything.
 */
using Quibboku.Analytics;
using Quibboku.Config;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Input;
using Quibboku.Game;
using Quibboku.Game.RateUs;
using Quibboku.Persistence;
using Quibboku.Tests.Game;
using Quibboku.Util;

namespace Quibboku.Tests.RateUs;

/// <summary>The rate-us prompt at the main menu, by the days the player comes back on, and its buttons.</summary>
public sealed class RateUsSceneTests : IDisposable
{
    /// <summary>
    /// Nine in the morning UTC, so fractions of a day up to 0.6 stay on the same date.
    /// </summary>
    private static readonly DateTimeOffset Install = new(2027, 3, 1, 9, 0, 0, TimeSpan.Zero);
    private GameWorld _world;
    private IReadOnlyList<LoggedEvent> _events;

    public RateUsSceneTests() => (_world, _events) = Open();

    // A fresh install on the install day; stored writes player data first (remote values played offline, say).
    private static (GameWorld, IReadOnlyList<LoggedEvent>) Open(Action? stored = null)
    {
        var world = new GameWorld(stored: stored, host: () =>
        {
            var host = new HeadlessHost(1f / 60f) { DrawFrames = false };
            // The clock is set inside the host factory, so it already shows the install day when
            // the host is handed to the world.
            GameClock.StartAt(Install);
            return host;
        });
        // Recording starts only after the world has been built.
        return (world, AnalyticsComponent.Record());
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The search includes inactive objects, so a panel that exists but is hidden is found too;
    /// Shown then tells the two apart and is false when there is no panel.
    /// </summary>
    private RateUsMessage? Panel => _world.Host.World.FindFirst<RateUsMessage>(includeInactive: true);

    private bool Shown => Panel is { IsShown: true };

    // The main menu on a day after the install, at a time of that day.
    private void VisitOn(double days)
    {
        GameClock.StartAt(Install.AddDays(days));
        // The menu state is entered again on each visit because moving the clock alone does not
        // bring the player back to the menu. The 20 frames, a third of a second, run before a test
        // looks at the panel.
        _world.Game.initGameStateMainMenu();
        _world.Frames(20);
    }

    private int Impressions => _events.Count(e => e.Name == "rate_us_flow_impression");

    [Fact]
    public void Shown_on_the_fourth_active_day_once_and_again_only_after_more_than_180_days()
    {
        Assert.False(Shown); // the install day
        for (int day = 1; day <= 3; day++)
        {
            VisitOn(day);
            Assert.False(Shown, $"shown on active day {day}");
        }
        VisitOn(4);
        Assert.True(Shown);
        Assert.Equal("Enjoying Quibboku?", _world.Label("RateUsTitle"));
        _world.Tap("RateUsCloseButton");
        // Day 4.2 is 13:48 on the date of the first showing.
        VisitOn(4.2);
        Assert.False(Shown, "shown twice on one day");
        // This is 14.4 minutes short of 180 days after the showing on day 4.
        VisitOn(4 + 179.99);
        Assert.False(Shown, "shown again within 180 days");
        VisitOn(4 + 181);
        Assert.True(Shown);
        // The visits that showed nothing must not have logged an impression either.
        Assert.Equal(2, Impressions);
        Assert.Contains(_events, e => e.Name == "rate_us_dismiss");
    }

    /// <summary>
    /// Visits each day in turn instead of jumping to day 4, since the prompt goes by the days the
    /// player was active, not by the time since the install.
    /// </summary>
    private void ShowNow()
    {
        for (int day = 1; day <= 4; day++) VisitOn(day);
        Assert.True(Shown);
    }

    [Fact]
    public void No_leads_to_sorry_and_email_writes_the_feedback_mail()
    {
        PlayerData.AuthUserId = "auth-42";
        ShowNow();
        _world.Tap("RateUsButton2");
        Assert.Equal("Sorry to hear", _world.Label("RateUsTitle"));
        // The sorry page reuses the first button for Email and hides the second, so the next tap
        // goes to the same object with a new meaning.
        Assert.False(_world.Object("RateUsButton2").ActiveSelf);
        Assert.Equal("Email", _world.Label("RateUsButton1/Text"));
        _world.Tap("RateUsButton1");
        var mail = Assert.Single(_world.Headless.Desktop.OpenedUrls);
        Assert.StartsWith($"mailto:{RemoteConfigSettings.instance.EmailContactAndroid}?subject=Quibboku%20App%20Feedback&body=Version%3A%20", mail);
        Assert.EndsWith("id%3A%20%27auth-42%27%0D%0A", mail);
        Assert.False(Shown);
        Assert.Equal(["rate_us_flow_impression", "rate_us_enjoy_no_clicked", "rate_us_sorry_email_clicked"],
            _events.Where(e => e.Name.StartsWith("rate_us", StringComparison.Ordinal)).Select(e => e.Name));
        // This looks at the last event of the whole list, so nothing may be logged after the email
        // click.
        Assert.Contains(_events.Last().Parameters, p => p.ToString().Contains("total_active_days", StringComparison.Ordinal));
    }

    [Fact]
    public void Yes_thanks_and_without_a_store_page_offers_only_the_close_button()
    {
        ShowNow();
        _world.Tap("RateUsButton1");
        Assert.Equal("Thank you!", _world.Label("RateUsTitle"));
        Assert.False(_world.Object("RateUsButton1").ActiveSelf);
        Assert.False(_world.Object("RateUsButton2").ActiveSelf);
        Assert.True(_world.Object("RateUsCloseButton").ActiveSelf);
    }

    [Fact]
    public void With_the_games_store_page_set_rate_opens_it()
    {
        // The constructor has already opened a world without a store page. It is closed first, and
        // both fields are replaced together so that the events belong to the new world.
        _world.Dispose();
        // The values the last start activated, as the offline settings play them.
        (_world, _events) = Open(() => PlayerPrefsEx.SetString("RemoteConfig.active",
            """{"MacosSchemeUrl": "https://store.quibboku.example/app/", "MacosGameId": "quibboku"}"""));
        ShowNow();
        _world.Tap("RateUsButton1");
        Assert.Equal("Rate", _world.Label("RateUsButton1/Text"));
        _world.Tap("RateUsButton1");
        // The address is MacosSchemeUrl followed directly by MacosGameId, so the slash between
        // them has to come from the first value.
        Assert.Equal(["https://store.quibboku.example/app/quibboku"], _world.Headless.Desktop.OpenedUrls);
        Assert.Contains(_events, e => e.Name == "rate_us_thank_you_rate_clicked");
        Assert.False(Shown);
    }

    [Fact]
    public void The_keyboard_moves_between_the_buttons_presses_them_and_escape_dismisses_without_the_quit_question()
    {
        ShowNow();
        // The No button is selected when the prompt opens, and Tab moves on to Yes.
        Assert.Equal("RateUsButton2", _world.Host.Input.Selected?.Name);
        _world.Key(Key.Tab);
        Assert.Equal("RateUsButton1", _world.Host.Input.Selected?.Name);
        _world.Key(Key.Enter);
        Assert.Equal("Thank you!", _world.Label("RateUsTitle"));
        _world.Key(Key.Escape);
        _world.Frames(20);
        Assert.False(Shown);
        Assert.Contains(_events, e => e.Name == "rate_us_dismiss");
        // A missing InfoWindow and an inactive one both count as no quit question.
        Assert.False(_world.Host.World.Find("InfoWindow")?.ActiveSelf ?? false, "the back key also asked to quit");
        Assert.Equal(GameState.MainMenu, _world.Game.CurrentState);
    }
}
