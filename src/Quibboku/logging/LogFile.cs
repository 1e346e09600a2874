using System.Globalization;
using System.Text;

namespace Quibboku.Logging;

/// <summary>
/// The game's log file, "quibboku.log" in its state folder. When it passes <see cref="MaxBytes"/> it becomes
/// "quibboku.log.1" (the older ones move up to ".<see cref="KeptFiles"/>", the oldest is dropped) and a new one
/// is begun. Several copies may append to the same file; each line is one write. Thread-safe.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>The size at which the file is rotated.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>How many rotated files are kept.</summary>
    public const int KeptFiles = 3;

    /// <summary>The file's name in the state folder.</summary>
    public const string FileName = "quibboku.log";

    private readonly Lock _gate = new();
    private readonly long _maxBytes;
    private FileStream? _stream;

    private LogFile(string path, long maxBytes)
    {
        Path = path;
        _maxBytes = maxBytes;
        _stream = Open(path);
    }

    /// <summary>The file written to.</summary>
    public string Path { get; }

    /// <summary>
    /// Opens (or begins) the log in <paramref name="folder"/>; null, with the reason in <paramref name="problem"/>,
    /// when it cannot be written there.
    /// </summary>
    public static LogFile? TryOpen(string folder, out string? problem, long maxBytes = MaxBytes)
    {
        try
        {
            Directory.CreateDirectory(folder);
            problem = null;
            return new LogFile(System.IO.Path.Combine(folder, FileName), maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The state folder: "Quibboku" under <c>$XDG_STATE_HOME</c>, else <c>~/.local/state/Quibboku</c>; on Windows
    /// <c>%LOCALAPPDATA%\Quibboku\logs</c>.
    /// </summary>
    public static string DefaultFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Quibboku", "logs");
        string? state = environment("XDG_STATE_HOME");
        if (string.IsNullOrWhiteSpace(state) || !System.IO.Path.IsPathRooted(state))
            state = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return System.IO.Path.Combine(state, "Quibboku");
    }

    /// <summary>Appends one line, stamped with the UTC time; a failure to write drops the line.</summary>
    public void Write(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(
            DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture) + line + "\n");
        lock (_gate)
        {
            try
            {
                if (_stream is null) return;
                if (_stream.Length + bytes.Length > _maxBytes && _stream.Length > 0) Rotate();
                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // The log carries no behaviour: a full disk must not stop the game.
            }
        }
    }

    private void Rotate()
    {
        _stream?.Dispose();
        _stream = null;
        string Numbered(int n) => $"{Path}.{n}";
        File.Delete(Numbered(KeptFiles));
        for (int n = KeptFiles - 1; n >= 1; n--)
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
        if (File.Exists(Path)) File.Move(Path, Numbered(1), overwrite: true);
        _stream = Open(Path);
    }

    private static FileStream Open(string path) =>
        new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}
