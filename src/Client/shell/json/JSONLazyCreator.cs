/*
 * Lets callers write through paths that do not exist yet, as in root["a"]["b"]["c"] = 1. Each
 * index step makes another placeholder pointing at the one before, and nothing is stored until the
 * final write. That write builds {"c":1} and hands it to the previous placeholder's Add, which
 * wraps it as {"b":{"c":1}} and passes it on until the real owner receives it under "a".
 */
namespace Client.Shell.Json;

/// <summary>
/// Stands for a member that does not exist: equal to null, and turned into a real member of its owner
/// the first time something is written through it (or a typed default is read).
/// </summary>
public sealed class JSONLazyCreator : JSONNode
{
    /// <summary>
    /// The owner, which may itself be a placeholder; null once this one has been used.
    /// </summary>
    JSONNode? m_Node;
    readonly string? m_Key;

    public JSONLazyCreator(JSONNode aNode)
    {
        m_Node = aNode;
        m_Key = null;
    }

    public JSONLazyCreator(JSONNode aNode, string aKey)
    {
        m_Node = aNode;
        m_Key = aKey;
    }

    void Set(JSONNode aVal)
    {
        // Uses "is null" because == treats a placeholder owner as null, which would cut off
        // chained writes.
        if (m_Node is null) return;
        if (m_Key is null) m_Node.Add(aVal);
        else m_Node.Add(m_Key, aVal);
        // A placeholder adds to its owner once. Later writes through the same instance are
        // dropped, so index the owner again to reach the new member.
        m_Node = null;
    }

    public override JSONNode? this[int aIndex]
    {
        // The index is not kept: whatever is written becomes the first element of a new array.
        get => new JSONLazyCreator(this);
        set
        {
            if (value is null) return;
            var tmp = new JSONArray();
            tmp.Add(value);
            Set(tmp);
        }
    }

    public override JSONNode? this[string aKey]
    {
        get => new JSONLazyCreator(this, aKey);
        set
        {
            if (value is null) return;
            var tmp = new JSONClass();
            tmp.Add(aKey, value);
            Set(tmp);
        }
    }

    public override JSONNode Add(JSONNode item)
    {
        var tmp = new JSONArray();
        tmp.Add(item);
        Set(tmp);
        return item;
    }

    public override JSONNode Add(string key, JSONNode item)
    {
        var tmp = new JSONClass();
        tmp.Add(key, item);
        Set(tmp);
        return item;
    }

    public override string Value { get => ""; set { } }

    /// <summary>
    /// Follows the == operator in JSONNode, where a placeholder compares equal to null.
    /// </summary>
    public override bool Equals(object? obj) => obj is null || ReferenceEquals(this, obj);
    public override int GetHashCode() => 0;

    public override string ToString() => "";
    public override string ToString(string aPrefix) => "";

    public override int AsInt
    {
        // Reading has a side effect: the owner gains a member 0, so test against null first if the
        // tree must stay unchanged.
        get { Set(new JSONData(0)); return 0; }
        set => Set(new JSONData(value));
    }

    public override float AsFloat
    {
        get { Set(new JSONData(0.0f)); return 0.0f; }
        set => Set(new JSONData(value));
    }

    public override double AsDouble
    {
        get { Set(new JSONData(0.0)); return 0.0; }
        set => Set(new JSONData(value));
    }

    public override bool AsBool
    {
        get { Set(new JSONData(false)); return false; }
        set => Set(new JSONData(value));
    }

    public override JSONArray AsArray
    {
        // The new array is attached before it is returned, so elements added to it afterwards show
        // up in the tree.
        get { var tmp = new JSONArray(); Set(tmp); return tmp; }
    }

    public override JSONClass AsObject
    {
        get { var tmp = new JSONClass(); Set(tmp); return tmp; }
    }
}
