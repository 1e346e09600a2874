namespace Quibboku.Cloud.Config;

/// <summary>
/// Where the remote-config client keeps fetched and activated values between runs, so an ordinary
/// start plays on the last activated values. The game backs it with its preference store.
/// </summary>
public interface IRemoteConfigCache
{
    /// <summary>The text stored under <paramref name="key"/>, or null when there is none.</summary>
    string? GetString(string key);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> at once.</summary>
    void SetString(string key, string value);
}
