using System.Text;
using Quibboku.Cloud.Server.Realtime.Rules;
using Quibboku.Cloud.Server.Realtime.Tree;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster.Tree;

/// <summary>
/// How a partition's writer reads for its rules: its own shards from its tree, another partition's
/// from what that partition has stored in Redis, which holds every write answered so far (a node's
/// copy of the tree could still be a moment behind one). Only rare rules read elsewhere (a guest's
/// invitation, as it joins a party), so the round trip to Redis is paid seldom.
/// </summary>
internal sealed class PartitionLookup(int partition, JsonTree own, RedisTreeLog? stored) : ITreeLookup
{
    public bool Has(string[] keys)
    {
        var holder = TreePartitions.Of(keys);
        if (holder == partition) return own.Get(keys) is not null;
        return stored is not null && stored.Partitions[holder].Has(string.Join('/', keys));
    }
}

internal static class RedisGlob
{
    /// <summary><paramref name="text"/> matched literally in a Redis glob.</summary>
    public static string Escape(string text)
    {
        var escaped = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (c is '*' or '?' or '[' or ']' or '\\') escaped.Append('\\');
            escaped.Append(c);
        }
        return escaped.ToString();
    }
}
