using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Quibboku.Engine.Platform;

/// <summary>Reads this machine's device information.</summary>
public static class DeviceInfoReader
{
    private static readonly Lazy<DeviceInfo> ThisMachine = new(Read);

    /// <summary>This machine's device information, read once per process.</summary>
    public static DeviceInfo Current => ThisMachine.Value;

    /// <summary>Starts reading <see cref="Current"/> on the thread pool (its hash loads the cryptography library), so that it is there when asked for.</summary>
    public static void ReadAhead() => Task.Run(() => ThisMachine.Value);

    /// <summary>The device information of this machine, with the version of the entry assembly.</summary>
    public static DeviceInfo Read()
    {
        return new DeviceInfo(VersionOf(Assembly.GetEntryAssembly()), RuntimeInformation.OSDescription, Model(), DeviceType.Desktop, StableId());
    }

    /// <summary>The release version of <paramref name="assembly"/> (its informational version without the build's "+…" part).</summary>
    public static string VersionOf(Assembly? assembly)
    {
        var version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                      ?? assembly?.GetName().Version?.ToString() ?? "0.0.0";
        int plus = version.IndexOf('+');
        return plus > 0 ? version[..plus] : version;
    }

    private static string Model() =>
        ReadTrimmed("/sys/devices/virtual/dmi/id/product_name") is { Length: > 0 } name ? name : $"PC ({RuntimeInformation.OSArchitecture})";

    // A hash, so the machine's own identifier never leaves it.
    private static string StableId()
    {
        string seed = ReadTrimmed("/etc/machine-id") ?? Environment.MachineName;
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("quibboku-device:" + seed)))[..32].ToLowerInvariant();
    }

    // The file's text without surrounding white space, or null when it is missing or unreadable.
    private static string? ReadTrimmed(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
