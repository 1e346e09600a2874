using System.Data.Common;
using Quibboku.Engine.Diagnostics;

namespace Quibboku.Persistence;

/// <summary>Why saving stopped, and in which folder, in words to show the player.</summary>
public sealed record SavingFailure(string Reason, string Folder);

/// <summary>
/// A preference store over another one that keeps the game going when that one cannot be written (a
/// full disk, a read-only file, an I/O error): a write it refuses is kept in memory, where reads find
/// it, and is tried again with the next write, together with everything still unsaved. Nothing is
/// thrown at the game. The health of saving is reported once per change: <see cref="SavingFailed"/>
/// (with one error in the log) when a write first fails, <see cref="SavingWorksAgain"/> when a later
/// write has stored everything.
/// <para>
/// A write outside a batch is tried at once; the writes of a batch are tried together when the
/// outermost batch ends, in one batch of the store below, so a group of values lands whole or waits
/// whole. A read the store below cannot answer gives the default and is reported the same way.
/// </para>
/// </summary>
public sealed class FailSafePreferenceStore : IPreferenceStore
{
    private readonly object _gate = new();
    private readonly IPreferenceStore _inner;
    private readonly UnsavedWrites _unsaved = new();
    private int _batchDepth;
    private bool _disposed;

    /// <param name="inner">The store that holds the values.</param>
    /// <param name="folder">The data folder named to the player when saving fails.</param>
    public FailSafePreferenceStore(IPreferenceStore inner, string folder)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        Folder = folder ?? throw new ArgumentNullException(nameof(folder));
    }

    /// <summary>Opens the player data in <paramref name="dataDir"/> (see <see cref="SqlitePreferenceStore.OpenFolder"/>).</summary>
    public static FailSafePreferenceStore OpenFolder(string dataDir) =>
        new(SqlitePreferenceStore.OpenFolder(dataDir), dataDir);

    /// <summary>The data folder.</summary>
    public string Folder { get; }

    /// <summary>Why saving fails now; none while saving works.</summary>
    public SavingFailure? Failure { get; private set; }

    /// <summary>How many keys hold a value that is not saved yet.</summary>
    public int UnsavedCount
    {
        get { lock (_gate) return _unsaved.Count; }
    }

    /// <summary>Raised when saving starts failing. Runs on the writing thread, inside the write: keep it short.</summary>
    public event Action<SavingFailure>? SavingFailed;

    /// <summary>Raised when everything unsaved has been stored after a failure.</summary>
    public event Action? SavingWorksAgain;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _unsaved.TryHasKey(key, out var present) ? present : Read(key, false, static (s, k, _) => s.HasKey(k));
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _unsaved.TryGetInt(key, defaultValue, out var v) ? v : Read(key, defaultValue, static (s, k, d) => s.GetInt(k, d));
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _unsaved.TryGetFloat(key, defaultValue, out var v) ? v : Read(key, defaultValue, static (s, k, d) => s.GetFloat(k, d));
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _unsaved.TryGetString(key, defaultValue, out var v) ? v : Read(key, defaultValue, static (s, k, d) => s.GetString(k, d));
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _unsaved.SetInt(key, value);
            SaveOutsideBatch();
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _unsaved.SetFloat(key, value);
            SaveOutsideBatch();
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _unsaved.SetString(key, value);
            SaveOutsideBatch();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _unsaved.Remove(key);
            SaveOutsideBatch();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _unsaved.RemoveAll();
            SaveOutsideBatch();
        }
    }

    public IDisposable BeginBatch()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _batchDepth++;
        }
        return new Batch(this);
    }

    /// <summary>Tries once more to store what is unsaved, says in the log what is lost if that fails, and closes the store below.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            Save();
            if (_unsaved.Count > 0 || _unsaved.AllRemoved)
                Log.Error($"Quibboku is closing with {_unsaved.Count} changes that could not be saved in {Folder} " +
                          $"({Failure?.Reason ?? "unknown reason"}); they are lost. What was saved before is kept.");
            _inner.Dispose();
        }
    }

    private void SaveOutsideBatch()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_batchDepth == 0) Save();
    }

    private void EndBatch()
    {
        lock (_gate)
        {
            if (_batchDepth == 0) return;
            if (--_batchDepth == 0 && !_disposed) Save();
        }
    }

    // One write goes down alone; several (a batch, or writes left from a failure) go in one batch.
    private void Save()
    {
        if (_unsaved.IsEmpty) return;
        try
        {
            if (_unsaved.Count == 1 && !_unsaved.AllRemoved) _unsaved.ApplyTo(_inner);
            else
                using (_inner.BeginBatch())
                    _unsaved.ApplyTo(_inner);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            Report(e);
            return;
        }
        _unsaved.Clear();
        if (Failure is null) return;
        Log.Info($"Saving works again in {Folder}.");
        Failure = null;
        SavingWorksAgain?.Invoke();
    }

    private T Read<T>(string key, T defaultValue, Func<IPreferenceStore, string, T, T> read)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            return read(_inner, key, defaultValue);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            Report(e);
            return defaultValue;
        }
    }

    private void Report(Exception e)
    {
        if (Failure is not null) return;
        Failure = new SavingFailure(e is PreferenceStoreException { Reason: { } reason } ? reason : e.Message.TrimEnd('.'), Folder);
        Log.Error($"Progress cannot be saved in {Folder} ({Failure.Reason}); the game goes on and tries again at the next change. {e.Message}");
        SavingFailed?.Invoke(Failure);
    }

    private static bool IsStoreFailure(Exception e) =>
        e is PreferenceStoreException or IOException or UnauthorizedAccessException or DbException;

    private sealed class Batch(FailSafePreferenceStore store) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) store.EndBatch();
        }
    }
}
