/*
 * Holds a tree through Head and looks nodes up by equal data, so a caller may pass a fresh node
 * carrying the same data. Parent is the search the other lookups rest on: FindNode, FindRank and
 * RightSibling call it, while Insert and Delete go through FindNode to reach the node really in
 * the tree. With duplicate data the first match in breadth-first order wins. The text walks build
 * one string and hand it to Write, which logs and returns it.
 */
using System.Text;
using Orrin;

namespace Client.Shell.Containers;

/// <summary>
/// A multi-way tree; nodes are found by value equality of their data. The breadth-first walks queue every node of
/// the level, however wide the tree is (a fixed-size queue would drop nodes and answer wrongly).
/// </summary>
public sealed class MLTree<T>
{
    public MLNode<T>? Head;

    public MLTree() { }

    public MLTree(MLNode<T> head) => Head = head;

    public MLNode<T>? Root() => Head;

    public void Clear() => Head = null;

    public bool IsEmpty() => Head is null;

    public int GetDepth(MLNode<T>? node)
    {
        if (node is null) return 0;
        foreach (var c in node.Childs)
            if (c is not null) return 1 + GetDepth(c);
        return 0;
    }

    /// <summary>
    /// Null equals nothing here, not even another null, so an empty child slot can't match a
    /// search.
    /// </summary>
    static bool Same(MLNode<T>? a, MLNode<T>? b) => a is not null && b is not null && EqualityComparer<T>.Default.Equals(a.Data, b.Data);

    /// <summary>
    /// Null means that t is null, the tree is empty, t matches the root, or no node matches;
    /// callers can't tell these apart.
    /// </summary>
    public MLNode<T>? Parent(MLNode<T>? t)
    {
        if (t is null || Head is null || Same(t, Head)) return null;
        var queue = new Queue<MLNode<T>>();
        queue.Enqueue(Head);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            foreach (var c in n.Childs)
            {
                if (c is null) continue;
                if (Same(c, t)) return n;
                queue.Enqueue(c);
            }
        }
        return null;
    }

    public MLNode<T>? Child(MLNode<T>? t, int i) => t is null || i < 0 || i >= t.Childs.Length ? null : t.Childs[i];

    public int FindRank(MLNode<T>? t)
    {
        var p = Parent(t);
        if (p is null) return -1;
        for (var i = 0; i < p.Childs.Length; i++)
            if (Same(p.Childs[i], t)) return i;
        return -1;
    }

    /// <summary>
    /// Looks only at the very next slot: with children [A, null, C], the right sibling of A is
    /// null, not C.
    /// </summary>
    public MLNode<T>? RightSibling(MLNode<T>? t)
    {
        var p = Parent(t);
        if (p is null) return null;
        var i = FindRank(t) + 1;
        return i < p.Childs.Length ? p.Childs[i] : null;
    }

    public MLNode<T>? FindNode(MLNode<T>? t)
    {
        if (t is null || Head is null) return null;
        if (Same(Head, t)) return Head;
        var p = Parent(t);
        if (p is null) return null;
        foreach (var c in p.Childs)
            if (Same(c, t)) return c;
        return null;
    }

    /// <summary>
    /// Puts s, with its whole subtree, into slot i of the node matching t, replacing what the slot
    /// held. In an empty tree t first becomes the root, so that FindNode can find it.
    /// </summary>
    public bool Insert(MLNode<T> s, MLNode<T> t, int i)
    {
        Head ??= t;
        var n = FindNode(t);
        if (n is null || i < 0 || i >= n.Childs.Length) return false;
        n.Childs[i] = s;
        return true;
    }

    /// <summary>
    /// Detaches the child in slot i together with its subtree and returns it; null means an empty
    /// slot as well as a failed lookup.
    /// </summary>
    public MLNode<T>? Delete(MLNode<T> t, int i)
    {
        var n = FindNode(t);
        if (n is null || i < 0 || i >= n.Childs.Length) return null;
        var old = n.Childs[i];
        n.Childs[i] = null;
        return old;
    }

    /// <summary>The walks write each node's data and a space to the console, and return that text too.</summary>
    public string preorder(MLNode<T>? node) => Write(Pre(node, new StringBuilder()));

    public string postorder(MLNode<T>? node) => Write(Post(node, new StringBuilder()));

    public string LevelOrder(MLNode<T>? node)
    {
        var sb = new StringBuilder("遍历开始：");
        if (node is null) return Write(sb.Append("没有结点！"));
        var queue = new Queue<MLNode<T>>();
        queue.Enqueue(node);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            sb.Append(n.Data).Append(' ');
            foreach (var c in n.Childs)
                if (c is not null) queue.Enqueue(c);
        }
        return Write(sb.Append("遍历结束！"));
    }

    public string Traverse(int type) => type switch
    {
        0 => preorder(Head),
        1 => postorder(Head),
        _ => LevelOrder(Head),
    };

    static StringBuilder Pre(MLNode<T>? n, StringBuilder sb)
    {
        if (n is null) return sb;
        sb.Append(n.Data).Append(' ');
        foreach (var c in n.Childs) Pre(c, sb);
        return sb;
    }

    /// <summary>
    /// Children come before their node: a root A with children B and C gives "B C A ", where Pre
    /// gives "A B C ".
    /// </summary>
    static StringBuilder Post(MLNode<T>? n, StringBuilder sb)
    {
        if (n is null) return sb;
        foreach (var c in n.Childs) Post(c, sb);
        return sb.Append(n.Data).Append(' ');
    }

    static string Write(StringBuilder sb)
    {
        var s = sb.ToString();
        EngineLog.Info(s);
        return s;
    }
}
