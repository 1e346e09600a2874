/*
 * Passes calls on to the inner store and keeps its own tally beside it, so a test can see how
 * writes were grouped. A write reaches the inner store first, so one that throws is not counted.
 * The depth and the written flag carry the state from a batch's start, through its writes, to the
 * end of its scope.
 */
using Quibboku.Persistence;

namespace Quibboku.Tests.Persistence;

/// <summary>
/// A store around another that counts commits: a write outside a batch is one, and a batch with any write
/// in it is one when its outermost scope ends.
/// </summary>
public sealed class CountingPreferenceStore(IPreferenceStore inner) : IPreferenceStore
{
    private int _depth;
    private bool _wroteInBatch;

    /// <summary>Commits so far.</summary>
    public int Commits { get; private set; }

    public bool HasKey(string key) => inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { inner.SetInt(key, value); Wrote(); }
    public void SetFloat(string key, float value) { inner.SetFloat(key, value); Wrote(); }
    public void SetString(string key, string value) { inner.SetString(key, value); Wrote(); }
    public void DeleteKey(string key) { inner.DeleteKey(key); Wrote(); }
    public void DeleteAll() { inner.DeleteAll(); Wrote(); }

    public IDisposable BeginBatch()
    {
        var batch = inner.BeginBatch();
        _depth++;
        return new Scope(this, batch);
    }

    public void Dispose() => inner.Dispose();

    private void Wrote()
    {
        if (_depth > 0) _wroteInBatch = true;
        else Commits++;
    }

    private void EndBatch()
    {
        // Two nested scopes with three writes give one commit: the inner end lowers the depth from
        // 2 to 1 and returns, the outer one reaches 0 and counts.
        if (--_depth > 0 || !_wroteInBatch) return;
        _wroteInBatch = false;
        Commits++;
    }

    private sealed class Scope(CountingPreferenceStore store, IDisposable batch) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            // A second Dispose must not lower the depth again, or an enclosing batch would seem to
            // have ended.
            if (_done) return;
            _done = true;
            batch.Dispose();
            store.EndBatch();
        }
    }
}
