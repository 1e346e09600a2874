using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Cluster;

/// <summary>
/// Three server nodes in cluster mode on their own Redis. On one machine they share one data folder,
/// so the links (SQLite, several processes at once) are the same on each; sign-ins and push are kept in Redis.
/// </summary>
public sealed class ClusterNodes : IAsyncLifetime
{
    // 32 bytes of base64: the nodes must sign and check tokens with one key.
    public const string SigningKey = "cXVpYmJva3UtY2x1c3Rlci10ZXN0cy1zaWduaW5nLWtleQ==";

    public const string PushServerKey = "cluster-push-key";

    public const string OperatorKey = "cluster-operator-key";

    public RedisProcess Redis { get; private set; } = null!;

    public List<CloudServerProcess> Nodes { get; } = [];

    public string DataDir { get; } = Directory.CreateTempSubdirectory("quibboku-cluster-").FullName;

    public async Task InitializeAsync()
    {
        if (RedisProcess.Missing is not null) return;
        Redis = await RedisProcess.StartAsync();
        // One at a time: the first node's writer is ready before the next joins.
        for (var i = 0; i < 3; i++) Nodes.Add(await StartNodeAsync());
    }

    /// <summary>Starts one more node, on the shared data folder unless given one of its own.</summary>
    public Task<CloudServerProcess> StartNodeAsync(string? dataDir = null) => CloudServerProcess.StartAsync(dataDir ?? DataDir, environment: Settings(Redis));

    /// <summary>The settings of a test node in cluster mode on <paramref name="redis"/>.</summary>
    public static Dictionary<string, string> Settings(RedisProcess redis) => new()
    {
        ["Cloud__Cluster__Redis"] = redis.Endpoint,
        ["Cloud__Cluster__NodePort"] = RedisProcess.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Cloud__Cluster__DeathTimeout"] = "00:00:02",
        ["Cloud__Auth__SigningKey"] = SigningKey,
        ["Cloud__Realtime__HeartbeatTimeout"] = "00:00:05",
        ["Cloud__Push__ServerKey"] = PushServerKey,
        ["Cloud__Realtime__OperatorKey"] = OperatorKey,
        // A used refresh token that comes back revokes its sign-in at once.
        ["Cloud__Auth__RefreshReuseGrace"] = "00:00:00",
        // Low enough for a test to reach it through several nodes.
        ["Cloud__Links__CreatePerMinutePerAddress"] = ClusterTests.LinksPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public async Task DisposeAsync()
    {
        foreach (var node in Nodes) await node.DisposeAsync();
        if (Redis is not null) await Redis.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
