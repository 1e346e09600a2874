namespace Quibboku.Cloud.Server.Push;

/// <summary>Settings of push messaging, bound from the "Cloud:Push" section.</summary>
public sealed class PushOptions
{
    /// <summary>
    /// The server key that operators' tools send as "Authorization: key=...". Empty (the default)
    /// turns key sending off; players always send with their own sign-in token.
    /// </summary>
    public string ServerKey { get; set; } = "";

    /// <summary>Messages one player (or the server key) may send per minute. Default 10.</summary>
    public int SendsPerMinute { get; set; } = 10;

    /// <summary>Messages kept for one install that is not connected; past that the oldest is dropped. Default 100.</summary>
    public int MaxPendingPerInstall { get; set; } = 100;
}
