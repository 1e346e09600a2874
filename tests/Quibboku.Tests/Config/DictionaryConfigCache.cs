using Quibboku.Cloud.Config;

namespace Quibboku.Tests.Config;

/// <summary>A remote-config cache that outlives one "run" of the settings, as the preference store does.</summary>
internal sealed class DictionaryConfigCache : IRemoteConfigCache
{
    private readonly Dictionary<string, string> _values = [];

    public string? GetString(string key) => _values.GetValueOrDefault(key);

    public void SetString(string key, string value) => _values[key] = value;
}
