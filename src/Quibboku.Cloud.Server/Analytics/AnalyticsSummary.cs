using System.Data.Common;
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
    public const string SqliteSchema = """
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
        CREATE TABLE IF NOT EXISTS active_per_day (
            day     TEXT PRIMARY KEY,
            players INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS coop_players (
            day        TEXT NOT NULL,
            game       TEXT NOT NULL,
            install_id TEXT NOT NULL,
            PRIMARY KEY (day, game, install_id)
        ) WITHOUT ROWID;
        """;

    /// <summary>
    /// Compared with the file's user_version, which is 0 in a new database. Raising it makes
    /// Upgrade clear and refill every tally at the next start.
    /// </summary>
    private const int Version = 1;

    /// <summary>The event name whose players make up a co-op game.</summary>
    private const string CoopStart = "multiplayer_level_start";

    // Each one qualifies the stored row's columns by its table, as PostgreSQL needs.
    private const string ActiveStatement = "INSERT INTO activity_days (day, install_id) VALUES (@day, @install) ON CONFLICT DO NOTHING";
    private const string CountActiveStatement = """
        INSERT INTO active_per_day (day, players) VALUES (@day, 1) ON CONFLICT (day) DO UPDATE SET players = active_per_day.players + 1
        """;
    private const string InstallStatement = """
        INSERT INTO installs (install_id, first_day) VALUES (@install, @day)
            ON CONFLICT (install_id) DO UPDATE SET first_day = excluded.first_day WHERE excluded.first_day < installs.first_day
        """;
    private const string EventStatement = """
        INSERT INTO event_days (day, name, level, success, count) VALUES (@day, @name, @level, @success, 1)
            ON CONFLICT (day, name, level, success) DO UPDATE SET count = event_days.count + 1
        """;
    private const string CoopStatement = "INSERT INTO coop_players (day, game, install_id) VALUES (@day, @game, @install) ON CONFLICT DO NOTHING";

    /// <summary>Fills the tallies from the events already stored, once, for a database made before they existed.</summary>
    public static void Upgrade(SqliteConnection connection)
    {
        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        if (Convert.ToInt32(version.ExecuteScalar()) >= Version) return;
        // The fill and the new user_version commit together, so an interrupted upgrade leaves the
        // old version and runs again from the start.
        using var transaction = connection.BeginTransaction();
        using var fill = connection.CreateCommand();
        fill.CommandText = $"""
            DELETE FROM activity_days; DELETE FROM installs; DELETE FROM event_days; DELETE FROM active_per_day; DELETE FROM coop_players;
            INSERT OR IGNORE INTO activity_days SELECT substr(timestamp, 1, 10), install_id FROM events;
            INSERT INTO installs SELECT install_id, min(day) FROM activity_days GROUP BY install_id;
            INSERT INTO active_per_day SELECT day, count(*) FROM activity_days GROUP BY day;
            INSERT OR IGNORE INTO coop_players SELECT substr(timestamp, 1, 10),
                coalesce((SELECT value ->> 'string' FROM json_each(parameters) WHERE value ->> 'name' = 'game_number_seed'), ''), install_id
                FROM events WHERE name = '{CoopStart}';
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

    /// <summary>The statements that count newly stored events, prepared once per batch.</summary>
    public sealed class Counter : IDisposable
    {
        private readonly DbCommand _active, _countActive, _install, _event, _coop;

        public Counter(DbConnection connection, DbTransaction transaction)
        {
            DbCommand Command(string sql, params string[] names)
            {
                var command = AnalyticsStore.Command(connection, transaction, sql);
                foreach (var name in names) AnalyticsStore.Add(command, name, "");
                return command;
            }
            _active = Command(ActiveStatement, "@day", "@install");
            _countActive = Command(CountActiveStatement, "@day");
            _install = Command(InstallStatement, "@install", "@day");
            _event = Command(EventStatement, "@day", "@name", "@level", "@success");
            _coop = Command(CoopStatement, "@day", "@game", "@install");
        }

        /// <summary>Counts <paramref name="record"/>, an event just stored for the first time.</summary>
        public void Add(string installId, AnalyticsRecord record)
        {
            var day = record.Timestamp.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            // The first event of an install on a day inserts a row and raises that day's players
            // by 1; a second event inserts nothing and leaves the number alone.
            if (Run(_active, day, installId) > 0) Run(_countActive, day);
            Run(_install, installId, day);
            // The defaults match those in Upgrade. An event without a success parameter is counted
            // under -1, apart from those with 0 or 1.
            Run(_event, day, record.Name ?? "", Parameter(record, "level_name")?.String ?? "", Parameter(record, "success")?.Long ?? -1L);
            if (record.Name == CoopStart) Run(_coop, day, Parameter(record, "game_number_seed")?.String ?? "", installId);
        }

        /// <summary>
        /// Releases the commands only; the connection belongs to the caller.
        /// </summary>
        public void Dispose()
        {
            foreach (var command in new[] { _active, _countActive, _install, _event, _coop }) command.Dispose();
        }

        private static int Run(DbCommand command, params object[] values)
        {
            for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i];
            return command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The first parameter with the name wins, and null means there is none, which leads callers to
    /// their defaults.
    /// </summary>
    private static AnalyticsParameter? Parameter(AnalyticsRecord record, string name) =>
        record.Parameters?.FirstOrDefault(p => p.Name == name);
}
