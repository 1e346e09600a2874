using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Auth;

/// <summary>
/// Refresh-token families in auth.db of the data folder. A sign-in starts a family; each refresh
/// replaces the family's one current token by a new one. Presenting a token the family has moved
/// past (after a short grace for a client whose answer was lost) means it was copied: the whole
/// family is revoked, so neither the thief nor the player can refresh with it again.
/// </summary>
public sealed class RefreshFamilyStore : IRefreshFamilies
{
    private const string FileName = "auth.db";
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS refresh_families (
            family      TEXT PRIMARY KEY,
            user_id     TEXT NOT NULL,
            current_id  TEXT NOT NULL,
            previous_id TEXT,
            rotated_at  INTEGER NOT NULL,
            revoked_at  INTEGER
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS refresh_families_by_user ON refresh_families (user_id);
        CREATE TABLE IF NOT EXISTS carried_to_cluster (
            cluster TEXT PRIMARY KEY,
            at      INTEGER NOT NULL
        ) WITHOUT ROWID;
        """;

    private readonly Lock _lock = new();
    private readonly TimeProvider _clock;
    private readonly TimeSpan _grace;
    private readonly HashSet<string> _revoked = new(StringComparer.Ordinal);

    private readonly ILogger<RefreshFamilyStore> _log;

    public RefreshFamilyStore(IOptions<CloudServerOptions> server, IOptions<CloudAuthOptions> options, TimeProvider clock, ILogger<RefreshFamilyStore> log)
    {
        _log = log;
        _clock = clock;
        _grace = options.Value.RefreshReuseGrace;
        Database = new SqliteDatabase(server.Value.DataDir, FileName, Schema);
        using var connection = Database.Open();
        // A family not refreshed for a whole refresh-token lifetime holds only expired tokens.
        Execute(connection, "DELETE FROM refresh_families WHERE rotated_at < $t",
            ("$t", (long)(Now() - options.Value.RefreshTokenLifetime.TotalMilliseconds - options.Value.TokenLifetime.TotalMilliseconds - _grace.TotalMilliseconds)));
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT family FROM refresh_families WHERE revoked_at IS NOT NULL";
        using var reader = select.ExecuteReader();
        while (reader.Read()) _revoked.Add(reader.GetString(0));
    }

    public event Action<IReadOnlyCollection<string>>? Revoked;

    /// <summary>The database file, for the health check.</summary>
    public SqliteDatabase Database { get; }

    /// <summary>A new random id for a family or a token.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    // auth.db is a local file: these complete before they return.
    public ValueTask StartAsync(string family, string userId, string tokenId)
    {
        lock (_lock)
        {
            using var connection = Database.Open();
            Insert(connection, family, userId, tokenId, Now());
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask<(string? NextId, string? Refusal)> RotateAsync(string family, string userId, string tokenId, bool adoptUnknown) =>
        ValueTask.FromResult(Rotate(family, userId, tokenId, adoptUnknown));

    private (string? NextId, string? Refusal) Rotate(string family, string userId, string tokenId, bool adoptUnknown)
    {
        List<string> revoked;
        lock (_lock)
        {
            using var connection = Database.Open();
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT user_id, current_id, previous_id, rotated_at, revoked_at FROM refresh_families WHERE family = $f";
            select.Parameters.AddWithValue("$f", family);
            string owner, current;
            string? previous;
            long rotatedAt;
            using (var reader = select.ExecuteReader())
            {
                if (!reader.Read())
                {
                    if (!adoptUnknown) return (null, "the token is not known to this server");
                    owner = userId;
                    current = tokenId;
                    previous = null;
                    rotatedAt = Now();
                    Insert(connection, family, userId, tokenId, rotatedAt);
                }
                else
                {
                    if (!reader.IsDBNull(4)) return (null, "the token was revoked");
                    (owner, current, previous, rotatedAt) = (reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetInt64(3));
                }
            }
            if (owner != userId) return (null, "the token is not valid");
            if (tokenId == current)
            {
                var next = NewId();
                Execute(connection, "UPDATE refresh_families SET current_id = $c, previous_id = $p, rotated_at = $t WHERE family = $f",
                    ("$c", next), ("$p", current), ("$t", Now()), ("$f", family));
                return (next, null);
            }
            // The answer to the previous refresh may have been lost on the way: the same current token again.
            if (tokenId == previous && Now() - rotatedAt <= (long)_grace.TotalMilliseconds) return (current, null);
            revoked = RevokeLocked(connection, "family = $f", family);
            _log.LogWarning("A used refresh token of user {UserId} was presented again; every token of that sign-in is revoked", userId);
        }
        Announce(revoked);
        return (null, "the token was already used, so it may have been copied; every token of this sign-in is revoked");
    }

    public bool IsRevoked(string family)
    {
        lock (_lock) return _revoked.Contains(family);
    }

    public ValueTask RevokeAsync(string family)
    {
        List<string> revoked;
        lock (_lock)
        {
            using var connection = Database.Open();
            revoked = RevokeLocked(connection, "family = $f", family);
        }
        Announce(revoked);
        return ValueTask.CompletedTask;
    }

    public ValueTask<int> RevokeUserAsync(string userId)
    {
        List<string> revoked;
        lock (_lock)
        {
            using var connection = Database.Open();
            revoked = RevokeLocked(connection, "user_id = $f", userId);
        }
        Announce(revoked);
        return ValueTask.FromResult(revoked.Count);
    }

    private void Announce(List<string> revoked)
    {
        if (revoked.Count > 0) Revoked?.Invoke(revoked);
    }

    private List<string> RevokeLocked(Microsoft.Data.Sqlite.SqliteConnection connection, string where, string value)
    {
        using var update = connection.CreateCommand();
        update.CommandText = $"UPDATE refresh_families SET revoked_at = $t WHERE {where} AND revoked_at IS NULL RETURNING family";
        update.Parameters.AddWithValue("$t", Now());
        update.Parameters.AddWithValue("$f", value);
        using var reader = update.ExecuteReader();
        var families = new List<string>();
        while (reader.Read())
        {
            _revoked.Add(reader.GetString(0));
            families.Add(reader.GetString(0));
        }
        return families;
    }

    /// <summary>
    /// The families in auth.db of <paramref name="dataDir"/> that may still be used, unless they were
    /// carried to <paramref name="cluster"/> already; none when there is no auth.db.
    /// </summary>
    public static IReadOnlyList<StoredFamily> NotCarried(string dataDir, string cluster)
    {
        if (!File.Exists(Path.Combine(dataDir, FileName))) return [];
        using var connection = new SqliteDatabase(dataDir, FileName, Schema).Open();
        using var carried = connection.CreateCommand();
        carried.CommandText = "SELECT 1 FROM carried_to_cluster WHERE cluster = $c";
        carried.Parameters.AddWithValue("$c", cluster);
        if (carried.ExecuteScalar() is not null) return [];
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT family, user_id, current_id, previous_id, rotated_at, revoked_at FROM refresh_families";
        using var reader = select.ExecuteReader();
        var families = new List<StoredFamily>();
        while (reader.Read())
            families.Add(new StoredFamily(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3),
                reader.GetInt64(4), reader.IsDBNull(5) ? null : reader.GetInt64(5)));
        return families;
    }

    /// <summary>Notes in auth.db of <paramref name="dataDir"/> that its families were carried to <paramref name="cluster"/>.</summary>
    public static void MarkCarried(string dataDir, string cluster, DateTimeOffset at)
    {
        using var connection = new SqliteDatabase(dataDir, FileName, Schema).Open();
        Execute(connection, "INSERT OR REPLACE INTO carried_to_cluster (cluster, at) VALUES ($c, $t)", ("$c", cluster), ("$t", at.ToUnixTimeMilliseconds()));
    }

    private static void Insert(Microsoft.Data.Sqlite.SqliteConnection connection, string family, string userId, string tokenId, long at) =>
        Execute(connection, "INSERT INTO refresh_families (family, user_id, current_id, rotated_at) VALUES ($f, $u, $c, $t)",
            ("$f", family), ("$u", userId), ("$c", tokenId), ("$t", at));

    private long Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static void Execute(Microsoft.Data.Sqlite.SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }
}
