/*
 * Keeps analytics records and crash reports in one SQLite file, with the daily tallies of
 * AnalyticsSummary beside the raw rows. The constructor sets up both schemas and runs the tally
 * upgrade before any write. StoreBatch writes a checked batch and its tallies in one transaction,
 * and touches the tallies only for event rows that are new, which keeps the counts right when a
 * client sends again. Each call opens its own connection, so calls share nothing but the database.
 */
using System.Text.Json;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Analytics;
using Quibboku.Cloud.Http;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Analytics;

/// <summary>
/// Events, user properties, user ids and crash reports in analytics.db of the data folder. Records
/// are keyed by their client-made ids, so a batch the client sends again is stored once.
/// </summary>
public sealed class AnalyticsStore
{
    /// <summary>
    /// Times are stored as text and compared as text, so they must all come from Time. The UNIQUE
    /// ids are what lets INSERT OR IGNORE drop repeats. user_properties holds only the latest value
    /// per install and name, while events keeps every event.
    /// </summary>
    private const string Schema = """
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

    public AnalyticsStore(IOptions<CloudServerOptions> options)
    {
        // Every statement in both schemas uses IF NOT EXISTS, so they can be applied to a file
        // that already has the tables.
        Database = new SqliteDatabase(options.Value.DataDir, "analytics.db", Schema + AnalyticsSummary.Schema);
        using var connection = Database.Open();
        // Runs after the schema is given, because it fills the tally tables, and before any batch
        // can add to them.
        AnalyticsSummary.Upgrade(connection);
    }

    /// <summary>The database file, for the health check.</summary>
    public SqliteDatabase Database { get; }

    /// <summary>Stores <paramref name="records"/>, already checked, in one transaction.</summary>
    public void StoreBatch(string installId, IReadOnlyList<AnalyticsRecord> records)
    {
        var receivedAt = Time(DateTimeOffset.UtcNow);
        using var connection = Database.Open();
        // Disposing without a commit rolls back, so a failure midway leaves neither rows nor
        // tallies and the batch can be sent again in full. Commands pick up the connection's
        // current transaction when created, so those below, and the counter's, must be made after
        // this line.
        using var transaction = connection.BeginTransaction();
        using var insertEvent = connection.CreateCommand();
        insertEvent.CommandText = """
            INSERT OR IGNORE INTO events (id, install_id, user_id, name, timestamp, parameters, received_at)
            VALUES ($id, $install, $user, $name, $at, $parameters, $received)
            """;
        // Equal times also overwrite, so of two changes with the same time the later one in the
        // batch wins. With 10:00:05 stored, a change from 10:00:03 leaves the row alone.
        using var upsertProperty = connection.CreateCommand();
        // Last write wins by the client's time, so a batch arriving late cannot undo a newer change.
        upsertProperty.CommandText = """
            INSERT INTO user_properties (install_id, name, value, user_id, updated_at) VALUES ($install, $name, $value, $user, $at)
            ON CONFLICT (install_id, name) DO UPDATE SET value = excluded.value, user_id = excluded.user_id, updated_at = excluded.updated_at
            WHERE excluded.updated_at >= user_properties.updated_at
            """;
        // first_seen keeps the client time of the first record to arrive, even if an earlier one
        // arrives later.
        using var insertUser = connection.CreateCommand();
        insertUser.CommandText = "INSERT OR IGNORE INTO user_ids (install_id, user_id, first_seen) VALUES ($install, $user, $at)";
        using var counter = new AnalyticsSummary.Counter(connection);
        foreach (var record in records)
        {
            // Any type other than the two named goes to user_ids, so records must have had their
            // type checked before they get here.
            var command = record.Type switch
            {
                AnalyticsRecord.EventType => insertEvent,
                AnalyticsRecord.UserPropertyType => upsertProperty,
                _ => insertUser,
            };
            // The three commands are reused for the whole batch; without this, the previous
            // record's parameters would stay and the same names be added twice.
            command.Parameters.Clear();
            command.Parameters.AddWithValue("$install", installId);
            // Microsoft.Data.Sqlite refuses a plain null as a parameter value, so a missing one
            // becomes DBNull.
            command.Parameters.AddWithValue("$user", (object?)record.UserId ?? DBNull.Value);
            command.Parameters.AddWithValue("$at", Time(record.Timestamp));
            if (command == insertEvent)
            {
                command.Parameters.AddWithValue("$id", record.Id);
                command.Parameters.AddWithValue("$name", record.Name);
                // Missing parameters are stored as an empty array, since the column is NOT NULL.
                // AnalyticsSummary.Upgrade reads this JSON back by the keys name, string and long,
                // so the serializer options must keep producing them.
                command.Parameters.AddWithValue("$parameters", JsonSerializer.Serialize(record.Parameters ?? [], CloudJson.Options));
                command.Parameters.AddWithValue("$received", receivedAt);
            }
            else if (command == upsertProperty)
            {
                command.Parameters.AddWithValue("$name", record.Name);
                command.Parameters.AddWithValue("$value", (object?)record.Value ?? DBNull.Value);
            }
            // An ignored duplicate changes 0 rows and is not counted: three events of which one is
            // already stored add 2 to the tallies.
            if (command.ExecuteNonQuery() > 0 && command == insertEvent) counter.Add(installId, record);
        }
        transaction.Commit();
    }

    /// <summary>Stores one crash report; a report sent again is stored once.</summary>
    public void StoreCrash(string installId, CrashReport report)
    {
        using var connection = Database.Open();
        using var insert = connection.CreateCommand();
        insert.CommandText = """
            INSERT OR IGNORE INTO crash_reports (id, install_id, user_id, timestamp, exception_type, message, stack_trace, app_version, platform, received_at)
            VALUES ($id, $install, $user, $at, $type, $message, $stack, $version, $platform, $received)
            """;
        insert.Parameters.AddWithValue("$id", report.Id);
        insert.Parameters.AddWithValue("$install", installId);
        insert.Parameters.AddWithValue("$user", (object?)report.UserId ?? DBNull.Value);
        insert.Parameters.AddWithValue("$at", Time(report.Timestamp));
        insert.Parameters.AddWithValue("$type", report.ExceptionType);
        insert.Parameters.AddWithValue("$message", report.Message);
        insert.Parameters.AddWithValue("$stack", (object?)report.StackTrace ?? DBNull.Value);
        insert.Parameters.AddWithValue("$version", (object?)report.AppVersion ?? DBNull.Value);
        insert.Parameters.AddWithValue("$platform", (object?)report.Platform ?? DBNull.Value);
        insert.Parameters.AddWithValue("$received", Time(DateTimeOffset.UtcNow));
        // A single statement commits by itself, so no transaction is opened. A repeated id changes
        // no row and raises no error.
        insert.ExecuteNonQuery();
    }

    // UTC with a fixed number of digits, so the texts sort as the times do.
    private static string Time(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffffffZ");
}
