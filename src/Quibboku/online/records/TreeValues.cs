using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quibboku.Online.Records;

/// <summary>Typed reads of primitives from values of the tree, which may hold anything another client wrote.</summary>
internal static class TreeValues
{
    /// <summary>The value's text form: a string as is, a number or boolean as its JSON text; null for maps, arrays and absence.</summary>
    public static string? Text(JsonNode? node) => node is JsonValue value
        ? value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString()
        : null;

    /// <summary>A string value itself (not a number's text).</summary>
    public static string? String(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    /// <summary>The value's text parsed as a decimal 32-bit integer.</summary>
    public static int? Int(JsonNode? node) =>
        int.TryParse(Text(node), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>The value's text parsed as a decimal 64-bit integer.</summary>
    public static long? Long(JsonNode? node) =>
        long.TryParse(Text(node), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>The entries of a map; an array counts as a map keyed by index. Null for anything else.</summary>
    public static IEnumerable<KeyValuePair<string, JsonNode?>>? Entries(JsonNode? node) => node switch
    {
        JsonObject map => map,
        JsonArray array => array.Select((item, i) => KeyValuePair.Create(i.ToString(CultureInfo.InvariantCulture), item)),
        _ => null,
    };
}
