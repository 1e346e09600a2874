namespace Quibboku.Cloud.Config;

/// <summary>Outcome of the last fetch.</summary>
public enum LastFetchStatus
{
    /// <summary>The last fetch reached the server (or was answered from a fresh enough cache).</summary>
    Success = 0,
    /// <summary>The last fetch failed; see <see cref="FetchFailureReason"/>.</summary>
    Failure = 1,
    /// <summary>No fetch has finished yet in this run, or one is in flight.</summary>
    Pending = 2,
}

/// <summary>Why the last fetch failed.</summary>
public enum FetchFailureReason
{
    /// <summary>Nothing failed, or the cause is not known.</summary>
    Unknown = 0,
    /// <summary>The server asked this install to wait until <see cref="RemoteConfigInfo.ThrottledEndTime"/>.</summary>
    Throttled = 1,
    /// <summary>The server was unavailable, unreachable, too slow or answered with an error.</summary>
    Error = 2,
}

/// <summary>What the remote-config client knows about its last fetch.</summary>
/// <param name="LastFetchStatus">Outcome of the last fetch.</param>
/// <param name="LastFetchFailureReason">Why it failed, when it did.</param>
/// <param name="ThrottledEndTime">When a throttled install may fetch again (MinValue when not throttled).</param>
/// <param name="FetchTime">When values were last fetched successfully, in any run; null when never.</param>
/// <param name="FailureMessage">What went wrong, in words an operator can act on; null after a success.</param>
/// <param name="IsUnavailable">True when no server is configured, so only defaults and cached values are used.</param>
public sealed record RemoteConfigInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTimeOffset ThrottledEndTime,
    DateTimeOffset? FetchTime,
    string? FailureMessage,
    bool IsUnavailable = false);
