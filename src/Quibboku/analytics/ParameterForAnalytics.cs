using System.Globalization;

namespace Quibboku.Analytics;

/// <summary>One analytics parameter: a name with a text, 64-bit integer or double value.</summary>
public sealed record ParameterForAnalytics
{
    public string Name { get; }
    public object Value { get; }

    public ParameterForAnalytics(string name, string value) { Name = name; Value = value; }
    public ParameterForAnalytics(string name, long value) { Name = name; Value = value; }
    public ParameterForAnalytics(string name, double value) { Name = name; Value = value; }

    public override string ToString() => $"{Name}={Convert.ToString(Value, CultureInfo.InvariantCulture)}";
}
