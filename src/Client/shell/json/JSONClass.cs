/*
 * Stores named members in a map for lookup and in a key list for order, and the two must change
 * together. Reading an absent name gives a JSONLazyCreator that can add the member later, while an
 * absent position gives null. Enumeration, both text writers and the byte writer follow the key
 * list, so output order is insertion order.
 */
using System.Collections;
using System.Text;

namespace Client.Shell.Json;

/// <summary>A JSON object: members in insertion order.</summary>
public sealed class JSONClass : JSONNode, IEnumerable<KeyValuePair<string, JSONNode>>
{
    // Key order is part of the model (converters and writers keep it), so a list beside the map.
    readonly Dictionary<string, JSONNode> m_Dict = new();
    /// <summary>
    /// Holds exactly the keys of m_Dict, each once. A key only here would make the lookups by
    /// position throw; a key only in the map would be left out of Count and the output.
    /// </summary>
    readonly List<string> m_Order = new();

    public IEnumerable<string> keys => m_Order;

    public override JSONNode? this[string aKey]
    {
        // The placeholder remembers the name, so a write through it lands under aKey.
        get => m_Dict.TryGetValue(aKey, out var n) ? n : new JSONLazyCreator(this, aKey);
        set
        {
            if (value is null) return;
            // Tested before the map is written, since afterwards the key would always be found. A
            // replaced member keeps its old position.
            if (!m_Dict.ContainsKey(aKey)) m_Order.Add(aKey);
            m_Dict[aKey] = value;
        }
    }

    public override JSONNode? this[int aIndex]
    {
        // Position, not name: after adding "b" then "a", index 0 is the value of "b".
        get => aIndex < 0 || aIndex >= m_Order.Count ? null : m_Dict[m_Order[aIndex]];
        set
        {
            // A position cannot name a new member, so this setter only replaces existing ones.
            if (aIndex < 0 || aIndex >= m_Order.Count || value is null) return;
            m_Dict[m_Order[aIndex]] = value;
        }
    }

    public override int Count => m_Order.Count;

    public override JSONNode Add(string key, JSONNode item)
    {
        // The one-argument Add passes an empty key, so such an item is stored under a fresh unique
        // name instead of overwriting an earlier one.
        if (string.IsNullOrEmpty(key)) key = Guid.NewGuid().ToString();
        // Scripts and converters pass null for an absent value; it is kept as a JSON null.
        item ??= NullValue();
        if (!m_Dict.ContainsKey(key)) m_Order.Add(key);
        m_Dict[key] = item;
        return item;
    }

    public override JSONNode? Remove(string aKey)
    {
        if (!m_Dict.Remove(aKey, out var n)) return null;
        m_Order.Remove(aKey);
        return n;
    }

    public override JSONNode? Remove(int aIndex)
    {
        if (aIndex < 0 || aIndex >= m_Order.Count) return null;
        // The key must be read before either collection changes, as it is the only link from the
        // position to the map entry.
        var key = m_Order[aIndex];
        var n = m_Dict[key];
        m_Dict.Remove(key);
        m_Order.RemoveAt(aIndex);
        return n;
    }

    public override JSONNode? Remove(JSONNode aNode)
    {
        // Looks for the same instance, not equal text, and drops the first member that holds it.
        for (var i = 0; i < m_Order.Count; i++)
            if (ReferenceEquals(m_Dict[m_Order[i]], aNode)) return Remove(i);
        return null;
    }

    public override IEnumerable<JSONNode> Childs
    {
        get
        {
            // Only the keys are copied: members may be added during the walk, and a value replaced
            // meanwhile is seen in its new form.
            foreach (var k in m_Order.ToArray()) yield return m_Dict[k];
        }
    }

    public IEnumerator GetEnumerator()
    {
        foreach (var k in m_Order.ToArray()) yield return new KeyValuePair<string, JSONNode>(k, m_Dict[k]);
    }

    IEnumerator<KeyValuePair<string, JSONNode>> IEnumerable<KeyValuePair<string, JSONNode>>.GetEnumerator()
    {
        foreach (var k in m_Order.ToArray()) yield return new KeyValuePair<string, JSONNode>(k, m_Dict[k]);
    }

    public override string ToString()
    {
        var sb = new StringBuilder("{");
        foreach (var k in m_Order)
        {
            // The buffer starts 1 long and a first member adds at least the quotes and colon, so
            // the comma appears from the second member on: {"a":1, "b":2}.
            if (sb.Length > 2) sb.Append(", ");
            sb.Append('"').Append(Escape(k)).Append("\":").Append(m_Dict[k].ToString());
        }
        return sb.Append('}').ToString();
    }

    public override string ToString(string aPrefix)
    {
        var sb = new StringBuilder("{ ");
        foreach (var k in m_Order)
        {
            if (sb.Length > 3) sb.Append(", ");
            sb.Append('\n').Append(aPrefix).Append("   ");
            sb.Append('"').Append(Escape(k)).Append("\" : ").Append(m_Dict[k].ToString(aPrefix + "   "));
        }
        return sb.Append('\n').Append(aPrefix).Append('}').ToString();
    }

    public override void Serialize(BinaryWriter aWriter)
    {
        aWriter.Write((byte)JSONBinaryTag.Class);
        aWriter.Write(m_Order.Count);
        foreach (var k in m_Order)
        {
            // Name first, then value: Deserialize reads them in this order.
            aWriter.Write(k);
            m_Dict[k].Serialize(aWriter);
        }
    }
}
