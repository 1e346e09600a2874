using System.Diagnostics;

namespace Quibboku.Tests.Instance;

/// <summary>The game executable run as a child process, with its log file in a folder of the test's own.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _output, _error;

    private GameProcess(Process process)
    {
        _process = process;
        _output = process.StandardOutput.ReadToEndAsync();
        _error = process.StandardError.ReadToEndAsync();
    }

    /// <summary>Starts the game with <paramref name="args"/>; its log goes under <paramref name="stateHome"/>.</summary>
    public static GameProcess Start(string stateHome, params string[] args) => Start(stateHome, new Dictionary<string, string?>(), args);

    /// <summary>Starts the game with <paramref name="args"/> and the environment changed as given (null removes a variable).</summary>
    public static GameProcess Start(string stateHome, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quibboku.dll"));
        foreach (var arg in args) info.ArgumentList.Add(arg);
        info.Environment["XDG_STATE_HOME"] = stateHome;
        info.Environment.Remove("QUIBBOKU_CLOUD_URL");
        info.Environment.Remove("QUIBBOKU_DATA_DIR");
        foreach (var (name, value) in environment)
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        return new GameProcess(Process.Start(info)!);
    }

    /// <summary>Waits for the end; returns the exit code with what it wrote to standard output and error.</summary>
    public async Task<(int Code, string Output, string Error)> Exit(TimeSpan? patience = null)
    {
        using var timeout = new CancellationTokenSource(patience ?? TimeSpan.FromSeconds(60));
        await _process.WaitForExitAsync(timeout.Token);
        return (_process.ExitCode, await _output, await _error);
    }

    /// <summary>True once the process has ended.</summary>
    public bool HasExited => _process.HasExited;

    /// <summary>Waits until <paramref name="path"/> exists (a barrier a game script sets with touch or write-id).</summary>
    public static async Task WaitForFile(string path, double seconds = 60)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (!File.Exists(path)) await Task.Delay(50, timeout.Token);
    }

    /// <summary>Sends the process a signal by name ("TERM", "HUP", "INT"), as a logout or a closing terminal would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new InvalidOperationException($"kill -{name} {_process.Id} failed with exit code {kill.ExitCode}");
    }

    /// <summary>Ends the process at once, as a crash would (SIGKILL).</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
