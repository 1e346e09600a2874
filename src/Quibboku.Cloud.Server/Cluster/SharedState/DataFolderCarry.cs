using Quibboku.Cloud.Server.Hosting;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster.SharedState;

/// <summary>
/// Carries what a data folder's SQLite file holds into the cluster's Redis, once per file. Each file
/// gets an id of its own (kept in it), and a marker key per file and kind records that it was carried,
/// so nodes with data folders of their own each carry theirs, and nodes sharing one carry it once.
/// A node that dies midway leaves no marker: the next start carries again, and every carry step
/// keeps what is already in Redis, so repeating one changes nothing.
/// </summary>
internal static class DataFolderCarry
{
    private static readonly TimeSpan s_lockTime = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Runs <paramref name="carry"/> on <paramref name="fileName"/> of <paramref name="dataDir"/> unless the
    /// file is missing or was carried already; returns how many items it carried, or null when it did not run.
    /// </summary>
    public static int? Once(IDatabase redis, string clusterName, string kind, string dataDir, string fileName, Func<int> carry)
    {
        if (!File.Exists(Path.Combine(dataDir, fileName))) return null;
        var database = new SqliteDatabase(dataDir, fileName, "CREATE TABLE IF NOT EXISTS origin (id TEXT NOT NULL);");
        var marker = (RedisKey)$"{clusterName}:carried:{kind}:{OriginOf(database)}";
        var lockKey = (RedisKey)$"{marker}:lock";
        var holder = Guid.NewGuid().ToString("N");
        // Another node carrying the same file: wait until it is done (or its lock runs out, when it died).
        while (true)
        {
            if (redis.KeyExists(marker)) return null;
            if (redis.StringSet(lockKey, holder, s_lockTime, When.NotExists)) break;
            Thread.Sleep(100);
        }
        try
        {
            var carried = carry();
            redis.StringSet(marker, DateTimeOffset.UtcNow.ToString("O"));
            return carried;
        }
        finally
        {
            redis.ScriptEvaluate("if redis.call('GET', KEYS[1]) == ARGV[1] then redis.call('DEL', KEYS[1]) end", [lockKey], [holder]);
        }
    }

    /// <summary>The file's own id, made on first use.</summary>
    private static string OriginOf(SqliteDatabase database)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        using var read = connection.CreateCommand();
        read.Transaction = transaction;
        read.CommandText = "SELECT id FROM origin LIMIT 1";
        if (read.ExecuteScalar() is string id) return id;
        id = Guid.NewGuid().ToString("N");
        using var write = connection.CreateCommand();
        write.Transaction = transaction;
        write.CommandText = "INSERT INTO origin (id) VALUES ($id)";
        write.Parameters.AddWithValue("$id", id);
        write.ExecuteNonQuery();
        transaction.Commit();
        return id;
    }
}
