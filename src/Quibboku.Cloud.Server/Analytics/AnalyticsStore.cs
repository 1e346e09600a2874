using System.Data.Common;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Analytics;
using Quibboku.Cloud.Http;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Analytics;

/// <summary>
/// Events, user properties, user ids and crash reports, in analytics.db of the data folder or in the
/// PostgreSQL database of a cluster. Records are keyed by their client-made ids, so a batch the client
/// sends again, to the same node or another, is stored once.
/// </summary>
public sealed class AnalyticsStore(IAnalyticsDatabase database)
{
    internal const string SqliteSchema = """
        CREATE TABLE IF NOT EXISTS events (
            seq         INTEGER PRIMARY KEY,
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
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS user_ids (
            install_id TEXT NOT NULL,
            user_id    TEXT NOT NULL,
            first_seen TEXT NOT NULL,
            PRIMARY KEY (install_id, user_id)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS crash_reports (
            seq            INTEGER PRIMARY KEY,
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
        """;

    private const string InsertEvent = """
        INSERT INTO events (id, install_id, user_id, name, timestamp, parameters, received_at)
        VALUES (@id, @install, @user, @name, @at, @parameters, @received) ON CONFLICT DO NOTHING
        """;

    // Last write wins by the client's time, so a batch arriving late cannot undo a newer change.
    private const string UpsertProperty = """
        INSERT INTO user_properties (install_id, name, value, user_id, updated_at) VALUES (@install, @name, @value, @user, @at)
        ON CONFLICT (install_id, name) DO UPDATE SET value = excluded.value, user_id = excluded.user_id, updated_at = excluded.updated_at
        WHERE excluded.updated_at >= user_properties.updated_at
        """;

    private const string InsertUser = "INSERT INTO user_ids (install_id, user_id, first_seen) VALUES (@install, @user, @at) ON CONFLICT DO NOTHING";

    private const string InsertCrash = """
        INSERT INTO crash_reports (id, install_id, user_id, timestamp, exception_type, message, stack_trace, app_version, platform, received_at)
        VALUES (@id, @install, @user, @at, @type, @message, @stack, @version, @platform, @received) ON CONFLICT DO NOTHING
        """;

    /// <summary>How often a transaction that clashed with another node's is run again before the failure is passed on.</summary>
    private const int Attempts = 5;

    /// <summary>The store in analytics.db of the data folder.</summary>
    public AnalyticsStore(IOptions<CloudServerOptions> options) : this(new SqliteAnalyticsDatabase(options.Value.DataDir)) { }

    /// <summary>The database, for the dashboard and the health check.</summary>
    public IAnalyticsDatabase Database { get; } = database;

    /// <summary>Stores <paramref name="records"/>, already checked, in one transaction.</summary>
    public void StoreBatch(string installId, IReadOnlyList<AnalyticsRecord> records)
    {
        var receivedAt = Time(DateTimeOffset.UtcNow);
        InTransaction((connection, transaction) =>
        {
            using var insertEvent = Command(connection, transaction, InsertEvent);
            using var upsertProperty = Command(connection, transaction, UpsertProperty);
            using var insertUser = Command(connection, transaction, InsertUser);
            using var counter = new AnalyticsSummary.Counter(connection, transaction);
            foreach (var record in records)
            {
                var command = record.Type switch
                {
                    AnalyticsRecord.EventType => insertEvent,
                    AnalyticsRecord.UserPropertyType => upsertProperty,
                    _ => insertUser,
                };
                command.Parameters.Clear();
                Add(command, "@install", installId);
                Add(command, "@user", record.UserId);
                Add(command, "@at", Time(record.Timestamp));
                if (command == insertEvent)
                {
                    Add(command, "@id", record.Id);
                    Add(command, "@name", record.Name);
                    Add(command, "@parameters", JsonSerializer.Serialize(record.Parameters ?? [], CloudJson.Options));
                    Add(command, "@received", receivedAt);
                }
                else if (command == upsertProperty)
                {
                    Add(command, "@name", record.Name);
                    Add(command, "@value", record.Value);
                }
                if (command.ExecuteNonQuery() > 0 && command == insertEvent) counter.Add(installId, record);
            }
        });
    }

    /// <summary>Stores one crash report; a report sent again is stored once.</summary>
    public void StoreCrash(string installId, CrashReport report) => InTransaction((connection, transaction) =>
    {
        using var insert = Command(connection, transaction, InsertCrash);
        Add(insert, "@id", report.Id);
        Add(insert, "@install", installId);
        Add(insert, "@user", report.UserId);
        Add(insert, "@at", Time(report.Timestamp));
        Add(insert, "@type", report.ExceptionType);
        Add(insert, "@message", report.Message);
        Add(insert, "@stack", report.StackTrace);
        Add(insert, "@version", report.AppVersion);
        Add(insert, "@platform", report.Platform);
        Add(insert, "@received", Time(DateTimeOffset.UtcNow));
        insert.ExecuteNonQuery();
    });

    internal static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    internal static void Add(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }

    private void InTransaction(Action<DbConnection, DbTransaction> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var connection = Database.Open();
                using var transaction = connection.BeginTransaction();
                work(connection, transaction);
                transaction.Commit();
                return;
            }
            catch (DbException e) when (attempt < Attempts && Database.IsTransient(e))
            {
                // Another node's batch held rows this one needed in the opposite order; nothing of this one was kept.
            }
        }
    }

    // UTC with a fixed number of digits, so the texts sort as the times do.
    private static string Time(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffffffZ");
}
