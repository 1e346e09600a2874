/*
 * Passes calls on to the inner store and puts a switch in front of the writes. The writes go
 * through one helper, which throws before the inner store is touched, so that store keeps what it
 * held. Reads, batches and disposal ignore the switch.
 */
using Quibboku.Persistence;

namespace Quibboku.Tests.Persistence;

/// <summary>A store over another whose writes fail, as on a full disk, while <see cref="Failing"/> is set.</summary>
public sealed class FlakyStore(IPreferenceStore inner) : IPreferenceStore
{
    /// <summary>
    /// Given to the exception as its short reason; the tests expect the same text in SavingFailure.
    /// </summary>
    public const string Reason = "the disk is full";

    public bool Failing { get; set; }

    public IPreferenceStore Inner => inner;

    public bool HasKey(string key) => inner.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public void SetInt(string key, int value) => Write(() => inner.SetInt(key, value));

    public void SetFloat(string key, float value) => Write(() => inner.SetFloat(key, value));

    public void SetString(string key, string value) => Write(() => inner.SetString(key, value));

    public void DeleteKey(string key) => Write(() => inner.DeleteKey(key));

    public void DeleteAll() => Write(inner.DeleteAll);

    /// <summary>
    /// Opening a batch works even while writes fail, so the failure comes from the first write
    /// inside it.
    /// </summary>
    public IDisposable BeginBatch() => inner.BeginBatch();

    public void Dispose() => inner.Dispose();

    private void Write(Action write)
    {
        if (Failing) throw new PreferenceStoreException("Could not write the player data file (database or disk is full).", Reason);
        write();
    }
}
