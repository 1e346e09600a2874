using System.Globalization;
using Quibboku.Cloud.Analytics;

namespace Quibboku.Analytics;

/// <summary>One analytics parameter: a name with a text, 64-bit integer or double value (bools as 0 and 1).</summary>
public sealed record ParameterForAnalytics
{
    public string Name { get; }
    public object Value { get; }

    /// <summary>The same parameter in the collector's form.</summary>
    public AnalyticsParameter ServiceParameter { get; }

    public ParameterForAnalytics(string name, string value) { Name = name; Value = value; ServiceParameter = AnalyticsParameter.Text(name, value); }
    public ParameterForAnalytics(string name, long value) { Name = name; Value = value; ServiceParameter = AnalyticsParameter.Integer(name, value); }
    public ParameterForAnalytics(string name, double value) { Name = name; Value = value; ServiceParameter = AnalyticsParameter.Number(name, value); }

    /// <summary>The name and value as the engine's analytics takes them.</summary>
    public KeyValuePair<string, object> keyValuePair => new(Name, Value);

    public override string ToString() => $"{Name}={Convert.ToString(Value, CultureInfo.InvariantCulture)}";
}
