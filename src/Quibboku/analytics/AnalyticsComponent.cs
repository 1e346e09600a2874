using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;

namespace Quibboku.Analytics;

/// <summary>
/// The game's analytics events. Until the collector is wired in, each event is written to the engine log
/// with its parameters, so the flows that log events can already be followed.
/// </summary>
public static class AnalyticsComponent
{
    private static readonly HostLocal<List<LoggedEvent>> s_recorded = new();

    /// <summary>Logs one event with its parameters.</summary>
    public static void LogEvent(string name, params ParameterForAnalytics[] parameters)
    {
        Log.Info(parameters.Length == 0 ? $"analytics: {name}" : $"analytics: {name} {string.Join(' ', parameters.AsEnumerable())}");
        s_recorded.Value?.Add(new LoggedEvent(name, parameters));
    }

    /// <summary>
    /// Keeps every event logged from now on in the current host, for a script or test to check; returns the
    /// list (the same one when asked again).
    /// </summary>
    public static IReadOnlyList<LoggedEvent> Record() => s_recorded.Value ??= [];

    /// <summary>A single-player puzzle was laid out and its clock started.</summary>
    public static void LevelStart(string levelName, string gameId) =>
        LogEvent("level_start", new("level_name", levelName), new("game_number_seed", gameId));

    /// <summary>A single-player puzzle ended.</summary>
    public static void LevelEnd(string levelName, bool success, string gameId, float seconds) =>
        LogEvent("level_end", new("level_name", levelName), new("success", success ? 1L : 0L),
            new("game_number_seed", gameId), new("total_play_time_seconds", (double)seconds));
}

/// <summary>One analytics event as it was logged.</summary>
public sealed record LoggedEvent(string Name, IReadOnlyList<ParameterForAnalytics> Parameters)
{
    public override string ToString() => Parameters.Count == 0 ? Name : $"{Name} {string.Join(' ', Parameters)}";
}
