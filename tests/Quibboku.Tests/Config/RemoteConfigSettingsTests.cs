/*
 * Drives RemoteConfigSettings against an in-memory service whose values, outcomes and failures
 * each test sets. The settings report to a recorder and post their main-thread work to a queue
 * that runs only when the test pumps it. A typical test prepares the service, starts a fetch,
 * pumps until it ends and then checks the calls, the reports and the values read. Reads that fail
 * are covered separately: they must fall back to the built-in table and report why.
 */
using System.Reflection;
using Quibboku.Cloud.Config;
using Quibboku.Config;
using Quibboku.Engine.Diagnostics;

namespace Quibboku.Tests.Config;

public sealed class RemoteConfigSettingsTests
{
    private readonly InMemoryRemoteConfigService _service = new();
    private readonly RecordingConfigReporter _reporter = new();
    private readonly MainThreadQueue _main = new();
    private readonly RemoteConfigSettings _settings;

    /// <summary>
    /// Runs before each test, so service, reports and queue start fresh.
    /// </summary>
    public RemoteConfigSettingsTests()
    {
        _settings = new RemoteConfigSettings(_service, _reporter, _main.Post);
        // A service that has its defaults, as after any earlier start.
        _service.SetDefaultsAsync(_settings.getRemoteConfigDefaultsDict());
        // Setting the defaults above was itself recorded. Clearing the list leaves only the calls
        // that the test causes.
        _service.Calls.Clear();
    }

    /// <summary>
    /// Its day and month differ, so the expected text 01/02/2030 shows that the month is written
    /// first.
    /// </summary>
    private static readonly DateTimeOffset ThrottleEnd = new(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);

    /// <summary>
    /// A null report means that nothing may be reported. Only a failure of unknown reason differs
    /// between the two paths: silent at start-up, reported on a refetch. The end time appears for a
    /// throttled fetch alone, although each record carries one.
    /// </summary>
    public static TheoryData<LastFetchStatus, FetchFailureReason, string?, string?> FetchOutcomes => new()
    {
        // status, reason, report at start-up, report on refetch
        { LastFetchStatus.Success, FetchFailureReason.Unknown, "Success:", "Success:" },
        { LastFetchStatus.Pending, FetchFailureReason.Unknown, "Pending:", "Pending:" },
        { LastFetchStatus.Failure, FetchFailureReason.Throttled, "Failure_Throttled:01/02/2030 03:04:05 +00:00", "Failure_Throttled:01/02/2030 03:04:05 +00:00" },
        { LastFetchStatus.Failure, FetchFailureReason.Error, "Failure_Error:", "Failure_Error:" },
        { LastFetchStatus.Failure, FetchFailureReason.Unknown, null, "Failure_Unknown:" },
    };

    [Theory]
    [MemberData(nameof(FetchOutcomes))]
    public void Each_fetch_outcome_is_reported_once_and_ends_the_fetch(LastFetchStatus status, FetchFailureReason reason,
        string? atStartup, string? onRefetch)
    {
        _service.NextInfo = new RemoteConfigInfo(status, reason, ThrottleEnd, null, null);

        _settings.FetchDataWithTimeOut();
        // Nothing has pumped the queue yet, so the flag must still be down.
        Assert.False(_settings.RemoteConfigIsDone);
        _main.PumpUntil(() => _settings.RemoteConfigIsDone);
        Assert.Equal(atStartup is null ? [] : ["RC_fetch_status:" + atStartup], _reporter.Reports);

        // Emptied so that the refetch is judged by its own report.
        _reporter.Reports.Clear();
        var refetch = _settings.RefreshRemoteConfigAsync();
        // A refetch has to lower the flag that the start-up fetch raised.
        Assert.False(_settings.RemoteConfigIsDone);
        // Blocking on the task here could hang, because posted actions run only when this thread
        // pumps them.
        _main.PumpUntil(() => refetch.IsCompleted);
        Assert.True(refetch.IsCompletedSuccessfully);
        Assert.True(_settings.RemoteConfigIsDone);
        Assert.Equal(onRefetch is null ? [] : ["RC_fetch_status:" + onRefetch], _reporter.Reports);
    }

    [Fact]
    public void Start_up_fetch_waits_for_the_service_and_activates_the_operators_values()
    {
        _service.Remote["IsMultiPlayerEnabled"] = "true";
        _service.Remote["SocialTitle"] = "Quibboku Night";
        // Must be set before the fetch starts, since the service checks it as the fetch begins.
        _service.HoldFetches = true;

        _settings.FetchDataWithTimeOut();
        // The pause gives a completion that does not wait for the service time to reach the queue,
        // where Drain would run it and raise the flag.
        Thread.Sleep(50);
        _main.Drain();
        Assert.False(_settings.RemoteConfigIsDone);
        Assert.False(_settings.IsMultiPlayerEnabled);

        _service.CompleteFetch();
        _main.PumpUntil(() => _settings.RemoteConfigIsDone);
        // Defaults go in before the fetch, so a key the operators leave out still has a value.
        Assert.Equal(["SetDefaults", "FetchAndActivate"], _service.Calls);
        Assert.True(_settings.IsMultiPlayerEnabled);
        Assert.Equal("Quibboku Night", _settings.SocialTitle);
    }

    [Fact]
    public void Refetch_bypasses_the_cache_and_reports_success_before_activating()
    {
        _service.Remote["disableAds"] = "false";
        var refetch = _settings.RefreshRemoteConfigAsync();
        _main.PumpUntil(() => refetch.IsCompleted);

        // A cache lifetime of zero asks the service for new values whatever it already holds.
        Assert.Equal(["SetDefaults", "Fetch(0)", "Activate"], _service.Calls);
        Assert.Equal(["RC_fetch_status:Success:"], _reporter.Reports);
        // The built-in default is true, so false shows that the fetched value was activated.
        Assert.False(_settings.DisableAds);
    }

    [Fact]
    public void Failing_fetches_end_with_the_flag_set_and_keep_the_active_values()
    {
        // The in-memory service stores its record first and throws afterwards, so the settings
        // meet both an exception and a failure record.
        _service.FetchError = new HttpRequestException("connection refused");
        _service.NextInfo = new RemoteConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Error, default, null, "connection refused");
        using var log = Log.Capture();

        _settings.FetchDataWithTimeOut();
        _main.PumpUntil(() => _settings.RemoteConfigIsDone);
        var refetch = _settings.RefreshRemoteConfigAsync();
        _main.PumpUntil(() => refetch.IsCompleted);

        // The exception does not reach whoever awaits the refetch; it ends up in the log as a
        // warning.
        Assert.True(refetch.IsCompletedSuccessfully);
        Assert.True(_settings.RemoteConfigIsDone);
        Assert.True(log.Contains(LogLevel.Warning, "connection refused"));
        Assert.Equal("Quibboku", _settings.SocialTitle);
    }

    /// <summary>
    /// Each row holds the accessor, the expected default and the report. The values are compared as
    /// objects, so the type counts too: 2L is not equal to 2. The reports show that int settings
    /// are read as long and float settings as double, and that DisableAds uses the key disableAds.
    /// </summary>
    public static TheoryData<Func<RemoteConfigSettings, object>, object, string> DefaultsWhileNotReady => new()
    {
        { s => s.PushIOSOptInAfterXGames, 2L, "getValueLong(PushIOSOptInAfterXGames) service not ready" },
        { s => s.RewardVideoLoadTimeoutInSeconds, 7.0f, "getValueDouble(RewardVideoLoadTimeoutInSeconds) service not ready" },
        { s => s.DisableAds, true, "getValueBoolean(disableAds) service not ready" },
        { s => s.IsMultiPlayerEnabled, false, "getValueBoolean(IsMultiPlayerEnabled) service not ready" },
        { s => s.QuibbSetExpirationDateID, int.MaxValue, "getValueLong(QuibbSetExpirationDateID) service not ready" },
        { s => s.QuibbSetAbsoluteDateIDRefresh, int.MinValue, "getValueLong(QuibbSetAbsoluteDateIDRefresh) service not ready" },
        { s => s.RateUsMinimumNumberOfDaysBetweenShowing, 180L, "getValueLong(RateUsMinimumNumberOfDaysBetweenShowing) service not ready" },
        { s => s.ShortPrivacyTitleText, "First Things First!", "getValueString(ShortPrivacyTitleText) service not ready" },
    };

    [Theory]
    [MemberData(nameof(DefaultsWhileNotReady))]
    public void A_read_the_service_cannot_answer_reports_and_returns_the_built_in_default(
        Func<RemoteConfigSettings, object> accessor, object expected, string report)
    {
        _service.ReadsFail = true;
        Assert.Equal(expected, accessor(_settings));
        Assert.Equal(["error_detected:" + report], _reporter.Reports);
    }

    /// <summary>
    /// Each row holds the key, the text the operators set, the accessor and the default expected in
    /// its place.
    /// </summary>
    public static TheoryData<string, string, Func<RemoteConfigSettings, object>, object> WrongKinds => new()
    {
        { "IsMultiPlayerEnabled", "maybe", s => s.IsMultiPlayerEnabled, false },
        { "RateUsNumberOfActiveDaysBeforeShowing", "three", s => s.RateUsNumberOfActiveDaysBeforeShowing, 3L },
        { "RewardVideoLoadTimeoutInSeconds", "{\"x\":1}", s => s.RewardVideoLoadTimeoutInSeconds, 7.0f },
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void A_remote_value_of_the_wrong_kind_is_logged_and_the_default_is_played(
        string key, string remote, Func<RemoteConfigSettings, object> accessor, object expected)
    {
        // Fetching and activating accept this text as it is; the mismatch only comes to light when
        // the accessor converts it.
        _service.Remote[key] = remote;
        _settings.FetchDataWithTimeOut();
        _main.PumpUntil(() => _settings.RemoteConfigIsDone);
        // Drops the report of the fetch, so the single one expected below comes from the read.
        _reporter.Reports.Clear();
        using var log = Log.Capture();

        Assert.Equal(expected, accessor(_settings));
        var report = Assert.Single(_reporter.Reports);
        // The wording after the key depends on the failed conversion, so only the start and the
        // key are checked.
        Assert.StartsWith($"error_detected:get", report);
        Assert.Contains($"({key}) ", report);
        Assert.True(log.Contains(LogLevel.Warning, key));
    }

    /// <summary>
    /// The first key is not in the table at all. The second is, but with text as its default, which
    /// cannot serve a read of a long.
    /// </summary>
    [Theory]
    [InlineData("NoSuchKey")]
    [InlineData("SocialTitle")]
    public void A_direct_read_with_no_default_of_its_kind_fails_to_the_caller(string key)
    {
        _service.ReadsFail = true;
        // The service's own error reaches the caller, unchanged.
        Assert.Equal("service not ready", Assert.Throws<InvalidOperationException>(() => _settings.getValueLong(key)).Message);
    }

    [Fact]
    public void Every_accessor_has_a_default_of_its_kind_in_the_built_in_table()
    {
        // Failing reads force each accessor onto its built-in default. A missing default, or one
        // of the wrong kind, would throw out of GetValue below.
        _service.ReadsFail = true;
        // RemoteConfigIsDone is left out because it tells the state of a fetch and reads no
        // setting. Another public property that is not a setting would need leaving out as well.
        var accessors = typeof(RemoteConfigSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.Name != nameof(RemoteConfigSettings.RemoteConfigIsDone)).ToList();

        // Without this lower bound, a reflection query that found nothing would let the test pass.
        Assert.True(accessors.Count >= 60);
        foreach (var p in accessors) p.GetValue(_settings);
        // The totals agree when each accessor makes one failed read, so a property that never asks
        // the service would show here.
        Assert.Equal(accessors.Count, _reporter.Reports.Count);
    }

    [Fact]
    public void The_built_in_table_is_rebuilt_on_each_request_and_carries_the_policy_link()
    {
        var first = _settings.getRemoteConfigDefaultsDict();
        // Separate dictionaries mean that a caller who adds or replaces entries does not alter
        // what the next caller gets.
        Assert.NotSame(first, _settings.getRemoteConfigDefaultsDict());
        Assert.Equal(
            "To start solving Quibboku puzzles you must read and accept our " +
            "<color=#3C78FFFF><u><link=https://quibboku.example/privacy>Privacy Policy</link></u></color>",
            first["ShortPrivacyContentText"]);
        // In this test run the general contact address resolves to the Android entry.
        Assert.Equal(first["emailContactAndroid"], _settings.EmailContact);
        Assert.Equal(_settings.EmailContact, _settings.EmailContactAndroid);
    }

    [Fact]
    public void The_link_passphrase_is_the_one_in_force() =>
        Assert.Equal(LinkPassphrase.Value, _settings.EncryptionKey);

    [Theory]
    [InlineData("from-environment", "from-build", "from-environment")]
    [InlineData("", "from-build", "from-build")]
    [InlineData(null, null, "")]
    [InlineData("", "", "")]
    public void The_link_passphrase_comes_from_the_environment_then_the_build_else_encryption_is_off(string? environment, string? build, string expected)
    {
        using var log = Log.Capture();
        // The lookup is passed in as a function, so the test does not touch the variables of the
        // real process. When both sources have a value, the environment wins.
        Assert.Equal(expected, LinkPassphrase.Resolve(_ => environment, build));
        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("link encryption is off")).ToList();
        Assert.Equal(expected == "" ? 1 : 0, warnings.Count);
    }

    /// <summary>
    /// The method is static and takes only the flag, so the wait can be checked without a service
    /// or a fetch.
    /// </summary>
    [Theory]
    [InlineData(true, 10.0f)]
    [InlineData(false, 0.0f)]
    public void Only_the_first_start_after_an_install_or_update_waits(bool updated, float seconds) =>
        Assert.Equal(seconds, RemoteConfigSettings.RemoteConfigFetchTimeoutInSeconds(updated));
}
