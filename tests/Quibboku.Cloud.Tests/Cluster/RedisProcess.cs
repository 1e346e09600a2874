using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quibboku.Cloud.Tests.Cluster;

/// <summary>
/// A redis-server of the test's own on a free loopback port, in a temporary folder, with every
/// write on disk before it is answered (appendfsync always). Stopped and removed on dispose.
/// </summary>
public sealed class RedisProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    private RedisProcess(Process process, string dir, int port)
    {
        _process = process;
        _dir = dir;
        Port = port;
    }

    public int Port { get; }

    /// <summary>host:port, as Cloud:Cluster:Redis takes it.</summary>
    public string Endpoint => $"127.0.0.1:{Port}";

    /// <summary>Null when redis-server is on the PATH, else why the cluster tests cannot run.</summary>
    public static string? Missing { get; } = FindOnPath("redis-server") is null
        ? "redis-server is not installed (Debian package redis-server; test.sh installs it)"
        : null;

    public static async Task<RedisProcess> StartAsync()
    {
        var dir = Directory.CreateTempSubdirectory("quibboku-redis-").FullName;
        var port = FreePort();
        var info = new ProcessStartInfo(FindOnPath("redis-server")!) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var arg in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                     "--dir", dir, "--appendonly", "yes", "--appendfsync", "always", "--save", "", "--protected-mode", "yes" })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        process.BeginOutputReadLine();
        var redis = new RedisProcess(process, dir, port);
        try
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (!await redis.AnswersAsync())
            {
                if (process.HasExited || DateTime.UtcNow > deadline) throw new InvalidOperationException("redis-server did not start");
                await Task.Delay(50);
            }
            return redis;
        }
        catch
        {
            // Never leave a server behind when the test cannot use it.
            await redis.DisposeAsync();
            throw;
        }
    }

    /// <summary>A loopback port that was free a moment ago.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private async Task<bool> AnswersAsync()
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, Port);
            var stream = client.GetStream();
            await stream.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[16];
            var read = await stream.ReadAsync(buffer);
            return Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        // Refused while it starts; reset when the port was briefly someone else's.
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A fact that is skipped, saying why, when redis-server is not installed.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (RedisProcess.Missing is { } reason) Skip = reason;
    }
}
