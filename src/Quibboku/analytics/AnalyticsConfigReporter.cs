using Quibboku.Config;

namespace Quibboku.Analytics;

/// <summary>Sends the remote settings' reports to analytics as "RC_fetch_status" and "error_detected".</summary>
public sealed class AnalyticsConfigReporter : IRemoteConfigReporter
{
    public void RemoteConfigFetchTaskStatus(string fetchStatus, string extraData) =>
        AnalyticsComponent.RemoteConfigFetchTaskStatus(fetchStatus, extraData);

    public void ErrorDetected(string error) => AnalyticsComponent.ErrorDetected(error);
}
