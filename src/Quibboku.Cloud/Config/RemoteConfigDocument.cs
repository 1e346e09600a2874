namespace Quibboku.Cloud.Config;

/// <summary>The body of a successful remote-config fetch: every parameter in its text form.</summary>
/// <param name="Parameters">Key to value; bools are "true"/"false", numbers in invariant notation.</param>
public sealed record RemoteConfigDocument(Dictionary<string, string> Parameters)
{
    /// <summary>Path of the fetch endpoint, relative to the server's base address.</summary>
    public const string Path = "config";
}
