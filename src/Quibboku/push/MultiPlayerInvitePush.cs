using System.Text;
using System.Text.Json;
using Quibboku.Config;
using Quibboku.Engine.Diagnostics;
using Quibboku.Links;

namespace Quibboku.Push;

/// <summary>
/// The new-game push: one message to each party member's user-id topic, sent with the player's own sign-in (no
/// server key ships in the game), whose data {"multiplayerInvite": leaderId} opens the co-op panel on arrival.
/// </summary>
public static class MultiPlayerInvitePush
{
    /// <summary>The data key that makes a push open the co-op panel.</summary>
    public const string InviteKey = "multiplayerInvite";

    /// <summary>The message body for one member, written by a JSON writer in UTF-8 (names may hold any character).</summary>
    public static string Body(string memberUserId, string leaderId, string leaderName)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("to", "/topics/" + memberUserId);
            json.WriteStartObject("data");
            json.WriteString(InviteKey, leaderId);
            json.WriteEndObject();
            json.WriteStartObject("notification");
            json.WriteString("title", "Quibboku");
            json.WriteString("body", $"{leaderName} started a new multi player game");
            json.WriteString("priority", "high");
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Sends the invitation to every member but the leader; outcomes are logged. Returns how many were sent.</summary>
    public static int SendPush(IEnumerable<string> memberUserIds, string leaderId, string leaderName)
    {
        if (!Enabled()) return 0;
        if (PushTopicManager.instance.Service is not { } service)
        {
            Log.Info("The new-game push was not sent: no push service this run");
            return 0;
        }
        int sent = 0;
        foreach (var member in memberUserIds.Distinct(StringComparer.Ordinal))
        {
            if (member == leaderId || !UserIds.IsWellFormed(member)) continue;
            service.SendAsync(Body(member, leaderId, leaderName)).ContinueWith(t => Log.Info(t.IsCompletedSuccessfully
                ? "waitforwww: " + t.Result
                : "waitforwww: " + (t.Exception?.GetBaseException().Message ?? "cancelled")), TaskScheduler.Default);
            sent++;
        }
        return sent;
    }

    private static bool Enabled()
    {
        try
        {
            return RemoteConfigSettings.instance.SendMultiPlayerPushTopic;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
