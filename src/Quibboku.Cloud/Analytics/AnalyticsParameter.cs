namespace Quibboku.Cloud.Analytics;

/// <summary>One parameter of an event: a name with exactly one of a text, a 64-bit integer or a double.</summary>
public sealed record AnalyticsParameter(string Name, string? String = null, long? Long = null, double? Double = null)
{
    /// <summary>A text parameter.</summary>
    public static AnalyticsParameter Text(string name, string value) => new(name, String: value);

    /// <summary>An integer parameter (bools are 0 and 1).</summary>
    public static AnalyticsParameter Integer(string name, long value) => new(name, Long: value);

    /// <summary>A double parameter; NaN and infinities cannot be sent.</summary>
    public static AnalyticsParameter Number(string name, double value) => new(name, Double: value);
}
