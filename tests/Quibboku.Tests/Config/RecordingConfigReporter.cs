using Quibboku.Config;

namespace Quibboku.Tests.Config;

/// <summary>Keeps the analytics reports of the remote settings in order.</summary>
internal sealed class RecordingConfigReporter : IRemoteConfigReporter
{
    public List<string> Reports { get; } = [];

    public void RemoteConfigFetchTaskStatus(string fetchStatus, string extraData) =>
        Reports.Add($"RC_fetch_status:{fetchStatus}:{extraData}");

    public void ErrorDetected(string error) => Reports.Add($"error_detected:{error}");
}
