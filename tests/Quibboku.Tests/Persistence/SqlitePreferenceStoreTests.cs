/*
 * Covers what is particular to the SQLite store: values lasting on disk, other connections to the
 * same file, damaged files and locks. Every test works on one database path in its own temporary
 * folder, and some prepare that path with raw bytes or a plain SqliteConnection before the store
 * opens it. Two outcomes are kept apart: a file that can't be used as a preference database is
 * renamed and replaced by an empty one, while a file in use elsewhere is left in place and
 * reported by an exception.
 */
using Microsoft.Data.Sqlite;
using Quibboku.Engine.Diagnostics;
using Quibboku.Persistence;

namespace Quibboku.Tests.Persistence;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string DbPath => _folder.File(SqlitePreferenceStore.FileName);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_survive_closing_and_reopening_including_a_batch()
    {
        using (var store = SqlitePreferenceStore.OpenFolder(_folder.Path))
        {
            store.SetInt("a", 5);
            // The batch is closed before the store, as the inner using ends first, so its writes
            // must be on disk when the file is opened again.
            using (store.BeginBatch())
                for (var i = 0; i < 100; i++) store.SetInt($"k{i}", i);
        }
        using var reopened = SqlitePreferenceStore.OpenFolder(_folder.Path);
        Assert.Equal(5, reopened.GetInt("a"));
        Assert.Equal(99, reopened.GetInt("k99"));
    }

    [Fact]
    public void A_committed_write_is_visible_to_another_connection_at_once()
    {
        using var store = SqlitePreferenceStore.OpenFolder(_folder.Path);
        store.SetInt("a", 1);
        using (store.BeginBatch()) store.SetString("b", "batched");

        // The first store is still open here, so the values have to come from the committed file
        // and not from a flush on closing.
        using var other = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal((1, "batched"), (other.GetInt("a"), other.GetString("b")));
    }

    /// <summary>
    /// Three ways to be unreadable: no SQLite signature, bytes from a fixed formula that are the
    /// same on every run, and a correct 16-byte signature followed by zeros up to 4,096 bytes. The
    /// last one gets past a check of the signature alone.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedContents => new()
    {
        { "text", "these are not the pages of a database, just text"u8.ToArray() },
        { "random", Enumerable.Range(0, 8192).Select(i => (byte)(i * 7919 % 251)).ToArray() },
        { "header only", "SQLite format 3\0"u8.ToArray().Concat(new byte[4080]).ToArray() },
    };

    [Theory, MemberData(nameof(DamagedContents))]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(DbPath, content);
        var wal = Enumerable.Range(0, 4096).Select(i => (byte)(i % 13)).ToArray();
        // SQLite looks for a write-ahead log under the database name plus "-wal". The log has to
        // move along with its database, or it would be left beside the new empty one.
        File.WriteAllBytes(DbPath + "-wal", wal);

        using var log = Log.Capture();
        using var store = SqlitePreferenceStore.OpenFolder(_folder.Path);

        // Single also proves that exactly one file was set aside.
        var aside = Directory.GetFiles(_folder.Path, "playerdata.damaged-*.db").Single();
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
        Assert.Matches(@"playerdata\.damaged-\d{8}T\d{6}Z\.db$", aside);
        Assert.True(log.Contains(LogLevel.Warning, aside), what);
        Assert.False(store.HasKey("anything"));
        store.SetInt("fresh", 1);
        Assert.Equal(1, store.GetInt("fresh"));
    }

    [Fact]
    public void A_database_of_another_shape_is_moved_aside_and_a_second_damage_gets_its_own_name()
    {
        for (var round = 1; round <= 2; round++)
        {
            // This is a sound SQLite file whose table has other columns, so it is moved for its
            // shape and not for damage. Pooling is off so that closing the connection really
            // releases the file.
            using (var foreign = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
            {
                foreign.Open();
                using var create = foreign.CreateCommand();
                create.CommandText = "CREATE TABLE prefs (name TEXT, data BLOB)";
                create.ExecuteNonQuery();
            }
            using var log = Log.Capture();
            using var store = SqlitePreferenceStore.OpenFolder(_folder.Path);
            store.SetInt("works", round);
            Assert.Equal(round, store.GetInt("works"));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("moved to"));
            // The using declaration would dispose the store at the end of the round, which is too
            // late: the file must be closed before it is deleted, and gone before the next round
            // creates its own table.
            store.Dispose();
            File.Delete(DbPath);
        }
        // Both rounds can fall within the same second, so the time in the file name is not enough
        // to keep the two names apart.
        Assert.Equal(2, Directory.GetFiles(_folder.Path, "playerdata.damaged-*.db").Length);
    }

    [Fact]
    public void A_write_while_another_program_holds_the_file_waits_then_says_so_and_the_store_recovers()
    {
        // The short timeout keeps the test quick, since the blocked write waits this long before
        // it throws.
        using var store = SqlitePreferenceStore.Open(DbPath, lockTimeout: TimeSpan.FromMilliseconds(200));
        store.SetInt("a", 1);
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var begin = other.CreateCommand();
            // BEGIN IMMEDIATE takes the write lock at once but lets others read, so the store
            // below can't write 2 yet still reads 1.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();

            var error = Assert.Throws<PreferenceStoreLockedException>(() => store.SetInt("a", 2));
            Assert.Contains(DbPath, error.Message);
            Assert.Contains("--data-dir", error.Message);
            Assert.Equal(1, store.GetInt("a"));
        }
        // Disposing the other connection ended its transaction, so the same store object can write
        // again without being reopened.
        store.SetInt("a", 3);
        Assert.Equal(3, store.GetInt("a"));
    }

    [Fact]
    public void Opening_a_file_held_exclusively_by_another_program_fails_with_a_clear_message()
    {
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using var begin = other.CreateCommand();
        // The exclusive mode and the open transaction keep even readers out, so the store is
        // already blocked while opening.
        begin.CommandText = "PRAGMA locking_mode = EXCLUSIVE; CREATE TABLE t (x); BEGIN EXCLUSIVE";
        begin.ExecuteNonQuery();

        var error = Assert.Throws<PreferenceStoreLockedException>(
            () => SqlitePreferenceStore.Open(DbPath, lockTimeout: TimeSpan.FromMilliseconds(200)));
        Assert.Contains("in use by another program", error.Message);
        Assert.True(File.Exists(DbPath));
        // A locked file must not be taken for a damaged one; moving it aside would pull it from
        // under the program using it.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }
}
