using System.Text;
using Quibboku.Cloud.Server.Cluster.Tree;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Tests.Cluster;

/// <summary>
/// The cluster's writer stores a batch as leaf edits (for the tree in Redis) and as a change list
/// (which every node replays on its copy): both must give exactly the writer's tree.
/// </summary>
public class TreeEditorTests
{
    private const string Me = "u1";

    private static readonly (string Path, string Json)[] Start =
    [
        ("users/u1/a", "1"),
        ("users/u1/m/x", "\"x\""),
        ("users/u1/m/y", "true"),
        ("users/u1/leaf", "5"),
        ("users/u2/b", "2"),
    ];

    private static ClusterRequest Write(params (string Path, string? Json)[] writes) =>
        new(Me, false, [.. writes.Select(w => new ClusterWrite(w.Path, w.Json))], null);

    public static TheoryData<string, ClusterRequest[]> Batches => new()
    {
        { "leaf over leaf", [Write(("users/u1/a", "2"))] },
        { "map over leaves", [Write(("users/u1/m", """{"z":1}"""))] },
        { "write below a leaf", [Write(("users/u1/leaf/deeper", "3"))] },
        { "remove a subtree", [Write(("users/u1/m", null))] },
        { "write, then remove its parent", [Write(("users/u1/m/x", "9")), Write(("users/u1/m", null))] },
        { "remove, then write inside again", [Write(("users/u1/m", null)), Write(("users/u1/m/y", "false"))] },
        { "a map, then a leaf inside it", [Write(("users/u1/n", """{"p":{"q":1}}""")), Write(("users/u1/n/p/r", "2"))] },
        { "a denied request between allowed ones", [Write(("users/u1/a", "7")), Write(("users/u2/b", "8")), Write(("users/u1/c", "9"))] },
        { "an array", [Write(("users/u1/list", "[1,[2,3],{\"k\":4}]"))] },
        { "a server timestamp", [Write(("users/u1/t", """{".sv":"timestamp"}"""))] },
        { "one update of several paths", [Write(("users/u1/a", null), ("users/u1/m/x", "{\"d\":1}"), ("users/u1/e", "\"é\""))] },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void Stored_leaves_and_replayed_changes_both_give_the_writers_tree(string _, ClusterRequest[] batch)
    {
        var editor = new TreeEditor(0);
        editor.Load(Start);
        foreach (var request in batch) editor.Apply(request, now: 1234);
        var (edits, changes) = editor.Seal();
        var expected = Json(editor.Tree);

        var replica = new JsonTree();
        foreach (var (path, json) in Start) replica.Set(path.Split('/'), TreeNode.NewLeaf(json));
        foreach (var (path, json) in changes) replica.Set(ClusterValues.Keys(path), ClusterValues.Parse(json, ClusterValues.Keys(path).Length));
        Assert.Equal(expected, Json(replica));

        var stored = Start.ToDictionary(l => l.Path, l => l.Json);
        foreach (var (path, json) in edits)
            if (json is null) stored.Remove(path);
            else stored[path] = json;
        var fromLeaves = new JsonTree();
        foreach (var (path, json) in stored) fromLeaves.Set(path.Split('/'), TreeNode.NewLeaf(json));
        Assert.Equal(expected, Json(fromLeaves));
    }

    [Fact]
    public void A_rolled_back_batch_leaves_the_tree_and_the_quota_as_they_were()
    {
        var editor = new TreeEditor(200);
        editor.Load(Start);
        var before = Json(editor.Tree);
        // 94 bytes: fits in the quota once beside the 56 stored, not twice.
        var big = Write(("users/u1/big", $"\"{new string('x', 80)}\""), ("users/u1/m", null));
        Assert.Equal(OutcomeKind.Ok, editor.Apply(big, 1).Kind);
        editor.Rollback();
        Assert.Equal(before, Json(editor.Tree));
        Assert.Equal(OutcomeKind.Ok, editor.Apply(Write(("users/u1/big", $"\"{new string('x', 80)}\"")), 1).Kind);
    }

    [Fact]
    public void Outcomes_say_what_was_refused_and_why()
    {
        var editor = new TreeEditor(150);
        editor.Load(Start);
        var denied = editor.Apply(Write(("users/u2/b", "3")), 1);
        Assert.Equal((OutcomeKind.Denied, "users/u2/b"), (denied.Kind, denied.Detail));

        var conflict = editor.Apply(Write(("users/u1/a", "2")) with { ExpectHash = "not-the-hash" }, 1);
        Assert.Equal((OutcomeKind.Conflict, "1"), (conflict.Kind, conflict.Json));
        var matching = editor.Apply(Write(("users/u1/a", "2")) with { ExpectHash = conflict.Hash }, 1);
        Assert.Equal(OutcomeKind.Ok, matching.Kind);

        var full = editor.Apply(Write(("users/u1/huge", $"\"{new string('x', 200)}\"")), 1);
        Assert.Equal(OutcomeKind.Quota, full.Kind);
        Assert.Contains("quota of 150 bytes", full.Detail);
        Assert.Null(editor.Tree.Get(["users", "u1", "huge"]));
    }

    [Fact]
    public void A_partitions_writer_takes_only_its_own_shards_and_reads_others_through_the_lookup()
    {
        var partition = TreePartitions.OfOwner(Me);
        var guest = Enumerable.Range(0, 100).Select(i => $"g{i}").First(g => TreePartitions.OfOwner(g) != partition);
        var invitations = new Lookup();
        var editor = new TreeEditor(0, partition, others: invitations);
        var join = new ClusterRequest(guest, false, [new($"MultiPlayer/x/party/{Me}/guests/player1", $"\"{guest}\"")], null);

        Assert.Equal(OutcomeKind.Denied, editor.Apply(join, 1).Kind);
        invitations.Present.Add($"MultiPlayer/x/PendingInvitations/{guest}/{Me}");
        Assert.Equal(OutcomeKind.Ok, editor.Apply(join, 1).Kind);

        var elsewhere = new ClusterRequest(guest, false, [new($"users/{guest}/a", "1")], null);
        Assert.Equal(OutcomeKind.Invalid, editor.Apply(elsewhere, 1).Kind);
        var onDisconnect = new ClusterRequest(Me, false, [new($"users/{guest}/a", "1"), new($"users/{Me}/gone", "true")], null, Separately: true);
        editor.Apply(onDisconnect, 1);
        Assert.Equal([$"users/{Me}/gone"], editor.Seal().Leaves.Keys.Where(k => k.StartsWith("users/", StringComparison.Ordinal)));
    }

    private sealed class Lookup : Quibboku.Cloud.Server.Realtime.Rules.ITreeLookup
    {
        public HashSet<string> Present { get; } = [];

        public bool Has(string[] keys) => Present.Contains(string.Join('/', keys));
    }

    private static string Json(JsonTree tree) => Encoding.UTF8.GetString(TreeNode.ToJsonBytes(tree.Get([])));
}
