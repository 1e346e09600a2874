using Quibboku.Cloud.Config;
using Quibboku.Persistence;

namespace Quibboku.Config;

/// <summary>Keeps the fetched and activated remote values in the player's preference store.</summary>
public sealed class PreferenceConfigCache : IRemoteConfigCache
{
    public string? GetString(string key) => PlayerPrefsEx.HasKey(key) ? PlayerPrefsEx.GetString(key) : null;

    public void SetString(string key, string value) => PlayerPrefsEx.SetString(key, value);
}
