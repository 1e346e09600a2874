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

    private static readonly Lazy<string> s_value = new(() => Resolve(Environment.GetEnvironmentVariable,
        typeof(LinkPassphrase).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == MetadataKey)?.Value));

    /// <summary>The passphrase in force for this run; empty when none is set (link encryption is off, with one warning).</summary>
    public static string Value => s_value.Value;

    /// <summary>The environment's passphrase, else the build's; else empty, with a warning that link encryption is off.</summary>
    internal static string Resolve(Func<string, string?> environment, string? fromBuild)
    {
        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        if (!string.IsNullOrEmpty(fromBuild)) return fromBuild;
        Log.Warning($"No link passphrase is set, so link encryption is off: encrypted links cannot be read. Set {EnvironmentVariable} " +
                    $"or build with -p:{MetadataKey}=...");
        return "";
    }
}
