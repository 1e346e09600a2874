using System.Text.Json.Nodes;

namespace Quibboku.Cloud.Server.Push;

/// <summary>The "time_to_live" of a send request: whole seconds from 0 to four weeks; one day when absent.</summary>
internal static class PushTimeToLive
{
    /// <summary>The time to live of <paramref name="body"/>, or null (with <paramref name="error"/>) when it is not one.</summary>
    public static TimeSpan? Read(JsonObject body, out string? error)
    {
        error = null;
        if (body["time_to_live"] is not { } node) return PendingPushStore.DefaultTimeToLive;
        if (node is JsonValue value && value.TryGetValue<long>(out var seconds) && seconds >= 0
            && seconds <= (long)PendingPushStore.MaxTimeToLive.TotalSeconds)
            return TimeSpan.FromSeconds(seconds);
        error = $"\"time_to_live\" is a whole number of seconds from 0 to {(long)PendingPushStore.MaxTimeToLive.TotalSeconds} (four weeks)";
        return null;
    }
}
