namespace Quibboku.Persistence;

// The push topics this player is subscribed to.
public static partial class PlayerData
{
    /// <summary>Topic name → subscribed, loaded from the store on first use.</summary>
    public static IReadOnlyDictionary<string, bool> pushTopicsSubscribedTo => PushTopics();

    /// <summary>Whether <paramref name="topic"/> is subscribed; false when unknown.</summary>
    public static bool IsSubscribedToPushTopic(string topic) =>
        PushTopics().TryGetValue(WithoutDelimiter(topic), out var subscribed) && subscribed;

    public static void AddSubscribedToPushTopic(string topic) => addRemoveSubscribedToPushTopic(topic, true);

    public static void RemoveSubscribedToPushTopic(string topic) => addRemoveSubscribedToPushTopic(topic, false);

    /// <summary>Sets the topic's state and writes the subscribed names, in map order.</summary>
    public static void addRemoveSubscribedToPushTopic(string topic, bool subscribed)
    {
        var map = PushTopics();
        map[WithoutDelimiter(topic)] = subscribed;
        PlayerPrefsEx.SetStringArray(KEY_PUSH_TOPICS_SUBSCRIBED, map.Where(t => t.Value).Select(t => t.Key).ToArray());
    }

    /// <summary>The subscribed topic names starting with <paramref name="prefix"/>, in map order.</summary>
    public static List<string> GetSubscribedToPushTopicsWithPrefix(string prefix) =>
        PushTopics().Where(t => t.Value && t.Key.StartsWith(prefix, StringComparison.Ordinal)).Select(t => t.Key).ToList();

    private static Dictionary<string, bool> PushTopics()
    {
        var state = State;
        if (state.PushTopicsSubscribedTo is null)
        {
            var map = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var name in PlayerPrefsEx.GetStringArray(KEY_PUSH_TOPICS_SUBSCRIBED)) map[name] = true;
            state.PushTopicsSubscribedTo = map;
        }
        return state.PushTopicsSubscribedTo;
    }
}
