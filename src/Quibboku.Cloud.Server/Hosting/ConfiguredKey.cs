using System.Security.Cryptography;
using System.Text;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>Checks a key a caller presents against one from the settings, where an empty setting turns the key off.</summary>
internal static class ConfiguredKey
{
    /// <summary>True when <paramref name="configured"/> is set and <paramref name="presented"/> equals it, compared in constant time.</summary>
    public static bool Matches(string presented, string configured) =>
        configured.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), Encoding.UTF8.GetBytes(configured));
}
