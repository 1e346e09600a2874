using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Analytics;
using Quibboku.Cloud.Server.Hosting;
using Quibboku.Cloud.Server.Links;
using Quibboku.Cloud.Server.Push;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster.SharedState;

/// <summary>
/// What a cluster keeps in shared stores instead of each node's data folder or memory: short links,
/// push and the dashboard's sessions in Redis (what the node's links.db, push.db and push-pending.db held is carried there on its first
/// start in cluster mode), and the analytics in PostgreSQL when "Cloud:Cluster:Postgres" is set.
/// </summary>
internal static class ClusterSharedStores
{
    /// <summary>Registers the shared stores; a "Cloud:Cluster:Postgres" without cluster mode stops the start.</summary>
    public static void AddClusterSharedStores(this WebApplicationBuilder builder, ClusterSettings settings)
    {
        var postgres = builder.Configuration[PostgresAnalyticsDatabase.Setting] ?? "";
        if (!settings.Enabled)
        {
            if (postgres.Length > 0)
                throw new StartFailure($"{PostgresAnalyticsDatabase.Setting} is only used in cluster mode: set {ClusterSetup.Section}:Redis as well, " +
                    "or leave it out to keep the analytics in analytics.db of the data folder.");
            return;
        }
        var services = builder.Services;
        services.AddSingleton<IPushState>(sp => WithCarriedPush(sp, ActivatorUtilities.CreateInstance<RedisPushState>(sp)));
        services.AddSingleton<IShortLinks>(sp => WithCarriedLinks(sp, ActivatorUtilities.CreateInstance<RedisShortLinks>(sp)));
        services.AddSingleton<Dashboard.IDashboardSessionStore, RedisDashboardSessions>();
        if (postgres.Length > 0) services.AddSingleton<IAnalyticsDatabase>(_ => PostgresAnalyticsDatabase.Connect(postgres));
        // The links live in Redis: their local file is neither opened nor probed.
        services.PostConfigure<HealthCheckServiceOptions>(o =>
        {
            foreach (var check in o.Registrations.Where(r => r.Name is "links-storage").ToList()) o.Registrations.Remove(check);
        });
    }

    private static RedisShortLinks WithCarriedLinks(IServiceProvider services, RedisShortLinks links)
    {
        Carry(services, "short links", "links", "links.db",
            () => links.Carry(new ShortLinkStore(services.GetRequiredService<IOptions<CloudServerOptions>>()).All()));
        return links;
    }

    private static RedisPushState WithCarriedPush(IServiceProvider services, RedisPushState state)
    {
        Carry(services, "push registrations (with their subscriptions)", "push", "push.db", () =>
        {
            var store = new PushStore(services.GetRequiredService<IOptions<CloudServerOptions>>());
            var tokens = store.LoadTokens();
            state.Carry(tokens, store.LoadSubscriptions());
            return tokens.Count;
        });
        Carry(services, "kept push messages", "push-pending", PendingPushStore.FileName, () =>
        {
            var clock = services.GetService<TimeProvider>() ?? TimeProvider.System;
            using var pending = new PendingPushStore(services.GetRequiredService<IOptions<CloudServerOptions>>().Value.DataDir, clock, int.MaxValue);
            return pending.All().GroupBy(m => m.Token)
                .Sum(messages => state.CarryPending(messages.Key, [.. messages.Select(m => (m.CollapseKey, m.Expires, m.Message))]));
        });
        return state;
    }

    private static void Carry(IServiceProvider services, string what, string kind, string fileName, Func<int> carry)
    {
        var dataDir = services.GetRequiredService<IOptions<CloudServerOptions>>().Value.DataDir;
        var name = services.GetRequiredService<IOptions<ClusterSettings>>().Value.Name;
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ClusterSharedStores));
        try
        {
            if (DataFolderCarry.Once(services.GetRequiredService<IConnectionMultiplexer>().GetDatabase(), name, kind, dataDir, fileName, carry) is { } count)
                log.LogInformation("Carried {Count} {What} from {File} of the data folder into the cluster's Redis", count, what, fileName);
        }
        catch (Exception e) when (e is RedisException or TimeoutException or PushUnavailableException or ShortLinksUnavailableException)
        {
            throw new StartFailure($"The {what} in {fileName} of the data folder could not be carried into the cluster's Redis ({e.Message}). " +
                "Nothing was lost: start the node again once Redis answers.", e);
        }
    }
}
