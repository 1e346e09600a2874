namespace Quibboku.Analytics;

// One operation per event of the catalogue, with its parameters in order.
public static partial class AnalyticsComponent
{
    /// <summary>A single-player puzzle was laid out and its clock started.</summary>
    public static void LevelStart(string levelName, string gameId) =>
        LogEvent("level_start", new("level_name", levelName), new("game_number_seed", gameId));

    /// <summary>A co-op puzzle was laid out and its clock started.</summary>
    public static void MultiplayerLevelStart(string levelName, string gameId, bool isLeader) =>
        LogEvent("multiplayer_level_start", new("level_name", levelName), new("game_number_seed", gameId), Flag("is_multiplayer_leader", isLeader));

    /// <summary>A single-player puzzle was won.</summary>
    public static void LevelEnd(string levelName, bool success, string gameId, float seconds) =>
        LogEvent("level_end", new("level_name", levelName), Flag("success", success), new("game_number_seed", gameId),
            new("total_play_time_seconds", (double)seconds));

    /// <summary>A co-op puzzle was finished; success when this player won.</summary>
    public static void MultiplayerLevelEnd(string levelName, bool success, string gameId, float seconds, bool isLeader) =>
        LogEvent("multiplayer_level_end", new("level_name", levelName), Flag("success", success), new("game_number_seed", gameId),
            new("total_play_time_seconds", (double)seconds), Flag("is_multiplayer_leader", isLeader));

    public static void EndGameClicked() => LogEvent("end_game_click", LevelName());

    public static void MultiplayerEndGameClicked(bool isLeader) =>
        LogEvent("multiplayer_end_game_click", LevelName(), Flag("is_multiplayer_leader", isLeader));

    public static void PauseGame() => LogEvent("pause_game", []);

    public static void ResumePausedGame() => LogEvent("resume_paused_game", []);

    public static void OnApplicationPauseEvent(bool paused) => LogEvent("on_application_pause", Flag("paused", paused));

    public static void OnApplicationQuitEvent() => LogEvent("on_application_quit", []);

    public static void ShowPreferences() => LogEvent("show_prefferences", []);

    public static void HidePreferences() => LogEvent("hide_prefferences", []);

    public static void ShowHelp() => LogEvent("show_help", LevelName());

    public static void HelpOkClicked() => LogEvent("help_ok_clicked", LevelName());

    public static void DontShowHelpAtStartClicked() => LogEvent("dont_show_help_at_start_click", LevelName());

    public static void DontShowHelpAtStartToggled(bool value) => LogEvent("dont_show_help_at_start", Flag("value", value), LevelName());

    public static void ToggleSound(bool soundOn) => LogEvent("toggle_sound", Flag("value", soundOn), LevelName());

    public static void ShowAbout() => LogEvent("show_about", LevelName());

    public static void HideAbout() => LogEvent("hide_about", LevelName());

    public static void SettingsEmailClicked() => LogEvent("settings_email", LevelName());

    /// <summary>One of the rate-us flow's events ("rate_us_flow_impression", "rate_us_enjoy_yes_clicked", …).</summary>
    public static void RateUs(string eventName, int totalActiveDays) =>
        LogEvent(eventName, LevelName(), new("total_active_days", (long)totalActiveDays));

    /// <summary>One of the co-op actions' events ("multiplayer_button_pressed", "friend_added", …), without parameters.</summary>
    public static void Multiplayer(string eventName) => LogEvent(eventName, []);

    /// <summary>The outcome of a remote-settings fetch.</summary>
    public static void RemoteConfigFetchTaskStatus(string fetchStatus, string fetchExtraData) =>
        LogEvent("RC_fetch_status", new("fetch_status", fetchStatus), new("fetch_extra_data", fetchExtraData));

    public static void RemoteConfigSucceededFirstTimeFetched()
    {
        SetUserProperty("GenericParam1", "first_rc_success");
        LogEvent("RC_succeeded_first_run", []);
    }

    public static void RemoteConfigTimedOutFirstTimeFetched()
    {
        SetUserProperty("GenericParam1", "first_rc_timed_out");
        LogEvent("RC_timed_out_first_run", []);
    }

    /// <summary>A remote-settings read or a link decryption failed.</summary>
    public static void ErrorDetected(string error) => LogEvent("error_detected", new ParameterForAnalytics("error", error));

    /// <summary>A push token arrived: a new one is logged in two pieces, and every token is kept as five user properties.</summary>
    public static void OnPushTokenReceived(string oldToken, string newToken)
    {
        if (string.IsNullOrEmpty(newToken)) return;
        if (string.IsNullOrEmpty(oldToken) || oldToken != newToken)
        {
            var halves = splitStringIntoChunks(newToken, 2);
            LogEvent("newPushToken", new("token0", halves[0]), new("token1", halves[1]));
        }
        var pieces = splitStringIntoChunks(newToken, 5);
        for (var i = 0; i < pieces.Length; i++) SetUserProperty($"Token{i}", pieces[i]);
    }

    /// <summary>A push message that is not silent arrived.</summary>
    public static void GotPushNotification(string campaignTag, bool opened, string from, string collapseKey, string messageId) =>
        LogEvent("push_action", new("campaign_tag", campaignTag), new("notification_opened", opened ? "True" : "False"),
            new("from", from), new("collapse_key", collapseKey), new("message_id", messageId));

    public static void SetUserPropertyTester() => SetUserProperty("IsTester", "TRUE");

    public static void RemoveUserPropertyTester() => RemoveUserProperty("IsTester");

    public static void LogTester() => LogEvent("tester", []);

    public static void LogNotTester() => LogEvent("not_tester", []);

    /// <summary>An event named by a link, without parameters.</summary>
    public static void LogEventFromDeepLink(string eventName) => LogEvent(eventName, []);

    /// <summary>An ad impression's revenue, to the collector only.</summary>
    public static void AdImpression(string platform, string source, string unitName, string format, double revenue,
        string precision, string country, double lifetimeRevenue) =>
        AnalyticsSink.Current?.Event(AnalyticsEventAndParameterNames.EventAdImpression,
        [
            new("ad_platform", platform), new("ad_source", source), new("ad_unit_name", unitName), new("ad_format", format),
            new("currency", "USD"), new("value", revenue), new("revenue_precision", precision), new("country", country),
            new("ad_lifetime_revenue", lifetimeRevenue),
        ], toEngine: false);
}
