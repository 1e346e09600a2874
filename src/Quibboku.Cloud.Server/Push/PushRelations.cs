using System.Text.Json;
using Quibboku.Cloud.Server.Realtime.Fanout;
using Quibboku.Cloud.Server.Realtime.Storage;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Push;

/// <summary>
/// Who may invite whom by push: friends (<c>friends/{a}/{b}</c> either way) and members of one party
/// (<c>MultiPlayer/{G}/party/{leader}/guests</c>). Read from the stored tree when the server starts (before the
/// commit loop runs; in cluster mode from the cluster's tree in Redis), then kept from the tree's committed
/// changes, which arrive on the commit loop's thread — the only thread that may read the tree. Sends read it
/// from any thread, looking only at the parties of the sender.
/// </summary>
internal sealed class PushRelations
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, HashSet<string>> _friends = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Generation, string Leader), string[]> _parties = [];
    // The parties each user leads or is a guest of, so a check looks at that user's parties only.
    private readonly Dictionary<string, HashSet<(string Generation, string Leader)>> _partiesOf = new(StringComparer.Ordinal);

    public PushRelations(IChangeFanout fanout, ITreeStore store, Cluster.Tree.RedisTreeLog? clusterTree = null)
    {
        if (clusterTree is null)
        {
            foreach (var (path, json) in store.LoadLeaves()) Load(path.Split('/'), json);
            fanout.Subscribe(OnCommitted);
            return;
        }
        // A node's copy of the cluster's tree is already replaying: follow it first, then read the stored tree,
        // which is at least as new as any change missed; a change replayed later reads the copy afresh.
        fanout.Subscribe(OnCommitted);
        var leaves = clusterTree.ScanLeaves("friends/*").Concat(clusterTree.ScanLeaves("MultiPlayer/*/party/*/guests/*")).ToList();
        lock (_lock)
            foreach (var (path, json) in leaves) Load(path.Split('/'), json);
    }

    /// <summary>True when <paramref name="sender"/> and <paramref name="target"/> are friends or in one party.</summary>
    public bool MayInvite(string sender, string target)
    {
        lock (_lock)
        {
            if (_friends.TryGetValue(sender, out var of) && of.Contains(target)) return true;
            if (_friends.TryGetValue(target, out var back) && back.Contains(sender)) return true;
            return _partiesOf.TryGetValue(sender, out var parties)
                && parties.Any(p => p.Leader == target || _parties[p].Contains(target));
        }
    }

    private void SetParty((string Generation, string Leader) key, string[] guests)
    {
        RemoveParty(key);
        _parties[key] = guests;
        foreach (var member in guests.Append(key.Leader))
        {
            if (!_partiesOf.TryGetValue(member, out var set)) _partiesOf[member] = set = [];
            set.Add(key);
        }
    }

    private void RemoveParty((string Generation, string Leader) key)
    {
        if (!_parties.Remove(key, out var guests)) return;
        foreach (var member in guests.Append(key.Leader))
            if (_partiesOf.TryGetValue(member, out var set) && set.Remove(key) && set.Count == 0) _partiesOf.Remove(member);
    }

    private void OnCommitted(CommittedBatch batch)
    {
        lock (_lock)
        {
            foreach (var keys in batch.WrittenKeys)
            {
                if (keys.Length == 0)
                {
                    ReadFriends(batch.Tree, null);
                    ReadParties(batch.Tree, null, null);
                }
                else if (keys[0] == "friends") ReadFriends(batch.Tree, keys.Length > 1 ? keys[1] : null);
                else if (keys[0] == "MultiPlayer" && (keys.Length < 3 || keys[2] == "party"))
                    ReadParties(batch.Tree, keys.Length > 1 ? keys[1] : null, keys.Length > 3 ? keys[3] : null);
            }
        }
    }

    private void Load(string[] keys, string json)
    {
        if (keys is ["friends", var user, var friend] && json == "true")
        {
            if (!_friends.TryGetValue(user, out var set)) _friends[user] = set = new HashSet<string>(StringComparer.Ordinal);
            set.Add(friend);
        }
        // A scan of the stored tree may name a leaf twice.
        else if (keys is ["MultiPlayer", var generation, "party", var leader, "guests", _] && GuestId(json) is { } guest
                 && _parties.GetValueOrDefault((generation, leader)) is var guests && guests?.Contains(guest) != true)
            SetParty((generation, leader), [.. guests ?? [], guest]);
    }

    private static string? GuestId(string? leaf) => leaf is not null && leaf.StartsWith('"') ? JsonSerializer.Deserialize<string>(leaf) : null;

    // The friend sets of one user, or of everyone.
    private void ReadFriends(JsonTree tree, string? user)
    {
        if (user is null) _friends.Clear();
        else _friends.Remove(user);
        var root = tree.Get(user is null ? ["friends"] : ["friends", user]);
        if (user is not null)
        {
            Put(user, root);
            return;
        }
        foreach (var (id, node) in root?.Children ?? []) Put(id, node);

        void Put(string id, TreeNode? friends)
        {
            var set = (friends?.Children ?? []).Where(f => f.Value.Leaf == "true").Select(f => f.Key).ToHashSet(StringComparer.Ordinal);
            if (set.Count > 0) _friends[id] = set;
        }
    }

    // The guests of one party, of one generation's parties, or of all.
    private void ReadParties(JsonTree tree, string? generation, string? leader)
    {
        foreach (var key in _parties.Keys.Where(k => (generation is null || k.Generation == generation) && (leader is null || k.Leader == leader)).ToList())
            RemoveParty(key);
        var generations = generation is null ? tree.Get(["MultiPlayer"])?.Children ?? [] : new TreeChildren();
        if (generation is not null && tree.Get(["MultiPlayer", generation]) is { } one) generations[generation] = one;
        foreach (var (g, node) in generations)
        {
            var parties = node.Children?.GetValueOrDefault("party")?.Children ?? [];
            foreach (var (id, party) in parties)
            {
                if (leader is not null && id != leader) continue;
                var guests = (party.Children?.GetValueOrDefault("guests")?.Children ?? []).Values
                    .Select(v => GuestId(v.Leaf))
                    .OfType<string>().ToArray();
                if (guests.Length > 0) SetParty((g, id), guests);
            }
        }
    }
}
