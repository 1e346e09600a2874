using Quibboku.Cloud.Server.Realtime.Rules;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Cluster;

/// <summary>
/// The node's copy of the whole tree, as the partition writers on this node read other partitions'
/// shards for their rules. The copy changes on the commit loop's thread, under <see cref="Lock"/>.
/// </summary>
internal sealed class ReplicaView : ITreeLookup
{
    private JsonTree? _tree;

    public object Lock { get; } = new();

    public void Use(JsonTree tree)
    {
        lock (Lock) _tree = tree;
    }

    public bool Has(string[] keys)
    {
        lock (Lock) return _tree?.Get(keys) is not null;
    }
}

/// <summary>Reads a partition writer's own shards from its tree and the other partitions' from the node's copy.</summary>
internal sealed class PartitionLookup(int partition, JsonTree own, ITreeLookup? others) : ITreeLookup
{
    public bool Has(string[] keys) =>
        TreePartitions.Of(keys) == partition ? own.Get(keys) is not null : others?.Has(keys) ?? false;
}
