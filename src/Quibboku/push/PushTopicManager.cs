using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Links;
using Quibboku.Persistence;

namespace Quibboku.Push;

/// <summary>
/// The push token and the topics this install is subscribed to. A topic is recorded as subscribed only once the
/// service has made the subscription, and the recorded topics are subscribed again when a service is set (the
/// server's subscribe is idempotent), so a subscription that failed once is not lost for good. Main thread.
/// </summary>
public sealed partial class PushTopicManager
{
    public const string MultiPlayerTopic = "GetMultiPlayerNotifications";
    public const string OptedInTopic = "OptedInPush";
    public const string BetaTopic = "BetaPlayer";

    private static readonly HostLocal<PushTopicManager> s_instance = new();
    private readonly Action<Action> _toMainThread;
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);

    private PushTopicManager(Action<Action> toMainThread) => _toMainThread = toMainThread;

    /// <summary>The single instance of the current host, made on first use.</summary>
    public static PushTopicManager instance =>
        s_instance.Value ??= new PushTopicManager(GameHost.Current is { } host ? host.MainThread.Enqueue : a => a());

    /// <summary>The push service, or null while there is none (no online services): topics then stay as recorded.</summary>
    public IPushService? Service { get; private set; }

    /// <summary>Raised after <see cref="UseService"/>, so that message handlers can attach to the new service.</summary>
    public event Action<IPushService>? ServiceChanged;

    /// <summary>How many subscribe or unsubscribe requests have not been answered yet.</summary>
    public int PendingRequests => _pending.Count;

    /// <summary>Does nothing; the instance is ready when made.</summary>
    public void init() { }

    /// <summary>Sets the push service and subscribes it again to every recorded topic.</summary>
    public void UseService(IPushService service)
    {
        Service = service;
        ServiceChanged?.Invoke(service);
        foreach (var topic in PlayerData.pushTopicsSubscribedTo.Where(t => t.Value).Select(t => t.Key).ToList())
            Request(topic, subscribe: true, record: false);
    }

    /// <summary>A new or renewed token: reported, stored, and on the first token of this install the waiting subscriptions run.</summary>
    public void receivedPushToken(string token)
    {
        var old = PlayerData.PushToken;
        Analytics.AnalyticsComponent.OnPushTokenReceived(old, token);
        PlayerData.PushToken = token;
        if (old.Length > 0) return;
        if (runNewInstallAfterReceivingToken)
        {
            runNewInstallAfterReceivingToken = false;
            SubscribeNewInstall();
        }
        if (runNewActivityAfterReceivingToken)
        {
            runNewActivityAfterReceivingToken = false;
            SubscribeActivity(UTCNowActivityThatNeedsToBeSubscribed, daysSinceInstallActivityThatNeedsToBeSubscribed);
        }
    }

    /// <summary>Subscribes to the announcements of new co-op games.</summary>
    public void GetNotificationsAboutNewMultiPlayerGames() => subscribeToTopicIfNotSubscribed(MultiPlayerTopic);

    /// <summary>Subscribes to the topic named by the player's own user id (where co-op invitations arrive).</summary>
    public void AddUserIdAsTopic(string userID)
    {
        if (UserIds.IsWellFormed(userID)) subscribeToTopicIfNotSubscribed(userID);
        else Log.Warning("The user id is not a topic name; the user-id topic was not subscribed");
    }

    public void subscribeToTopicIfNotSubscribed(string topic)
    {
        if (!PlayerData.IsSubscribedToPushTopic(topic)) subscribeToTopic(topic);
    }

    public void subscribeToTopic(string topic) => Request(topic, subscribe: true, record: true);

    public void unSubscribeFromTopicIfSubscribed(string topic)
    {
        if (PlayerData.IsSubscribedToPushTopic(topic)) unSubscribeFromTopic(topic);
    }

    public void unSubscribeFromTopic(string topic) => Request(topic, subscribe: false, record: true);

    public void unSubscribeFromTopicWithPrefix(string prefix)
    {
        foreach (var topic in PlayerData.GetSubscribedToPushTopicsWithPrefix(prefix)) unSubscribeFromTopic(topic);
    }

    public void OptInToPush() => subscribeToTopicIfNotSubscribed(OptedInTopic);
    public void OptOutOfPush() => unSubscribeFromTopicIfSubscribed(OptedInTopic);
    public void MarkAsBeta() => subscribeToTopicIfNotSubscribed(BetaTopic);
    public void UnMarkAsBeta() => unSubscribeFromTopicIfSubscribed(BetaTopic);

    // Asks the service; the record changes only when the service has done it.
    private void Request(string topic, bool subscribe, bool record)
    {
        if (!PlayerData.PushActivated) return;
        if (Service is not { } service)
        {
            Log.Info($"Push topic \"{topic}\" not {(subscribe ? "subscribed" : "unsubscribed")}: no push service this run");
            return;
        }
        if (!_pending.Add((subscribe ? "+" : "-") + topic)) return;
        Task request;
        try
        {
            request = subscribe ? service.SubscribeAsync(topic) : service.UnsubscribeAsync(topic);
        }
        catch (Exception e)
        {
            request = Task.FromException(e);
        }
        request.ContinueWith(t => _toMainThread(() =>
        {
            _pending.Remove((subscribe ? "+" : "-") + topic);
            if (!t.IsCompletedSuccessfully)
            {
                Log.Warning($"Push topic \"{topic}\" could not be {(subscribe ? "subscribed" : "unsubscribed")}: " +
                            (t.Exception?.GetBaseException().Message ?? "cancelled") + "; it is tried again at the next start");
                return;
            }
            if (!record) return;
            if (subscribe) PlayerData.AddSubscribedToPushTopic(topic);
            else PlayerData.RemoveSubscribedToPushTopic(topic);
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
