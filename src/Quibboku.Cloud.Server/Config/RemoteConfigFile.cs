using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Config;

/// <summary>
/// The operators' remote-config.json in the data folder: created as an empty object when missing,
/// re-read whenever it changes. A file that does not read keeps the previous values in service and
/// is reported in the log and on the health endpoint until it is fixed.
/// </summary>
public sealed class RemoteConfigFile : IDisposable
{
    /// <summary>Name of the operators' file in the data folder.</summary>
    public const string FileName = "remote-config.json";

    private readonly ILogger<RemoteConfigFile> _logger;
    private readonly FileSystemWatcher? _watcher;
    private readonly object _gate = new();
    private RemoteConfigSnapshot _current = new(new Dictionary<string, string>(), DateTimeOffset.UtcNow);
    private (DateTime WriteTime, long Length)? _seen;

    public RemoteConfigFile(IOptions<CloudServerOptions> options, ILogger<RemoteConfigFile> logger)
    {
        _logger = logger;
        FilePath = Path.Combine(options.Value.DataDir, FileName);
        if (!File.Exists(FilePath))
        {
            File.WriteAllText(FilePath, "{}\n");
            _logger.LogInformation("Created an empty {File}; operators put remote settings there", FilePath);
        }
        Refresh();
        try
        {
            _watcher = new FileSystemWatcher(options.Value.DataDir, FileName)
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            };
            // Editors write in bursts; a short pause lets the last write land before reading.
            _watcher.Changed += (_, _) => RefreshSoon();
            _watcher.Created += (_, _) => RefreshSoon();
            _watcher.Renamed += (_, _) => RefreshSoon();
            _watcher.EnableRaisingEvents = true;
        }
        catch (IOException e)
        {
            _logger.LogWarning(e, "Cannot watch {File}; changes are picked up on the next fetch instead", FilePath);
        }
    }

    /// <summary>Full path of the operators' file.</summary>
    public string FilePath { get; }

    /// <summary>Why the file's current content is not in service, or null when it is.</summary>
    public string? Problem { get; private set; }

    /// <summary>The values in service, after picking up any change to the file.</summary>
    public RemoteConfigSnapshot Current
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
                var parameters = RemoteConfigParser.Parse(File.ReadAllText(FilePath), out var warnings);
                foreach (var warning in warnings) _logger.LogWarning("{File}: {Warning}", FileName, warning);
                _current = new RemoteConfigSnapshot(parameters, DateTimeOffset.UtcNow);
                Problem = null;
                _logger.LogInformation("Remote config loaded: {Count} parameters, ETag {ETag}", parameters.Count, _current.ETag);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Report($"{FileName} was not loaded because {e.Message}");
            }
        }
    }

    private void Report(string problem)
    {
        Problem = $"{problem}. Still serving the {_current.Parameters.Count} parameters loaded at {_current.LoadedAt:u}; fix the file to apply changes.";
        _logger.LogError("Remote config: {Problem}", Problem);
    }

    private void RefreshSoon() => _ = Task.Delay(200).ContinueWith(_ => Refresh(), TaskScheduler.Default);

    public void Dispose() => _watcher?.Dispose();
}
