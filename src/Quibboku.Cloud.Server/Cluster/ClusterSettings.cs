namespace Quibboku.Cloud.Server.Cluster;

/// <summary>Cluster mode, bound from "Cloud:Cluster". Without <see cref="Redis"/> the server runs alone on its data folder.</summary>
public sealed class ClusterSettings
{
    /// <summary>host:port of the cluster's Redis; setting it turns cluster mode on.</summary>
    public string Redis { get; set; } = "";

    /// <summary>Name shared by every node of one cluster; also the prefix of its keys in Redis.</summary>
    public string Name { get; set; } = "quibboku";

    /// <summary>Address the other nodes reach this one at.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>Port the nodes talk to each other on (one per node on a shared machine).</summary>
    public int NodePort { get; set; } = 11111;

    /// <summary>How long a write waits for the writer while it moves to another node before it is refused.</summary>
    public TimeSpan WriterTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a node may stay silent before the others declare it dead and take over its work.</summary>
    public TimeSpan DeathTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public bool Enabled => Redis.Length > 0;
}
