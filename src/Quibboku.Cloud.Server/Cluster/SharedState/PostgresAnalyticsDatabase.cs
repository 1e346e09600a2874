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

    // The tables of analytics.db in PostgreSQL's words: one text of the columns for both, so neither can fall behind.
    private static readonly string Schema = (AnalyticsStore.SqliteSchema + AnalyticsSummary.SqliteSchema)
        .Replace("INTEGER PRIMARY KEY", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", StringComparison.Ordinal)
        .Replace("INTEGER", "BIGINT", StringComparison.Ordinal)
        .Replace(") WITHOUT ROWID;", ");", StringComparison.Ordinal);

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
