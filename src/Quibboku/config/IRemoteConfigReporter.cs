namespace Quibboku.Config;

/// <summary>The analytics reports the remote settings make ("RC_fetch_status", "error_detected").</summary>
public interface IRemoteConfigReporter
{
    /// <summary>Logs "RC_fetch_status" with the outcome of a fetch and its extra data.</summary>
    void RemoteConfigFetchTaskStatus(string fetchStatus, string extraData);

    /// <summary>Logs "error_detected" with a description of the failure.</summary>
    void ErrorDetected(string error);
}
