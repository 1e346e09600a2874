namespace Quibboku.Cloud.Server.Realtime.Fanout;

/// <summary>Delivers batches to the receivers in this process, synchronously and in order.</summary>
internal sealed class LocalChangeFanout : IChangeFanout
{
    private readonly List<Action<CommittedBatch>> _receivers = [];

    public void Publish(CommittedBatch batch)
    {
        foreach (var receiver in _receivers) receiver(batch);
    }

    public void Subscribe(Action<CommittedBatch> receiver) => _receivers.Add(receiver);
}
