using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quibboku.Tests.Shared;

/// <summary>
/// The real online services started as a child process on a loopback port chosen by the system.
/// The data folder outlives <see cref="Kill"/> so a restarted server sees what the killed one stored.
/// </summary>
public sealed partial class CloudServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = [];
    private readonly bool _ownsDataDir;

    private CloudServerProcess(Process process, string dataDir, Uri baseUri, bool ownsDataDir)
    {
        _process = process;
        DataDir = dataDir;
        BaseUri = baseUri;
        _ownsDataDir = ownsDataDir;
    }

    /// <summary>The server's data folder.</summary>
    public string DataDir { get; }

    /// <summary>http://127.0.0.1:PORT/</summary>
    public Uri BaseUri { get; }

    /// <summary>ws://127.0.0.1:PORT/</summary>
    public Uri WebSocketUri => new UriBuilder(BaseUri) { Scheme = "ws" }.Uri;

    /// <summary>What the server wrote to its standard output and error so far.</summary>
    public string Output
    {
        get { lock (_output) return string.Join('\n', _output); }
    }

    /// <summary>Starts a server on a new data folder, or on <paramref name="dataDir"/> to resume one.</summary>
    public static async Task<CloudServerProcess> StartAsync(string? dataDir = null,
        IDictionary<string, string>? environment = null, TimeSpan? timeout = null)
    {
        var ownsDataDir = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("quibboku-server-").FullName;
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Quibboku.Cloud.Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", serverDll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir })
            info.ArgumentList.Add(arg);
        info.Environment["ASPNETCORE_ENVIRONMENT"] = "Development";
        info.Environment["Logging__Console__FormatterName"] = "simple";
        if (environment is not null)
            foreach (var (key, value) in environment) info.Environment[key] = value;

        var process = Process.Start(info) ?? throw new InvalidOperationException("The server process did not start.");
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        void OnLine(string? line)
        {
            if (line is null) return;
            lock (lines) lines.Add(line);
            var match = ListeningLine().Match(line);
            if (match.Success) listening.TrySetResult(new Uri(match.Groups[1].Value.TrimEnd('/') + "/"));
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => listening.TrySetException(
            new InvalidOperationException("The server exited during start-up:\n" + string.Join('\n', lines)));

        try
        {
            var baseUri = await listening.Task.WaitAsync(timeout ?? TimeSpan.FromSeconds(30));
            var server = new CloudServerProcess(process, dataDir, baseUri, ownsDataDir);
            lock (lines) server._output.AddRange(lines);
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (server._output) server._output.Add(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (server._output) server._output.Add(e.Data); };
            return server;
        }
        catch
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.Dispose();
            throw;
        }
    }

    /// <summary>Ends the server at once, as a crash would (SIGKILL), keeping its data folder.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
    }

    /// <summary>Asks the server to stop (SIGTERM, as a service manager does) and returns its exit code.</summary>
    public async Task<int> TerminateAsync(TimeSpan timeout)
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await kill.WaitForExitAsync();
        using var wait = new CancellationTokenSource(timeout);
        await _process.WaitForExitAsync(wait.Token);
        return _process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        Kill();
        _process.Dispose();
        if (_ownsDataDir)
        {
            await Task.Yield();
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [GeneratedRegex(@"Now listening on:\s*(http://\S+)")]
    private static partial Regex ListeningLine();
}
