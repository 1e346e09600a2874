using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Dashboard;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster;

/// <summary>Dashboard sessions of a cluster, one expiring Redis key per session's hashed id, so an operator signed in on one node is on every node.</summary>
internal sealed class RedisDashboardSessions(IConnectionMultiplexer redis, IOptions<ClusterSettings> settings) : IDashboardSessionStore
{
    private readonly string _prefix = settings.Value.Name + ":dashboard-session:";

    public void Add(string key, TimeSpan lifetime) => Call(() => redis.GetDatabase().StringSet(_prefix + key, 1, lifetime));

    public bool Contains(string key) => Call(() => redis.GetDatabase().KeyExists(_prefix + key));

    public void Remove(string key) => Call(() => redis.GetDatabase().KeyDelete(_prefix + key));

    private static T Call<T>(Func<T> call)
    {
        try
        {
            return call();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new DashboardSessionsUnavailableException($"The cluster's Redis, which keeps the dashboard's sessions, did not answer ({e.Message})", e);
        }
    }
}
