/*
 * Checks the order and timing of the start-up steps against a fake host. The host records each
 * step by name and time, and its properties choose the case: stored and running version, policy,
 * consent, sign-in and fetch result. A test sets these, calls Begin, then runs frames until a step
 * or a time is reached. The fetch completes only when a test says so, so without that call a first
 * start runs into its timeout.
 */
using Quibboku.Cloud.Config;
using Quibboku.Engine.Diagnostics;
using Quibboku.Game.Startup;

namespace Quibboku.Tests.Startup;

public sealed class StartupSequenceTests
{
    private readonly FakeStartupHost _host = new();
    private readonly StartupSequence _startup;

    public StartupSequenceTests() => _startup = new StartupSequence(_host);

    /// <summary>
    /// The start has two ends: the game, or the policy screen when the policy is not yet accepted.
    /// </summary>
    private bool Ended => _host.Names.Contains("init") || _host.Names.Contains("privacy-opt-in");

    [Fact]
    public void First_launch_waits_ten_seconds_for_settings_then_for_sign_in_then_asks_for_the_policy()
    {
        _host.StoredAppVersion = "";
        _host.AcceptedPrivacyPolicy = false;

        _startup.Begin();
        _host.RunUntil(() => Ended);

        Assert.Equal(["cloud", "consent-update", "consent-form", "puzzles", "rc-first-timeout", "sign-in", "privacy-opt-in"],
            _host.Names);
        Assert.InRange(_host.TimeOf("rc-first-timeout"), 10f, 10.1f);
        // Ten seconds for the settings plus ten for the sign-in, with a little slack for the
        // frames between.
        Assert.InRange(_host.TimeOf("privacy-opt-in"), 20f, 20.2f);
        Assert.Equal("1.0.0", _host.StoredAppVersion);
    }

    [Fact]
    public void First_launch_goes_on_as_soon_as_the_fetch_and_the_sign_in_are_done()
    {
        // Differs from the stored version, so this start after an update waits as a first launch
        // does.
        _host.RunningAppVersion = "1.1.0";
        _host.SignInCompletes = true;

        _startup.Begin();
        _host.RunUntil(() => _host.RealtimeSinceStartup >= 2f);
        // Two seconds in, the start is still waiting; the bounds below then show that it moved on
        // within a second of the fetch ending.
        Assert.DoesNotContain("rc-first-success", _host.Names);
        _host.RemoteService.CompleteFetch();
        // The result arrives off the main thread, so the host has to be settled until the settings
        // are marked done.
        _host.SettleMainThread(() => _host.RemoteConfig.RemoteConfigIsDone);
        _host.RunUntil(() => Ended);

        Assert.InRange(_host.TimeOf("rc-first-success"), 2f, 3f);
        Assert.InRange(_host.TimeOf("init"), 2f, 3f);
    }

    [Fact]
    public void A_first_fetch_that_fails_is_reported_as_a_failure_and_the_start_goes_on()
    {
        _host.RunningAppVersion = "1.1.0";
        _host.SignInCompletes = true;
        // Set before CompleteFetch, so that the fetch ends with this failure.
        _host.RemoteService.NextInfo = new(LastFetchStatus.Failure, FetchFailureReason.Error, default, null, null);

        _startup.Begin();
        _host.RunUntil(() => _host.RealtimeSinceStartup >= 1f);
        _host.RemoteService.CompleteFetch();
        _host.SettleMainThread(() => _host.RemoteConfig.RemoteConfigIsDone);
        _host.RunUntil(() => Ended);

        Assert.Contains(_host.Reporter.Reports, r => r.Contains("Failure_Error", StringComparison.Ordinal));
        Assert.Contains("rc-first-failure", _host.Names);
        Assert.DoesNotContain("rc-first-success", _host.Names);
        Assert.Contains("init", _host.Names);
    }

    [Fact]
    public void Ordinary_launch_reaches_the_menu_once_consent_is_answered_while_the_fetch_goes_on()
    {
        _host.ConsentFormRequired = true;

        _startup.Begin();
        _host.RunUntil(() => _host.RealtimeSinceStartup >= 1f);
        Assert.DoesNotContain("init", _host.Names);
        _host.AnswerConsent();
        _host.Frame();

        // "consent-form" is filtered out, so neither its place nor its presence is checked here.
        Assert.Equal(["cloud", "consent-update", "puzzles", "sign-in", "init"], _host.Names.Where(n => n != "consent-form"));
        Assert.InRange(_host.TimeOf("init"), 1f, 1.05f);
        Assert.False(_host.RemoteConfig.RemoteConfigIsDone);
    }

    [Fact]
    public void A_failed_consent_update_does_not_hold_the_start()
    {
        _host.ConsentError = "no consent service";
        _startup.Begin();
        _host.Frame();

        Assert.True(_startup.ConsentInfoUpdated);
        Assert.DoesNotContain("consent-form", _host.Names);
        // Equal times mean that both steps ran in the same frame, with no wait for the sign-in.
        Assert.Equal(_host.TimeOf("sign-in"), _host.TimeOf("init"));
    }

    [Theory]
    [InlineData("cloud")]
    [InlineData("consent-update")]
    [InlineData("puzzles")]
    [InlineData("sign-in")]
    [InlineData("rc-first-timeout")]
    [InlineData("privacy-opt-in")]
    public void A_step_that_throws_is_logged_and_the_start_goes_on_to_the_menu(string step)
    {
        _host.StoredAppVersion = "";
        _host.AcceptedPrivacyPolicy = false;
        _host.SignInCompletes = true;
        // The host records the step's name even when it throws, which the check on Names below
        // relies on.
        _host.Throwing.Add(step);
        using var log = Log.Capture();

        _startup.Begin();
        // The policy screen normally ends this case. When that step itself throws, its name is
        // recorded too, so only "init" may stop the run.
        _host.RunUntil(() => _host.Names.Contains("init") || (_host.Names.Contains("privacy-opt-in") && step != "privacy-opt-in"));

        Assert.True(log.Contains(LogLevel.Exception, "Start-up went on after a failure"));
        Assert.Contains(step, _host.Names);
        Assert.True(_host.Names.Contains("init") || _host.Names.Contains("privacy-opt-in"));
    }
}
