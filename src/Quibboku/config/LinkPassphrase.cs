using System.Reflection;
using Quibboku.Engine.Diagnostics;

namespace Quibboku.Config;

/// <summary>
/// The passphrase of encrypted links. It is a build setting (the MSBuild property
/// <c>QuibbokuLinkPassphrase</c>, stamped into the assembly) that the environment variable
/// <c>QUIBBOKU_LINK_PASSPHRASE</c> overrides; it never appears in the source.
/// </summary>
public static class LinkPassphrase
{
    /// <summary>Environment variable that overrides the build's passphrase.</summary>
    public const string EnvironmentVariable = "QUIBBOKU_LINK_PASSPHRASE";

    /// <summary>Name of the assembly metadata entry the build writes the passphrase to.</summary>
    public const string MetadataKey = "QuibbokuLinkPassphrase";

    private static readonly Lazy<string> s_value = new(Resolve);

    /// <summary>The passphrase in force for this run; empty (and logged) when none is configured.</summary>
    public static string Value => s_value.Value;

    private static string Resolve()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        var fromBuild = typeof(LinkPassphrase).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == MetadataKey)?.Value;
        if (!string.IsNullOrEmpty(fromBuild)) return fromBuild;
        Log.Error($"No link passphrase is configured: encrypted links cannot be read. Set {EnvironmentVariable} " +
                  $"or build with -p:{MetadataKey}=...");
        return "";
    }
}
