namespace Quibboku.Cloud.Tests.Cluster;

/// <summary>One cluster for the tests of what the nodes share besides the tree (push, remote settings), run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class SharedServicesCluster : ICollectionFixture<ClusterNodes>
{
    public const string Name = "shared services cluster";
}
