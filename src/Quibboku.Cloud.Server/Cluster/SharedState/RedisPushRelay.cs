using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Push;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster.SharedState;

/// <summary>
/// Push delivery across nodes: a Redis channel per registration token, subscribed by each node while one of
/// its connections has that token attached. A publish answers how many nodes heard it; when a node dies its
/// Redis connection and so its subscriptions go with it, and its installs count as absent again.
/// </summary>
internal sealed class RedisPushRelay(IConnectionMultiplexer redis, IOptions<ClusterSettings> settings) : IPushRelay
{
    private readonly string _prefix = settings.Value.Name + ":push:to:";

    private RedisChannel Channel(string token) => RedisChannel.Literal(_prefix + token);

    public async ValueTask ListenAsync(string token, Action<string> deliver) =>
        await RedisPushState.RedisAsync(async () =>
        {
            await redis.GetSubscriber().SubscribeAsync(Channel(token), (_, message) => deliver(message!));
            return true;
        });

    // A failed unsubscribe is left to Redis: the subscription ends with this node's connection at the latest.
    public void StopListening(string token) => redis.GetSubscriber().Unsubscribe(Channel(token), flags: CommandFlags.FireAndForget);

    public async ValueTask<int> SendAsync(string token, string message) =>
        (int)await RedisPushState.RedisAsync(() => redis.GetSubscriber().PublishAsync(Channel(token), message));
}
