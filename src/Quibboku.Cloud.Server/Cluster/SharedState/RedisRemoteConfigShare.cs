using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Config;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster.SharedState;

/// <summary>
/// The operators' values of a cluster in Redis: the text of the most recently written file offered by
/// any node, with its write time. Nodes hear of a newer one at once and check every two seconds as well;
/// while Redis does not answer, the last text read stays in service.
/// </summary>
internal sealed class RedisRemoteConfigShare : IRemoteConfigShare, IDisposable
{
    // Keeps the offered text only when it was written later than the one stored.
    private const string OfferScript = """
        local stored = tonumber(redis.call('HGET', KEYS[1], 'writtenAt') or '-1')
        if tonumber(ARGV[2]) <= stored then return 0 end
        redis.call('HSET', KEYS[1], 'text', ARGV[1], 'writtenAt', ARGV[2])
        redis.call('PUBLISH', ARGV[3], ARGV[1])
        return 1
        """;

    private readonly IConnectionMultiplexer _redis;
    private readonly ILogger _log;
    private readonly RedisKey _key;
    private readonly RedisChannel _channel;
    private readonly Timer _poll;
    private volatile string? _text;

    public RedisRemoteConfigShare(IConnectionMultiplexer redis, IOptions<ClusterSettings> settings, ILogger<RedisRemoteConfigShare> log)
    {
        _redis = redis;
        _log = log;
        _key = settings.Value.Name + ":remote-config";
        _channel = RedisChannel.Literal(settings.Value.Name + ":remote-config");
        redis.GetSubscriber().Subscribe(_channel, (_, text) => _text = text);
        Read();
        _poll = new Timer(_ => Read(), null, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));
    }

    public string? Text => _text;

    public void Offer(string text, DateTimeOffset writtenAt)
    {
        try
        {
            if ((long)_redis.GetDatabase().ScriptEvaluate(OfferScript, [_key], [text, writtenAt.ToUnixTimeMilliseconds(), _channel.ToString()]) == 1)
                _text = text;
            else Read();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _log.LogWarning("The remote settings file could not be shared through Redis ({Reason}); the other nodes keep the values they have", e.Message);
        }
    }

    private void Read()
    {
        try
        {
            if (_redis.GetDatabase().HashGet(_key, "text") is { IsNull: false } text) _text = text;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _log.LogDebug("The shared remote settings could not be read ({Reason}); the last ones read stay in service", e.Message);
        }
    }

    public void Dispose() => _poll.Dispose();
}
