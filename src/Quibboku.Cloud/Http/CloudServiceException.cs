namespace Quibboku.Cloud.Http;

/// <summary>Why a call to the online services did not succeed.</summary>
public enum CloudFailureKind
{
    /// <summary>No server is configured; the game plays alone.</summary>
    Unavailable,
    /// <summary>The server could not be reached or the connection broke.</summary>
    Network,
    /// <summary>The request took longer than the endpoint's timeout.</summary>
    Timeout,
    /// <summary>The server asked the client to wait (throttled or rate-limited).</summary>
    Throttled,
    /// <summary>The server refused the request as malformed or not allowed.</summary>
    Rejected,
    /// <summary>The server failed or answered something the client does not understand.</summary>
    ServerError,
}

/// <summary>A failed call to the online services, with a message an operator or player can act on.</summary>
public sealed class CloudServiceException(CloudFailureKind kind, string message, Exception? inner = null)
    : Exception(message, inner)
{
    /// <summary>What kind of failure this was.</summary>
    public CloudFailureKind Kind { get; } = kind;

    /// <summary>When a throttled client may ask again, if the server said.</summary>
    public DateTimeOffset? RetryAt { get; init; }
}
