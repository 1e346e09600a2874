using System.Text.Json.Nodes;
using Quibboku.Cloud.Protocol;

namespace Quibboku.Online.Records;

/// <summary>
/// A party's guests: "player1", and "player2" only while "player1" exists. A party without guests has
/// no node, so the empty map writes as null.
/// </summary>
public sealed record GuestsMap(string? player1, string? player2)
{
    public const string Player1 = "player1";
    public const string Player2 = "player2";

    public static readonly GuestsMap Empty = new(null, null);

    public bool IsFull => player2 is not null;

    public bool Contains(string userId) => player1 == userId || player2 == userId;

    /// <summary>The map with <paramref name="guestId"/> in the first free place; null when the party is full.</summary>
    public GuestsMap? Add(string guestId) =>
        Contains(guestId) ? this : player1 is null ? this with { player1 = guestId } : player2 is null ? this with { player2 = guestId } : null;

    /// <summary>The map without <paramref name="guestId"/>; the second guest moves up to "player1".</summary>
    public GuestsMap Remove(string guestId) =>
        player1 == guestId ? new GuestsMap(player2, null) : player2 == guestId ? this with { player2 = null } : this;

    /// <summary>The map to write, keys in order; null when there are no guests.</summary>
    public JsonObject? ToJsonNode()
    {
        if (player1 is null) return null;
        var map = new JsonObject { [Player1] = player1 };
        if (player2 is not null) map[Player2] = player2;
        return map;
    }

    /// <summary>Reads a guests map; an absent node is the empty map.</summary>
    public static GuestsMap? Read(JsonNode? value, out string? error)
    {
        error = null;
        if (value is null) return Empty;
        if (value is not JsonObject map) return RecordError.Fail<GuestsMap>("it is not a map", out error);
        if (map.Any(p => p.Key is not (Player1 or Player2))) return RecordError.Fail<GuestsMap>("only \"player1\" and \"player2\" may be keys", out error);
        var first = map[Player1] is null ? null : TreeValues.String(map[Player1]);
        var second = map[Player2] is null ? null : TreeValues.String(map[Player2]);
        if ((map.ContainsKey(Player1) && !UserIds.IsWellFormed(first)) || (map.ContainsKey(Player2) && !UserIds.IsWellFormed(second)))
            return RecordError.Fail<GuestsMap>("a guest is not a user id", out error);
        if (first is null && second is not null) return RecordError.Fail<GuestsMap>("\"player2\" without \"player1\"", out error);
        if (first is not null && first == second) return RecordError.Fail<GuestsMap>("the same guest twice", out error);
        return new GuestsMap(first, second);
    }
}
