namespace Quibboku.Engine.Diagnostics;

/// <summary>Severity of a diagnostic line.</summary>
public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>One diagnostic line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception = null)
{
    public override string ToString() =>
        Exception is null ? $"[{Level}] {Message}" : $"[{Level}] {Message}: {Exception}";
}

/// <summary>
/// The engine log. Lines go to <see cref="Sink"/> (standard error by default); a test can record the
/// lines written in its own async flow with <see cref="Capture"/> without seeing other tests' lines.
/// Diagnostic lines carry no behaviour.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    /// <summary>Where lines go when no capture is active. Replace to route the log elsewhere.</summary>
    public static Action<LogEntry> Sink { get; set; } = entry => Console.Error.WriteLine(entry.ToString());

    /// <summary>Lowest level written to <see cref="Sink"/>; captures record every level.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(new LogEntry(LogLevel.Info, message));

    public static void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message));

    public static void Error(string message) => Write(new LogEntry(LogLevel.Error, message));

    public static void Exception(Exception exception, string message) =>
        Write(new LogEntry(LogLevel.Exception, message, exception));

    /// <summary>Records every line written in the current async flow until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value, c => CurrentCapture.Value = c);
        CurrentCapture.Value = capture;
        return capture;
    }

    private static void Write(LogEntry entry)
    {
        var capture = CurrentCapture.Value;
        if (capture is not null)
        {
            capture.Add(entry);
            return;
        }
        if (entry.Level >= MinimumLevel) Sink(entry);
    }
}

/// <summary>The lines recorded by <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly LogCapture? _previous;
    private readonly Action<LogCapture?> _restore;
    private readonly List<LogEntry> _entries = [];

    internal LogCapture(LogCapture? previous, Action<LogCapture?> restore)
    {
        _previous = previous;
        _restore = restore;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    /// <summary>True when a line at <paramref name="level"/> contains <paramref name="text"/>.</summary>
    public bool Contains(LogLevel level, string text) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    internal void Add(LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Dispose() => _restore(_previous);
}
