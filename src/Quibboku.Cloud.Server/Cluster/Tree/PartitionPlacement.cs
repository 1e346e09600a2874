using Orleans.Placement;
using Orleans.Runtime.Placement;

namespace Quibboku.Cloud.Server.Cluster.Tree;

/// <summary>Places tree partition writers round the nodes in the cluster at the time: partition i on the i-th node (wrapping).</summary>
[Serializable, GenerateSerializer, Immutable, Alias("quibboku.partition-placement")]
public sealed class PartitionPlacementStrategy : PlacementStrategy;

[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class PartitionPlacementAttribute() : PlacementAttribute(new PartitionPlacementStrategy());

internal sealed class PartitionPlacementDirector : IPlacementDirector
{
    public Task<SiloAddress> OnAddActivation(PlacementStrategy strategy, PlacementTarget target, IPlacementContext context)
    {
        var silos = context.GetCompatibleSilos(target);
        return Task.FromResult(Choose(silos, target.GrainIdentity.GetIntegerKey()));
    }

    /// <summary>The same node for a key whichever node asks, while the nodes are the same.</summary>
    public static SiloAddress Choose(IReadOnlyList<SiloAddress> silos, long key)
    {
        var ordered = silos.OrderBy(s => s.ToParsableString(), StringComparer.Ordinal).ToArray();
        return ordered[(int)(key % ordered.Length)];
    }
}
