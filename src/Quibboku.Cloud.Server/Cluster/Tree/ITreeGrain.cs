namespace Quibboku.Cloud.Server.Cluster.Tree;

/// <summary>The writer of one partition of the tree (its key, 0 to <see cref="TreePartitions.Count"/> - 1): one activation in the whole cluster.</summary>
[Alias("quibboku.tree")]
public interface ITreeGrain : IGrainWithIntegerKey
{
    /// <summary>Judges and applies the batch, stores it durably, and only then answers.</summary>
    [Alias("commit")]
    Task<ClusterResult> CommitAsync(ClusterBatch batch);

    /// <summary>
    /// Runs, once, this partition's part of the on-disconnect writes left by <paramref name="node"/>, which the cluster has declared dead.
    /// False while this writer's node does not yet know the node for dead: nothing was run.
    /// </summary>
    [Alias("sweep")]
    Task<bool> SweepAsync(string node);
}
