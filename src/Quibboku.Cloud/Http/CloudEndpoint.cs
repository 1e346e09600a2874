namespace Quibboku.Cloud.Http;

/// <summary>
/// Where the online services are and who is asking: shared by the remote-config, short-link and
/// analytics clients. With no <see cref="ServerUri"/> every call fails at once as unavailable.
/// </summary>
public sealed class CloudEndpoint
{
    /// <summary>Base address of the server (for example http://127.0.0.1:5080/), or null when none is configured.</summary>
    public Uri? ServerUri { get; init; }

    /// <summary>This installation's id, sent with every request; the server throttles and rate-limits by it.</summary>
    public required string InstallId { get; init; }

    /// <summary>How long one request may take before it is abandoned. Default 10 s.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest answer body accepted, in bytes; a larger one fails as a server error. Default 4 MiB.</summary>
    public long MaxAnswerBytes { get; init; } = BoundedAnswer.DefaultMaxBytes;

    /// <summary>Transport for the requests; null uses a shared default handler.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>A fresh random install id, for a first start.</summary>
    public static string NewInstallId() => Guid.NewGuid().ToString("N");

    /// <summary>True when a server is configured.</summary>
    public bool IsConfigured => ServerUri is not null;
}
