/*
 * Checks a circular queue of fixed capacity, a tree with many children per node, and the parser
 * that turns text into typed values. Queue and parser report some failures only through the log,
 * so those tests create a LogCatcher before they act. The parser is driven by a table of inputs,
 * with a separate test for its other overloads and for types filled through Init.
 */
using Client.Shell.Containers;

namespace Client.Tests.Utilities;

[Collection("Engine")]
public sealed class ContainerTests
{
    [Fact]
    public void A_full_circular_queue_refuses_more_and_reads_its_length_right()
    {
        using var log = new LogCatcher();
        var q = new CSeqQueue<int>(3);
        q.EnQueue(1);
        q.EnQueue(2);
        q.EnQueue(3);
        Assert.True(q.IsFull());
        Assert.Equal(3, q.GetLength());
        // The item is dropped with a log line and no exception, and the queue stays as it was: 1
        // is still the next one out.
        q.EnQueue(4);
        Assert.Contains("Queue is Full !", log.Infos);
        Assert.Equal(1, q.DeQueue());
        Assert.Equal(2, q.GetLength());
        // The slot that was freed takes an item again: the capacity stays three.
        q.EnQueue(5);
        Assert.Equal(3, q.GetLength());
        Assert.Equal([2, 3, 5], new[] { q.DeQueue(), q.DeQueue(), q.DeQueue() });
        Assert.True(q.IsEmpty());
        // Reading an empty queue gives the default value, so a 0 alone does not tell an empty
        // queue from a stored zero.
        Assert.Equal(0, q.DeQueue());
        Assert.Contains("Queue is Empty !", log.Infos);
    }

    /// <summary>
    /// Builds three levels: the root 0, children 1 to n, and one leaf under each, numbered from
    /// 1000. Wide(2) is 0 over 1 and 2, with 1000 under 1 and 1001 under 2. A parent goes in before
    /// its leaf, because Insert refuses a parent the tree does not hold.
    /// </summary>
    static MLTree<int> Wide(int children)
    {
        var root = new MLNode<int>(children) { Data = 0 };
        var tree = new MLTree<int>(root);
        for (var i = 0; i < children; i++)
        {
            var c = new MLNode<int>(2) { Data = i + 1 };
            Assert.True(tree.Insert(c, root, i));
            Assert.True(tree.Insert(new MLNode<int>(0) { Data = 1000 + i }, c, 0));
        }
        return tree;
    }

    [Fact]
    public void A_wide_tree_finds_every_node_and_walks_in_each_order()
    {
        using var log = new LogCatcher();
        var tree = Wide(80);
        // A new node, not the one in the tree: the lookups match by Data. 1079 is 1000 + 79, the
        // leaf below child 80.
        var deep = new MLNode<int>(0) { Data = 1079 };
        Assert.Equal(80, tree.Parent(deep)!.Data);
        Assert.Equal(0, tree.FindRank(deep));
        // Depth counts the steps down from the root to the deepest leaf, so three levels give 2.
        Assert.Equal(2, tree.GetDepth(tree.Root()));
        Assert.Equal(1079, tree.FindNode(deep)!.Data);
        Assert.DoesNotContain("Queue is Full !", log.Infos);

        var small = Wide(2);
        // The argument picks the walk: 0 visits a parent before its children, 1 after them, and 2
        // goes level by level with a text before and after.
        Assert.Equal("0 1 1000 2 1001 ", small.Traverse(0));
        Assert.Equal("1000 1 1001 2 0 ", small.Traverse(1));
        Assert.Equal("遍历开始：0 1 2 1000 1001 遍历结束！", small.Traverse(2));
        Assert.Equal("遍历开始：没有结点！", new MLTree<int>().LevelOrder(null));
        Assert.Equal(2, small.RightSibling(new MLNode<int>(0) { Data = 1 })!.Data);
        // The first argument names the parent and the second its child slot. The removed child is
        // returned; slot 5 lies beyond the two slots of that node and gives null.
        Assert.Equal(1000, small.Delete(new MLNode<int>(0) { Data = 1 }, 0)!.Data);
        Assert.Null(small.Delete(new MLNode<int>(0) { Data = 1 }, 5));
        Assert.False(small.Insert(new MLNode<int>(0), new MLNode<int>(0) { Data = 77 }, 0));
    }

    public enum Shade { Dark = 1, Light = 2 }

    public sealed class Pair
    {
        public string[] parts = [];
        /// <summary>
        /// The parser has no rule of its own for this type, so it creates one and passes the split
        /// pieces here.
        /// </summary>
        public void Init(string[] p) => parts = p;
    }

    /// <summary>
    /// Columns are level, text, type, success and value. The level picks the separator, comma at 0
    /// and bar at 1, and each nested array moves one level on: "1|2,3|4" at level 0 splits into
    /// "1|2" and "3|4", then each of those at the bar. That is why "2|3|4" fails as int[] at level
    /// 0, being one piece that is no number, yet parses at level 1.
    /// </summary>
    public static TheoryData<int, string, Type, bool, object?> Parses() => new()
    {
        { 0, "abc", typeof(string), true, "abc" },
        { 0, "1", typeof(bool), true, true },
        { 0, "0", typeof(bool), true, false },
        { 0, "true", typeof(bool), false, false },
        { 0, "", typeof(bool), false, false },
        { 0, "42", typeof(int), true, 42 },
        { 0, "4x", typeof(int), false, null },
        { 0, "9223372036854775807", typeof(long), true, long.MaxValue },
        { 0, "2.5", typeof(float), true, 2.5f },
        { 0, "-1e3", typeof(double), true, -1000d },
        { 0, "2|3|4", typeof(int[]), false, null },
        { 1, "2|3|4", typeof(int[]), true, new[] { 2, 3, 4 } },
        { 0, "1|2,3|4", typeof(int[][]), true, new[] { new[] { 1, 2 }, new[] { 3, 4 } } },
        { 0, "1,x", typeof(int[]), false, null },
        { 0, "x=1,y=2,z=3", typeof(Vector3), true, new Vector3(1, 2, 3) },
        { 0, "1,2,3", typeof(Vector3), true, new Vector3(1, 2, 3) },
        { 0, " 1, 2 ,3", typeof(Vector3), true, new Vector3(1, 2, 3) },
        { 0, "1,2", typeof(Vector3), false, Vector3.Zero },
        { 0, "1,y,3", typeof(Vector3), false, Vector3.Zero },
        { 0, "1,y=q,3", typeof(Vector3), false, Vector3.Zero },
        { 0, "2", typeof(Shade), true, Shade.Light },
        { 0, "Dark", typeof(Shade), true, Shade.Dark },
        { 0, "5,6", typeof(List<int>), true, new List<int> { 5, 6 } },
        { 0, "5,z", typeof(List<int>), false, null },
        // Deeper than the five separators: a failure, not a crash.
        { 4, "1^2", typeof(int[][]), false, null },
        { 5, "1", typeof(int), false, null },
    };

    [Theory]
    [MemberData(nameof(Parses))]
    public void The_typed_value_parser_reads_its_table_of_inputs(int level, string text, Type type, bool ok, object? expected)
    {
        using var log = new LogCatcher();
        var parsed = StringUtil.TryParse(level, text, type, out var value);
        Assert.Equal(ok, parsed);
        // The value is compared only on success, so what a failing row lists as expected is not
        // checked.
        if (ok) Assert.Equal(expected, value);
        if (type == typeof(Vector3) && !ok) Assert.Contains(log.Errors, e => e.StartsWith("ParseVector error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_vector_of_two_pieces_fails_with_its_own_message_and_other_types_go_through_Init()
    {
        using var log = new LogCatcher();
        Assert.False(StringUtil.TryParse("1,2", typeof(Vector3), out _));
        Assert.Contains("ParseVector error :1,2", log.Errors);
        Assert.True(StringUtil.TryParse(0, "a,b", typeof(Pair), out var p));
        Assert.Equal(["a", "b"], ((Pair)p!).parts);
        Assert.Throws<ArgumentException>(() => StringUtil.TryParse("Bright", typeof(Shade), out _));
        var ints = new List<int> { 9 };
        Assert.False(StringUtil.TryParse(["1", "x"], ints));
        // A null array counts as success with no items, and the list ends up empty: the 9 it
        // started with is gone.
        Assert.True(StringUtil.TryParse((string[]?)null, ints));
        Assert.Empty(ints);
        Assert.Null(StringUtil.GetStringForBytes(""));
    }
}
