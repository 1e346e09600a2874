using Quibboku.Analytics;
using Quibboku.Config;
using Quibboku.Engine.Overlays;
using Quibboku.Engine.Platform;

namespace Quibboku.Online;

/// <summary>What the co-op manager needs of the game around it; the defaults read the game's own services.</summary>
public sealed class CoopHooks
{
    /// <summary>Shows a toast to the player.</summary>
    public required Action<string, ToastLength> Toast { get; init; }

    /// <summary>The device the user record describes.</summary>
    public required DeviceInfo Device { get; init; }

    /// <summary>Queues work for the main thread (where every handler and continuation runs).</summary>
    public required Action<Action> ToMainThread { get; init; }

    /// <summary>Runs the work queued for the main thread now (used while the quit waits for the last write).</summary>
    public required Action DrainMainThread { get; init; }

    public Func<bool> IsMultiPlayerEnabled { get; init; } = () => RemoteConfigSettings.instance.IsMultiPlayerEnabled;

    public Func<bool> IsCloudDatabaseEnabled { get; init; } = () => RemoteConfigSettings.instance.IsCloudDatabaseEnabled;

    /// <summary>Logs an analytics event without parameters.</summary>
    public Action<string> LogEvent { get; init; } = name => AnalyticsComponent.LogEvent(name);
}
