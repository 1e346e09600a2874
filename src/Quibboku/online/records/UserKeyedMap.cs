using System.Text.Json.Nodes;
using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Realtime;

namespace Quibboku.Online.Records;

/// <summary>
/// The maps keyed by user id: friend lists (→ true), invitation maps (→ server time), the game's
/// members (→ true), scores (→ 32-bit integer) and names (→ text). An entry whose key is not a user id
/// or whose value is not of its kind is left out and named in the rejected list; the others are kept.
/// </summary>
public static class UserKeyedMap
{
    /// <summary>The entries of <paramref name="value"/> that <paramref name="readValue"/> accepts (null: rejected).</summary>
    public static Dictionary<string, T> Read<T>(JsonNode? value, Func<JsonNode?, T?> readValue, List<string> rejected) where T : struct
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var (key, entry) in TreeValues.Entries(value) ?? [])
        {
            if (!UserIds.IsWellFormed(key)) rejected.Add($"\"{Shorten(key)}\" is not a user id");
            else if (readValue(entry) is { } read) result[key] = read;
            else rejected.Add($"the value for {key} is not of its kind");
        }
        return result;
    }

    /// <summary>The texts of a name map, cleaned.</summary>
    public static Dictionary<string, string> ReadNames(JsonNode? value, List<string> rejected) =>
        Read(value, e => TreeValues.String(e) is { } s ? (Name?)new Name(CoopNames.Clean(s)) : null, rejected)
            .ToDictionary(p => p.Key, p => p.Value.Text, StringComparer.Ordinal);

    /// <summary>Scores: each value's text as a decimal 32-bit integer.</summary>
    public static Dictionary<string, int> ReadScores(JsonNode? value, List<string> rejected) => Read(value, TreeValues.Int, rejected);

    /// <summary>The keys of a friend list or an invitation map; the values are not read.</summary>
    public static List<string> ReadIds(JsonNode? value, List<string> rejected) => [.. Read(value, _ => (bool?)true, rejected).Keys];

    /// <summary>An invitation map holding the single entry of <paramref name="inviterId"/> with the server's time.</summary>
    public static JsonObject Invitation(string inviterId) => new() { [inviterId] = ServerValue.Timestamp };

    /// <summary>The members map of a game: each guest → true (null when there are none, which writes no node).</summary>
    public static JsonObject? Members(IEnumerable<string> guestIds)
    {
        var map = new JsonObject();
        foreach (var id in guestIds) map[id] = true;
        return map.Count == 0 ? null : map;
    }

    private static string Shorten(string key) => key.Length <= 40 ? key : key[..40] + "…";

    private readonly record struct Name(string Text);
}
