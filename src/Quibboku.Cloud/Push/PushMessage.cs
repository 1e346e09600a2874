using System.Text.Json.Nodes;

namespace Quibboku.Cloud.Push;

/// <summary>A push message as delivered: its data map, the notification part, sender, collapse key and id.</summary>
public sealed record PushMessage(
    IReadOnlyDictionary<string, string> Data,
    JsonObject? Notification,
    string From,
    string CollapseKey,
    string MessageId)
{
    /// <summary>Messages arrive while the game runs, never by opening a notification.</summary>
    public bool NotificationOpened => false;

    internal static PushMessage FromJson(JsonObject message)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (message["data"] is JsonObject map)
            foreach (var (key, value) in map) data[key] = value is JsonValue v && v.TryGetValue<string>(out var s) ? s : value?.ToJsonString() ?? "";
        return new PushMessage(data, message["notification"]?.DeepClone() as JsonObject,
            (string?)message["from"] ?? "", (string?)message["collapseKey"] ?? "", (string?)message["messageId"] ?? "");
    }
}
