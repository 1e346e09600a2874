namespace Quibboku.Cloud.Server.Push;

/// <summary>
/// What push keeps besides the live connections: registration tokens and their users, topic subscriptions,
/// and the messages kept for installs that were not connected. One node keeps it in its data folder; a
/// cluster keeps it in Redis, so every node sees the same.
/// </summary>
internal interface IPushState
{
    ValueTask AddTokenAsync(string token, string userId);

    /// <summary>The user of <paramref name="token"/>, or null when it was never issued.</summary>
    ValueTask<string?> OwnerOfAsync(string token);

    ValueTask SubscribeAsync(string token, string topic);

    ValueTask UnsubscribeAsync(string token, string topic);

    /// <summary>The tokens subscribed to <paramref name="topic"/>.</summary>
    ValueTask<IReadOnlyCollection<string>> TokensOfAsync(string topic);

    /// <summary>Keeps a message for an absent install; returns how many older messages were dropped to make room.</summary>
    ValueTask<int> AddPendingAsync(string token, string collapseKey, TimeSpan timeToLive, string message);

    /// <summary>Takes every message still alive for <paramref name="token"/>, oldest first.</summary>
    ValueTask<List<string>> TakePendingAsync(string token);
}

/// <summary>
/// Carries messages to installs attached to other nodes. A node listens for a token while one of its
/// connections has it attached; sending reports how many nodes heard it, so none means the install is absent.
/// </summary>
internal interface IPushRelay
{
    /// <summary>Starts hearing <paramref name="token"/>'s messages, handing them to <paramref name="deliver"/>; returns once listening.</summary>
    ValueTask ListenAsync(string token, Action<string> deliver);

    void StopListening(string token);

    /// <summary>Sends <paramref name="message"/> to every node listening for <paramref name="token"/>; returns how many did.</summary>
    ValueTask<int> SendAsync(string token, string message);
}

/// <summary>The shared push state or relay could not be reached; nothing was changed or sent by the failed call.</summary>
internal sealed class PushUnavailableException(string message, Exception inner) : Exception(message, inner)
{
    public const string Advice = "push is unavailable for a moment (its shared store does not answer); try again shortly";
}
