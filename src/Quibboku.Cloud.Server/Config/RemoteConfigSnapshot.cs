using System.Security.Cryptography;
using System.Text.Json;
using Quibboku.Cloud.Config;
using Quibboku.Cloud.Http;

namespace Quibboku.Cloud.Server.Config;

/// <summary>The operators' values as last read without error, with the answer body and its ETag computed once.</summary>
public sealed class RemoteConfigSnapshot
{
    /// <summary>Builds the snapshot of <paramref name="parameters"/>.</summary>
    public RemoteConfigSnapshot(IReadOnlyDictionary<string, string> parameters, DateTimeOffset loadedAt)
    {
        Parameters = parameters;
        LoadedAt = loadedAt;
        var ordered = parameters.OrderBy(p => p.Key, StringComparer.Ordinal).ToDictionary();
        Body = JsonSerializer.SerializeToUtf8Bytes(new RemoteConfigDocument(ordered), CloudJson.Options);
        ETag = "\"" + Convert.ToHexStringLower(SHA256.HashData(Body).AsSpan(0, 16)) + "\"";
    }

    /// <summary>Key to text value.</summary>
    public IReadOnlyDictionary<string, string> Parameters { get; }

    /// <summary>When these values were read.</summary>
    public DateTimeOffset LoadedAt { get; }

    /// <summary>The JSON answer of a fetch.</summary>
    public byte[] Body { get; }

    /// <summary>Strong entity tag of <see cref="Body"/>, quoted.</summary>
    public string ETag { get; }

    /// <summary>Whether an If-None-Match header value names this snapshot's tag (or "*").</summary>
    public bool MatchesIfNoneMatch(string? ifNoneMatch) =>
        !string.IsNullOrEmpty(ifNoneMatch) && ifNoneMatch.Split(',')
            .Select(t => t.Trim())
            .Any(t => t == "*" || t == ETag || t == "W/" + ETag);
}
