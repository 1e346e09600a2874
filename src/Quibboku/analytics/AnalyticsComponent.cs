using Quibboku.Engine.Diagnostics;

namespace Quibboku.Analytics;

/// <summary>
/// The game's analytics events. Until the collector is wired in, each event is written to the engine log
/// with its parameters, so the flows that log events can already be followed.
/// </summary>
public static class AnalyticsComponent
{
    /// <summary>Logs one event with its parameters.</summary>
    public static void LogEvent(string name, params ParameterForAnalytics[] parameters) =>
        Log.Info(parameters.Length == 0 ? $"analytics: {name}" : $"analytics: {name} {string.Join(' ', parameters.AsEnumerable())}");

    /// <summary>A single-player puzzle was laid out and its clock started.</summary>
    public static void LevelStart(string levelName, string gameId) =>
        LogEvent("level_start", new("level_name", levelName), new("game_number_seed", gameId));

    /// <summary>A single-player puzzle ended.</summary>
    public static void LevelEnd(string levelName, bool success, string gameId, float seconds) =>
        LogEvent("level_end", new("level_name", levelName), new("success", success ? 1L : 0L),
            new("game_number_seed", gameId), new("total_play_time_seconds", (double)seconds));
}
