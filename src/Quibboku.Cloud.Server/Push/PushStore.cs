/*
 * Stores push registration tokens and topic subscriptions in a SQLite file, holding no rows in
 * memory. Reads go through Query and writes through Execute; both open a connection for the one
 * call and dispose it on return, so each public method stands alone and needs no order of calls.
 */
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Push;

/// <summary>Registration tokens and their topic subscriptions in push.db of the data folder.</summary>
internal sealed class PushStore(IOptions<CloudServerOptions> options)
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS tokens (token TEXT PRIMARY KEY NOT NULL, user_id TEXT NOT NULL, created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS subscriptions (token TEXT NOT NULL, topic TEXT NOT NULL, PRIMARY KEY (token, topic)) WITHOUT ROWID;
        """;

    /// <summary>The database file, for the health check.</summary>
    public SqliteDatabase Database { get; } = new(options.Value.DataDir, "push.db", Schema);

    /// <summary>
    /// A plain INSERT: a token already in the table violates the primary key and the call throws,
    /// whereas a repeated Subscribe is ignored.
    /// </summary>
    public void AddToken(string token, string userId) =>
        Execute("INSERT INTO tokens (token, user_id, created) VALUES ($a, $b, $c);", [token, userId, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()]);

    public void Subscribe(string token, string topic) =>
        Execute("INSERT OR IGNORE INTO subscriptions (token, topic) VALUES ($a, $b);", [token, topic]);

    /// <summary>
    /// Removing a pair that is not there affects no rows and still succeeds.
    /// </summary>
    public void Unsubscribe(string token, string topic) =>
        Execute("DELETE FROM subscriptions WHERE token = $a AND topic = $b;", [token, topic]);

    /// <summary>Every token with its user.</summary>
    public List<(string Token, string UserId)> LoadTokens() => Query("SELECT token, user_id FROM tokens;");

    /// <summary>Every subscription.</summary>
    public List<(string Token, string Topic)> LoadSubscriptions() => Query("SELECT token, topic FROM subscriptions;");

    private List<(string, string)> Query(string sql)
    {
        using var connection = Database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetString(1)));
        return rows;
    }

    private void Execute(string sql, object[] values)
    {
        using var connection = Database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Parameters are named by position, so the SQL must use $a, $b, $c in the order of the
        // array: for AddToken, values[2] is bound as $c, the creation time.
        for (var i = 0; i < values.Length; i++) command.Parameters.AddWithValue("$" + (char)('a' + i), values[i]);
        command.ExecuteNonQuery();
    }
}
