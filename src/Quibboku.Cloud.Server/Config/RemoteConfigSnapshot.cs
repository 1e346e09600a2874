using System.Text.Json;
using Quibboku.Cloud.Config;
using Quibboku.Cloud.Http;
using Quibboku.Cloud.Server.Hosting;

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
        Answer = new TaggedBody(JsonSerializer.SerializeToUtf8Bytes(new RemoteConfigDocument(ordered), CloudJson.Options));
    }

    /// <summary>Key to text value.</summary>
    public IReadOnlyDictionary<string, string> Parameters { get; }

    /// <summary>When these values were read.</summary>
    public DateTimeOffset LoadedAt { get; }

    /// <summary>The JSON answer of a fetch, with its entity tag.</summary>
    public TaggedBody Answer { get; }

    /// <summary>Strong entity tag of the answer, quoted.</summary>
    public string ETag => Answer.ETag;
}
