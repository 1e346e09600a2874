using System.Text;
using System.Text.Json;
using Quibboku.Cloud.Http;

namespace Quibboku.Cloud.Analytics;

/// <summary>
/// The analytics queue as one JSON line per item in "analytics-queue.jsonl" of a caller-given folder,
/// with the ids of items already sent appended to "analytics-queue.sent". Both are only appended to,
/// so logging an event costs one small write; once more items were sent than remain, the queue is
/// rewritten through a temporary file and a rename and the sent list is dropped, so a crash at any
/// point leaves a queue that reads back correctly. A line cut short by a crash is skipped.
/// </summary>
public sealed class FileAnalyticsQueueStore : IAnalyticsQueueStore
{
    /// <summary>Name of the queue file in the folder.</summary>
    public const string FileName = "analytics-queue.jsonl";

    private const string SentFileName = "analytics-queue.sent";

    private readonly object _gate = new();
    private readonly LinkedList<QueuedItem> _items = new();
    private readonly Dictionary<string, LinkedListNode<QueuedItem>> _byId = new(StringComparer.Ordinal);
    private readonly string _sentPath;
    private int _sentSinceCompaction;

    /// <summary>Opens (or starts) the queue in <paramref name="folder"/>.</summary>
    public FileAnalyticsQueueStore(string folder)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, FileName);
        _sentPath = Path.Combine(folder, SentFileName);
        var sent = File.Exists(_sentPath) ? File.ReadLines(_sentPath).ToHashSet(StringComparer.Ordinal) : [];
        var stored = ReadFile(FilePath, out var damaged);
        foreach (var item in stored)
            if (!sent.Contains(item.Id) && !_byId.ContainsKey(item.Id)) _byId[item.Id] = _items.AddLast(item);
        // Rewrite a damaged file at once, or the next append would run on from the cut line and be lost with it.
        if (damaged || sent.Count > 0) Compact();
    }

    /// <summary>Full path of the queue file.</summary>
    public string FilePath { get; }

    public int Count
    {
        get { lock (_gate) return _items.Count; }
    }

    public IReadOnlyList<QueuedItem> Peek(int max)
    {
        lock (_gate) return _items.Take(max).ToList();
    }

    public void Append(QueuedItem item)
    {
        var line = Line(item);
        lock (_gate)
        {
            if (_byId.ContainsKey(item.Id)) return;
            AppendTo(FilePath, line);
            _byId[item.Id] = _items.AddLast(item);
        }
    }

    public void Remove(IReadOnlySet<string> ids)
    {
        lock (_gate)
        {
            var present = ids.Where(_byId.ContainsKey).ToList();
            if (present.Count == 0) return;
            foreach (var id in present)
            {
                _items.Remove(_byId[id]);
                _byId.Remove(id);
            }
            _sentSinceCompaction += present.Count;
            if (_sentSinceCompaction >= _items.Count) Compact();
            else AppendTo(_sentPath, Encoding.UTF8.GetBytes(string.Join("\n", present) + "\n"));
        }
    }

    private void Compact()
    {
        var temporary = FilePath + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            foreach (var item in _items) stream.Write(Line(item));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, FilePath, overwrite: true);
        // Only after the queue no longer holds them may their ids be forgotten.
        File.Delete(_sentPath);
        _sentSinceCompaction = 0;
    }

    private static byte[] Line(QueuedItem item) => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(item, CloudJson.Options) + "\n");

    private static void AppendTo(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        stream.Write(bytes);
    }

    private static List<QueuedItem> ReadFile(string path, out bool damaged)
    {
        damaged = false;
        var items = new List<QueuedItem>();
        if (!File.Exists(path)) return items;
        foreach (var line in File.ReadLines(path))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            try
            {
                if (JsonSerializer.Deserialize<QueuedItem>(line, CloudJson.Options) is { Id.Length: > 0 } item) items.Add(item);
            }
            catch (JsonException)
            {
                // Only the last line can be cut short (by a crash while appending); the rest is intact.
                damaged = true;
            }
        }
        return items;
    }
}
