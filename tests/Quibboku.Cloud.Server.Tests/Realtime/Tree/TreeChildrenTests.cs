using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Tests.Realtime.Tree;

public class TreeChildrenTests
{
    /// <summary>Sizes below, at and past the point where the children move out of the inline array.</summary>
    public static TheoryData<int> Sizes => [0, 1, 5, 9, TreeChildren.MaxInline, TreeChildren.MaxInline + 1, 3 * TreeChildren.MaxInline];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Keeps_the_same_children_in_the_same_order_as_an_ordinal_sorted_dictionary(int size)
    {
        var random = new Random(size);
        var children = new TreeChildren();
        var expected = new SortedDictionary<string, TreeNode>(StringComparer.Ordinal);
        // Mixed case, digits and non-ASCII, so ordinal order differs from culture order.
        string Key() => random.Next(4) switch { 0 => $"k{random.Next(size * 2 + 1)}", 1 => $"K{random.Next(size + 1)}", 2 => $"{random.Next(size + 1)}", _ => $"é{random.Next(9)}" };
        for (var step = 0; step < size * 4 + 8; step++)
        {
            var key = Key();
            switch (random.Next(3))
            {
                case 0 when !expected.ContainsKey(key):
                    var added = TreeNode.NewLeaf(step.ToString());
                    children.Add(key, added);
                    expected.Add(key, added);
                    break;
                case 1:
                    var replaced = TreeNode.NewLeaf(step.ToString());
                    children[key] = replaced;
                    expected[key] = replaced;
                    break;
                default:
                    Assert.Equal(expected.Remove(key), children.Remove(key));
                    break;
            }
        }
        Assert.Equal(expected.Count, children.Count);
        Assert.Equal(expected.Select(p => (p.Key, p.Value)), children.Select(p => (p.Key, p.Value)));
        Assert.Equal(expected.Keys, children.Keys);
        Assert.Equal(expected.Values, children.Values);
        foreach (var key in expected.Keys.Concat(["absent", ""]))
        {
            Assert.Equal(expected.TryGetValue(key, out var want), children.TryGetValue(key, out var got));
            Assert.Same(want, got);
        }
    }

    [Fact]
    public void Refuses_a_key_added_twice_and_keeps_the_first_string_when_a_child_is_replaced()
    {
        var children = new TreeChildren();
        var first = new string(['a', 'b']);
        children.Add(first, TreeNode.NewLeaf("1"));
        Assert.Throws<ArgumentException>(() => children.Add("ab", TreeNode.NewLeaf("2")));
        children[new string(['a', 'b'])] = TreeNode.NewLeaf("3");
        Assert.Same(first, Assert.Single(children.Keys));
        Assert.Equal("3", children["ab"].Leaf);
    }
}
