using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Realtime.Fanout;

/// <summary>
/// Carries committed changes to whoever listens for them. The single-process form hands them to
/// the local listeners at once; a form for several server nodes would carry them to every node.
/// </summary>
internal interface IChangeFanout
{
    /// <summary>Announces one committed batch; called by the commit loop in commit order.</summary>
    void Publish(CommittedBatch batch);

    /// <summary>Registers the receiver of every batch.</summary>
    void Subscribe(Action<CommittedBatch> receiver);
}

/// <summary>The nodes a batch replaced, a view of the tree as it stands after the batch, and when it was stored.</summary>
internal sealed record CommittedBatch(IReadOnlyList<string[]> WrittenKeys, JsonTree Tree, DateTimeOffset StoredAt);
