using Quibboku.Engine.Diagnostics;

namespace Quibboku.Logging;

/// <summary>
/// Where a game run's log goes: every line to the log file; to the console (standard error) only warnings and
/// worse, or every line with <c>--verbose</c>.
/// </summary>
public sealed class LogSetup : IDisposable
{
    private readonly Action<LogEntry> _previousSink;
    private readonly LogLevel _previousLevel;

    private LogSetup(LogFile? file, bool verbose, TextWriter console)
    {
        File = file;
        _previousSink = Log.Sink;
        _previousLevel = Log.MinimumLevel;
        var consoleLevel = verbose ? LogLevel.Info : LogLevel.Warning;
        Log.MinimumLevel = LogLevel.Info;
        Log.Sink = entry =>
        {
            string line = entry.ToString();
            file?.Write(line);
            if (entry.Level >= consoleLevel) console.WriteLine(line);
        };
    }

    /// <summary>The log file, or null when none could be opened.</summary>
    public LogFile? File { get; }

    /// <summary>Routes the log for this run; disposing restores the previous route and closes the file.</summary>
    public static LogSetup Use(bool verbose, string? folder = null, TextWriter? console = null)
    {
        folder ??= LogFile.DefaultFolder();
        var file = LogFile.TryOpen(folder, out string? problem);
        var setup = new LogSetup(file, verbose, console ?? Console.Error);
        if (file is null) Log.Warning($"The log file cannot be written in {folder} ({problem}); the log goes to the console only.");
        else Log.Info($"Log file: {file.Path}");
        return setup;
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        Log.MinimumLevel = _previousLevel;
        File?.Dispose();
    }
}
