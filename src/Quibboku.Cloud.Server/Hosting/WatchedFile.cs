namespace Quibboku.Cloud.Server.Hosting;

/// <summary>
/// An operators' file in the data folder, created with <c>template</c> when missing and re-read whenever it
/// changes. A version that does not read keeps the previous value in service and is reported in the log and
/// through <see cref="Problem"/> until it is fixed.
/// </summary>
/// <typeparam name="T">What the file holds once read.</typeparam>
public sealed class WatchedFile<T> : IDisposable where T : class
{
    private readonly Func<string, T> _parse;
    private readonly Func<T, string> _describe;
    private readonly ILogger _logger;
    private static readonly TimeSpan PollEvery = TimeSpan.FromSeconds(2);
    private readonly Timer _poll;
    private readonly object _gate = new();
    private T _current;
    private DateTimeOffset _loadedAt = DateTimeOffset.UtcNow;
    private (DateTime WriteTime, long Length)? _seen;

    /// <param name="parse">Reads the file's text; throws <see cref="FormatException"/> for text it cannot take.</param>
    /// <param name="describe">Says what a value holds, for the log ("12 parameters").</param>
    public WatchedFile(string folder, string fileName, string template, T empty, Func<string, T> parse, Func<T, string> describe, ILogger logger)
    {
        FileName = fileName;
        FilePath = Path.Combine(folder, fileName);
        _current = empty;
        _parse = parse;
        _describe = describe;
        _logger = logger;
        if (!File.Exists(FilePath))
        {
            File.WriteAllText(FilePath, template);
            _logger.LogInformation("Created {File} for the operators to fill in", FilePath);
        }
        Refresh();
        // Polled: a watcher on the data folder would be woken by every write to the databases beside the file.
        _poll = new Timer(_ => Refresh(), null, PollEvery, PollEvery);
    }

    /// <summary>Name of the file in the data folder.</summary>
    public string FileName { get; }

    /// <summary>Full path of the file.</summary>
    public string FilePath { get; }

    /// <summary>Why the file's current content is not in service, or null when it is.</summary>
    public string? Problem { get; private set; }

    /// <summary>When the value in service was read.</summary>
    public DateTimeOffset LoadedAt => _loadedAt;

    /// <summary>The value in service, after picking up any change to the file.</summary>
    public T Current
    {
        get
        {
            Refresh();
            return _current;
        }
    }

    /// <summary>Re-reads the file if its time stamp or size changed since it was last read.</summary>
    public void Refresh()
    {
        lock (_gate)
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists)
            {
                if (_seen is not null || Problem is null) Report($"{FileName} is missing from the data folder");
                _seen = null;
                return;
            }
            var stamp = (info.LastWriteTimeUtc, info.Length);
            if (_seen == stamp) return;
            _seen = stamp;
            try
            {
                _current = _parse(File.ReadAllText(FilePath));
                _loadedAt = DateTimeOffset.UtcNow;
                Problem = null;
                _logger.LogInformation("{File} loaded: {What}", FileName, _describe(_current));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Report($"{FileName} was not loaded because {e.Message}");
            }
        }
    }

    private void Report(string problem)
    {
        Problem = $"{problem}. Still serving the {_describe(_current)} loaded at {_loadedAt:u}; fix the file to apply changes.";
        _logger.LogError("{Problem}", Problem);
    }

    public void Dispose() => _poll.Dispose();
}
