using Quibboku.Cloud.Push;

namespace Quibboku.Push;

/// <summary>The push messaging service as the game uses it; <see cref="CloudPushService"/> is the one over our server.</summary>
public interface IPushService
{
    /// <summary>Raised on the main thread with this install's token when it is issued or restored.</summary>
    event EventHandler<string>? TokenReceived;

    /// <summary>Raised on the main thread for each message that arrives.</summary>
    event EventHandler<PushMessage>? MessageReceived;

    /// <summary>Subscribes this install to a topic; the task fails when the service did not.</summary>
    Task SubscribeAsync(string topic);

    /// <summary>Unsubscribes this install from a topic; the task fails when the service did not.</summary>
    Task UnsubscribeAsync(string topic);

    /// <summary>Sends a message (JSON with "to", "data", "notification") with the player's own sign-in; completes with the answer.</summary>
    Task<string> SendAsync(string body);
}

/// <summary>Push messaging over our server's realtime connection.</summary>
public sealed class CloudPushService(PushClient client) : IPushService
{
    public event EventHandler<string>? TokenReceived
    {
        add => client.TokenReceived += value;
        remove => client.TokenReceived -= value;
    }

    public event EventHandler<PushMessage>? MessageReceived
    {
        add => client.MessageReceived += value;
        remove => client.MessageReceived -= value;
    }

    public Task SubscribeAsync(string topic) => client.SubscribeAsync(topic);

    public Task UnsubscribeAsync(string topic) => client.UnsubscribeAsync(topic);

    public Task<string> SendAsync(string body) => client.SendAsync(body);
}
