using Microsoft.Data.Sqlite;

namespace Quibboku.Cloud.Server.Realtime.Storage;

/// <summary>
/// The tree's leaves in one SQLite table in the data folder, journal in WAL mode. A committed
/// transaction is in the write-ahead log before <see cref="Commit"/> returns, so it survives a killed
/// process; <paramref name="syncEveryCommit"/> also flushes it to disk against power loss.
/// </summary>
public sealed class SqliteTreeStore : ITreeStore
{
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _deleteSubtree;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteCommand _deleteOne;
    private readonly SqliteCommand _insert;
    private readonly WalCheckpointer _checkpointer;
    private readonly Lock _commits = new();
    private readonly ILogger? _log;
    private bool _disposed;

    /// <summary>Name of the tree's file in the data folder.</summary>
    public const string FileName = "realtime.db";

    /// <summary>Opens the store, explaining a file that cannot be opened as a reason not to start.</summary>
    public static SqliteTreeStore Open(string databaseFile, bool syncEveryCommit, ILogger? log, long maxBytes = 0)
    {
        try
        {
            return new SqliteTreeStore(databaseFile, syncEveryCommit, log, maxBytes);
        }
        catch (SqliteException e)
        {
            throw Hosting.StartFailure.Database(Path.GetFileName(databaseFile), e);
        }
    }

    /// <param name="maxBytes">Largest size of the database file (0: no limit); past it commits fail as on a full disk.</param>
    public SqliteTreeStore(string databaseFile, bool syncEveryCommit, ILogger? log = null, long maxBytes = 0)
    {
        _log = log;
        Hosting.PrivateFile.Prepare(databaseFile, log);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databaseFile,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute(syncEveryCommit ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
        // Checkpoints run on their own connection and thread, not inside a commit.
        Execute("PRAGMA wal_autocheckpoint=0;");
        Execute("PRAGMA cache_size=-65536;");
        if (maxBytes > 0) Execute($"PRAGMA max_page_count={Math.Max(1, maxBytes / PageSize())};");
        Execute("CREATE TABLE IF NOT EXISTS leaves (path TEXT PRIMARY KEY NOT NULL, json TEXT NOT NULL) WITHOUT ROWID;");
        _deleteSubtree = Command("DELETE FROM leaves WHERE path = $p OR (path >= $p || '/' AND path < $p || '0');", "$p");
        _deleteAll = Command("DELETE FROM leaves;");
        _deleteOne = Command("DELETE FROM leaves WHERE path = $p;", "$p");
        _insert = Command("INSERT OR REPLACE INTO leaves (path, json) VALUES ($p, $j);", "$p", "$j");
        _checkpointer = new WalCheckpointer(connectionString, _commits, log);
    }

    public IEnumerable<(string Path, string Json)> LoadLeaves()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT path, json FROM leaves;";
        using var reader = command.ExecuteReader();
        while (reader.Read()) yield return (reader.GetString(0), reader.GetString(1));
    }

    public void Commit(IReadOnlyList<SubtreeChange> changes)
    {
        lock (_commits) CommitLocked(changes);
    }

    private void CommitLocked(IReadOnlyList<SubtreeChange> changes)
    {
        using var transaction = _connection.BeginTransaction();
        var (deleteSubtree, deleteAll, deleteOne, insert) = (_deleteSubtree, _deleteAll, _deleteOne, _insert);
        deleteSubtree.Transaction = deleteAll.Transaction = deleteOne.Transaction = insert.Transaction = transaction;
        foreach (var change in changes)
        {
            if (change.Path.Length == 0) deleteAll.ExecuteNonQuery();
            else if (change.Before == ReplacedShape.Map)
            {
                deleteSubtree.Parameters[0].Value = change.Path;
                deleteSubtree.ExecuteNonQuery();
            }
            // A leaf written over a leaf is replaced by the insert alone.
            else if (change.Before == ReplacedShape.Leaf && !(change.Leaves.Count == 1 && change.Leaves[0].Path == change.Path))
            {
                deleteOne.Parameters[0].Value = change.Path;
                deleteOne.ExecuteNonQuery();
            }
            else if (change.Before == ReplacedShape.Unknown)
            {
                deleteSubtree.Parameters[0].Value = change.Path;
                deleteSubtree.ExecuteNonQuery();
                // A leaf standing where a map is now written is replaced by it.
                for (var slash = change.Path.IndexOf('/'); slash > 0; slash = change.Path.IndexOf('/', slash + 1))
                {
                    deleteOne.Parameters[0].Value = change.Path[..slash];
                    deleteOne.ExecuteNonQuery();
                }
            }
            foreach (var (path, json) in change.Leaves)
            {
                insert.Parameters[0].Value = path;
                insert.Parameters[1].Value = json;
                insert.ExecuteNonQuery();
            }
        }
        transaction.Commit();
    }

    /// <summary>Stops the checkpoints, copies the whole log into the database file and closes it; safe to call twice.</summary>
    public void Dispose()
    {
        lock (_commits)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _checkpointer.Dispose();
        try
        {
            Execute("PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteException e)
        {
            // The log still holds every commit and is replayed on the next open.
            _log?.LogWarning("The final copy of the realtime log into the database failed ({Reason})", e.Message);
        }
        _deleteSubtree.Dispose();
        _deleteAll.Dispose();
        _deleteOne.Dispose();
        _insert.Dispose();
        _connection.Dispose();
    }

    private long PageSize()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "PRAGMA page_size;";
        return (long)command.ExecuteScalar()!;
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter(name, ""));
        command.Prepare();
        return command;
    }
}
