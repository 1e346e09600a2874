using Quibboku.Cloud.Protocol;

namespace Quibboku.Cloud.Server.Realtime.Rules;

/// <summary>Who may subscribe to which push topic: a topic named by a user id is that user's alone; other topics are open.</summary>
internal static class TopicRules
{
    public static bool CanSubscribe(string userId, string topic) => !UserIds.IsWellFormed(topic) || topic == userId;
}
