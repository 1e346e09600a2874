using Microsoft.Data.Sqlite;
using Quibboku.Engine.Diagnostics;
using SQLitePCL;

namespace Quibboku.Persistence;

/// <summary>
/// The preference store in one SQLite file: a table of (key, kind, value) rows.
/// <para>
/// Durability: the file runs in WAL mode with synchronous=NORMAL. Each write outside a batch is its
/// own transaction, and a commit returns only after its pages are written to the WAL file with
/// write(2); from then on the value belongs to the operating system and survives the process being
/// killed at any instant. What NORMAL gives up, compared with FULL, is the fsync per commit: after a
/// power cut the last commits before it may be missing (never a damaged file). FULL would cost an
/// fsync on every pencil mark and clock tick, one to several milliseconds on common disks, which is
/// far beyond what a write made on a frame may take.
/// </para>
/// <para>
/// Another program writing the same file is waited for up to the lock timeout, then reported with
/// <see cref="PreferenceStoreLockedException"/>. A file that is not a readable database is moved aside
/// by <see cref="Open"/> and replaced by a fresh one.
/// </para>
/// <para>
/// A write the file refuses (a full disk, a read-only file, an I/O error) throws
/// <see cref="PreferenceStoreException"/> and leaves the file as it was before the write; inside a
/// batch it undoes the whole batch, and the batch's later writes are refused as well, so a batch
/// never lands in part.
/// </para>
/// Not meant to be shared between threads; calls are serialised all the same.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>The file name of the player data inside the data folder.</summary>
    public const string FileName = "playerdata.db";

    /// <summary>How long a write waits for another program holding the file.</summary>
    public static readonly TimeSpan DefaultLockTimeout = TimeSpan.FromSeconds(5);

    private const int KindInt = 0, KindFloat = 1, KindString = 2;

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly Statement _select, _upsert, _delete, _deleteAll, _begin, _commit;
    private readonly TimeSpan _lockTimeout;
    private int _batchDepth;
    private PreferenceStoreException? _batchFailure;
    private bool _disposed;

    private SqlitePreferenceStore(string path, TimeSpan lockTimeout)
    {
        FilePath = path;
        _lockTimeout = lockTimeout;
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, Dispose really closes the file (it may have to be moved aside).
            Pooling = false,
            // The driver's own retry loop on a busy file; the wait itself is busy_timeout below.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            _connection.Open();
            Execute($"PRAGMA busy_timeout = {(int)lockTimeout.TotalMilliseconds}");
            Execute("PRAGMA journal_mode = WAL");
            Execute("PRAGMA synchronous = NORMAL");
            using (var check = Command("PRAGMA quick_check"))
            {
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") throw new DamagedStoreException($"integrity check: {verdict}");
            }
            Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");

            // Prepared once and reused on the connection's own handle: a write made on a frame costs
            // a bind and a step, without a command and data reader built around each call.
            var db = _connection.Handle!;
            _select = new Statement(db, "SELECT kind, value FROM prefs WHERE key = ?1");
            // Writing the value a key already holds changes no page (most pencil-mark keys are
            // rewritten unchanged); floats always update, as SQLite finds 0.0 equal to -0.0.
            _upsert = new Statement(db, "INSERT INTO prefs (key, kind, value) VALUES (?1, ?2, ?3) " +
                                        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value " +
                                        "WHERE excluded.kind = 1 OR kind IS NOT excluded.kind OR value IS NOT excluded.value");
            _delete = new Statement(db, "DELETE FROM prefs WHERE key = ?1");
            _deleteAll = new Statement(db, "DELETE FROM prefs");
            _begin = new Statement(db, "BEGIN IMMEDIATE");
            _commit = new Statement(db, "COMMIT");
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Lets the file grow by at most <paramref name="pages"/> more pages from now on (SQLite's
    /// max_page_count), so that writes fail as on a full disk; a larger cap lets them through again.
    /// </summary>
    internal void LimitGrowth(int pages)
    {
        lock (_gate)
        {
            using var count = Command("PRAGMA page_count");
            var now = Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            Execute($"PRAGMA max_page_count = {now + pages}");
        }
    }

    /// <summary>Opens the player data in <paramref name="dataDir"/>, creating the folder when needed.</summary>
    public static SqlitePreferenceStore OpenFolder(string dataDir, TimeSpan? lockTimeout = null) =>
        Open(Path.Combine(dataDir, FileName), lockTimeout);

    /// <summary>
    /// Opens or creates the file. A damaged or foreign file is moved aside with a warning in the log
    /// and the store starts empty; a file held by another program is waited for, then reported.
    /// </summary>
    public static SqlitePreferenceStore Open(string path, TimeSpan? lockTimeout = null)
    {
        var timeout = lockTimeout ?? DefaultLockTimeout;
        path = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException(
                $"The player data folder '{Path.GetDirectoryName(path)}' could not be created ({e.Message}). " +
                "Choose a writable folder with --data-dir or QUIBBOKU_DATA_DIR.", e);
        }

        // SQLite removes a write-ahead log it cannot use when it closes a file it found damaged; a
        // copy taken first (a log is left only after a crash) goes aside with the damaged file.
        var log = path + "-wal";
        var logCopy = path + "-wal.opening";
        try
        {
            TryCopy(log, logCopy);
            return OpenOrReport(path, timeout);
        }
        catch (Exception e) when (IsDamage(e))
        {
            string aside;
            try
            {
                aside = DamagedFile.MoveAside(path, DateTime.UtcNow);
                if (File.Exists(logCopy) && !File.Exists(aside + "-wal")) File.Move(logCopy, aside + "-wal");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                throw new PreferenceStoreException(
                    $"The player data file '{path}' cannot be read ({Reason(e)}) and could not be moved aside " +
                    $"({moveError.Message}). Move or delete it by hand, or start with --data-dir to use another folder.", e);
            }
            Log.Warning($"The player data file '{path}' could not be read ({Reason(e)}). It was moved to " +
                        $"'{aside}' and the game starts from default settings.");
            return OpenOrReport(path, timeout);
        }
        finally
        {
            if (File.Exists(logCopy)) File.Delete(logCopy);
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return Select(key, static (stmt, kind) => kind >= 0, false);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return Select(key, static (stmt, kind) => kind == KindInt ? raw.sqlite3_column_int(stmt, 1) : (int?)null, null) ?? defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return Select(key, static (stmt, kind) => kind != KindFloat ? (float?)null
                // SQLite keeps NaN as NULL.
                : raw.sqlite3_column_type(stmt, 1) == raw.SQLITE_NULL ? float.NaN : (float)raw.sqlite3_column_double(stmt, 1), null) ?? defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return Select(key, static (stmt, kind) => kind == KindString ? raw.sqlite3_column_text(stmt, 1).utf8_to_string() : null, null) ?? defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var stmt = Bind(_upsert, key, KindInt);
            raw.sqlite3_bind_int(stmt, 3, value);
            Step(_upsert);
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var stmt = Bind(_upsert, key, KindFloat);
            if (float.IsNaN(value)) raw.sqlite3_bind_null(stmt, 3);
            else raw.sqlite3_bind_double(stmt, 3, value);
            Step(_upsert);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            var stmt = Bind(_upsert, key, KindString);
            raw.sqlite3_bind_text(stmt, 3, value);
            Step(_upsert);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfUnusable();
            raw.sqlite3_bind_text(_delete.Handle, 1, key);
            Step(_delete);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfUnusable();
            Step(_deleteAll);
        }
    }

    public IDisposable BeginBatch()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_batchDepth == 0) Step(_begin);
            _batchDepth++;
        }
        return new Batch(this);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_batchDepth > 0 && _batchFailure is null) Step(_commit);
            Close();
        }
    }

    // Finalises the statements (those prepared, when opening failed half way) and closes the file.
    private void Close()
    {
        foreach (var statement in new[] { _select, _upsert, _delete, _deleteAll, _begin, _commit })
            statement?.Dispose();
        _connection.Dispose();
    }

    private void EndBatch()
    {
        lock (_gate)
        {
            if (_disposed || _batchDepth == 0) return;
            if (--_batchDepth > 0) return;
            if (_batchFailure is not null)
            {
                // Already undone when its write failed; the failure was reported to that write.
                _batchFailure = null;
                return;
            }
            Step(_commit);
        }
    }

    // Writes of a batch that already failed would each commit on their own, landing it in part.
    private void ThrowIfUnusable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_batchFailure is { } failure)
            throw new PreferenceStoreException($"An earlier write of this group to '{FilePath}' failed, so the group was undone.", failure.Reason, failure);
    }

    // Runs the select for key and reads the row with read(statement, kind), kind -1 when missing.
    private T Select<T>(string key, Func<sqlite3_stmt, int, T> read, T whenMissing)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var stmt = _select.Handle;
        raw.sqlite3_bind_text(stmt, 1, key);
        try
        {
            var rc = raw.sqlite3_step(stmt);
            if (rc == raw.SQLITE_DONE) return read(stmt, -1);
            if (rc != raw.SQLITE_ROW) throw Failure(rc);
            return read(stmt, raw.sqlite3_column_int(stmt, 0));
        }
        finally
        {
            raw.sqlite3_reset(stmt);
        }
    }

    private sqlite3_stmt Bind(Statement statement, string key, int kind)
    {
        ThrowIfUnusable();
        raw.sqlite3_bind_text(statement.Handle, 1, key);
        raw.sqlite3_bind_int(statement.Handle, 2, kind);
        return statement.Handle;
    }

    private void Step(Statement statement)
    {
        var rc = raw.sqlite3_step(statement.Handle);
        raw.sqlite3_reset(statement.Handle);
        if (rc == raw.SQLITE_DONE || rc == raw.SQLITE_ROW) return;
        var failure = Failure(rc);
        // SQLite may or may not have undone the open transaction by itself after a failed write.
        if (raw.sqlite3_get_autocommit(_connection.Handle) == 0) raw.sqlite3_exec(_connection.Handle, "ROLLBACK");
        if (_batchDepth > 0) _batchFailure = failure;
        throw failure;
    }

    private PreferenceStoreException Failure(int rc)
    {
        var error = new SqliteException(raw.sqlite3_errmsg(_connection.Handle).utf8_to_string(), rc, raw.sqlite3_extended_errcode(_connection.Handle));
        return IsBusy(error) ? new PreferenceStoreLockedException(FilePath, _lockTimeout, error)
            : new PreferenceStoreException($"Could not read or write the player data file '{FilePath}' ({error.Message}).", ReasonFor(rc, error.Message), error);
    }

    // What a player can act on, by SQLite's primary result code.
    private static string ReasonFor(int rc, string message) => (rc & 0xff) switch
    {
        13 => "the disk is full",
        8 => "the data file is read-only",
        3 or 23 => "the data file may not be written",
        10 => "the disk reported a read or write error",
        14 => "the data file cannot be opened",
        _ => message.TrimEnd('.'),
    };

    private void Execute(string sql)
    {
        using var command = Command(sql);
        command.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    /// <summary>One statement prepared on the connection's handle, finalised on dispose.</summary>
    private sealed class Statement : IDisposable
    {
        public Statement(sqlite3 db, string sql)
        {
            var rc = raw.sqlite3_prepare_v2(db, sql, out var handle);
            if (rc != raw.SQLITE_OK)
                throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc, raw.sqlite3_extended_errcode(db));
            Handle = handle;
        }

        public sqlite3_stmt Handle { get; }

        public void Dispose() => Handle.Dispose();
    }

    private static SqlitePreferenceStore OpenOrReport(string path, TimeSpan timeout)
    {
        try
        {
            return new SqlitePreferenceStore(path, timeout);
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            throw new PreferenceStoreLockedException(path, timeout, e);
        }
        catch (SqliteException e) when (!IsDamage(e))
        {
            throw new PreferenceStoreException(
                $"The player data file '{path}' could not be opened ({e.Message}). Check that the folder is " +
                "writable, or start with --data-dir to use another folder.", e);
        }
    }

    private static void TryCopy(string from, string to)
    {
        try
        {
            if (File.Exists(from)) File.Copy(from, to, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a safety copy: opening goes on without it.
        }
    }

    // SQLITE_BUSY = 5, SQLITE_LOCKED = 6.
    private static bool IsBusy(SqliteException e) => e.SqliteErrorCode is 5 or 6;

    // SQLITE_ERROR = 1 while opening means the file holds some other schema;
    // SQLITE_CORRUPT = 11, SQLITE_NOTADB = 26.
    private static bool IsDamage(Exception e) =>
        e is DamagedStoreException || e is SqliteException { SqliteErrorCode: 1 or 11 or 26 };

    private static string Reason(Exception e) => e is SqliteException s ? s.Message.TrimEnd('.') : e.Message;

    private sealed class DamagedStoreException(string message) : Exception(message);

    private sealed class Batch(SqlitePreferenceStore store) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) store.EndBatch();
        }
    }
}
