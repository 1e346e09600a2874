/*
 * Keeps every value boxed in one dictionary, which is also the lock around each access; the typed
 * getters and setters forward to Get and Set, where a value's runtime type stands for its kind.
 */
namespace Quibboku.Persistence;

/// <summary>A preference store that lives only in memory: for tests and for runs that keep nothing.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key)
    {
        lock (_values) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        // A stored null would make HasKey true while GetString still gave the default, as null
        // fails the type test in Get.
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void DeleteKey(string key)
    {
        lock (_values) _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_values) _values.Clear();
    }

    /// <summary>
    /// Set changes the dictionary at once, so a scope has nothing to commit and one shared instance
    /// serves nested batches too.
    /// </summary>
    public IDisposable BeginBatch() => NoBatch.Instance;

    public void Dispose() { }

    private T Get<T>(string key, T defaultValue)
    {
        // No conversion takes place: after SetInt("a", 1), GetFloat("a", 5f) gives 5.
        lock (_values) return _values.TryGetValue(key, out var v) && v is T typed ? typed : defaultValue;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_values) _values[key] = value;
    }

    private sealed class NoBatch : IDisposable
    {
        public static readonly NoBatch Instance = new();
        public void Dispose() { }
    }
}
