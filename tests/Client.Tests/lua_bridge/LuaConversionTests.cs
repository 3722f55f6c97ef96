/*
 * Checks how values change when they cross between Lua, framework containers and JSON text. The
 * direct tests push a value into a Lua function or read a chunk's result; the others go through
 * the copy helpers of SamePropertyObjectUtil and LuaSamePropertyObjectUtil, the LuaManager facade
 * or NetCodec. A recurring concern is integers that a double cannot hold, which reach the scripts
 * as digits. LuaTestEnv starts the main script here because some facade calls use its tables. The
 * small classes at the end are copy sources and targets.
 */
using System.Collections;
using Client.LuaBridge;
using Client.Shell;
using Orrin;

namespace Client.Tests.LuaBridge;

[Collection("Engine")]
public sealed class LuaConversionTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, the first integer that a double cannot hold, so it travels as
    /// text. Numbers are read back as doubles whatever they were before: 5 returns as 5.0. An enum
    /// value passes as its integer.
    /// </summary>
    public static TheoryData<object?, string, string?, object?> ToLuaKinds => new()
    {
        // value pushed, Lua type, math.type, value read back
        { null, "nil", null, null },
        { true, "boolean", null, true },
        { "text", "string", null, "text" },
        { "中文 ünïcödé", "string", null, "中文 ünïcödé" },
        { 5, "number", "integer", 5.0 },
        { 1.5, "number", "float", 1.5 },
        { 2.5f, "number", "float", 2.5 },
        { (short)-3, "number", "integer", -3.0 },
        { 9007199254740993L, "string", null, "9007199254740993" },
        { long.MinValue, "string", null, "-9223372036854775808" },
        { ulong.MaxValue, "string", null, "18446744073709551615" },
        { Key.Escape, "number", "integer", (double)(int)Key.Escape },
    };

    [Theory]
    [MemberData(nameof(ToLuaKinds))]
    public void Framework_values_reach_Lua_as_their_kind(object? value, string luaType, string? mathType, object? back)
    {
        // math.type answers nil for anything but a number, hence the null column for text and
        // booleans.
        var f = _env.Fn("function(x) return x, type(x), math.type(x) end");
        var r = f.Call(value)!;
        Assert.Equal(back, r[0]);
        Assert.Equal(luaType, r[1]);
        Assert.Equal(mathType, r[2]);
    }

    /// <summary>
    /// In Lua 2^53 is a float and arrives as a double, while (1 &lt;&lt; 53) + 1 is an integer
    /// beyond a double's exact range and arrives as its digits.
    /// </summary>
    public static TheoryData<string, object?> FromLuaKinds => new()
    {
        { "nil", null },
        { "42", 42.0 },
        { "-0.5", -0.5 },
        { "math.maxinteger", "9223372036854775807" },
        { "2^53", 9007199254740992.0 },
        { "(1 << 53) + 1", "9007199254740993" },
        { "'s'", "s" },
        { "false", false },
    };

    [Theory]
    [MemberData(nameof(FromLuaKinds))]
    public void Lua_values_reach_the_framework_as_doubles_text_and_bools(string expr, object? expected) =>
        Assert.Equal(expected, _env.Run("return " + expr));

    [Fact]
    public void Text_keeps_its_characters_in_both_directions_also_inside_coroutines()
    {
        // Lua's # counts bytes: two characters of three UTF-8 bytes each make 6.
        Assert.Equal(6.0, _env.Fn("function(s) return #s end").Invoke("中文"));
        // A coroutine runs on a Lua stack of its own, so both the text argument and the text
        // result must be converted on that stack.
        Assert.Equal("中文", _env.Run("return coroutine.wrap(function() local t = System.Collections.Hashtable() t:set_Item('k', '中文') return t:get_Item('k') end)()"));
        Assert.Equal("é", ((LuaTable)LuaManager.StringToCJson("{\"s\":\"\\u00e9\"}")!)["s"]);
    }

    [Fact]
    public void References_dropped_by_the_framework_are_released_on_the_main_thread()
    {
        // Tables and functions held by the framework occupy registry entries, so a growing count
        // means that dropped holders were not released.
        const string CountRegistry = "local n = 0 for _ in pairs(debug.getregistry()) do n = n + 1 end return n";
        var make = _env.Fn("function() return {}, function() end end");
        void Round()
        {
            // No collection inside a round: holders released mid-round would lower the first round's high mark.
            Assert.True(GC.TryStartNoGCRegion(64L << 20));
            // Each call returns a table and a function that nobody keeps, so a round leaves 4000
            // references to release.
            for (var i = 0; i < 2000; i++) make.Call();
            GC.EndNoGCRegion();
            GC.Collect();
            // Finalizers run on their own thread and the release follows on the main thread, so
            // the host step has to come after this wait.
            GC.WaitForPendingFinalizers();
            _env.Host.Step();
        }
        Round();
        var after1 = (double)_env.Run(CountRegistry)!;
        Round();
        Round();
        var after3 = (double)_env.Run(CountRegistry)!;
        // The first round sets the high mark that later rounds should reuse. Two more rounds
        // without releases would add about 8000 entries, far beyond the allowance of 50.
        Assert.True(after3 <= after1 + 50, $"registry grew from {after1} to {after3}");
    }

    [Fact]
    public void Arrays_reach_Lua_as_sequences_and_tables_come_back_as_references()
    {
        var f = _env.Fn("function(a) return #a, a[1], a[3], {k = a[2]} end");
        // The cast passes the array as one argument; without it, its elements would be spread over
        // the parameters.
        var r = f.Call((object)new object?[] { "x", 2, true })!;
        Assert.Equal(3.0, r[0]);
        Assert.Equal("x", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(2.0, Assert.IsType<LuaTable>(r[3])["k"]);
    }

    [Fact]
    public void A_Lua_sequence_becomes_a_hash_table_with_double_keys_and_long_values()
    {
        var t = (LuaTable)_env.Run("return { 10, 20, 2.5, name = 'n', sub = { x = 1 }, big = (1 << 62) }")!;
        // Keys are looked up as 1.0, because a boxed int 1 does not equal a boxed double 1.0.
        // Whole values become long, 2.5 stays a double, and 1 << 62 arrives as its digits.
        var h = Assert.IsType<Hashtable>(LuaSamePropertyObjectUtil.CopyLuaTableToObj(t));
        Assert.Equal(10L, h[1.0]);
        Assert.Equal(20L, h[2.0]);
        Assert.Equal(2.5, h[3.0]);
        Assert.Equal("n", h["name"]);
        Assert.Equal(1L, Assert.IsType<Hashtable>(h["sub"])["x"]);
        Assert.Equal("4611686018427387904", h["big"]);
        Assert.Null(LuaSamePropertyObjectUtil.CopyLuaTableToObj(null));
    }

    /// <summary>
    /// The first table contains itself. The second is a plain chain of 600 tables without a cycle,
    /// so only the depth limit can stop it. Unlimited recursion would end in a stack overflow,
    /// which .NET code cannot catch.
    /// </summary>
    [Theory]
    [InlineData("local t = {} t.self = t return t", "cycle")]
    [InlineData("local t = {} local c = t for i = 1, 600 do c.n = {} c = c.n end return t", "deeper")]
    public void Converting_a_cyclic_or_too_deep_Lua_table_stops_with_a_clear_error(string code, string message)
    {
        var t = (LuaTable)_env.Run(code)!;
        var e = Assert.Throws<InvalidOperationException>(() => LuaSamePropertyObjectUtil.CopyLuaTableToObj(t));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData(2.0, 2L)]
    [InlineData(-7.0, -7L)]
    [InlineData(2.5, 2.5)]
    public void Integral_doubles_become_longs(double d, object expected) =>
        Assert.Equal(expected, LuaSamePropertyObjectUtil.ParseLuaDoubleValue(d));

    /// <summary>
    /// 1e30 lies beyond the long maximum of about 9.2e18 and NaN has no integer value; both must
    /// throw instead of yielding an arbitrary long.
    /// </summary>
    [Theory]
    [InlineData(1e30)]
    [InlineData(double.NaN)]
    public void Doubles_outside_the_long_range_fail_with_overflow(double d) =>
        Assert.Throws<OverflowException>(() => LuaSamePropertyObjectUtil.ParseLuaDoubleValue(d));

    [Fact]
    public void Hash_tables_become_tables_with_text_keys_and_lists_become_array_objects()
    {
        // The int key 1 becomes the text "1", so t[1] is nil. A long turns into text even when it
        // is as small as 99. The list keeps its items under content, where the null holds its
        // place and "c" stays third.
        var h = new Hashtable { [1] = "one", [2] = 99L, ["list"] = new ArrayList { 1, null, "c" }, ["obj"] = new Plain() };
        var t = LuaSamePropertyObjectUtil.CopyHashtableToLuaTable(h)!;
        var check = _env.Fn("""
            function(t)
                return t["1"], t[1], t["2"], t.list.content[1], t.list.content[2], t.list.content[3], type(t.obj)
            end
            """);
        var r = check.Call(t)!;
        Assert.Equal(new object?[] { "one", null, "99", 1.0, null, "c", "userdata" }, r);
    }

    [Fact]
    public void Plain_objects_become_tables_of_their_public_fields()
    {
        // Unlike the hash table copy, which leaves an object as userdata, this one walks the
        // public fields and descends into Inner.
        var t = LuaSamePropertyObjectUtil.CopyObjToLuaTable(new Plain { Name = "p", Id = 1L << 60, Inner = new Plain { Name = "in" } })!;
        Assert.Equal("p", t["Name"]);
        Assert.Equal("1152921504606846976", t["Id"]);
        Assert.Equal("in", ((LuaTable)t["Inner"]!)["Name"]);
    }

    [Fact]
    public void Cyclic_framework_graphs_stop_with_a_clear_error()
    {
        var h = new Hashtable();
        // Each of the three walkers gets a graph that leads back to its start and must notice that
        // by itself.
        h["me"] = h;
        Assert.Contains("cycle", Assert.Throws<InvalidOperationException>(() => SamePropertyObjectUtil.CopyObjToJson(h)).Message);
        var list = new ArrayList();
        list.Add(list);
        Assert.Contains("cycle", Assert.Throws<InvalidOperationException>(() => LuaSamePropertyObjectUtil.CopyArrayListToLuaTable(list)).Message);
        var p = new Plain();
        p.Inner = p;
        Assert.Contains("cycle", Assert.Throws<InvalidOperationException>(() => LuaSamePropertyObjectUtil.CopyClassToLuaTable(p)).Message);
        // The facade answers empty text for the same cycle that makes CopyObjToJson throw.
        Assert.Equal("", LuaManager.ObjectToJsonString(h));
        // A shared, non-cyclic reference is fine.
        var shared = new Hashtable { ["v"] = 1 };
        // The same table under two fields is written out twice. A cycle check must therefore look
        // only at the objects on the current path, not at all objects met before.
        Assert.Equal("{\"a\":{\"v\":1}, \"b\":{\"v\":1}}", LuaManager.ObjectToJsonString(new Plain2 { a = shared, b = shared }));
    }

    /// <summary>
    /// One value per kind: a number in quotes that must stay text, an int, an integer beyond 2^53,
    /// a fraction, a null and a boolean.
    /// </summary>
    const string Six = "{\"q\":\"1\",\"i\":1,\"big\":9007199254740993,\"d\":1.5,\"n\":null,\"t\":true}";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JSON_values_become_framework_values_by_their_kind(bool longToText)
    {
        var h = new Hashtable();
        // The flag changes only the big integer; 1 fits an int and stays one in both cases.
        SamePropertyObjectUtil.CopyJsonToHashtable(JSON.Parse(Six), h, longToText);
        Assert.Equal("1", h["q"]);
        Assert.Equal(1, h["i"]);
        Assert.Equal(longToText ? "9007199254740993" : (object)9007199254740993L, h["big"]);
        Assert.Equal(1.5, h["d"]);
        // A JSON null keeps its key with a null value, so ContainsKey is needed to tell it from a
        // missing key.
        Assert.True(h.ContainsKey("n"));
        Assert.Null(h["n"]);
        Assert.Equal(true, h["t"]);
    }

    [Fact]
    public void JSON_values_become_Lua_values_by_their_kind()
    {
        var t = (LuaTable)LuaSamePropertyObjectUtil.CopyJsonToLuaTable(JSON.Parse(Six))!;
        // A Lua table cannot store nil, so the JSON null simply reads as an absent field.
        var r = _env.Fn("function(t) return t.q, math.type(t.i), t.big, t.d, t.n == nil, t.t end").Call(t)!;
        Assert.Equal(new object?[] { "1", "integer", "9007199254740993", 1.5, true, true }, r);
        var arr = (LuaTable)LuaSamePropertyObjectUtil.CopyJsonToLuaTable(JSON.Parse("[1,null,3]"))!;
        // The null inside the array keeps its position: 3 is still the third item of content.
        Assert.Equal(new object?[] { 1.0, null, 3.0 }, _env.Fn("function(a) return a.content[1], a.content[2], a.content[3] end").Call(arr));
    }

    [Fact]
    public void Copying_JSON_into_a_hash_table_merges_nested_tables_and_replaces_scalars()
    {
        var inner = new Hashtable { ["keep"] = 1 };
        var h = new Hashtable { ["sub"] = inner, ["s"] = "old" };
        SamePropertyObjectUtil.CopyJsonToHashtable(JSON.Parse("{\"sub\":{\"add\":2},\"s\":\"new\"}"), h, false);
        // The nested table is filled in place and not replaced, so code that already holds it sees
        // the new key beside the old one.
        Assert.Same(inner, h["sub"]);
        Assert.Equal(1, inner["keep"]);
        Assert.Equal(2, inner["add"]);
        Assert.Equal("new", h["s"]);
    }

    [Fact]
    public void Framework_containers_become_JSON_by_their_values()
    {
        // A null value in a hash table becomes an empty JSON string, whereas the null Inner field
        // of Plain below is left out altogether.
        var h = new Hashtable { ["n"] = null };
        Assert.Equal("{\"n\":\"\"}", SamePropertyObjectUtil.CopyObjToJson(h)!.ToString());
        Assert.Equal("{\"Name\":\"x\", \"Id\":5}", SamePropertyObjectUtil.CopyObjToJson(new Plain { Name = "x", Id = 5 })!.ToString());
        Assert.Equal("[ 1, 2.5, true, \"s\", 7 ]", SamePropertyObjectUtil.CopyObjToJson(new ArrayList { 1, 2.5, true, "s", 7L })!.ToString());
        Assert.Equal("", LuaManager.ObjectToJsonString(null));
        Assert.True(_env.Logged("SamePropertyObjectUtil.CopyObjToJson()中origin没有实例化"));
    }

    [Fact]
    public void Typed_lists_and_members_are_filled_by_their_types()
    {
        // The numbers are converted to the element type of the list, so the same kind of JSON
        // array fills a List<long> and a List<int>.
        var longs = new List<long>();
        SamePropertyObjectUtil.CopyJsonValue(JSON.Parse("[1,2,3]"), longs, false);
        Assert.Equal(new[] { 1L, 2L, 3L }, longs);
        var ints = new List<int>();
        SamePropertyObjectUtil.CopyJsonValue(JSON.Parse("[4,5]"), ints, false);
        Assert.Equal(new[] { 4, 5 }, ints);
        var m = new Members();
        // Names are matched against both fields (Both, Ratio, Flag) and properties (BothProp,
        // Prop).
        SamePropertyObjectUtil.CopyJsonValue(JSON.Parse("{\"Both\":7,\"BothProp\":8,\"Prop\":\"p\",\"Ratio\":0.5,\"Flag\":true}"), m, false);
        Assert.Equal(7, m.Both);
        Assert.Equal(8, m.BothProp);
        Assert.Equal("p", m.Prop);
        Assert.Equal(0.5, m.Ratio);
        Assert.True(m.Flag);
    }

    [Fact]
    public void Nested_JSON_arrays_stay_lists_in_untyped_lists()
    {
        // The inner array must arrive as a list of its own, neither flattened nor turned into a
        // hash table.
        var data = Assert.IsType<ArrayList>(LuaManager.GetJsonData("[[1,2],{\"a\":3}]"));
        Assert.Equal(new ArrayList { 1, 2 }, Assert.IsType<ArrayList>(data[0]));
        Assert.Equal(3, Assert.IsType<Hashtable>(data[1])["a"]);
    }

    [Fact]
    public void Hash_tables_set_members_with_the_standard_conversions()
    {
        var m = new Members();
        // Text is parsed for a double member, and 2.5 lands in an int as 2. A key without a
        // matching member is ignored, but a key that is not text throws.
        SamePropertyObjectUtil.CopyHashtableToLO(new Hashtable { ["Prop"] = "v", ["Ratio"] = "1.25", ["BothProp"] = 2.5, ["Nope"] = 1 }, m);
        Assert.Equal("v", m.Prop);
        Assert.Equal(1.25, m.Ratio);
        Assert.Equal(2, m.BothProp);
        Assert.Throws<InvalidCastException>(() => SamePropertyObjectUtil.CopyHashtableToLO(new Hashtable { [1] = 1 }, m));
    }

    [Fact]
    public void Deep_copies_keep_shape_and_sharing_without_a_serializer()
    {
        var shared = new Box { Value = 3 };
        var h = new Hashtable { ["list"] = new ArrayList { shared, shared, "s" }, ["arr"] = new[] { 1, 2 } };
        // The table contains itself and holds one Box twice. The copy has to remember what it has
        // already cloned: self must lead to the new table, and both list places must share one new
        // Box.
        h["self"] = h;
        var c = Assert.IsType<Hashtable>(SamePropertyObjectUtil.CloneObject(h));
        Assert.NotSame(h, c);
        Assert.Same(c, c["self"]);
        var list = Assert.IsType<ArrayList>(c["list"]);
        Assert.NotSame(shared, list[0]);
        Assert.Same(list[0], list[1]);
        Assert.Equal(3, ((Box)list[0]!).Value);
        Assert.Equal(new[] { 1, 2 }, (int[])c["arr"]!);
        // Plain carries no Serializable attribute, and the copy still insists on it.
        Assert.Throws<System.Runtime.Serialization.SerializationException>(() => SamePropertyObjectUtil.CloneObject(new Plain()));
    }

    /// <summary>A server body value, as the script sees it and as the reply the script builds from it goes back.</summary>
    public static TheoryData<string, string, string, string, string> ServerRoundTrips()
    {
        // The limit is the int32 range: 2147483648 is one above the maximum and becomes text,
        // while -2147483648 is the minimum and stays a number.
        string[][] cases =
        [
            // JSON value, Lua type, Lua text, value in the reply's JSON
            ["9007199254740993", "string", "9007199254740993", "\"9007199254740993\""],
            ["-9223372036854775807", "string", "-9223372036854775807", "\"-9223372036854775807\""],
            ["2147483648", "string", "2147483648", "\"2147483648\""],
            ["-2147483648", "number", "-2147483648", "-2147483648"],
            ["7", "number", "7", "7"],
            ["1.5", "number", "1.5", "1.5"],
            ["\"n:9007199254740993\"", "string", "n:9007199254740993", "\"n:9007199254740993\""],
        ];
        var data = new TheoryData<string, string, string, string, string>();
        // Both decoders get the same seven cases, which makes 14 rows.
        foreach (var decoder in new[] { "lua", "containers" })
            foreach (var c in cases) data.Add(decoder, c[0], c[1], c[2], c[3]);
        return data;
    }

    /// <summary>Integers outside the int32 range reach the scripts as their digits whichever way the body was decoded,
    /// so an id the script echoes goes back exact (as text); smaller integers stay numbers.</summary>
    [Theory]
    [MemberData(nameof(ServerRoundTrips))]
    public void A_server_integer_outside_int32_reaches_the_script_as_text_and_goes_back_unchanged(
        string decoder, string json, string luaType, string luaText, string replyJson)
    {
        // The value appears both as a field and as a list item, since the two are converted on
        // different paths.
        var body = System.Text.Encoding.UTF8.GetBytes("{\"v\":" + json + ",\"list\":[" + json + "]}");
        var decoded = decoder == "lua" ? NetCodec.DecodeWithLua(body, body.Length) : NetCodec.DecodeToContainers(body, body.Length);
        // One decoder already yields a Lua table; the containers of the other are converted first,
        // so the script code below serves both.
        var message = decoded as LuaTable ?? LuaSamePropertyObjectUtil.CopyObjToLuaTable(decoded)!;
        // A list is either an array object with its items under content or a plain sequence,
        // depending on the decoder. The last result is the reply that echoes the value.
        var r = _env.Fn("""
            function(t)
                local first = t.list.content and t.list.content[1] or t.list[1]
                return type(t.v), tostring(t.v), first == t.v, { v = t.v }
            end
            """).Call(message)!;
        Assert.Equal(new object?[] { luaType, luaText, true }, r[..3]);
        Assert.Equal("{\"v\":" + replyJson + "}", NetCodec.EncodeWithJsonNodes(r[3]));
    }

    /// <summary>Lua's own JSON encoder keeps integers beyond 2^53 exact too, without changing the table it was given.</summary>
    [Fact]
    public void Cjson_encodes_64_bit_integers_exactly()
    {
        // math.type(t.id) is read after encoding and shows that the integer in the table was not
        // turned into text or a float on the way.
        var r = (object?[])_env.Run("""
            local t = { id = (1 << 53) + 1, list = { (1 << 62) + 7, 5 }, f = 1.5, name = "x" }
            local plain = cjson.encode({ 1, 2, "a" })
            return cjson.encode(t), math.type(t.id), plain, cjson.encode(-((1 << 53) + 3))
            """)!;
        // Lua does not fix the order in which a table's keys are visited, so the fields are
        // searched for one by one; only the sequence can be compared whole.
        var json = (string)r[0]!;
        Assert.Contains("\"id\":9007199254740993", json, StringComparison.Ordinal);
        Assert.Contains("[4611686018427387911,5]", json, StringComparison.Ordinal);
        Assert.Contains("\"f\":1.5", json, StringComparison.Ordinal);
        Assert.Equal("integer", r[1]);
        Assert.Equal("[1,2,\"a\"]", r[2]);
        Assert.Equal("-9007199254740995", r[3]);
    }

    [Fact]
    public void GetJsonData_types_bare_values_and_answers_null_on_malformed_text_without_logging_it()
    {
        // A bare integer becomes an int if it fits and a long otherwise: 4294967296 is 2^32. A
        // bare fraction comes back as text, and a number in quotes stays text.
        Assert.Equal(42, LuaManager.GetJsonData("42"));
        Assert.Equal(4294967296L, LuaManager.GetJsonData("4294967296"));
        Assert.Equal(true, LuaManager.GetJsonData("true"));
        Assert.Equal("1.5", LuaManager.GetJsonData("1.5"));
        Assert.Equal("7", LuaManager.GetJsonData("\"7\""));
        Assert.Equal(9007199254740993L, Assert.IsType<Hashtable>(LuaManager.GetJsonData("{\"id\":9007199254740993}"))["id"]);
        Assert.Null(LuaManager.GetJsonData("{\"token\":\"SECRET123\",\"x\":\"open"));
        Assert.Null(LuaManager.GetJsonData("{\"a\":1}}"));
        // A malformed body may hold credentials, so the warning gives its length and not its
        // content.
        Assert.DoesNotContain(_env.Logs, l => l.Text.Contains("SECRET123"));
        Assert.Contains(_env.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains(",json:length="));
    }

    [Fact]
    public void Cjson_decodes_integers_exactly_and_failures_leave_the_stack_and_the_log_clean()
    {
        var t = LuaManager.StringToCJson("{\"id\":9007199254740993,\"f\":1.5,\"n\":null,\"a\":[1,2]}")!;
        // cjson decodes a JSON null to its marker cjson.null, unlike CopyJsonToLuaTable, where the
        // field is simply absent.
        var r = _env.Fn("function(t) return math.type(t.id), tostring(t.id), t.f, t.n == cjson.null, #t.a end").Call(t)!;
        Assert.Equal(new object?[] { "integer", "9007199254740993", 1.5, true, 2.0 }, r);
        // The stack height is taken before the failures and compared after them; a value left
        // behind by each failed decode would pile up over time.
        var top = _env.State.L.GetTop();
        Assert.Null(LuaManager.StringToCJson("{\"password\":\"hunter2\""));
        Assert.Equal(top, _env.State.L.GetTop());
        Assert.Contains(_env.Logs, l => l.Level == LogLevel.Error && l.Text.StartsWith("StringToCJson 转换错误：") && l.Text.Contains(",数据源字符串为:"));
        Assert.DoesNotContain(_env.Logs, l => l.Text.Contains("hunter2"));
        var bytes = System.Text.Encoding.UTF8.GetBytes("[1,2]garbage");
        // The length limits what is read: 5 bytes cover exactly [1,2], while 7 take in two stray
        // letters and fail.
        var arr = LuaManager.ByteToCJson(bytes, 5)!;
        Assert.Equal(2, arr.Length);
        Assert.Null(LuaManager.ByteToCJson(bytes, 7));
        Assert.Contains(_env.Logs, l => l.Text.StartsWith("ByteToCJson 转换错误：") && l.Text.Contains("length=7"));
        // The brackets are balanced, so it is the depth of 600 that makes the decoder refuse the
        // text.
        var deep = new string('[', 600) + new string(']', 600);
        Assert.Null(LuaManager.StringToCJson(deep));
        Assert.Equal(top, _env.State.L.GetTop());
    }

    [Fact]
    public void The_main_tables_parser_and_array_factory_are_reached_through_the_facade()
    {
        Assert.Equal(3.0, ((LuaTable)LuaManager.GetLuaJsonData("{\"a\":3}")!)["a"]);
        Assert.NotNull(LuaManager.CreatLuaArray());
        Assert.NotNull(LuaManager.GetLuaGamePublicManager());
        var a = LuaManager.CreatLuaTable()!;
        // The table goes through a Lua function and comes back, and must still be recognised as
        // the same table.
        Assert.True(LuaManager.CheckLuaTableSame(a, (LuaTable)_env.Fn("function(t) return t end").Invoke(a)!));
        // Both texts have equal characters but are separate string objects, so false shows that
        // isEqual compares references.
        Assert.False(LuaManager.isEqual(new string('a', 2), new string('a', 2)));
    }

    /// <summary>
    /// The signed reader takes -1 and refuses 200, the unsigned one the reverse.
    /// </summary>
    [Theory]
    [InlineData(-1, true, "\u00ff")]
    [InlineData(200, false, "\u00c8")]
    public void Byte_lists_take_their_range(int value, bool signed, string _)
    {
        var ok = new ArrayList { (double)value };
        var bad = new ArrayList { (double)(signed ? 200 : -1) };
        if (signed)
        {
            // -1 is the byte 255, which is never valid in UTF-8 and therefore decodes to the
            // replacement character.
            Assert.Equal("\ufffd", LuaManager.GetJsonDataByLuaByteAry(ok));
            Assert.Throws<OverflowException>(() => LuaManager.GetJsonDataByLuaByteAry(bad));
        }
        else
        {
            Assert.NotNull(LuaManager.GetSinplePropertyByLuaByteAry(ok));
            Assert.Throws<OverflowException>(() => LuaManager.GetSinplePropertyByLuaByteAry(bad));
        }
        // 123 and 125 are the codes of the braces; an item given as text is converted like a
        // number.
        Assert.Equal("{}", LuaManager.GetSinplePropertyByLuaByteAry(new ArrayList { 123.0, "125" }));
    }

    /// <summary>
    /// Must stay without the Serializable attribute, because the deep copy test expects it to be
    /// refused. Inner allows nesting and cycles.
    /// </summary>
    public sealed class Plain
    {
        public string? Name;
        public long Id;
        public Plain? Inner;
    }

    /// <summary>
    /// Two fields that can point at the same table, for the sharing case.
    /// </summary>
    public sealed class Plain2
    {
        public Hashtable? a;
        public Hashtable? b;
    }

    /// <summary>
    /// Mixes fields and properties so that the copy helpers are tested on both.
    /// </summary>
    public sealed class Members
    {
        public int Both;
        public int BothProp { get; set; }
        public string? Prop { get; set; }
        public double Ratio;
        public bool Flag;
    }

    /// <summary>
    /// The attribute is what lets CloneObject accept this class.
    /// </summary>
    [Serializable]
    public sealed class Box
    {
        public int Value;
    }
}
