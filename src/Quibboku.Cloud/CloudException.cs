namespace Quibboku.Cloud;

/// <summary>An online operation failed; the message says what went wrong and what to do.</summary>
public class CloudException : Exception
{
    public CloudException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>The server's error code ("permission_denied", "conflict", …), or null for local failures.</summary>
    public string? Code { get; init; }
}
