using System.Text;
using System.Text.Json;
using Quibboku.Cloud.Http;

namespace Quibboku.Cloud.Analytics;

/// <summary>
/// The analytics queue as one JSON line per item in "analytics-queue.jsonl" of a caller-given folder.
/// Appends go straight to the file; a removal rewrites it through a temporary file and a rename, so a
/// crash at any point leaves either the old or the new queue. A line cut short by a crash is skipped.
/// </summary>
public sealed class FileAnalyticsQueueStore : IAnalyticsQueueStore
{
    /// <summary>Name of the queue file in the folder.</summary>
    public const string FileName = "analytics-queue.jsonl";

    private readonly object _gate = new();
    private readonly List<QueuedItem> _items;

    /// <summary>Opens (or starts) the queue in <paramref name="folder"/>.</summary>
    public FileAnalyticsQueueStore(string folder)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, FileName);
        _items = ReadFile(FilePath, out var damaged);
        // Rewrite a damaged file at once, or the next append would run on from the cut line and be lost with it.
        if (damaged) Rewrite(_items);
    }

    /// <summary>Full path of the queue file.</summary>
    public string FilePath { get; }

    public IReadOnlyList<QueuedItem> Load()
    {
        lock (_gate) return _items.ToList();
    }

    public void Append(QueuedItem item)
    {
        var line = JsonSerializer.Serialize(item, CloudJson.Options) + "\n";
        lock (_gate)
        {
            using (var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                stream.Write(Encoding.UTF8.GetBytes(line));
            }
            _items.Add(item);
        }
    }

    public void Remove(IReadOnlySet<string> ids)
    {
        lock (_gate)
        {
            var remaining = _items.Where(i => !ids.Contains(i.Id)).ToList();
            Rewrite(remaining);
            _items.Clear();
            _items.AddRange(remaining);
        }
    }

    private void Rewrite(List<QueuedItem> items)
    {
        var temporary = FilePath + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            foreach (var item in items) stream.Write(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(item, CloudJson.Options) + "\n"));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, FilePath, overwrite: true);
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
