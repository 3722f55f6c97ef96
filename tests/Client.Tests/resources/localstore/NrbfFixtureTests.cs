/*
 * Checks NrbfValueWriter and NrbfValueReader against bytes of the platform's BinaryFormatter.
 * Values whose bytes do not vary between processes are compared with hex constants. Larger tables
 * come from Graph by name and are serialized by Platform and by the writer in one process, and the
 * two results must be equal. AssertSame then compares what the reader returns with the expected
 * value, by type and content. The remaining tests feed unsupported kinds and broken bytes and
 * expect given exception types.
 */
using System.Collections;
using System.Runtime.Serialization.Formatters.Binary;
using Client.Resources;

namespace Client.Tests.Resources;

/// <summary>The local store's files, byte for byte against fixtures taken from the platform serializer, and against
/// the serializer itself where the bytes depend on the process (hash table bucket order).</summary>
public class NrbfFixtureTests
{
    const string HashtableHead = "0001000000FFFFFFFF010000000000000004010000001C53797374656D2E436F6C6C656374696F6E732E486173687461626C65070000000A4C6F6164466163746F720756657273696F6E08436F6D70617265721048617368436F646550726F7669646572084861736853697A65044B6579730656616C756573000003030005050B081C53797374656D2E436F6C6C656374696F6E732E49436F6D70617265722453797374656D2E436F6C6C656374696F6E732E4948617368436F646550726F766964657208EC51383F";
    /// <summary>
    /// Spliced into the fixtures that hold a list. The platform fixture below has two lists but
    /// includes it once, so the reader must cope with a second list that does not repeat it.
    /// </summary>
    const string ListClass = "7F53797374656D2E436F6C6C656374696F6E732E47656E657269632E4C69737460315B5B53797374656D2E537472696E672C206D73636F726C69622C2056657273696F6E3D342E302E302E302C2043756C747572653D6E65757472616C2C205075626C69634B6579546F6B656E3D623737613563353631393334653038395D5D03000000065F6974656D73055F73697A65085F76657273696F6E060000080809";

    /// <summary>
    /// Tables here have a single entry, because with one key there is no order that could change
    /// from process to process.
    /// </summary>
    public static TheoryData<string, object> Fixtures => new()
    {
        { "0001000000FFFFFFFF010000000000000004010000000C53797374656D2E496E74333201000000076D5F76616C75650008070000000B", 7 },
        { "0001000000FFFFFFFF010000000000000004010000000C53797374656D2E496E74333201000000076D5F76616C75650008C01DFEFF0B", -123456 },
        { "0001000000FFFFFFFF010000000000000004010000000C53797374656D2E496E74363401000000076D5F76616C7565000900D088C3100000000B", 72000000000L },
        { "0001000000FFFFFFFF010000000000000004010000000D53797374656D2E446F75626C6501000000076D5F76616C756500069A9999999999B9BF0B", -0.1 },
        { "0001000000FFFFFFFF010000000000000004010000000E53797374656D2E426F6F6C65616E01000000076D5F76616C75650001010B", true },
        { "0001000000FFFFFFFF010000000000000004010000000E53797374656D2E426F6F6C65616E01000000076D5F76616C75650001000B", false },
        { "0001000000FFFFFFFF01000000000000000601000000036162630B", "abc" },
        { "0001000000FFFFFFFF010000000000000006010000000AE4B8ADE69687206C6F670B", "中文 log" },
        { "0001000000FFFFFFFF01000000000000000601000000000B", "" },
        { HashtableHead + "010000000A0A03000000090200000009030000001002000000010000000604000000174552524F525F4C4F475F4C4153545F54494D455F4B455910030000000100000008090000B3A69EA1DA080B",
          new Hashtable { { "ERROR_LOG_LAST_TIME_KEY", 638000000000000000L } } },
        { HashtableHead + "010000000A0A03000000090200000009030000001002000000010000000604000000056E616D657310030000000100000009050000000405000000" + ListClass + "06000000020000000200000011060000000400000006070000000161060800000001620D020B",
          new Hashtable { { "names", new List<string> { "a", "b" } } } },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Each_kind_is_written_and_read_exactly(string hex, object value)
    {
        Assert.Equal(hex, Convert.ToHexString(NrbfValueWriter.Write(value)));
        AssertSame(value, NrbfValueReader.Read(Convert.FromHexString(hex)));
    }

    /// <summary>
    /// Only reading is tested: string hash codes differ between processes, so the writer could put
    /// these seven keys in another order and still be right.
    /// </summary>
    [Fact]
    public void A_table_of_every_kind_written_by_the_platform_reads_back()
    {
        // Taken from the platform serializer; its key order is that process's bucket order.
        const string hex = HashtableHead + "090000000A0A110000000902000000090300000010020000000700000006040000000162060500000001650606000000017306070000000169060800000001640609000000046C697374060A000000016C100300000007000000080101090B000000060C000000017808080100000008060000000000000440090D00000008090200000000000000040B000000" + ListClass
            + "0E0000000000000000000000010D0000000B000000090F0000000200000002000000110E00000000000000110F00000004000000090C000000061100000001790D020B";
        var expected = new Hashtable { { "i", 1 }, { "l", 2L }, { "d", 2.5 }, { "b", true }, { "s", "x" }, { "list", new List<string> { "x", "y" } }, { "e", new List<string>() } };
        AssertSame(expected, NrbfValueReader.Read(Convert.FromHexString(hex)));
    }

    /// <summary>
    /// These names select the cases of Graph. The last one has no case label and is reached through
    /// default, so a new name needs a case of its own or it would repeat that table.
    /// </summary>
    public static TheoryData<string> Graphs => ["every kind", "shared strings", "two lists", "one list twice", "long null run", "after removals", "long text", "two empty lists"];

    static Hashtable Graph(string name)
    {
        switch (name)
        {
            // NaN passes AssertSame because Equals, unlike the == operator, treats NaN as equal to
            // itself.
            case "every kind":
                return new Hashtable { { "i", int.MinValue }, { "l", long.MaxValue }, { "d", double.NaN }, { "b", false }, { "s", "x" }, { "list", new List<string> { "x", "y", null! } }, { "e", new List<string>() } };
            case "shared strings":
                // Equal literals are one string object, so v and the key "value" are the same
                // reference, as are the key "a" and the list element "a". The serializer writes a
                // repeated object as a reference, and the writer must do so at the same places.
                var v = "value";
                return new Hashtable { { "a", v }, { "b", v }, { "c", new List<string> { v, v, "a" } }, { "value", v } };
            case "two lists":
                return new Hashtable { { "a", new List<string> { "1" } }, { "b", new List<string> { "2", "3" } }, { "c", 3 } };
            case "one list twice":
                // One list under two keys must be written once and then referred to. The byte
                // comparison proves this; AssertSame would also accept two equal lists.
                var l = new List<string> { "q" };
                return new Hashtable { { "a", l }, { "b", l } };
            case "long null run":
                // A list is serialized with its whole backing array, so the capacity shows in the
                // bytes: 300 slots with one element leave 299 nulls, and 40 leave 39. The format
                // counts runs up to 255 in one byte and longer ones in a wider field, so both
                // forms occur.
                var big = new List<string>(300) { "only" };
                var mid = new List<string>(40) { "m" };
                return new Hashtable { { "big", big }, { "mid", mid } };
            case "after removals":
                var t = new Hashtable();
                for (var i = 0; i < 40; i++) t["k" + i] = i;
                for (var i = 0; i < 30; i++) t.Remove("k" + i);
                // Nine additions grow the capacity from 4 to 8 to 16; RemoveAt then leaves eight
                // elements and eight empty slots, which a fresh list of the same eight would not
                // have.
                var grown = new List<string>();
                for (var i = 0; i < 9; i++) grown.Add("g" + i);
                grown.RemoveAt(0);
                t["grown"] = grown;
                return t;
            case "long text":
                return new Hashtable { { "ERROR_LOG_FILE_NUM_KEY", string.Join(",", Enumerable.Range(0, 500)) }, { "文件", new string('日', 3000) } };
            default:
                return new Hashtable { { "a", new List<string>() }, { "b", new List<string>() } };
        }
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Tables_match_the_platform_serializer_byte_for_byte(string name)
    {
        // The same instance goes to both serializers, since an equal table built in another way
        // could have another bucket order.
        var table = Graph(name);
        var ours = NrbfValueWriter.Write(table);
        Assert.Equal(Convert.ToHexString(Platform(table)), Convert.ToHexString(ours));
        AssertSame(table, NrbfValueReader.Read(ours));
    }

    /// <summary>
    /// Near misses of the supported kinds: another element or key type, a nested table, a custom
    /// comparer, and subclasses that an "is" test would let through.
    /// </summary>
    public static TheoryData<object> Foreign => new()
    {
        new List<string> { "root list" },
        DateTime.UnixEpoch,
        new List<int> { 1 },
        3.5f,
        new Hashtable { { 1, "number key" } },
        new Hashtable { { "nested", new Hashtable() } },
        new Hashtable { { "arraylist", new ArrayList { "a" } } },
        new Hashtable(StringComparer.Ordinal) { { "a", 1 } },
        new Hashtable { { "derived", new DerivedList { "a" } } },
        new DerivedTable(),
    };

    [Serializable] sealed class DerivedList : List<string>;
    [Serializable] sealed class DerivedTable : Hashtable
    {
        public DerivedTable() { }
#pragma warning disable SYSLIB0051
        DerivedTable(System.Runtime.Serialization.SerializationInfo i, System.Runtime.Serialization.StreamingContext c) : base(i, c) { }
#pragma warning restore SYSLIB0051
    }

    [Theory]
    [MemberData(nameof(Foreign))]
    public void Other_kinds_are_neither_written_nor_read(object value)
    {
        Assert.Throws<NotSupportedException>(() => NrbfValueWriter.Write(value));
        // The bytes come from the platform and are well formed, so the refusal is about the kind
        // of value, not about damage.
        Assert.Throws<System.Runtime.Serialization.SerializationException>(() => NrbfValueReader.Read(Platform(value)));
    }

    /// <summary>
    /// The third and fourth inputs are the "abc" fixture without its last two bytes and without its
    /// last one, so even a missing final byte is an error.
    /// </summary>
    [Theory]
    [InlineData("", typeof(EndOfStreamException))]
    [InlineData("00", typeof(EndOfStreamException))]
    [InlineData("0001000000FFFFFFFF01000000000000000601000000036162", typeof(EndOfStreamException))]
    [InlineData("0001000000FFFFFFFF0100000000000000060100000003616263", typeof(EndOfStreamException))]
    [InlineData("48656C6C6F2C20776F726C64", typeof(System.Runtime.Serialization.SerializationException))]
    public void Broken_bytes_fail_to_read(string hex, Type error) =>
        Assert.Throws(error, () => NrbfValueReader.Read(Convert.FromHexString(hex)));

#pragma warning disable SYSLIB0011
    static byte[] Platform(object value)
    {
        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, value);
        return ms.ToArray();
    }
#pragma warning restore SYSLIB0011

    internal static void AssertSame(object expected, object? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.GetType(), actual.GetType());
        if (expected is Hashtable e)
        {
            var a = (Hashtable)actual;
            // Equal counts plus the presence of each expected key mean the key sets are equal, so
            // no reverse loop is needed.
            Assert.Equal(e.Count, a.Count);
            foreach (DictionaryEntry x in e)
            {
                Assert.True(a.ContainsKey(x.Key), "missing " + x.Key);
                AssertSame(x.Value!, a[x.Key]);
            }
        }
        else if (expected is List<string> l) Assert.Equal(l, (List<string>)actual);
        else Assert.Equal(expected, actual);
    }
}
