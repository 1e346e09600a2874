using System.Text.Json.Nodes;

namespace Quibboku.Cloud.Server.Push;

/// <summary>
/// Who may push what. The server key may send anything anywhere. A player's own sign-in token may send only a
/// co-op invitation — data exactly {"multiplayerInvite": its own user id}, a short notification — to the
/// user-id topic of one of its friends or party members; topic-wide announcements and sends to a token need
/// the server key.
/// </summary>
internal static class PushSendPolicy
{
    /// <summary>The sender partition of the server key.</summary>
    public const string ServerKeySender = "server-key";

    /// <summary>The only data key a player may send.</summary>
    public const string InviteKey = "multiplayerInvite";

    /// <summary>The longest notification title or body a player may send.</summary>
    public const int MaxPlayerText = 200;

    /// <summary>Null when <paramref name="sender"/> may send <paramref name="body"/> to the target; else why not.</summary>
    public static string? Problem(string sender, string? topic, JsonObject body, Func<string, string, bool> mayInvite)
    {
        if (sender == ServerKeySender) return null;
        var senderId = sender["user:".Length..];
        if (topic is null || !mayInvite(senderId, topic))
            return "with a sign-in token, send only to the user-id topic (\"/topics/USERID\") of a friend or party member; other targets need the push server key";
        if (body["data"] is not JsonObject data || data.Count != 1 || data[InviteKey] is not JsonValue invite
            || !invite.TryGetValue<string>(out var leader) || leader != senderId)
            return $"with a sign-in token, \"data\" is exactly {{\"{InviteKey}\": your own user id}}";
        if (body["notification"] is JsonObject notification)
            foreach (var (key, value) in notification)
                if (key is not ("title" or "body" or "priority") || value is not JsonValue v || !v.TryGetValue<string>(out var text) || text.Length > MaxPlayerText)
                    return $"with a sign-in token, \"notification\" holds only \"title\", \"body\" and \"priority\" texts of at most {MaxPlayerText} characters";
        return null;
    }
}
