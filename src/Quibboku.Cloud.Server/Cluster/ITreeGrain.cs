namespace Quibboku.Cloud.Server.Cluster;

/// <summary>The cluster's single writer of the tree: one activation in the whole cluster.</summary>
[Alias("quibboku.tree")]
public interface ITreeGrain : IGrainWithIntegerKey
{
    /// <summary>Judges and applies the batch, stores it durably, and only then answers.</summary>
    [Alias("commit")]
    Task<ClusterResult> CommitAsync(ClusterBatch batch);

    /// <summary>Runs the on-disconnect writes left by nodes the cluster has declared dead.</summary>
    [Alias("sweep")]
    Task SweepAsync();
}
