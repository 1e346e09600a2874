namespace Quibboku.Cloud.Analytics;

/// <summary>
/// One thing the game reports: an event, a user property change or a user id. Each carries an id
/// made when it was queued, so a batch sent twice is stored once.
/// </summary>
/// <param name="Id">Unique id of this record.</param>
/// <param name="Type">"event", "userProperty" or "userId".</param>
/// <param name="Timestamp">When it happened on the client.</param>
/// <param name="Name">Event or user-property name.</param>
/// <param name="Value">User-property value; null removes the property.</param>
/// <param name="UserId">The sign-in user id at that time (for "userId": the new id).</param>
/// <param name="Parameters">Event parameters, in order.</param>
public sealed record AnalyticsRecord(
    string Id,
    string Type,
    DateTimeOffset Timestamp,
    string? Name = null,
    string? Value = null,
    string? UserId = null,
    List<AnalyticsParameter>? Parameters = null)
{
    public const string EventType = "event";
    public const string UserPropertyType = "userProperty";
    public const string UserIdType = "userId";
}

/// <summary>A batch of records from one install (the install id travels in the request header).</summary>
public sealed record AnalyticsBatch(List<AnalyticsRecord> Records)
{
    /// <summary>Path of the batch endpoint, relative to the server's base address.</summary>
    public const string Path = "analytics/batch";
}

/// <summary>The server's answer to a batch: how many records it stored and which it refused, and why.</summary>
public sealed record AnalyticsBatchResult(int Accepted, List<RejectedRecord> Rejected);

/// <summary>A record the server will never accept, so the client drops it instead of sending it again.</summary>
public sealed record RejectedRecord(string Id, string Reason);
