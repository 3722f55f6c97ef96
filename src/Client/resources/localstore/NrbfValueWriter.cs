/*
 * Turns one value into a byte array, or throws for a kind it cannot hold. Write creates one Graph
 * per value; WriteRoot emits the header and the root record, then drains a queue of objects that
 * earlier records only referred to by id. Writing a queued object can queue more: a table leads to
 * its two arrays, the value array to lists, and lists to their backing arrays. Ids depend on the
 * order of lookups, so reordering calls changes the output.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.Serialization;
using System.Text;

namespace Client.Resources;

/// <summary>Writes the local store's value kinds in MS-NRBF exactly as the platform's binary serializer lays them
/// out (record order, object ids, shared-reference and null-run forms), so files stay interchangeable with those
/// written by earlier clients. Kinds: boxed int32, int64, double, bool, a string, and a hash table with string keys
/// whose values are those kinds or lists of strings.</summary>
static class NrbfValueWriter
{
    const string ListTypeName = "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";
    /// <summary>
    /// These constants are bytes so that BinaryWriter picks its one-byte overload; as int, each
    /// would take four bytes and break the layout.
    /// </summary>
    const byte RecHeader = 0, RecClassWithId = 1, RecSystemClassWithMembersAndTypes = 4, RecObjectString = 6,
        RecMemberPrimitiveTyped = 8, RecMemberReference = 9, RecObjectNull = 10, RecMessageEnd = 11,
        RecNullMultiple256 = 13, RecNullMultiple = 14, RecArraySingleObject = 16, RecArraySingleString = 17;
    const byte BinPrimitive = 0, BinSystemClass = 3, BinObjectArray = 5, BinStringArray = 6;
    const byte PrimBoolean = 1, PrimDouble = 6, PrimInt32 = 8, PrimInt64 = 9, PrimSingle = 11;

    // The serializer reads a list's fields by reflection; so do we, to write the same capacity and version.
    static readonly FieldInfo s_items = Field("_items"), s_size = Field("_size"), s_version = Field("_version");

    static FieldInfo Field(string name) =>
        typeof(List<string>).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("List<string> has no field " + name);

    public static byte[] Write(object value)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
            new Graph(w).WriteRoot(value);
        return ms.ToArray();
    }

    /// <summary>
    /// Returns null for a table that can be written, otherwise a phrase that completes "local store
    /// cannot hold ". A null value is refused too: it matches none of the kinds, and its missing
    /// type differs from List&lt;string&gt;.
    /// </summary>
    static string? CheckTable(Hashtable h)
    {
        foreach (DictionaryEntry e in h)
        {
            if (e.Key is not string) return "a hash table key that is not a string";
            // Exact types: a derived list or table would be written under its own type name.
            if (e.Value is not (int or long or double or bool or string) && e.Value?.GetType() != typeof(List<string>))
                return "the value of \"" + e.Key + "\" (" + (e.Value?.GetType().FullName ?? "null") + ")";
        }
        return null;
    }

    sealed class Graph(BinaryWriter w)
    {
        // Ids follow the serializer's counter: every id lookup of a reference counts, except a repeat of the
        // object looked up just before; new objects take the counter's value.
        readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        readonly Queue<(int Id, object Obj)> _queue = new();
        int _counter;
        object? _previous;
        int _previousId;
        /// <summary>
        /// Id of the first list written, whose record holds the member layout; 0 means none yet, as
        /// ids start at 1.
        /// </summary>
        int _listMetadataId;

        /// <summary>
        /// With the counter at 3, looking up strings A, B, A, C gives A 4 and B 5; the second A
        /// returns 4 but still moves the counter to 6, so C gets 7. For A, A, B the second A
        /// changes nothing and B gets 5. Equal strings in separate objects get separate ids.
        /// </summary>
        int GetId(object o, out bool isNew)
        {
            isNew = false;
            if (ReferenceEquals(o, _previous)) return _previousId;
            _counter++;
            if (!_ids.TryGetValue(o, out var id))
            {
                id = _counter;
                _ids[o] = id;
                isNew = true;
            }
            _previous = o;
            _previousId = id;
            return id;
        }

        /// <summary>
        /// Queues an object on its first lookup only, so a list held under two keys is written once
        /// and both places refer to the same id.
        /// </summary>
        int Schedule(object o)
        {
            var id = GetId(o, out var isNew);
            if (isNew) _queue.Enqueue((id, o));
            return id;
        }

        public void WriteRoot(object value)
        {
            if (value is Hashtable h && h.GetType() != typeof(Hashtable)) throw new NotSupportedException("local store cannot hold " + h.GetType().FullName);
            if (value is Hashtable t0 && CheckTable(t0) is { } why) throw new NotSupportedException("local store cannot hold " + why);
            var id = GetId(value, out _);
            // Header record: root id, header id -1, then format version 1.0. The root id is 1,
            // being the first lookup.
            w.Write(RecHeader);
            w.Write(id);
            w.Write(-1);
            w.Write(1);
            w.Write(0);
            // A list is not accepted as the root and falls to the default case; lists are stored
            // only as values of a table.
            switch (value)
            {
                case int v: BoxHead(id, "System.Int32", PrimInt32); w.Write(v); break;
                case long v: BoxHead(id, "System.Int64", PrimInt64); w.Write(v); break;
                case double v: BoxHead(id, "System.Double", PrimDouble); w.Write(v); break;
                case bool v: BoxHead(id, "System.Boolean", PrimBoolean); w.Write(v); break;
                case string s: w.Write(RecObjectString); w.Write(id); w.Write(s); break;
                case Hashtable t: WriteHashtable(id, t); break;
                default: throw new NotSupportedException("local store cannot hold " + value.GetType().FullName);
            }
            while (_queue.Count > 0)
            {
                var (qid, obj) = _queue.Dequeue();
                switch (obj)
                {
                    case List<string> list: WriteList(qid, list); break;
                    // A string[] also matches object[] through array covariance, so this case has
                    // to come first for it to get the string array record.
                    case string[] a: WriteStringArray(qid, a); break;
                    case object?[] a: WriteObjectArray(qid, a); break;
                }
            }
            w.Write(RecMessageEnd);
        }

        /// <summary>
        /// Writes a boxed scalar as a class with the single member m_value. The caller must write
        /// the raw value straight after, in the width that prim announces.
        /// </summary>
        void BoxHead(int id, string typeName, byte prim)
        {
            w.Write(RecSystemClassWithMembersAndTypes);
            w.Write(id);
            w.Write(typeName);
            w.Write(1);
            w.Write("m_value");
            w.Write(BinPrimitive);
            w.Write(prim);
        }

        void WriteHashtable(int id, Hashtable t)
        {
            // The table's own serialization data gives its load factor, version, bucket count and the order of
            // its keys and values, as the serializer would take them.
#pragma warning disable SYSLIB0050, SYSLIB0051
            var info = new SerializationInfo(typeof(Hashtable), new FormatterConverter());
            t.GetObjectData(info, new StreamingContext(StreamingContextStates.All));
#pragma warning restore SYSLIB0050, SYSLIB0051
            // A table made with an equality comparer gives "KeyComparer" instead of the other two members.
            foreach (var entry in info)
                if (entry.Name is "Comparer" or "HashCodeProvider" or "KeyComparer" && entry.Value is not null)
                    throw new NotSupportedException("local store cannot hold a hash table with its own comparer");
            var keys = (object[])info.GetValue("Keys", typeof(object[]))!;
            var values = (object?[])info.GetValue("Values", typeof(object[]))!;
            w.Write(RecSystemClassWithMembersAndTypes);
            w.Write(id);
            w.Write("System.Collections.Hashtable");
            w.Write(7);
            foreach (var n in new[] { "LoadFactor", "Version", "Comparer", "HashCodeProvider", "HashSize", "Keys", "Values" }) w.Write(n);
            w.Write([BinPrimitive, BinPrimitive, BinSystemClass, BinSystemClass, BinPrimitive, BinObjectArray, BinObjectArray]);
            // Extra type information, in member order, for LoadFactor, Version, Comparer,
            // HashCodeProvider and HashSize. Object arrays need none, so Keys and Values add
            // nothing here.
            w.Write(PrimSingle);
            w.Write(PrimInt32);
            w.Write("System.Collections.IComparer");
            w.Write("System.Collections.IHashCodeProvider");
            w.Write(PrimInt32);
            w.Write(info.GetSingle("LoadFactor"));
            w.Write(info.GetInt32("Version"));
            w.Write(RecObjectNull);
            w.Write(RecObjectNull);
            w.Write(info.GetInt32("HashSize"));
            // Keys go first, so for a root table with id 1 the key array gets 2 and the value
            // array 3; both are written later from the queue.
            Reference(Schedule(keys));
            Reference(Schedule(values));
        }

        void WriteList(int id, List<string> list)
        {
            // The whole backing array is written, spare slots included: three strings in a list of
            // capacity 4 give four elements, the last one null. _size tells the reader where to
            // stop.
            var items = (string?[])s_items.GetValue(list)!;
            if (_listMetadataId == 0)
            {
                _listMetadataId = id;
                w.Write(RecSystemClassWithMembersAndTypes);
                w.Write(id);
                w.Write(ListTypeName);
                w.Write(3);
                w.Write("_items");
                w.Write("_size");
                w.Write("_version");
                w.Write([BinStringArray, BinPrimitive, BinPrimitive]);
                w.Write(PrimInt32);
                w.Write(PrimInt32);
            }
            else
            {
                // Later lists take the member names and types from the first list's record through
                // its id, and write only their own values.
                w.Write(RecClassWithId);
                w.Write(id);
                w.Write(_listMetadataId);
            }
            Reference(Schedule(items));
            w.Write((int)s_size.GetValue(list)!);
            w.Write((int)s_version.GetValue(list)!);
        }

        void WriteStringArray(int id, string?[] a)
        {
            w.Write(RecArraySingleString);
            w.Write(id);
            w.Write(a.Length);
            WriteElements(a);
        }

        void WriteObjectArray(int id, object?[] a)
        {
            w.Write(RecArraySingleObject);
            w.Write(id);
            w.Write(a.Length);
            WriteElements(a);
        }

        void WriteElements(object?[] a)
        {
            var nulls = 0;
            foreach (var e in a)
            {
                if (e is null) { nulls++; continue; }
                Nulls(nulls);
                nulls = 0;
                switch (e)
                {
                    // Strings are written in place the first time and by reference afterwards;
                    // unlike lists, they do not go through the queue.
                    case string s:
                        var sid = GetId(s, out var isNew);
                        if (isNew) { w.Write(RecObjectString); w.Write(sid); w.Write(s); }
                        else Reference(sid);
                        break;
                    // Object array elements have no declared type, so each scalar carries its own
                    // type code in front.
                    case int v: w.Write(RecMemberPrimitiveTyped); w.Write(PrimInt32); w.Write(v); break;
                    case long v: w.Write(RecMemberPrimitiveTyped); w.Write(PrimInt64); w.Write(v); break;
                    case double v: w.Write(RecMemberPrimitiveTyped); w.Write(PrimDouble); w.Write(v); break;
                    case bool v: w.Write(RecMemberPrimitiveTyped); w.Write(PrimBoolean); w.Write(v); break;
                    case List<string> list: Reference(Schedule(list)); break;
                    default: throw new NotSupportedException("local store cannot hold " + e.GetType().FullName);
                }
            }
            // Trailing nulls have no element after them to trigger the write: a list of 5 strings
            // with capacity 8 ends with a run of 3. Without this call the array would hold fewer
            // elements than its length says.
            Nulls(nulls);
        }

        /// <summary>
        /// One null takes a plain record, 2 to 255 a one-byte count, 256 and more a four-byte
        /// count.
        /// </summary>
        void Nulls(int n)
        {
            if (n == 0) return;
            if (n == 1) w.Write(RecObjectNull);
            else if (n < 256) { w.Write(RecNullMultiple256); w.Write((byte)n); }
            else { w.Write(RecNullMultiple); w.Write(n); }
        }

        void Reference(int id)
        {
            w.Write(RecMemberReference);
            w.Write(id);
        }
    }
}
