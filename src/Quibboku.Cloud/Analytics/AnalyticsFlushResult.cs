namespace Quibboku.Cloud.Analytics;

/// <summary>What one flush did.</summary>
/// <param name="Sent">Items the server took.</param>
/// <param name="Rejected">Items the server refused for good (dropped, with the reasons logged).</param>
/// <param name="Remaining">Items still queued.</param>
/// <param name="Failure">Why the flush stopped early, or null when it emptied the queue.</param>
public sealed record AnalyticsFlushResult(int Sent, int Rejected, int Remaining, string? Failure);
