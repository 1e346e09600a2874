namespace Quibboku.Persistence;

/// <summary>
/// The one current preference store that <see cref="PlayerPrefsEx"/> and <see cref="PlayerData"/>
/// go through, as the engine's static preference store would.
/// <para>
/// The game host opens the player's store at start-up and makes it current for the whole run:
/// <c>using var prefs = PreferenceStore.Use(SqlitePreferenceStore.OpenFolder(dataDir));</c>.
/// A test does the same with a store of its own, so every test starts from a fresh world. The
/// current store is held per async flow: it is seen by the code that runs after <see cref="Use"/>
/// in the same flow (and by tasks and threads started from it), never by a test running in parallel.
/// Disposing the scope restores the previous store and disposes the one it made current.
/// </para>
/// </summary>
public static class PreferenceStore
{
    private static readonly AsyncLocal<IPreferenceStore?> CurrentStore = new();

    /// <summary>The current store; throws when none is open, rather than losing what is written.</summary>
    public static IPreferenceStore Current => CurrentStore.Value ?? throw new InvalidOperationException(
        "No preference store is open: the game host makes one current at start-up with PreferenceStore.Use.");

    /// <summary>Whether a store is current.</summary>
    public static bool IsOpen => CurrentStore.Value is not null;

    /// <summary>Makes <paramref name="store"/> current until the returned scope is disposed.</summary>
    /// <param name="store">The store to use.</param>
    /// <param name="disposeStore">Whether disposing the scope also disposes the store.</param>
    public static IDisposable Use(IPreferenceStore store, bool disposeStore = true)
    {
        ArgumentNullException.ThrowIfNull(store);
        var scope = new Scope(CurrentStore.Value, store, disposeStore);
        CurrentStore.Value = store;
        return scope;
    }

    private sealed class Scope(IPreferenceStore? previous, IPreferenceStore store, bool disposeStore) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            CurrentStore.Value = previous;
            if (disposeStore) store.Dispose();
        }
    }
}
