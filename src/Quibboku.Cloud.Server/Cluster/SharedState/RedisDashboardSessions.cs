using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Dashboard;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster.SharedState;

/// <summary>Dashboard sessions of a cluster, one expiring Redis key per session's hashed id, so an operator signed in on one node is on every node.</summary>
internal sealed class RedisDashboardSessions(IConnectionMultiplexer redis, IOptions<ClusterSettings> settings) : IDashboardSessionStore
{
    private readonly string _prefix = settings.Value.Name + ":dashboard-session:";

    public async ValueTask AddAsync(string key, TimeSpan lifetime) => await CallAsync(() => redis.GetDatabase().StringSetAsync(_prefix + key, 1, lifetime));

    public async ValueTask<bool> ContainsAsync(string key) => await CallAsync(() => redis.GetDatabase().KeyExistsAsync(_prefix + key));

    public async ValueTask RemoveAsync(string key) => await CallAsync(() => redis.GetDatabase().KeyDeleteAsync(_prefix + key));

    private static async Task<T> CallAsync<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new DashboardSessionsUnavailableException($"The cluster's Redis, which keeps the dashboard's sessions, did not answer ({e.Message})", e);
        }
    }
}
