using Quibboku.Cloud.Analytics;

namespace Quibboku.Links;

/// <summary>Checks of event and property names and values that come from outside (a link's payload).</summary>
public static class AnalyticsNames
{
    /// <summary>
    /// True for a name the collector takes and a dashboard can show: a letter, then letters, digits and '_',
    /// at most <see cref="AnalyticsLimits.MaxNameLength"/> characters.
    /// </summary>
    public static bool IsAcceptableName(string? name) =>
        name is { Length: > 0 and <= AnalyticsLimits.MaxNameLength } && char.IsAsciiLetter(name[0])
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>True for a property value within the collector's length limit.</summary>
    public static bool IsAcceptableValue(string? value) => value is { Length: <= AnalyticsLimits.MaxTextLength };
}
