using System.Globalization;

namespace Quibboku.Config;

/// <summary>
/// One value of the configuration service with its text, integer, bool and double views. The views
/// parse the stored text and throw <see cref="FormatException"/> when it is not of their kind.
/// </summary>
public readonly record struct RemoteConfigValue(string Text)
{
    /// <summary>The value as text.</summary>
    public string StringValue => Text;

    /// <summary>The value as a 64-bit integer.</summary>
    public long LongValue =>
        long.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"the value \"{Shorten(Text)}\" is not a whole number");

    /// <summary>The value as a bool ("true"/"false" in any case, or "1"/"0").</summary>
    public bool BooleanValue => Text.Trim().ToLowerInvariant() switch
    {
        "true" or "1" => true,
        "false" or "0" => false,
        _ => throw new FormatException($"the value \"{Shorten(Text)}\" is not true or false"),
    };

    /// <summary>The value as a double.</summary>
    public double DoubleValue =>
        double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"the value \"{Shorten(Text)}\" is not a number");

    /// <summary>The text form a default of one of the table's kinds is served in.</summary>
    public static RemoteConfigValue FromDefault(object value) => new(value switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    });

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
