using System.Text.Json.Serialization;

namespace Quibboku.Cloud.Analytics;

/// <summary>One queued item: an analytics record or a crash report, waiting to be sent.</summary>
public sealed record QueuedItem(AnalyticsRecord? Record = null, CrashReport? Crash = null)
{
    /// <summary>The id of whichever it holds.</summary>
    [JsonIgnore]
    public string Id => Record?.Id ?? Crash?.Id ?? "";
}

/// <summary>
/// Keeps the analytics queue across runs, so nothing is lost while the server is away. Items are
/// stored the moment they are appended and leave only when the server has taken them.
/// </summary>
public interface IAnalyticsQueueStore
{
    /// <summary>How many items are queued.</summary>
    int Count { get; }

    /// <summary>The oldest <paramref name="max"/> items not yet sent, oldest first.</summary>
    IReadOnlyList<QueuedItem> Peek(int max);

    /// <summary>Stores one more item at the end.</summary>
    void Append(QueuedItem item);

    /// <summary>Forgets the items with these ids.</summary>
    void Remove(IReadOnlySet<string> ids);

    /// <summary>Makes sure every item appended so far is stored (a store that writes on append has nothing to do).</summary>
    void Flush() { }
}
