using Quibboku.Cloud.Analytics;
using Quibboku.Cloud.Http;
using Quibboku.Engine.Diagnostics;
using Quibboku.Game.Startup;

namespace Quibboku.Analytics;

/// <summary>Makes the current host's analytics sink for the services a run names.</summary>
public static class AnalyticsSetup
{
    /// <summary>How often the queue is sent while the game runs.</summary>
    public static readonly TimeSpan SendInterval = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A sink over the collector of <paramref name="cloud"/>'s server, queueing in the data folder; with no server
    /// or no data folder, a sink that sends nothing. Installed as <see cref="AnalyticsSink.Current"/>.
    /// </summary>
    public static AnalyticsSink Create(CloudSettings cloud, CloudEndpoint endpoint)
    {
        var sink = cloud is { IsConfigured: true, DataDir: { } folder }
            ? new AnalyticsSink(() => new AnalyticsClient(endpoint, new BackgroundQueueWriter(new FileAnalyticsQueueStore(folder), Log.Warning), Log.Warning), reason => DropQueue(folder, reason))
            : new AnalyticsSink(null, reason => DropQueue(cloud.DataDir, reason));
        AnalyticsSink.Current = sink;
        return sink;
    }

    private static void DropQueue(string? folder, string reason)
    {
        if (folder is null) return;
        var file = Path.Combine(folder, FileAnalyticsQueueStore.FileName);
        try
        {
            if (!File.Exists(file)) return;
            File.Delete(file);
            Log.Info($"Analytics queue deleted: {reason}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The analytics queue {file} could not be deleted ({e.Message}); it is not sent while {reason}.");
        }
    }
}
