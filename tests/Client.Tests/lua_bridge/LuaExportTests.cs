/*
 * Checks which C# classes and members scripts can use, and how objects behave once they are in
 * Lua. The Entries lists of BindOrrin, BindCustom and SampleExports say what is registered, and
 * LuaSvr.Init binds it while reporting progress. The remaining tests run scripts in a LuaTestEnv
 * and look at member access, overloads, hidden members, destroyed objects, coroutines and object
 * identity.
 */
using Client.LuaBridge;
using Orrin;
using Orrin.Rendering;

namespace Client.Tests.LuaBridge;

[Collection("Engine")]
public sealed class LuaExportTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Every_exported_base_class_is_registered_before_its_subclasses()
    {
        // The position in the joined list stands for the registration order, so the three lists
        // must be joined in the order in which they are bound.
        var all = BindOrrin.Entries.Select(e => e.type).Concat(BindCustom.Entries.Select(e => e.type))
            .Concat(Client.Samples.SampleExports.Entries.Select(e => e.type)).ToList();
        for (var i = 0; i < all.Count; i++)
            for (var b = all[i].BaseType; b is not null; b = b.BaseType)
            {
                // IndexOf gives -1 for a base class that is not exported, such as object. That is
                // below every i, so only exported bases are held to the order.
                var at = all.IndexOf(b);
                Assert.True(at < i, $"{all[i].Name} is registered before its base {b.Name}");
            }
        // Fails when an entry is not registered or when two entries end up under one name.
        Assert.Equal(all.Count, _env.State.RegisteredNames.Count);
    }

    [Fact]
    public void Bind_progress_reports_zero_two_new_multiples_of_five_and_one_hundred()
    {
        using var svr = new LuaSvrForTest();
        var reported = new List<int>();
        var frames = 0;
        // Init is an iterator and does its work only as MoveNext is called, so the loop here takes
        // the place of the engine's frames.
        var e = svr.Svr.Init(reported.Add, () => { });
        while (e.MoveNext()) frames++;
        Assert.Equal(0, reported[0]);
        Assert.Equal(2, reported[1]);
        Assert.Equal(100, reported[^1]);
        // Leaves out the leading 0 and 2 and the closing 100. What remains must be distinct,
        // rising multiples of five, with exactly one yield for each.
        var middle = reported.Skip(2).SkipLast(1).ToList();
        Assert.All(middle, p => Assert.Equal(0, p % 5));
        Assert.Equal(middle.Distinct().Count(), middle.Count);
        Assert.Equal(frames, middle.Count);
        Assert.Equal(middle.OrderBy(p => p), middle);
    }

    [Fact]
    public void Scripts_read_and_write_the_settings_and_call_exported_statics()
    {
        _env.Run("GameFrameWork.LuaManager.fixUpdateEnabled = true GameFrameWork.LuaManager.socketResponseCount = 7");
        Assert.True(LuaManager.fixUpdateEnabled);
        Assert.Equal(7, LuaManager.socketResponseCount);
        // The field is static and outlives this runtime, so the 7 is not left behind for later
        // tests.
        LuaManager.socketResponseCount = 120;
        Assert.Equal(60.0, _env.Run("return GameFrameWork.LuaManager.bgTimeout"));
        Assert.Equal(false, _env.Run("return GameFrameWork.LuaManager.IsLuaDebug()"));
        // The extra parentheses cut pcall's results down to the first. The false means that
        // scripts cannot assign isInitLua.
        Assert.Equal(false, _env.Run("return (pcall(function() GameFrameWork.LuaManager.isInitLua = true end))"));
        // The "and 2" turns the returned table into a plain number, so the check is only that
        // something other than nil came back.
        Assert.Equal(2.0, _env.Run("return GameFrameWork.LuaManager.CreatLuaTable() and 2"));
    }

    [Fact]
    public void Subclasses_reach_the_members_of_their_exported_bases()
    {
        var go = new SceneObject("Cam");
        var cam = go.Add<Camera>();
        var r = (object?[])_env.Fn("function(c) return c.Enabled, c.Orthographic, c.SceneObject.Name end").Call(cam)!;
        Assert.Equal(new object?[] { true, false, "Cam" }, r);
        _env.Fn("function(c) c.Enabled = false end").Call(cam);
        Assert.False(cam.Enabled);
    }

    [Fact]
    public void Scripts_reach_nothing_beyond_the_exported_classes()
    {
        // System.IO holds the exported path functions only: no file or folder class.
        var r = (object?[])_env.Run("""
            local em = GameFrameWork.EventManager.instance
            return luanet, import, System and System.IO and (System.IO.File or System.IO.Directory or System.IO.FileInfo or System.IO.Path.GetTempFileName), em.GetType, em.MemberwiseClone, getmetatable(em),
                   GameFrameWork.LuaDelegation, LuaState, LuaSvr
            """)!;
        // Reading a name that is not exported gives nil without an error, and getmetatable does
        // not hand out the real metatable. Writing an unknown member does raise an error, as the
        // last line of this test shows.
        Assert.All(r, v => Assert.True(v is null or false));
        // An object of a class that is not exported is opaque: no members at all.
        var opaque = _env.Fn("function(o) return pcall(function() return o.luaState end), tostring(o) end").Call(LuaManager.luaSvr)!;
        Assert.Equal(false, opaque[0]);
        Assert.Equal("LuaSvr", opaque[1]);
        Assert.Equal(false, _env.Run("return (pcall(function() GameFrameWork.EventManager.instance.nothing = 1 end))"));
    }

    [Fact]
    public void Exported_classes_construct_and_overloads_resolve_by_arguments()
    {
        var r = (object?[])_env.Run("""
            local h = System.Collections.Hashtable()
            h:set_Item("k", 5)
            local l = System.Collections.ArrayList()
            l:Add("a") l:Add(2)
            local v = Orrin.Vector3(1, 2, 3)
            return h:get_Item("k"), h.Count, l.Count, l:get_Item(1), v.y, Orrin.Key.Escape
            """)!;
        // get_Item on an ArrayList counts from 0 as in C#, so index 1 gives the second element, 2.
        // The enum value reaches the script as its number.
        Assert.Equal(new object?[] { 5.0, 1.0, 2.0, 2.0, 2.0, (double)(int)Key.Escape }, r);
        Assert.Contains("no overload", (string)_env.Run("return select(2, pcall(function() System.Collections.ArrayList():Add() end))")!);
    }

    [Fact]
    public void A_destroyed_engine_object_reads_as_nil_and_raises_on_member_access()
    {
        var go = new SceneObject("Gone");
        var f = _env.Fn("function(o) held = o return o end");
        Assert.Same(go, f.Invoke(go));
        Assert.Same(go, f.Invoke(go));
        // The next call of f receives nil and overwrites held, so the old Lua value is saved under
        // another name for the access below.
        _env.Run("kept = held");
        EngineObject.Destroy(go);
        // The step runs a frame after Destroy, so that the object is really gone when it is passed
        // again.
        _env.Host.Step();
        Assert.Null(f.Invoke(go));
        var msg = (string)_env.Run("local ok, e = pcall(function() return kept.Name end) return e")!;
        Assert.True(msg.Contains("destroyed"), msg);
        Assert.Contains("Gone", msg);
    }

    [Fact]
    public void Exported_members_work_inside_coroutines()
    {
        // Object creation, events and static reads all happen on the coroutine's own Lua stack,
        // before and after a yield. The first resume gives 41; the second gives the event name and
        // bgTimeout.
        var r = (object?[])_env.Run("""
            local co = coroutine.wrap(function(a)
                local h = System.Collections.Hashtable()
                h:set_Item("k", a)
                coroutine.yield(h:get_Item("k"))
                local em = GameFrameWork.EventManager.instance
                local got
                em:AddHandler("CO", function(_, name) got = name end)
                em:SendEvent("CO")
                return got, GameFrameWork.LuaManager.bgTimeout
            end)
            local first = co(41)
            return first, co()
            """)!;
        Assert.Equal(new object?[] { 41.0, "CO", 60.0 }, r);
        // Calls made inside the coroutine must leave nothing on the main stack.
        Assert.Equal(0, _env.State.L.GetTop());
        Client.Shell.EventManager.instance.Init();
    }

    [Fact]
    public void The_same_object_is_the_same_Lua_value()
    {
        var go = new SceneObject("Same");
        // rawequal ignores any __eq metamethod, so it proves that both arguments are one Lua value
        // and not two that compare as equal.
        Assert.Equal(true, _env.Fn("function(a, b) return a == b and rawequal(a, b) end").Invoke(go, go));
    }

    /// <summary>A runtime of its own, without frames.</summary>
    sealed class LuaSvrForTest : IDisposable
    {
        public readonly LuaSvr Svr = new();
        public void Dispose() => Svr.Close();
    }
}
