using Microsoft.Data.Sqlite;
using Quibboku.Cloud.Analytics;

namespace Quibboku.Cloud.Server.Analytics;

/// <summary>
/// Per-day tallies kept beside the raw events as they arrive, so the dashboard reads a few hundred rows
/// instead of scanning every event: who was active on which UTC day, each install's first day, and
/// events counted by day, name, level and success.
/// </summary>
internal static class AnalyticsSummary
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS activity_days (
            day        TEXT NOT NULL,
            install_id TEXT NOT NULL,
            PRIMARY KEY (day, install_id)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS installs (
            install_id TEXT PRIMARY KEY,
            first_day  TEXT NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS installs_by_first_day ON installs (first_day);
        CREATE TABLE IF NOT EXISTS event_days (
            day     TEXT NOT NULL,
            name    TEXT NOT NULL,
            level   TEXT NOT NULL,
            success INTEGER NOT NULL,
            count   INTEGER NOT NULL,
            PRIMARY KEY (day, name, level, success)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS events_by_time ON events (timestamp);
        """;

    private const int Version = 1;

    private const string AddStatements = """
        INSERT OR IGNORE INTO activity_days (day, install_id) VALUES ($day, $install);
        INSERT INTO installs (install_id, first_day) VALUES ($install, $day)
            ON CONFLICT (install_id) DO UPDATE SET first_day = excluded.first_day WHERE excluded.first_day < installs.first_day;
        INSERT INTO event_days (day, name, level, success, count) VALUES ($day, $name, $level, $success, 1)
            ON CONFLICT (day, name, level, success) DO UPDATE SET count = count + 1;
        """;

    /// <summary>Fills the tallies from the events already stored, once, for a database made before they existed.</summary>
    public static void Upgrade(SqliteConnection connection)
    {
        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        if (Convert.ToInt32(version.ExecuteScalar()) >= Version) return;
        using var transaction = connection.BeginTransaction();
        using var fill = connection.CreateCommand();
        fill.CommandText = $"""
            DELETE FROM activity_days; DELETE FROM installs; DELETE FROM event_days;
            INSERT OR IGNORE INTO activity_days SELECT substr(timestamp, 1, 10), install_id FROM events;
            INSERT INTO installs SELECT install_id, min(day) FROM activity_days GROUP BY install_id;
            INSERT INTO event_days SELECT substr(timestamp, 1, 10), name,
                coalesce((SELECT value ->> 'string' FROM json_each(parameters) WHERE value ->> 'name' = 'level_name'), ''),
                coalesce((SELECT value ->> 'long' FROM json_each(parameters) WHERE value ->> 'name' = 'success'), -1),
                count(*)
                FROM events GROUP BY 1, 2, 3, 4;
            PRAGMA user_version = {Version};
            """;
        fill.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>A prepared statement that counts one newly stored event; parameters are set by <see cref="Add"/>.</summary>
    public static SqliteCommand Prepare(SqliteConnection connection)
    {
        var command = connection.CreateCommand();
        command.CommandText = AddStatements;
        return command;
    }

    /// <summary>Counts <paramref name="record"/>, an event just stored for the first time.</summary>
    public static void Add(SqliteCommand command, string installId, AnalyticsRecord record)
    {
        command.Parameters.Clear();
        command.Parameters.AddWithValue("$day", record.Timestamp.UtcDateTime.ToString("yyyy-MM-dd"));
        command.Parameters.AddWithValue("$install", installId);
        command.Parameters.AddWithValue("$name", record.Name);
        command.Parameters.AddWithValue("$level", Parameter(record, "level_name")?.String ?? "");
        command.Parameters.AddWithValue("$success", Parameter(record, "success")?.Long ?? -1);
        command.ExecuteNonQuery();
    }

    private static AnalyticsParameter? Parameter(AnalyticsRecord record, string name) =>
        record.Parameters?.FirstOrDefault(p => p.Name == name);
}
