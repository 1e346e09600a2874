using Quibboku.Cloud.Server.Realtime.Storage;

namespace Quibboku.Cloud.Server.Cluster.Tree;

/// <summary>In cluster mode the tree is stored by the cluster's writer, in Redis; nothing is stored on the node.</summary>
internal sealed class NoLocalTreeStore : ITreeStore
{
    public IEnumerable<(string Path, string Json)> LoadLeaves() => [];

    public void Commit(IReadOnlyList<SubtreeChange> changes) =>
        throw new InvalidOperationException("In cluster mode the tree is stored by the cluster's writer, not on the node.");

    public void Dispose() { }
}
