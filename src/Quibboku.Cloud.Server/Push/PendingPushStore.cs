using Microsoft.Data.Sqlite;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Push;

/// <summary>
/// Messages for installs that were not connected when they were sent, kept until their time to live runs out
/// and handed over when the install attaches. A newer message with the same collapse key replaces an older one;
/// each install holds at most a bounded number, the oldest dropped first. Kept in its own SQLite file, so a
/// restart loses nothing.
/// </summary>
internal sealed class PendingPushStore : IDisposable
{
    /// <summary>The time to live when the send request names none: one day.</summary>
    public static readonly TimeSpan DefaultTimeToLive = TimeSpan.FromDays(1);

    /// <summary>The longest time to live: four weeks.</summary>
    public static readonly TimeSpan MaxTimeToLive = TimeSpan.FromDays(28);

    private readonly SqliteConnection _connection;
    private readonly TimeProvider _clock;
    private readonly int _maxPerInstall;
    private readonly Lock _lock = new();

    /// <summary>Name of the file in the data folder.</summary>
    public const string FileName = "push-pending.db";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS pending (seq INTEGER PRIMARY KEY AUTOINCREMENT, token TEXT NOT NULL,
            collapse_key TEXT NOT NULL, expires INTEGER NOT NULL, message TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS pending_token ON pending (token, seq);
        """;

    public PendingPushStore(string dataDir, TimeProvider clock, int maxPerInstall)
    {
        _clock = clock;
        _maxPerInstall = Math.Max(1, maxPerInstall);
        Database = new SqliteDatabase(dataDir, FileName, Schema);
        _connection = Database.Open();
    }

    /// <summary>The database file, for the health check.</summary>
    public SqliteDatabase Database { get; }

    /// <summary>Keeps <paramref name="message"/> for <paramref name="token"/>; returns how many older messages were dropped to make room.</summary>
    public int Add(string token, string collapseKey, TimeSpan timeToLive, string message)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_lock)
        {
            using var transaction = _connection.BeginTransaction();
            Run(transaction, "DELETE FROM pending WHERE token = $t AND expires <= $now;", ("$t", token), ("$now", now));
            if (collapseKey.Length > 0)
                Run(transaction, "DELETE FROM pending WHERE token = $t AND collapse_key = $k;", ("$t", token), ("$k", collapseKey));
            Run(transaction, "INSERT INTO pending (token, collapse_key, expires, message) VALUES ($t, $k, $e, $m);",
                ("$t", token), ("$k", collapseKey), ("$e", now + (long)timeToLive.TotalMilliseconds), ("$m", message));
            int dropped = Run(transaction, """
                DELETE FROM pending WHERE seq IN (SELECT seq FROM pending WHERE token = $t ORDER BY seq DESC LIMIT -1 OFFSET $max);
                """, ("$t", token), ("$max", _maxPerInstall));
            transaction.Commit();
            return dropped;
        }
    }

    /// <summary>Takes every message still alive for <paramref name="token"/>, oldest first.</summary>
    public List<string> Take(string token)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_lock)
        {
            using var transaction = _connection.BeginTransaction();
            var messages = new List<string>();
            using (var read = _connection.CreateCommand())
            {
                read.Transaction = transaction;
                read.CommandText = "SELECT message FROM pending WHERE token = $t AND expires > $now ORDER BY seq;";
                read.Parameters.AddWithValue("$t", token);
                read.Parameters.AddWithValue("$now", now);
                using var reader = read.ExecuteReader();
                while (reader.Read()) messages.Add(reader.GetString(0));
            }
            Run(transaction, "DELETE FROM pending WHERE token = $t;", ("$t", token));
            transaction.Commit();
            return messages;
        }
    }

    /// <summary>How many messages wait for <paramref name="token"/> (expired ones included until they are swept).</summary>
    public int Count(string token)
    {
        lock (_lock)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM pending WHERE token = $t;";
            command.Parameters.AddWithValue("$t", token);
            return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Every message still alive, oldest first, with its token, collapse key and expiry (Unix milliseconds).</summary>
    public List<(string Token, string CollapseKey, long Expires, string Message)> All()
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_lock)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT token, collapse_key, expires, message FROM pending WHERE expires > $now ORDER BY seq;";
            command.Parameters.AddWithValue("$now", now);
            using var reader = command.ExecuteReader();
            var rows = new List<(string, string, long, string)>();
            while (reader.Read()) rows.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3)));
            return rows;
        }
    }

    public void Dispose() => _connection.Dispose();

    private int Run(SqliteTransaction transaction, string sql, params (string Name, object Value)[] values)
    {
        using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in values) command.Parameters.AddWithValue(name, value);
        return command.ExecuteNonQuery();
    }
}
