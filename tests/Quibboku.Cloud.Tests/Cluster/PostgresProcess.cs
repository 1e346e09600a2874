using System.Diagnostics;
using Npgsql;

namespace Quibboku.Cloud.Tests.Cluster;

/// <summary>
/// A PostgreSQL server of the test's own on a free loopback port, in a temporary folder, with a
/// password-protected user. PostgreSQL refuses to run as root, so under root it runs as the system's
/// "postgres" user, which owns the folder. Stopped and removed on dispose.
/// </summary>
public sealed class PostgresProcess : IAsyncDisposable
{
    public const string User = "quibboku";

    /// <summary>The password of <see cref="User"/>, which no log or answer of the server may show.</summary>
    public const string Password = "pg-secret-4a7c1e";

    private readonly string _dir;

    private PostgresProcess(string dir, int port)
    {
        _dir = dir;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The connection string for Cloud:Cluster:Postgres.</summary>
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Database=postgres;Username={User};Password={Password}";

    private static readonly string? s_bin = FindBin();

    private static bool AsRoot => Environment.UserName == "root";

    /// <summary>Null when PostgreSQL's server programs are installed, else why the tests that need them cannot run.</summary>
    public static string? Missing { get; } = s_bin is null
        ? "PostgreSQL is not installed (Debian package postgresql; test.sh installs it)"
        : AsRoot && !File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser")
            ? "running as root without runuser, so PostgreSQL cannot be started as another user"
            : null;

    public static async Task<PostgresProcess> StartAsync()
    {
        var dir = Directory.CreateTempSubdirectory("quibboku-postgres-").FullName;
        var port = RedisProcess.FreePort();
        var postgres = new PostgresProcess(dir, port);
        try
        {
            await File.WriteAllTextAsync(Path.Combine(dir, "password"), Password);
            if (AsRoot) await RunAsync("chown", "-R", "postgres:postgres", dir);
            await postgres.PgAsync("initdb", "-D", Path.Combine(dir, "data"), "-U", User, "--pwfile", Path.Combine(dir, "password"),
                "--auth", "scram-sha-256", "-E", "UTF8", "--no-sync");
            await postgres.PgAsync("pg_ctl", "-D", Path.Combine(dir, "data"), "-l", Path.Combine(dir, "log"), "-w", "-t", "30", "start",
                "-o", $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200");
            return postgres;
        }
        catch
        {
            await postgres.DisposeAsync();
            throw;
        }
    }

    /// <summary>A connection of the test's own, as the server's user.</summary>
    public async Task<NpgsqlConnection> OpenAsync()
    {
        var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    private Task PgAsync(string program, params string[] args) =>
        AsRoot ? RunAsync("runuser", ["-u", "postgres", "--", Path.Combine(s_bin!, program), .. args]) : RunAsync(Path.Combine(s_bin!, program), args);

    private static async Task RunAsync(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} failed ({process.ExitCode}): {await output}{await errors}");
    }

    // Debian keeps the server programs out of the PATH, one folder per major version; the newest wins.
    private static string? FindBin() =>
        (Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql") : [])
        .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var version) ? version : 0)
        .Select(d => Path.Combine(d, "bin"))
        .Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        .FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));

    public async ValueTask DisposeAsync()
    {
        if (File.Exists(Path.Combine(_dir, "data", "postmaster.pid")))
        {
            try { await PgAsync("pg_ctl", "-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop"); }
            catch (InvalidOperationException) { }
        }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
