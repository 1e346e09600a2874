namespace Quibboku.Persistence;

/// <summary>
/// A key-value store holding, per string key, one 32-bit integer, 32-bit float or string.
/// Every write is kept when the call returns: there is no save step. Reading a key that holds a
/// value of another kind gives the default, as a missing key does.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    /// <summary>Whether the store holds a value of any kind under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores an integer under <paramref name="key"/>, replacing any value.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a float under <paramref name="key"/>, replacing any value.</summary>
    void SetFloat(string key, float value);

    /// <summary>Stores a string under <paramref name="key"/>, replacing any value.</summary>
    void SetString(string key, string value);

    /// <summary>Removes <paramref name="key"/> and its value; nothing happens when it is missing.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>
    /// Groups the writes made until the returned scope is disposed into one commit, for speed.
    /// Scopes nest (only the outermost commits). Disposing commits what was written, also after an
    /// exception: a batch is not an undo unit, just as single writes are not.
    /// </summary>
    IDisposable BeginBatch();
}
