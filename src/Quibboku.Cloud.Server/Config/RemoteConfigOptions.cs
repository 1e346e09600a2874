namespace Quibboku.Cloud.Server.Config;

/// <summary>Settings of the remote-config service, bound from "Cloud:RemoteConfig".</summary>
public sealed class RemoteConfigOptions
{
    /// <summary>Shortest time between two fetches of one install; a faster one is answered as throttled. Default 60 s; 0 turns throttling off.</summary>
    public double MinimumFetchIntervalSeconds { get; set; } = 60;
}
