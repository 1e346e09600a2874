using Quibboku.Cloud.Push;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Online;
using Quibboku.Persistence;

namespace Quibboku.Push;

/// <summary>Brings push up over the co-op manager's realtime connection once the sign-in id is known.</summary>
public static class PushConnection
{
    /// <summary>
    /// Gives <see cref="PushTopicManager"/> a service over <paramref name="coop"/>'s connection: the install registers
    /// (or reuses its stored token), attaches to the connection, and the recorded topics are subscribed again.
    /// </summary>
    public static void Start(RealTimeDatabaseManager coop, GameHost host) => coop.WaitForID(() =>
    {
        var client = new PushClient(coop.Database, PlayerData.PushToken, host.MainThread.Enqueue);
        PushTopicManager.instance.UseService(new CloudPushService(client));
        client.StartAsync().ContinueWith(t => Log.Warning("Push messages are off this run: " + t.Exception!.GetBaseException().Message),
            TaskContinuationOptions.OnlyOnFaulted);
    });
}
