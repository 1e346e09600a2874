using System.Net;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using Quibboku.Cloud.Server.Cluster.SharedState;
using Quibboku.Cloud.Server.Cluster.Tree;
using Quibboku.Cloud.Server.Hosting;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster;

/// <summary>
/// Cluster mode: with "Cloud:Cluster:Redis" set, the node joins the Orleans cluster kept in that
/// Redis, the tree's partitions each have one writer, a grain placed on one of the nodes, and this
/// node's tree is a copy that follows the partitions' change logs. Without it nothing here is registered.
/// </summary>
public static class ClusterSetup
{
    public const string Section = "Cloud:Cluster";

    public static void AddCluster(this WebApplicationBuilder builder)
    {
        var settings = builder.Configuration.GetSection(Section).Get<ClusterSettings>() ?? new ClusterSettings();
        builder.Services.AddCheckedOptions<ClusterSettings>(Section, Check);
        builder.AddClusterSharedStores(settings);
        if (!settings.Enabled) return;
        var rules = new SettingsRules(Section);
        Check(settings, rules);
        if (rules.Failures.Count > 0) throw new OptionsValidationException(Section, typeof(ClusterSettings), rules.Failures);

        // The engine's own start-up and membership chatter stays out of the server's log unless it is a problem.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning).AddFilter("Polly", LogLevel.Warning);
        var redis = Connect(settings.Redis);
        builder.Services.AddSingleton<IConnectionMultiplexer>(redis);
        var tree = new RedisTreeLog(redis, settings.Name);
        tree.Prepare();
        builder.Services.AddSingleton(tree);
        builder.UseOrleans(silo =>
        {
            silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(settings.Redis));
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.Name;
                o.ServiceId = settings.Name;
            });
            silo.Services.AddPlacementDirector<PartitionPlacementStrategy, PartitionPlacementDirector>();
            silo.ConfigureEndpoints(IPAddress.Parse(settings.Address), settings.NodePort, gatewayPort: 0);
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                // A killed node is declared dead after about DeathTimeout, so its writer and its connections' presence move on.
                o.ProbeTimeout = settings.DeathTimeout / 3;
                o.NumMissedProbesLimit = 2;
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
            });
        });
        builder.Services.AddHostedService<ClusterStopGuard>();
        builder.Services.AddSingleton<MinuteLimiters, RedisMinuteLimiters>();
        builder.Services.AddSingleton<Push.IPushRelay, RedisPushRelay>();
        builder.Services.AddSingleton<KeyFailures, RedisKeyFailures>();
        builder.Services.AddSingleton<Config.IRemoteConfigShare, RedisRemoteConfigShare>();
        builder.Services.AddSingleton<Auth.IRefreshFamilies, RedisRefreshFamilies>();
        builder.Services.AddSingleton<Config.FetchThrottle, RedisFetchThrottle>();
        builder.Services.AddSingleton<TreeWriterClient>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<TreeWriterClient>());
        builder.Services.AddHealthChecks().AddCheck<RedisHealthCheck>("cluster-redis");
        // The tree, push and sign-ins live in Redis: their local files are neither opened nor probed.
        builder.Services.PostConfigure<HealthCheckServiceOptions>(o =>
        {
            foreach (var check in o.Registrations.Where(r => r.Name is "realtime-storage" or "push-storage" or "push-pending-storage" or "auth-storage").ToList())
                o.Registrations.Remove(check);
        });
    }

    private static void Check(ClusterSettings o, SettingsRules rules)
    {
        if (!o.Enabled) return;
        rules.Check(IsHostPort(o.Redis), nameof(o.Redis), $"must be host:port (for example 127.0.0.1:6379), not \"{o.Redis}\"")
            .Check(IPAddress.TryParse(o.Address, out _), nameof(o.Address), $"must be an IP address, not \"{o.Address}\"")
            .Check(o.NodePort is > 0 and < 65536, nameof(o.NodePort), $"must be a port number, not {o.NodePort}")
            .NotEmpty(nameof(o.Name), o.Name)
            .Check(!o.Name.Contains(':'), nameof(o.Name), "must not contain ':'")
            .Positive(nameof(o.WriterTimeout), o.WriterTimeout)
            .Positive(nameof(o.DeathTimeout), o.DeathTimeout);
    }

    private static bool IsHostPort(string value)
    {
        var colon = value.LastIndexOf(':');
        return colon > 0 && int.TryParse(value[(colon + 1)..], out var port) && port is > 0 and < 65536;
    }

    private static ConnectionMultiplexer Connect(string endpoint)
    {
        var options = ConfigurationOptions.Parse(endpoint);
        options.ConnectTimeout = 5000;
        try
        {
            return ConnectionMultiplexer.Connect(options);
        }
        catch (RedisConnectionException e)
        {
            throw new StartFailure($"{Section}:Redis: Redis at {endpoint} cannot be reached ({e.Message}). Start it, or fix the address.", e);
        }
    }
}

/// <summary>Unhealthy while the cluster's Redis does not answer.</summary>
internal sealed class RedisHealthCheck(IConnectionMultiplexer redis) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await redis.GetDatabase().PingAsync();
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return HealthCheckResult.Unhealthy("the cluster's Redis does not answer");
        }
    }
}
