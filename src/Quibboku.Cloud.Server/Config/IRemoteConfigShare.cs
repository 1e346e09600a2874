namespace Quibboku.Cloud.Server.Config;

/// <summary>
/// The operators' values shared by the nodes of a cluster: each node offers its own file when it changes,
/// and every node serves the most recently changed file offered by any of them.
/// </summary>
public interface IRemoteConfigShare
{
    /// <summary>Offers this node's file text, last written at <paramref name="writtenAt"/>; kept only when newer than the shared one.</summary>
    void Offer(string text, DateTimeOffset writtenAt);

    /// <summary>The shared text, or null when no node has offered one yet (or it cannot be read).</summary>
    string? Text { get; }
}
