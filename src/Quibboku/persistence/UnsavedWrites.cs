namespace Quibboku.Persistence;

/// <summary>
/// Writes kept in memory that a store has not taken yet: the last value or removal per key, and
/// whether every key was removed before them. Reads look here first, so the game sees what it wrote
/// whether or not the file holds it. Applying the writes again is harmless: each one only says what
/// a key holds now.
/// </summary>
internal sealed class UnsavedWrites
{
    private enum Kind : byte { Removed, Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int = 0, float Float = 0f, string? Text = null);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>Whether anything waits to be written.</summary>
    public bool IsEmpty => _entries.Count == 0 && !AllRemoved;

    /// <summary>How many keys wait to be written.</summary>
    public int Count => _entries.Count;

    /// <summary>Whether every key was removed before the writes held here (keys not held here read as missing).</summary>
    public bool AllRemoved { get; private set; }

    public void SetInt(string key, int value) => _entries[key] = new Entry(Kind.Int, Int: value);

    public void SetFloat(string key, float value) => _entries[key] = new Entry(Kind.Float, Float: value);

    public void SetString(string key, string value) => _entries[key] = new Entry(Kind.String, Text: value);

    public void Remove(string key) => _entries[key] = new Entry(Kind.Removed);

    public void RemoveAll()
    {
        _entries.Clear();
        AllRemoved = true;
    }

    /// <summary>
    /// Whether the answer for <paramref name="key"/> is known here; when it is, <paramref name="present"/>
    /// tells whether the key holds a value.
    /// </summary>
    public bool TryHasKey(string key, out bool present)
    {
        if (_entries.TryGetValue(key, out var e))
        {
            present = e.Kind != Kind.Removed;
            return true;
        }
        present = false;
        return AllRemoved;
    }

    public bool TryGetInt(string key, int defaultValue, out int value) =>
        TryGet(key, Kind.Int, e => e.Int, defaultValue, out value);

    public bool TryGetFloat(string key, float defaultValue, out float value) =>
        TryGet(key, Kind.Float, e => e.Float, defaultValue, out value);

    public bool TryGetString(string key, string defaultValue, out string value) =>
        TryGet(key, Kind.String, e => e.Text!, defaultValue, out value);

    /// <summary>Writes everything held here into <paramref name="store"/>, removals of every key first.</summary>
    public void ApplyTo(IPreferenceStore store)
    {
        if (AllRemoved) store.DeleteAll();
        foreach (var (key, e) in _entries)
        {
            switch (e.Kind)
            {
                case Kind.Removed: store.DeleteKey(key); break;
                case Kind.Int: store.SetInt(key, e.Int); break;
                case Kind.Float: store.SetFloat(key, e.Float); break;
                default: store.SetString(key, e.Text!); break;
            }
        }
    }

    /// <summary>Forgets everything held here (once the store has taken it).</summary>
    public void Clear()
    {
        _entries.Clear();
        AllRemoved = false;
    }

    // A key held here with a value of another kind, or removed, reads as the default, as in a store.
    private bool TryGet<T>(string key, Kind kind, Func<Entry, T> read, T defaultValue, out T value)
    {
        if (_entries.TryGetValue(key, out var e))
        {
            value = e.Kind == kind ? read(e) : defaultValue;
            return true;
        }
        value = defaultValue;
        return AllRemoved;
    }
}
