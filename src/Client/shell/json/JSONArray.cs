/*
 * Keeps an ordered list of nodes whose indexers accept any index: reads outside the range give a
 * JSONLazyCreator bound to this array, and writes there append. Text keys carry no meaning here,
 * so adding under a key is a plain append. Enumeration walks a copy of the list, while the writers
 * recurse into the elements in list order.
 */
using System.Collections;
using System.Text;

namespace Client.Shell.Json;

/// <summary>A JSON array.</summary>
public sealed class JSONArray : JSONNode, IEnumerable<JSONNode>
{
    readonly List<JSONNode> m_List = new();

    public override JSONNode? this[int aIndex]
    {
        // With two elements, arr[7]["x"] = 1 goes through the placeholder and appends {"x":1} at
        // index 2, not 7.
        get => aIndex < 0 || aIndex >= m_List.Count ? new JSONLazyCreator(this) : m_List[aIndex];
        set
        {
            if (value is null) return;
            if (aIndex < 0 || aIndex >= m_List.Count) m_List.Add(value);
            else m_List[aIndex] = value;
        }
    }

    public override JSONNode? this[string aKey]
    {
        get => new JSONLazyCreator(this);
        set { if (value is not null) m_List.Add(value); }
    }

    public override int Count => m_List.Count;

    public override JSONNode Add(string key, JSONNode item)
    {
        item ??= NullValue();
        m_List.Add(item);
        return item;
    }

    public override JSONNode? Remove(int aIndex)
    {
        if (aIndex < 0 || aIndex >= m_List.Count) return null;
        var n = m_List[aIndex];
        m_List.RemoveAt(aIndex);
        return n;
    }

    public override JSONNode? Remove(JSONNode aNode)
    {
        // Matches by identity, so another element with the same text is left alone.
        var i = m_List.FindIndex(n => ReferenceEquals(n, aNode));
        if (i < 0) return null;
        m_List.RemoveAt(i);
        return aNode;
    }

    public override IEnumerable<JSONNode> Childs
    {
        get
        {
            // The copy lets a caller add or remove elements while looping.
            foreach (var n in m_List.ToArray()) yield return n;
        }
    }

    /// <summary>
    /// A foreach over a JSONArray binds to this untyped version, so the loop variable must be
    /// declared as JSONNode; LINQ uses the typed one below.
    /// </summary>
    public IEnumerator GetEnumerator()
    {
        foreach (var n in m_List.ToArray()) yield return n;
    }

    IEnumerator<JSONNode> IEnumerable<JSONNode>.GetEnumerator()
    {
        foreach (var n in m_List.ToArray()) yield return n;
    }

    public override string ToString()
    {
        var sb = new StringBuilder("[ ");
        foreach (var n in m_List)
        {
            // The opening "[ " is 2 long, so a longer buffer means an element is already written:
            // 1 and 2 give "[ 1, 2 ]".
            if (sb.Length > 2) sb.Append(", ");
            sb.Append(n.ToString());
        }
        return sb.Append(" ]").ToString();
    }

    public override string ToString(string aPrefix)
    {
        var sb = new StringBuilder("[ ");
        foreach (var n in m_List)
        {
            if (sb.Length > 3) sb.Append(", ");
            sb.Append('\n').Append(aPrefix).Append("   ").Append(n.ToString(aPrefix + "   "));
        }
        return sb.Append('\n').Append(aPrefix).Append(']').ToString();
    }

    public override void Serialize(BinaryWriter aWriter)
    {
        aWriter.Write((byte)JSONBinaryTag.Array);
        // The byte form has no end marker; Deserialize relies on this count to know where the
        // array stops.
        aWriter.Write(m_List.Count);
        foreach (var n in m_List) n.Serialize(aWriter);
    }
}
