using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Persistence;

namespace Quibboku.Analytics;

/// <summary>
/// The game's only path to analytics. Each event goes to the engine log (the engine's own analytics)
/// and to the current host's <see cref="AnalyticsSink"/>, which sends it to the collector when the
/// player has consented. The operations named after events are in the other parts of this class.
/// </summary>
public static partial class AnalyticsComponent
{
    private static readonly HostLocal<List<LoggedEvent>> s_recorded = new();

    /// <summary>Logs one event; null parameters log the bare event.</summary>
    public static void LogEvent(string name, params ParameterForAnalytics[]? parameters)
    {
        Log.Info(parameters is not { Length: > 0 } ? $"analytics: {name}" : $"analytics: {name} {string.Join(' ', parameters.AsEnumerable())}");
        s_recorded.Value?.Add(new LoggedEvent(name, parameters ?? []));
        AnalyticsSink.Current?.Event(name, parameters);
    }

    /// <summary>
    /// Keeps every event logged from now on in the current host, for a script or test to check; returns the
    /// list (the same one when asked again).
    /// </summary>
    public static IReadOnlyList<LoggedEvent> Record() => s_recorded.Value ??= [];

    /// <summary>Sets a user property.</summary>
    public static void SetUserProperty(string name, string value)
    {
        Log.Info($"analytics: user property {name}={value}");
        AnalyticsSink.Current?.UserProperty(name, value);
    }

    /// <summary>Sets a user property to no value.</summary>
    public static void RemoveUserProperty(string name)
    {
        Log.Info($"analytics: user property {name} removed");
        AnalyticsSink.Current?.UserProperty(name, null);
    }

    /// <summary>Sets the id later events and crash reports carry; an empty id is ignored.</summary>
    public static void SetUserID(string userID)
    {
        if (string.IsNullOrEmpty(userID)) return;
        AnalyticsSink.Current?.UserId(userID);
    }

    /// <summary>
    /// <paramref name="numberOfChunks"/> pieces of <paramref name="strToSplit"/>, each as long as the text divided by
    /// the count, rounded up, taken from the start; the last pieces may be shorter or empty.
    /// </summary>
    public static string[] splitStringIntoChunks(string strToSplit, int numberOfChunks)
    {
        if (numberOfChunks <= 0) return [];
        var length = (strToSplit.Length + numberOfChunks - 1) / numberOfChunks;
        var chunks = new string[numberOfChunks];
        for (var i = 0; i < numberOfChunks; i++)
        {
            var start = Math.Min(i * length, strToSplit.Length);
            chunks[i] = strToSplit.Substring(start, Math.Min(length, strToSplit.Length - start));
        }
        return chunks;
    }

    /// <summary>The current level's name as events carry it: "Child", "Easy", "Medium", "Hard" or "Evil".</summary>
    /// <remarks>The game keeps the stored level in memory, so an event reads the store only before the game exists.</remarks>
    public static string levelNameAsString =>
        (Game.GameManager.HasInstance ? Game.GameManager.Instance.m_currentDifficulty : PlayerData.CurrentDifficulty).ToString();

    private static ParameterForAnalytics LevelName() => new("level_name", levelNameAsString);

    private static ParameterForAnalytics Flag(string name, bool value) => new(name, value ? 1L : 0L);
}
