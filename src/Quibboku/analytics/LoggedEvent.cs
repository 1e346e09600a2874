namespace Quibboku.Analytics;

/// <summary>One analytics event as it was logged.</summary>
public sealed record LoggedEvent(string Name, IReadOnlyList<ParameterForAnalytics> Parameters)
{
    public override string ToString() => Parameters.Count == 0 ? Name : $"{Name} {string.Join(' ', Parameters)}";
}
