using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Quibboku.Engine.Platform;

/// <summary>Reads this machine's device information.</summary>
public static class DeviceInfoReader
{
    /// <summary>The device information of this machine, with the version of the entry assembly.</summary>
    public static DeviceInfo Read()
    {
        var asm = Assembly.GetEntryAssembly();
        var version = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                      ?? asm?.GetName().Version?.ToString() ?? "0.0.0";
        int plus = version.IndexOf('+');
        if (plus > 0) version = version[..plus];
        return new DeviceInfo(version, RuntimeInformation.OSDescription, Model(), DeviceType.Desktop, StableId());
    }

    private static string Model()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi))
            {
                var name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return $"PC ({RuntimeInformation.OSArchitecture})";
    }

    // A hash, so the machine's own identifier never leaves it.
    private static string StableId()
    {
        string seed = Environment.MachineName;
        try
        {
            if (File.Exists("/etc/machine-id")) seed = File.ReadAllText("/etc/machine-id").Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("quibboku-device:" + seed)))[..32].ToLowerInvariant();
    }
}
