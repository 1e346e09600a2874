namespace Quibboku.Cloud.Server.Cluster.Tree;

/// <summary>One node's batch of writes for a partition's writer, numbered so a retried batch is applied once.</summary>
[GenerateSerializer, Immutable, Alias("quibboku.batch")]
public sealed record ClusterBatch([property: Id(0)] string Node, [property: Id(1)] long Number, [property: Id(2)] ClusterRequest[] Requests);

/// <summary>
/// The writes of one request, by whom. <see cref="Separately"/> (on-disconnect writes) applies each
/// allowed write on its own and skips the rest; otherwise they are applied as one or not at all.
/// </summary>
[GenerateSerializer, Immutable, Alias("quibboku.request")]
public sealed record ClusterRequest(
    [property: Id(0)] string? UserId,
    [property: Id(1)] bool IsOperator,
    [property: Id(2)] ClusterWrite[] Writes,
    [property: Id(3)] string? ExpectHash,
    [property: Id(4)] bool Separately = false);

/// <summary>A node's new value as JSON (null removes it); a timestamp placeholder is kept as <c>{".sv":"timestamp"}</c>.</summary>
[GenerateSerializer, Immutable, Alias("quibboku.write")]
public sealed record ClusterWrite([property: Id(0)] string Path, [property: Id(1)] string? Json);

[GenerateSerializer, Alias("quibboku.outcome-kind")]
public enum OutcomeKind
{
    Ok,
    Denied,
    Conflict,
    Quota,
    Unavailable,
    Invalid,
}

/// <summary>
/// What became of a request: <see cref="Detail"/> is the denied path or the message; a conflict
/// carries the current value and its hash.
/// </summary>
[GenerateSerializer, Immutable, Alias("quibboku.outcome")]
public sealed record ClusterOutcome(
    [property: Id(0)] OutcomeKind Kind,
    [property: Id(1)] string? Detail = null,
    [property: Id(2)] string? Json = null,
    [property: Id(3)] string? Hash = null);

/// <summary>
/// The outcomes, in the batch's order, the log position that holds the batch's changes, and (when
/// just stored) the log entry itself, so the node need not read it back.
/// </summary>
[GenerateSerializer, Immutable, Alias("quibboku.result")]
public sealed record ClusterResult([property: Id(0)] long Seq, [property: Id(1)] ClusterOutcome[] Outcomes, [property: Id(2)] string? Entry = null);
