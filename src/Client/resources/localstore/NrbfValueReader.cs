/*
 * Decodes the bytes of one stored value and rebuilds it as a scalar, a string or a hash table.
 * Read examines the root record and passes a table to ReadHashtable, which takes the key and value
 * arrays through ObjectArray and hands list values to ReadList. Anything else ends in an
 * exception, which LocalFile.GetData answers by deleting the file.
 */
using System.Collections;
using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace Client.Resources;

/// <summary>Reads a local-store value from MS-NRBF, accepting only the kinds the store writes. Records are decoded
/// by the safe decoder; nothing of the file chooses a type to create. Any other content is a format error.</summary>
static class NrbfValueReader
{
    public static object Read(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        var root = NrbfDecoder.Decode(ms, new PayloadOptions(), leaveOpen: true);
        return root switch
        {
            PrimitiveTypeRecord p when p.Value is int or long or double or bool or string => p.Value,
            ClassRecord c when c.TypeNameMatches(typeof(Hashtable)) => ReadHashtable(c),
            _ => throw Foreign(root),
        };
    }

    /// <summary>
    /// Only the pairs are used: the load factor, version and bucket count in the record are
    /// ignored, and the new table chooses its own.
    /// </summary>
    static Hashtable ReadHashtable(ClassRecord c)
    {
        // A table made with an equality comparer carries "KeyComparer" instead of the other two members.
        foreach (var member in ComparerMembers)
            if (c.HasMember(member) && c.GetRawValue(member) is not null)
                throw new SerializationException("local store value: hash table with its own comparer");
        var keys = ObjectArray(c, "Keys");
        var values = ObjectArray(c, "Values");
        if (keys.Length != values.Length) throw new SerializationException("local store value: hash table keys and values differ in number");
        var table = new Hashtable(keys.Length);
        for (var i = 0; i < keys.Length; i++)
        {
            if (keys[i] is not PrimitiveTypeRecord { Value: string key }) throw Foreign(keys[i]);
            // The indexer would silently overwrite an earlier value, so a repeated key is refused
            // before the assignment.
            if (table.ContainsKey(key)) throw new SerializationException("local store value: duplicate key " + key);
            table[key] = values[i] switch
            {
                PrimitiveTypeRecord p when p.Value is int or long or double or bool or string => p.Value,
                ClassRecord l when l.TypeNameMatches(typeof(List<string>)) => ReadList(l),
                var other => throw Foreign(other),
            };
        }
        return table;
    }

    static readonly string[] ComparerMembers = ["Comparer", "HashCodeProvider", "KeyComparer"];

    /// <summary>
    /// A missing member and a null one give the same exception. Null elements come through as null,
    /// and the patterns in ReadHashtable send them to Foreign.
    /// </summary>
    static SerializationRecord?[] ObjectArray(ClassRecord c, string member)
    {
        var a = (c.HasMember(member) ? c.GetArrayRecord(member) : null) ?? throw new SerializationException("local store value: no " + member);
        if (a is not SZArrayRecord<SerializationRecord> sz) throw Foreign(a);
        return sz.GetArray();
    }

    static List<string> ReadList(ClassRecord l)
    {
        if (!l.HasMember("_items") || !l.HasMember("_size")) throw Foreign(l);
        var a = l.GetArrayRecord("_items");
        if (a is not SZArrayRecord<string> sz) throw Foreign(a);
        var items = sz.GetArray();
        var size = l.GetInt32("_size");
        // _items is the list's whole backing array, spare slots included, so only the first _size
        // entries count: with 3 strings in an array of 4, the fourth is dropped. A size beyond the
        // array would index past its end.
        if (size < 0 || size > items.Length) throw new SerializationException("local store value: list size out of range");
        var list = new List<string>(size);
        for (var i = 0; i < size; i++) list.Add(items[i]!);
        return list;
    }

    static SerializationException Foreign(SerializationRecord? r) =>
        new("local store value of a kind it does not hold: " + (r is null ? "null" : r.RecordType + " " + (r is ClassRecord c ? c.TypeName.FullName : "")));
}
