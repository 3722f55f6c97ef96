/*
 * Runs Lua chunks against the classes scripts use for list callbacks (LuaEventDelegate), tween
 * settings (TweenSettingManager) and a set of smaller helpers, and checks the effect on the C#
 * side. A test passes its C# objects into a Lua function through Fn(...).Call, then asserts on
 * those objects or reads Lua globals back with Run. Globals such as calls, fn_<name>, seen and
 * waypoints carry state from one chunk to the next within a test. LuaEventDelegate.events and
 * ClientProfiler's counters are static, so tests that use them also check that they return to
 * empty or zero.
 */
using System.Collections;
using Client.LuaBridge;
using Client.Shell.Diagnostics;
using Orrin.Tween;
using Orrin.UI;

namespace Client.Tests.LuaBridge;

/// <summary>Scripts' callbacks in toolkit lists, the tween settings facade, and the small classes scripts reach.</summary>
[Collection("Engine")]
public sealed class LuaDelegateAndTweenFacadeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own Lua
    /// globals, and Dispose closes them afterwards.
    /// </summary>
    readonly LuaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>Adds a Lua function with its own table to the list; the function appends its table's name to calls.</summary>
    LuaEventDelegate? Add(List<EventDelegate> list, string name) =>
        (LuaEventDelegate?)Assert.Single(_env.Fn($$"""
            function(list)
                calls = calls or {}
                local self = { name = "{{name}}" }
                fn_{{name}} = function(t) calls[#calls + 1] = t.name end
                return GameFrameWork.LuaEventDelegate.Add(list, fn_{{name}}, self)
            end
            """).Call(list)!);

    [Fact]
    public void A_delegate_calls_its_Lua_function_with_its_table_every_time_the_list_runs()
    {
        var list = new List<EventDelegate>();
        var d = Add(list, "first");
        Assert.NotNull(d);
        var entry = Assert.Single(list);
        // An entry that is not one-shot stays in the list after Execute, which is why the second
        // Execute below still finds it and calls becomes "first,first".
        Assert.False(entry.oneShot);
        // This is the self table given to Add. The Lua function receives it as t and reads t.name,
        // so a lost table would show up as an error and not as a name.
        Assert.IsType<LuaTable>(entry.luaTableObject);
        EventDelegate.Execute(list);
        EventDelegate.Execute(list);
        Assert.Equal("first,first", _env.Run("return table.concat(calls, ',')"));
    }

    /// <summary>
    /// A list holds at most one entry made by LuaEventDelegate.Add. Adding "first" and then
    /// "second" leaves a count of 1, and running the list calls only "second".
    /// </summary>
    [Fact]
    public void A_second_function_added_to_a_list_replaces_the_first()
    {
        var list = new List<EventDelegate>();
        Add(list, "first");
        Add(list, "second");
        Assert.Single(list);
        EventDelegate.Execute(list);
        Assert.Equal("second", _env.Run("return table.concat(calls, ',')"));
        // The static bookkeeping must drop the replaced entry as well. Two records here would mean
        // that "first" was still held although no list runs it.
        Assert.Single(LuaEventDelegate.events);
    }

    /// <summary>
    /// Remove matches on the Lua function value. The list goes from 2 entries to 2 for a stranger's
    /// function, then to 1 for fn_mine, and the plain C# entry still runs once at the end.
    /// </summary>
    [Fact]
    public void Remove_takes_only_the_entry_of_its_own_callback_and_leaves_other_code_alone()
    {
        var list = new List<EventDelegate>();
        var others = 0;
        EventDelegate.Add(list, () => others++);
        Add(list, "mine");
        // Another script's function does not remove this entry; the function that added it does.
        _env.Fn("function(list) GameFrameWork.LuaEventDelegate.Remove(list, function() end) end").Call(list);
        Assert.Equal(2, list.Count);
        // fn_mine is the global that the Add helper assigned, so this chunk passes the very
        // function value that was added. A new function with the same body would not match.
        _env.Fn("function(list) GameFrameWork.LuaEventDelegate.Remove(list, fn_mine) end").Call(list);
        Assert.Single(list);
        Assert.Empty(LuaEventDelegate.events);
        EventDelegate.Execute(list);
        Assert.Equal(1, others);
        // Removing from a list of other code's entries only does nothing; adding appends.
        _env.Fn("function(list) GameFrameWork.LuaEventDelegate.Remove(list, nil) end").Call(list);
        Assert.Single(list);
        Add(list, "again");
        // With only other code's entry present there is nothing of its own to replace, so Add
        // appends: 1 + 1 = 2.
        Assert.Equal(2, list.Count);
    }

    /// <summary>
    /// Follows the static record of added entries through its whole life: untouched by a refused
    /// null list, filled by Add, emptied when the Lua state closes, and emptied again around a new
    /// host.
    /// </summary>
    [Fact]
    public void A_null_list_is_warned_about_and_a_restart_forgets_the_bookkeeping()
    {
        Assert.Null(_env.Run("return GameFrameWork.LuaEventDelegate.Add(nil, function() end, {})"));
        Assert.True(_env.Logged("Attempting to add a callback to a list that's null"));
        var own = new LuaEventDelegate(_ => { }, null);
        var list = new List<EventDelegate> { own.evt! };
        // An entry made by the two-argument constructor is not one Add or Remove know of.
        Add(list, "added");
        // Had Add taken the hand-made entry for one of its own, it would have replaced it and the
        // count would be 1.
        Assert.Equal(2, list.Count);
        Assert.NotEmpty(LuaEventDelegate.events);
        // A restart closes the Lua state before its road starts the scripts again.
        LuaManager.DestoryLua();
        Assert.Empty(LuaEventDelegate.events);
        // Add runs a Lua chunk, so a runtime must be started again after DestoryLua before the
        // helper can be used.
        _env.StartRuntime();
        Add(new List<EventDelegate>(), "later");
        Assert.NotEmpty(LuaEventDelegate.events);
        // Creating and disposing a host is enough to clear the record, without a call to
        // DestoryLua from here.
        using (new HeadlessHost()) { }
        Assert.Empty(LuaEventDelegate.events);
    }

    /// <summary>
    /// A tween of duration 1 to x = 10. Each call makes a new handle, so two tweens on one
    /// transform can be given different settings.
    /// </summary>
    static TweenHandle Moving(Transform t) => t.LocalMoveTo(new Vector3(10, 0, 0), 1f);

    [Fact]
    public void Every_callback_setting_sets_the_callback_it_names()
    {
        var o = new SceneObject("mover");
        var tween = Moving(o.Transform).SetLoops(2);
        // The method is looked up by name, so the colon call is not available and S is passed by
        // hand as self. Each closure counts under its own name, so a setting wired to the wrong
        // callback shows as a wrong or missing count. The assert checks that each setting returns
        // the tween, which is what allows chaining.
        _env.Fn("""
            function(t)
                seen = {}
                local S = GameFrameWork.TweenSettingManager.instance
                for _, name in ipairs({ "OnStart", "OnPlay", "OnUpdate", "OnStepComplete", "OnComplete", "OnKill", "OnPause", "OnRewind" }) do
                    local back = S[name](S, t, function() seen[name] = (seen[name] or 0) + 1 end)
                    assert(back == t, name .. " did not hand back the tween")
                end
            end
            """).Call(tween);
        // Pausing and playing before the first step makes OnPause fire once. The 70 steps then
        // carry the tween through both loops, giving two OnStepComplete calls but a single
        // OnComplete and OnKill.
        tween.Pause();
        tween.Play();
        _env.Host.Step(70);
        var seen = (LuaTable)_env.Run("return seen")!;
        Assert.Equal(1.0, seen["OnStart"]);
        Assert.Equal(1.0, seen["OnPause"]);
        Assert.Equal(2.0, seen["OnStepComplete"]);
        Assert.Equal(1.0, seen["OnComplete"]);
        Assert.Equal(1.0, seen["OnKill"]);
        Assert.True((double)seen["OnUpdate"]! > 10, "OnUpdate runs at every update, not at loop ends");
        Assert.True((double)seen["OnPlay"]! >= 1);

        // The first tween has already completed and been killed, so rewinding needs a fresh one.
        var rewound = Moving(o.Transform);
        _env.Fn("function(t) GameFrameWork.TweenSettingManager.instance:OnRewind(t, function() rewinds = 1 end) end").Call(rewound);
        rewound.Rewind();
        Assert.Equal(1.0, _env.Run("return rewinds"));
    }

    [Fact]
    public void A_path_tween_from_scripts_is_handed_back_and_reports_each_waypoint()
    {
        var o = new SceneObject("walker");
        // Call gives null when the script fails. The throw then carries the logged Lua error,
        // which says more than a failed Assert.Single would.
        var tween = (TweenHandle)Assert.Single(_env.Fn("""
            function(tr)
                waypoints = 0
                local S = GameFrameWork.TweenSettingManager.instance
                local t = S:DOLocalPath(tr, { Orrin.Vector3(1, 0, 0), Orrin.Vector3(1, 1, 0), Orrin.Vector3(0, 1, 0) }, 1)
                S:OnWaypointChange(t, function() waypoints = waypoints + 1 end)
                return t
            end
            """).Call(o.Transform) ?? throw new InvalidOperationException(_env.LastError()))!;
        Assert.True(tween.IsActive);
        _env.Host.Step(40);
        Assert.Equal(new Vector3(0, 1, 0), o.Transform.LocalPosition);
        // Three waypoints must give at least three reports. The bound is a minimum, so an extra
        // report does not fail the test.
        Assert.True((double)_env.Run("return waypoints")! >= 3);
    }

    [Fact]
    public void Every_value_setting_reaches_the_tween()
    {
        var o = new SceneObject("set");
        var tween = Moving(o.Transform);
        // Serves as the source for SetAs in the second chunk. Its delay of 0.25 differs from the
        // 0.5 set first, so a copied value can be told apart from a kept one.
        var other = Moving(o.Transform).SetDelay(0.25f);
        var curve = new AnimationCurve();
        // SetEase is called in five forms: a number, a number with one or two extra values, a
        // curve, and a Lua function. The order matters, because the custom eases come last and the
        // assertions expect 1.5 and 0.3 to survive them. Settings called without a flag, such as
        // SetRelative(t), mean true.
        _env.Fn("""
            function(t, other, target, curve)
                local S = GameFrameWork.TweenSettingManager.instance
                S:SetDelay(t, 0.5)
                S:SetId(t, "id-1")
                S:SetTarget(t, target)
                S:SetLoop(t, 3, 1)
                S:SetUpdate(t, 1, true)
                S:SetAutoKill(t, false)
                S:SetRelative(t)
                S:SetSpeedBased(t, false)
                S:SetRecyclable(t)
                S:SetEase(t, 2)
                S:SetEase(t, 2, 1.5)
                S:SetEase(t, 2, 1.5, 0.3)
                S:SetEase(t, curve)
                S:SetEase(t, function(time, duration, o, p) return time / duration end)
            end
            """).Call(tween, other, o, curve);
        Assert.Equal(0.5f, tween.Delay);
        Assert.Equal("id-1", tween.Id);
        Assert.Same(o, tween.Target);
        // Enum values come from scripts as plain numbers: the 1 in SetLoop(t, 3, 1) arrives as
        // LoopType.Yoyo.
        Assert.Equal((3, LoopType.Yoyo), (tween.Loops, tween.LoopType));
        Assert.Equal((UpdateType)1, tween.UpdateType);
        Assert.True(tween.IsIndependentUpdate);
        Assert.False(tween.AutoKill);
        Assert.True(tween.IsRelative);
        Assert.False(tween.IsSpeedBased);
        Assert.True(tween.IsRecyclable);
        Assert.True(tween.HasCustomEase);
        Assert.Equal((1.5f, 0.3f), (tween.Overshoot, tween.Period));

        // SetAs goes first because it takes over the settings of other, and the later calls then
        // override single ones. SetUpdate is called once with a boolean and once with a number, to
        // reach both the independence flag and the update type.
        _env.Fn("""
            function(t, other)
                local S = GameFrameWork.TweenSettingManager.instance
                S:SetAs(t, other)
                S:SetLoops(t, 4)
                S:SetUpdate(t, false)
                S:SetUpdate(t, 0)
                S:SetAutoKill(t)
                S:SetRelative(t, false)
                S:SetSpeedBased(t)
                S:SetRecyclable(t, false)
            end
            """).Call(tween, other);
        // Nothing else in the second chunk sets a delay, so 0.25 can only have come from other
        // through SetAs.
        Assert.Equal(0.25f, tween.Delay);
        Assert.Equal((4, LoopType.Restart), (tween.Loops, tween.LoopType));
        Assert.Equal((UpdateType)0, tween.UpdateType);
        Assert.False(tween.IsIndependentUpdate);
        Assert.True(tween.AutoKill);
        Assert.False(tween.IsRelative);
        Assert.True(tween.IsSpeedBased);
        Assert.False(tween.IsRecyclable);
        // A killed tween takes no settings and is handed back as it is.
        tween.Kill();
        Assert.Same(tween, _env.Fn("function(t) return GameFrameWork.TweenSettingManager.instance:SetDelay(t, 9) end").Call(tween)![0]);
        Assert.Equal(0.25f, tween.Delay);
    }

    [Fact]
    public void Scripts_reach_the_comparers_pools_formulas_profiler_and_loading_signs()
    {
        var r = (object?[])_env.Run("""
            local list = System.Collections.ArrayList()
            for _, v in ipairs({ 5, 3, 3, 9, 1 }) do list:Add(v) end
            list:Sort(GameFrameWork.CommomCompare())
            local a, b = System.Collections.Hashtable(), System.Collections.Hashtable()
            a:set_Item("sort", 3) b:set_Item("sort", 5)
            local byTable = GameFrameWork.HastableCompare():Compare(a, b)
            local dc = GameFrameWork.DelegateCompare()
            dc.fun = function(x, y) return 7 end
            local pooled = GameFrameWork.PoolData()
            pooled:RemoveFromMemory()
            FormulaRule.instance:init(function(text) return #text * 2 end)
            ClientProfiler.BeginSample(1, "section")
            ClientProfiler.BeginSample("inner")
            ClientProfiler.EndSample()
            local names = GameFrameWork.OrrinObjectUtil.GetNameObjHash(nil)
            return list:get_Item(0), list:get_Item(4), byTable, dc:Compare(1, 2), pooled.isRemove, FormulaRule.instance:formulaByString("1+2"),
                WebUIAtlasManager.instance:checkLoad(), GameFrameWork.CSUpdateManager.instance ~= nil, names.Count
            """)!;
        // In order: the sorted list 1, 3, 3, 5... is really 1, 3, 3, 5 and 9 with 1 first and 9
        // last; sort key 3 against 5 gives -1; the delegate's own 7; the removed flag; "1+2" is 3
        // characters, doubled to 6; then no loading, an existing instance and an empty table for
        // nil.
        Assert.Equal(new object?[] { 1.0, 9.0, -1.0, 7.0, true, 6.0, false, true, 0.0 }, r);
        // Two begins and one end in the script leave one sample open.
        Assert.Equal(1, ClientProfiler._sampleDepth);
        Assert.Equal("section", ClientProfiler._showNames[1]);
        // Only one sample is open, so the second of these calls is one too many. The depth must
        // stop at 0 and not become -1.
        ClientProfiler.EndSample();
        ClientProfiler.EndSample();
        Assert.Equal(0, ClientProfiler._sampleDepth);
        // A second init replaces the first function. Its result is a string that is no number, so
        // formulaByString raises an error, which pcall turns into false and a message.
        var bad = (object?[])_env.Run("""
            FormulaRule.instance:init(function(text) return "not a number" end)
            return pcall(function() return FormulaRule.instance:formulaByString("os.exit()") end)
            """)!;
        Assert.Equal(false, bad[0]);
        Assert.Contains("did not give a number", (string)bad[1]!, StringComparison.Ordinal);
    }
}
