using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Realtime.Rules;

/// <summary>
/// Who may read and write which node of the game's tree. Everything not named here is denied.
/// Writes are judged by the node written and, for a party's guests, by how the write changes them.
/// </summary>
internal static class AccessRules
{
    private const string Party = "party";
    private const string Guests = "guests";

    /// <summary>True when <paramref name="caller"/> may read the node at <paramref name="keys"/> and all below it.</summary>
    public static bool CanRead(Caller caller, string[] keys, JsonTree tree)
    {
        if (caller.IsOperator) return true;
        var me = caller.UserId;
        if (me is null || keys.Length == 0) return false;
        return keys[0] switch
        {
            "users" => keys.Length >= 2 && keys[1] == me,
            // One user's presence, not the list of every user.
            "status" => keys.Length >= 2,
            "friends" => keys.Length >= 2 && keys[1] == me,
            "MultiPlayerCurrentId" => true,
            "MultiPlayer" when keys.Length >= 4 => keys[2] switch
            {
                Party or "Migrations" => true,
                "userPartyMapping" or "PendingInvitations" => keys[3] == me,
                "sodukoPuzzles" => keys[3] == me || IsGuest(tree, keys[1], keys[3], me),
                _ => false,
            },
            _ => false,
        };
    }

    /// <summary>
    /// True when <paramref name="caller"/> may replace the node at <paramref name="keys"/> by <paramref name="value"/> (null: remove).
    /// A rule that reads another owner's subtree reads it through <paramref name="elsewhere"/> when given.
    /// </summary>
    public static bool CanWrite(Caller caller, string[] keys, TreeNode? value, JsonTree tree, ITreeLookup? elsewhere = null)
    {
        if (caller.IsOperator) return true;
        var me = caller.UserId;
        if (me is null || keys.Length < 2) return false;
        return keys[0] switch
        {
            "users" => keys[1] == me,
            "status" => keys[1] == me && CoopValues.KeepsPresenceValid(keys.AsSpan(2), value),
            "friends" => keys.Length == 3 && (keys[1] == me || keys[2] == me) && (value is null || value.Leaf == "true"),
            "MultiPlayer" when keys.Length >= 4 => CanWriteCoop(me, keys, value, tree, elsewhere),
            _ => false,
        };
    }

    private static bool CanWriteCoop(string me, string[] keys, TreeNode? value, JsonTree tree, ITreeLookup? elsewhere)
    {
        var (generation, area, owner) = (keys[1], keys[2], keys[3]);
        switch (area)
        {
            case Party:
                if (!KeepsGuestsShape(keys, value, tree)) return false;
                if (owner == me) return true;
                return keys.Length >= 5 && keys[4] == Guests && ChangesOnlySelf(me, keys, value, tree, elsewhere);
            case "userPartyMapping":
                // The leader named in a guest's membership may remove it, when it removes that guest from its party.
                return owner == me || (keys.Length == 4 && value is null && MembershipLeader(tree.Get(keys)) == me);
            case "Migrations":
                return owner == me;
            case "PendingInvitations":
                // The inviter writes the map holding its own entry only; the invited user removes entries.
                if (keys.Length == 4)
                    return value is null ? owner == me : owner != me && value.Children is { Count: 1 } c && c.ContainsKey(me);
                if (keys.Length == 5)
                    return value is null ? owner == me : keys[4] == me && owner != me;
                return false;
            case "sodukoPuzzles":
                if (!KeepsGamesValid(keys, value)) return false;
                if (owner == me) return true;
                if (keys.Length < 7 || !IsGuest(tree, generation, owner, me)) return false;
                return keys[5] switch
                {
                    "puzzle" => keys.Length == 8 && keys[6] == "quibbokuTileArray",
                    "mistakes" => true,
                    "playerScores" or "playerNames" => keys[6] == me,
                    _ => false,
                };
            default:
                return false;
        }
    }

    /// <summary>
    /// A guest may only add itself to or remove itself from a party's guests, others keeping their place
    /// or moving up; it may add itself only while it holds the leader's invitation.
    /// </summary>
    private static bool ChangesOnlySelf(string me, string[] keys, TreeNode? value, JsonTree tree, ITreeLookup? elsewhere)
    {
        var (before, after) = GuestsBeforeAndAfter(keys, value, tree);
        var was = GuestIds(before);
        var now = GuestIds(after);
        if (now.Count != (after?.Children?.Count ?? 0)) return false;
        var changed = new HashSet<string>(was);
        changed.SymmetricExceptWith(now);
        if (changed.Count == 0) return true;
        if (changed.Count != 1 || !changed.Contains(me)) return false;
        if (!now.Contains(me)) return true;
        string[] invitation = ["MultiPlayer", keys[1], "PendingInvitations", me, keys[3]];
        return elsewhere?.Has(invitation) ?? tree.Get(invitation) is not null;
    }

    /// <summary>Whatever the writer, a party's guests stay at most "player1" and "player2", the second only with the first.</summary>
    private static bool KeepsGuestsShape(string[] keys, TreeNode? value, JsonTree tree)
    {
        if (keys.Length == 4) return value?.Children?.TryGetValue(Guests, out var guests) != true || CoopValues.IsGuestsShape(guests);
        if (keys[4] != Guests) return true;
        return CoopValues.IsGuestsShape(GuestsBeforeAndAfter(keys, value, tree).After);
    }

    private static (TreeNode? Before, TreeNode? After) GuestsBeforeAndAfter(string[] keys, TreeNode? value, JsonTree tree)
    {
        var before = tree.Get(keys.AsSpan(0, 5));
        return (before, JsonTree.Set(before?.Clone(), keys.AsSpan(5), value));
    }

    /// <summary>Cells, scores and names keep their shapes, in a write of one game's part, one game, or all of a leader's games.</summary>
    private static bool KeepsGamesValid(string[] keys, TreeNode? value) => keys.Length switch
    {
        4 => value?.Children is not { } games || games.Values.All(game => CoopValues.KeepsGameValid([], game)),
        _ => CoopValues.KeepsGameValid(keys.AsSpan(5), value),
    };

    private static string? MembershipLeader(TreeNode? membership) =>
        membership?.Children?.TryGetValue("PartyID", out var leader) == true && leader.Leaf is { } json && json.StartsWith('"')
            ? System.Text.Json.JsonSerializer.Deserialize<string>(json)
            : null;

    // Asked on every guest's move: read the guests in place, without a set or a decoded copy each.
    private static bool IsGuest(JsonTree tree, string generation, string leader, string me)
    {
        if (tree.Get(["MultiPlayer", generation, Party, leader, Guests])?.Children is not { } guests) return false;
        foreach (var child in guests.Values)
            if (child.Leaf is { } json && SpellsText(json, me)) return true;
        return false;
    }

    // True when a leaf's JSON is the string text; only an escaped one is decoded.
    private static bool SpellsText(string json, string text)
    {
        if (json.Length < 2 || json[0] != '"') return false;
        if (!json.Contains('\\')) return json.Length == text.Length + 2 && json.AsSpan(1, text.Length).SequenceEqual(text);
        return System.Text.Json.JsonSerializer.Deserialize<string>(json) == text;
    }

    private static HashSet<string> GuestIds(TreeNode? guests)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (guests?.Children is null) return ids;
        foreach (var child in guests.Children.Values)
            if (child.Leaf is { } json && json.StartsWith('"'))
                ids.Add(System.Text.Json.JsonSerializer.Deserialize<string>(json)!);
        return ids;
    }
}
