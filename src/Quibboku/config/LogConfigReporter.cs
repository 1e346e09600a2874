using Quibboku.Engine.Diagnostics;

namespace Quibboku.Config;

/// <summary>Writes the remote settings' reports to the engine log, where no analytics component takes them.</summary>
public sealed class LogConfigReporter : IRemoteConfigReporter
{
    public void RemoteConfigFetchTaskStatus(string fetchStatus, string extraData) =>
        Log.Info($"RC_fetch_status {fetchStatus}" + (extraData.Length > 0 ? " " + extraData : ""));

    public void ErrorDetected(string error) => Log.Warning("error_detected " + error);
}
