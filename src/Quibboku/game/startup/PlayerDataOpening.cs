using Quibboku.Persistence;

namespace Quibboku.Game.Startup;

/// <summary>
/// The player data of a data folder, opened and their high-score tables read on the thread pool from the moment
/// this is made, so that the window can open meanwhile. <see cref="Use"/> waits for them and makes them the
/// current store (a failure to open them is thrown there) until this is disposed, which closes them.
/// </summary>
public sealed class PlayerDataOpening : IDisposable
{
    private readonly Task<FailSafePreferenceStore> _opening;
    private IDisposable? _current;
    private bool _disposed;

    public PlayerDataOpening(string dataDir) => _opening = Task.Run(() => Open(dataDir));

    /// <summary>Waits for the player data and makes them the current store (once; later calls change nothing).</summary>
    public void Use()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current ??= PreferenceStore.Use(_opening.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_current is not null)
        {
            _current.Dispose();
            return;
        }
        try
        {
            _opening.GetAwaiter().GetResult().Dispose();
        }
        catch (PreferenceStoreException)
        {
            // Never opened: nothing to close.
        }
    }

    private static FailSafePreferenceStore Open(string dataDir)
    {
        var store = FailSafePreferenceStore.OpenFolder(dataDir);
        try
        {
            using (PreferenceStore.Use(store, disposeStore: false)) PlayerData.Awake();
            StartupTiming.StepDone("player data");
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }
}
