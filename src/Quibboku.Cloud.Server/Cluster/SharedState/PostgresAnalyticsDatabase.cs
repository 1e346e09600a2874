using System.Data.Common;
using Npgsql;
using Quibboku.Cloud.Server.Analytics;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Cluster.SharedState;

/// <summary>
/// The analytics of a cluster in one PostgreSQL database ("Cloud:Cluster:Postgres"), so the dashboard
/// of every node reads the records sent to any of them. The tables are those of analytics.db, made at
/// start if missing. Messages name the server's host and port, never the connection string, which holds the password.
/// </summary>
internal sealed class PostgresAnalyticsDatabase : IAnalyticsDatabase, IDisposable
{
    public const string Setting = ClusterSetup.Section + ":Postgres";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS events (
            seq         BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            id          TEXT NOT NULL UNIQUE,
            install_id  TEXT NOT NULL,
            user_id     TEXT,
            name        TEXT NOT NULL,
            timestamp   TEXT NOT NULL,
            parameters  TEXT NOT NULL,
            received_at TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS events_by_name ON events (name, timestamp);
        CREATE TABLE IF NOT EXISTS user_properties (
            install_id TEXT NOT NULL,
            name       TEXT NOT NULL,
            value      TEXT,
            user_id    TEXT,
            updated_at TEXT NOT NULL,
            PRIMARY KEY (install_id, name)
        );
        CREATE TABLE IF NOT EXISTS user_ids (
            install_id TEXT NOT NULL,
            user_id    TEXT NOT NULL,
            first_seen TEXT NOT NULL,
            PRIMARY KEY (install_id, user_id)
        );
        CREATE TABLE IF NOT EXISTS crash_reports (
            seq            BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            id             TEXT NOT NULL UNIQUE,
            install_id     TEXT NOT NULL,
            user_id        TEXT,
            timestamp      TEXT NOT NULL,
            exception_type TEXT NOT NULL,
            message        TEXT NOT NULL,
            stack_trace    TEXT,
            app_version    TEXT,
            platform       TEXT,
            received_at    TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS activity_days (day TEXT NOT NULL, install_id TEXT NOT NULL, PRIMARY KEY (day, install_id));
        CREATE TABLE IF NOT EXISTS installs (install_id TEXT PRIMARY KEY, first_day TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS installs_by_first_day ON installs (first_day);
        CREATE TABLE IF NOT EXISTS event_days (
            day     TEXT NOT NULL,
            name    TEXT NOT NULL,
            level   TEXT NOT NULL,
            success BIGINT NOT NULL,
            count   BIGINT NOT NULL,
            PRIMARY KEY (day, name, level, success)
        );
        CREATE TABLE IF NOT EXISTS active_per_day (day TEXT PRIMARY KEY, players BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS coop_players (day TEXT NOT NULL, game TEXT NOT NULL, install_id TEXT NOT NULL, PRIMARY KEY (day, game, install_id));
        """;

    // Nodes starting together would otherwise race to create the same tables.
    private const long SchemaLock = 0x5155_4942_424F_4B55;

    private readonly NpgsqlDataSource _source;

    private PostgresAnalyticsDatabase(NpgsqlDataSource source, string server)
    {
        _source = source;
        Server = server;
    }

    /// <summary>host:port of the database server, safe to show.</summary>
    public string Server { get; }

    /// <summary>Connects with <paramref name="connectionString"/> and makes the tables; a start failure naming the server when it cannot.</summary>
    public static PostgresAnalyticsDatabase Connect(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            // The text itself is not repeated: it may hold the password.
            throw new StartFailure($"{Setting}: the connection string does not read ({e.Message}); " +
                "write it as Host=HOST;Port=5432;Database=NAME;Username=USER;Password=SECRET.", e);
        }
        if (string.IsNullOrWhiteSpace(builder.Host))
            throw new StartFailure($"{Setting}: the connection string names no Host.");
        var server = $"{builder.Host}:{builder.Port}";
        var database = new PostgresAnalyticsDatabase(NpgsqlDataSource.Create(builder), server);
        try
        {
            using var connection = database._source.OpenConnection();
            using var transaction = connection.BeginTransaction();
            using var command = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({SchemaLock}); {Schema}", connection, transaction);
            command.ExecuteNonQuery();
            transaction.Commit();
            return database;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            database.Dispose();
            throw new StartFailure($"{Setting}: the analytics database at {server} cannot be used ({Reason(e)}). " +
                "Start PostgreSQL, or fix the host, database, user or password.", e);
        }
    }

    public DbConnection Open() => _source.OpenConnection();

    // Deadlock between two nodes' batches, or a serialization failure.
    public bool IsTransient(DbException failure) => failure is PostgresException { SqlState: "40P01" or "40001" };

    public string? Probe()
    {
        try
        {
            using var connection = _source.OpenConnection();
            using var command = new NpgsqlCommand("SELECT count(*) FROM event_days", connection);
            command.ExecuteScalar();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            return $"the analytics database at {Server} does not answer ({Reason(e)})";
        }
    }

    public string HealthyDetail => "the analytics database answers";

    public void Dispose() => _source.Dispose();

    // PostgreSQL's own words for what failed; they name no password.
    private static string Reason(Exception e) => e is PostgresException p ? $"{p.SqlState}: {p.MessageText}" : e.Message;
}
