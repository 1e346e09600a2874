using Microsoft.Data.Sqlite;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>
/// One SQLite file in the data folder, in WAL mode, with its schema created on first open. Each
/// operation opens a pooled connection of its own, so callers on many threads do not share one.
/// </summary>
public sealed class SqliteDatabase
{
    private readonly string _connectionString;

    /// <summary>Opens (creating if needed) <paramref name="fileName"/> in <paramref name="dataDir"/> and runs <paramref name="schema"/>.</summary>
    public SqliteDatabase(string dataDir, string fileName, string schema)
    {
        Directory.CreateDirectory(dataDir);
        FilePath = Path.Combine(dataDir, fileName);
        PrivateFile.Prepare(FilePath);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        try
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode=WAL;" + schema;
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw StartFailure.Database(fileName, e);
        }
    }

    private SqliteDatabase(string filePath)
    {
        FilePath = filePath;
        _connectionString = new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadOnly, Pooling = true, DefaultTimeout = 10 }.ToString();
    }

    /// <summary>A read-only handle on a database another part of the server owns, for its health check.</summary>
    public static SqliteDatabase ForProbe(string dataDir, string fileName) => new(Path.Combine(dataDir, fileName));

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>An open connection; the caller disposes it.</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Checks that the file can be opened and read; null when it can, else what went wrong.</summary>
    public string? Probe()
    {
        try
        {
            // A connection of its own, not a pooled one, so the file itself is opened and read again.
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM sqlite_schema;";
            command.ExecuteScalar();
            return null;
        }
        catch (SqliteException e)
        {
            return $"{Path.GetFileName(FilePath)} cannot be read: {e.Message}";
        }
    }
}
