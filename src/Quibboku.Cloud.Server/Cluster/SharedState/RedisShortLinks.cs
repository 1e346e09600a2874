using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Links;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster.SharedState;

/// <summary>
/// Short links of a cluster, in one Redis hash of code to link (with its install and time of
/// creation), so a link made through one node resolves on every node.
/// </summary>
internal sealed class RedisShortLinks(IConnectionMultiplexer redis, IOptions<ClusterSettings> settings) : IShortLinks
{
    private readonly RedisKey _key = settings.Value.Name + ":links";

    private IDatabase Db => redis.GetDatabase();

    public async ValueTask<string> CreateAsync(string longLink, string installId)
    {
        var entry = Serialize(longLink, installId, DateTimeOffset.UtcNow.ToString("O"));
        for (var attempt = 0; ; attempt++)
        {
            var code = ShortLinkCodes.New();
            if (await CallAsync(() => Db.HashSetAsync(_key, code, entry, When.NotExists))) return code;
            if (attempt == ShortLinkCodes.Attempts - 1)
                throw new InvalidOperationException($"No free short-link code was found in {ShortLinkCodes.Attempts} draws.");
        }
    }

    public async ValueTask<string?> ResolveAsync(string code)
    {
        if (!ShortLinkCodes.IsWellFormed(code)) return null;
        var entry = await CallAsync(() => Db.HashGetAsync(_key, code));
        return entry.IsNull ? null : JsonSerializer.Deserialize<Entry>((string)entry!)!.LongLink;
    }

    /// <summary>Stores links made before the cluster shared them, each unless its code is taken; returns how many were stored.</summary>
    public int Carry(IEnumerable<(string Code, string LongLink, string InstallId, string CreatedAt)> links)
    {
        var stored = 0;
        // Sent a thousand at a time without waiting for each answer.
        foreach (var chunk in links.Chunk(1000))
        {
            var db = Db;
            var sets = chunk.Select(l => db.HashSetAsync(_key, l.Code, Serialize(l.LongLink, l.InstallId, l.CreatedAt), When.NotExists)).ToList();
            stored += Call(() => sets.Count(set => set.GetAwaiter().GetResult()));
        }
        return stored;
    }

    private static string Serialize(string longLink, string installId, string createdAt) =>
        JsonSerializer.Serialize(new Entry(longLink, installId, createdAt));

    private static async Task<T> CallAsync<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw Unavailable(e);
        }
    }

    private static T Call<T>(Func<T> call)
    {
        try
        {
            return call();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw Unavailable(e);
        }
    }

    private static ShortLinksUnavailableException Unavailable(Exception e) =>
        new($"The cluster's Redis, which keeps the short links, did not answer ({e.Message})", e);

    private sealed record Entry(
        [property: JsonPropertyName("link")] string LongLink,
        [property: JsonPropertyName("install")] string InstallId,
        [property: JsonPropertyName("created")] string CreatedAt);
}
