/*
 * Calls exported members from Lua in the forms that scripts use and checks the effect on the C#
 * side or in the returned values. Most tests run a piece of script through Run and compare its
 * results, where several Lua results arrive as one object array and numbers as doubles. Some of
 * the state touched is static (the logger's flag, the rich text cache), so the tests set it before
 * use, and Dispose puts the logger's flag back.
 */
using Client.LuaBridge;
using Client.Scenes.World;
using Client.UI;
using Orrin;

namespace Client.Tests.LuaBridge;

/// <summary>
/// Members scripts call in the form their callers use: static operations through an instance with ':', static fields
/// written through an instance, the listed argument shapes, the older names; and the debugger's records.
/// </summary>
[Collection("Engine")]
public sealed class ScriptCallFormTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public void Dispose()
    {
        // The flag is static and would otherwise stay set for later tests.
        LogManager.OpenAllLog = false;
        _env.Dispose();
    }

    object? Run(string code) => _env.Run(code);

    [Fact]
    public void The_logger_is_used_through_its_instance()
    {
        // Set to true from C# first, so that reading false afterwards proves the script's write
        // through the instance reached the static field.
        LogManager.OpenAllLog = true;
        Run("""
            local log = GameFrameWork.LogManager.instance
            log.OpenAllLog = false
            log:LuaLog("from a script", "NORMAL", false)
            log:LogError("script error line")
            log:WriteLog(false)
            """);
        Assert.False(LogManager.OpenAllLog);
        Assert.True(_env.Logged("script error line"));
        // The class form still works, and a dot call through the instance is not mistaken for one with self.
        Assert.Equal(true, Run("GameFrameWork.LogManager.LogError('class form') return true"));
    }

    /// <summary>
    /// With ':' Lua passes the object itself as an extra first argument, which a static operation
    /// has no parameter for, so the binding has to drop it and keep the rest. A dot call passes no
    /// such argument, and its error must point the script to ':'.
    /// </summary>
    [Fact]
    public void A_static_operation_through_an_instance_drops_only_that_instance()
    {
        var go = new SceneObject("ctl");
        var ctl = go.Add<WorldMapController>();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        // The second table is a flat list of x, y pairs, one pair per transform: a takes 1, 2 and
        // b takes 3, 4. The depth is not passed in but follows from both through TileDepth.
        _env.Fn("function(ctl, a, b) ctl:SetTilesPosition({a, b}, {1, 2, 3, 4}) end").Call(ctl, a, b);
        Assert.Equal(new Vector3(1, 2, WorldMapController.TileDepth(1, 2)), a.Position);
        Assert.Equal(new Vector3(3, 4, WorldMapController.TileDepth(3, 4)), b.Position);
        // select(2, ...) skips pcall's success flag and keeps only the error message.
        var err = _env.Run("return select(2, pcall(function() local c = GameFrameWork.LogManager.instance; c.LogError() end))");
        Assert.Contains("use ':'", err as string ?? "");
    }

    [Fact]
    public void The_rich_text_manager_caches_by_text_and_width_and_keeps_its_measuring_label()
    {
        var m = RichLabelManager.intance;
        // The manager is shared, so an entry left from earlier could make the first lookup
        // succeed.
        m.ClearAllCache();
        Assert.Equal(true, Run("return GameFrameWork.RichLabelManager.intance:GetStringMapFromCache('hello', 300) == nil"));
        m.AddStringToCache("hello", new Dictionary<int, RichLineVO>(), 300);
        // The width is part of the key: rows stored for 300 are not found for 301, and the same
        // rows can be stored again under another text and width.
        Assert.Equal(true, Run("""
            local m = GameFrameWork.RichLabelManager.intance
            local rows = m:GetStringMapFromCache("hello", 300)
            m:AddStringToCache("again", rows, 120)
            return rows ~= nil and m:GetStringMapFromCache("hello", 301) == nil and m:GetStringMapFromCache("again", 120) ~= nil
            """));
        Assert.Equal(true, Run("""
            local m = GameFrameWork.RichLabelManager.intance
            local w = m:GetTextWidth("abc", 20, nil)
            return w > 0 and m.labelObj ~= nil and m.labelObj.Name == "RichLabelManager-GetTextWidth"
            """));
    }

    /// <summary>
    /// The same two lists are given once as ArrayLists and once as Lua tables. No such file exists,
    /// so the logged complaint with its path is the proof that the list's content arrived.
    /// </summary>
    [Theory]
    [InlineData("local u, n = System.Collections.ArrayList(), System.Collections.ArrayList() u:Add('packs/a.json') n:Add('A') WorldMapBaseQuad.LoadPackConfig(u, n)")]
    [InlineData("WorldMapBaseQuad.LoadPackConfig({'packs/a.json'}, {'A'})")]
    public void Pack_descriptions_load_from_array_lists_and_Lua_tables(string code)
    {
        Run(code);
        Assert.True(_env.Logged("no text at packs/a.json"), "the list did not reach the loader");
    }

    [Fact]
    public void Event_delegates_are_added_under_both_names()
    {
        // One entry and 10 hits at the end mean that Add replaced the handler set by AddEvent: had
        // both stayed, the list would hold 2 and Execute would give 11.
        var r = Run("""
            local list = System.Collections.Generic.List_EventDelegate()
            local hits = 0
            GameFrameWork.LuaEventDelegate.AddEvent(list, function() hits = hits + 1 end, {})
            local n1 = list.Count
            GameFrameWork.LuaEventDelegate.Add(list, function() hits = hits + 10 end, {})
            EventDelegate.Execute(list)
            return n1, list.Count, hits
            """);
        Assert.Equal(new object?[] { 1.0, 1.0, 10.0 }, r);
    }

    [Fact]
    public void The_debugger_lists_members_of_objects_lists_and_dictionaries()
    {
        // List entries are named by their zero-based index, so the first is "0", and the 5 shows
        // as Double because it came from Lua. isValue separates plain values from objects that can
        // be opened further, which is why it is false for the second entry. members[4] ties the
        // test to the order in which the members are listed.
        var r = Run("""
            local info = LuaValueInfo()
            info.name = "hp"
            info.valueStr = "12"
            local members = LuaDebugTool.GetObjectMembers(info)
            local list = System.Collections.ArrayList()
            list:Add(5)
            list:Add(info)
            local items = LuaDebugTool.GetListMembers(list)
            local h = System.Collections.Hashtable()
            h:Add("k", "v")
            local entries = LuaDebugTool.GetDictionaryMembers(h)
            return members[1].name .. "=" .. members[1].valueStr .. "," .. tostring(members[4].isValue),
                items[1].name .. ":" .. items[1].valueType .. ":" .. tostring(items[1].isValue) .. "/" .. tostring(items[2].isValue),
                entries[1].name .. "=" .. entries[1].valueStr .. ";" .. LuaDebugTool.GetMemberValue(info, "name")
            """);
        Assert.Equal(new object?[] { "name=hp,true", "0:Double:true/false", "k=v;hp" }, r);
        // Inspection shows only what scripts can read: nothing of an object whose class is not exported.
        var hidden = _env.Fn("function(o) return LuaDebugTool.GetMemberValue(o, 'luaState'), #LuaDebugTool.GetObjectMembers(o) end")
            .Call(LuaManager.luaSvr);
        Assert.Equal(new object?[] { null, 0.0 }, hidden);
    }

    [Fact]
    public void The_Java_generator_draws_Java_numbers_from_a_seed()
    {
        // The numbers are those of java.util.Random. With seed 42 the first 32 bits are
        // -1170105035, or 3124862261 unsigned; nextInt(10) uses the upper 31 of them, 1562431130,
        // whose remainder by 10 is 0. A bound of 1 leaves only 0.
        var r = Run("local g = JavaRandom(42) return g:nextInt(), JavaRandom(42):nextInt(10), g:nextInt(1)");
        Assert.Equal(new object?[] { -1170105035.0, 0.0, 0.0 }, r);
        var err = _env.Run("return select(2, pcall(function() JavaRandom(1):nextInt(0) end))");
        Assert.Contains("bound must be positive", err as string ?? "");
    }
}
