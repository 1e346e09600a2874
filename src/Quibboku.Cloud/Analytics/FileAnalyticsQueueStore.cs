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
        _items = ReadFile(FilePath);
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
            var temporary = FilePath + ".tmp";
            using (var writer = new StreamWriter(temporary, append: false, new UTF8Encoding(false)))
            {
                foreach (var item in remaining) writer.Write(JsonSerializer.Serialize(item, CloudJson.Options) + "\n");
                writer.Flush();
                ((FileStream)writer.BaseStream).Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
            _items.Clear();
            _items.AddRange(remaining);
        }
    }

    private static List<QueuedItem> ReadFile(string path)
    {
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
            }
        }
        return items;
    }
}
