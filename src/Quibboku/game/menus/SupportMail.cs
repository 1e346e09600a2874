namespace Quibboku.Game.Menus;

/// <summary>What the support mail says about the machine the game runs on.</summary>
public sealed record DeviceDescription(string AppVersion, string Model, string Name, string TypeName, string OperatingSystem);

/// <summary>Builds the "mailto:" address of the about panel's e-mail link.</summary>
public static class SupportMail
{
    /// <summary>Subject of the support mail.</summary>
    public const string Subject = "Quibboku";

    /// <summary>Body of the support mail; the device id slot is left empty on purpose.</summary>
    public const string BodyFormat =
        "Version: '{0}'\r\nDevice Model: '{1}'\r\nDevice Name: '{2}'\r\nDevice Type: '{3}'\r\nDevice ID: '{4}'\r\nOS: '{5}'\r\n";

    /// <summary>The mail link to <paramref name="address"/> (trimmed) with the escaped subject and body.</summary>
    public static string Compose(string address, DeviceDescription device, Func<string, string> escape)
    {
        var body = string.Format(BodyFormat, device.AppVersion, device.Model, device.Name, device.TypeName, "", device.OperatingSystem);
        return $"mailto:{address.Trim()}?subject={escape(Subject)}&body={escape(body)}";
    }
}
