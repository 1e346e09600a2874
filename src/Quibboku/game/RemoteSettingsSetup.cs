using Quibboku.Analytics;
using Quibboku.Cloud.Http;
using Quibboku.Config;
using Quibboku.Engine.Hosting;

namespace Quibboku.Game;

/// <summary>
/// Remote settings for a run without the online services: reads answer the cached values or the built-in
/// defaults, and every report goes to analytics.
/// </summary>
public static class RemoteSettingsSetup
{
    /// <summary>Makes the remote settings of this host read offline.</summary>
    public static void UseOffline(GameHost host) =>
        RemoteConfigSettings.UseFactory(() => new RemoteConfigSettings(
            new CloudRemoteConfigService(new CloudEndpoint { InstallId = "offline" }, new PreferenceConfigCache()),
            new AnalyticsConfigReporter(), host.MainThread.Enqueue));
}
