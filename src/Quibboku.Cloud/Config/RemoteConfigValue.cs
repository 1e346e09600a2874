using System.Globalization;

namespace Quibboku.Cloud.Config;

/// <summary>Where a value read from the remote-config client came from.</summary>
public enum RemoteConfigValueSource
{
    /// <summary>Neither fetched nor registered as a default: the empty text.</summary>
    Static,
    /// <summary>The default registered by the game.</summary>
    Default,
    /// <summary>An activated value from the server.</summary>
    Remote,
}

/// <summary>One value with its typed views. A view that cannot read the text throws <see cref="FormatException"/>.</summary>
public readonly record struct RemoteConfigValue(string StringValue, RemoteConfigValueSource Source)
{
    private static readonly string[] TrueTexts = ["true", "1", "yes", "y", "on", "t"];
    private static readonly string[] FalseTexts = ["false", "0", "no", "n", "off", "f", ""];

    /// <summary>The value as a bool: true, 1, yes, on (and false, 0, no, off, empty), in any case.</summary>
    public bool BooleanValue
    {
        get
        {
            var text = StringValue.Trim();
            if (TrueTexts.Contains(text, StringComparer.OrdinalIgnoreCase)) return true;
            if (FalseTexts.Contains(text, StringComparer.OrdinalIgnoreCase)) return false;
            throw new FormatException($"The remote value \"{StringValue}\" is not a bool.");
        }
    }

    /// <summary>The value as a 64-bit integer; the empty text reads as 0.</summary>
    public long LongValue =>
        StringValue.Length == 0 ? 0
        : long.TryParse(StringValue.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value
        : throw new FormatException($"The remote value \"{StringValue}\" is not a 64-bit integer.");

    /// <summary>The value as a double; the empty text reads as 0.</summary>
    public double DoubleValue =>
        StringValue.Length == 0 ? 0
        : double.TryParse(StringValue.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value
        : throw new FormatException($"The remote value \"{StringValue}\" is not a number.");

    /// <summary>The text form of a default as the client stores it: bools as true/false, numbers invariant.</summary>
    public static string ToText(object value) => value switch
    {
        string s => s,
        bool b => b ? "true" : "false",
        float f => ((double)f).ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        int or long or short or byte or uint or ulong or ushort or sbyte =>
            Convert.ToString(value, CultureInfo.InvariantCulture)!,
        _ => throw new ArgumentException(
            $"A remote-config default must be a text, bool, integer or number, not {value.GetType().Name}.", nameof(value)),
    };
}
