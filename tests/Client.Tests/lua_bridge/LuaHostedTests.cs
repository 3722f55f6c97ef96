/*
 * Checks how Lua-hosted items, scenes, windows and tooltips call into their Lua tables, by driving
 * them on a running runtime and comparing a recorded call trace. The first class puts a recorder,
 * rec, into Lua and points the static update-list functions of LuaManager at it. A test builds its
 * host through Item or Window, with a script written by Script, drives it by activation, Host.Step
 * or direct calls, and reads the trace with Events. Events empties the trace as it reads, so an
 * assertion covers just the calls since the previous read and the order of the assertions matters.
 * Both classes belong to one xunit collection, so they don't run in parallel over the shared
 * static state.
 */
namespace Client.Tests.LuaBridge;

/// <summary>
/// Lua-hosted items, scenes and windows on the real runtime. Hooks and the update-list functions record their
/// calls into the Lua global "events" as name(argument types), so the argument forms are checked too.
/// </summary>
[Collection("Engine")]
public sealed class LuaHostedTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public LuaHostedTests()
    {
        // select("#", ...) counts nil arguments too, so a call with a table and nil is recorded as
        // name(table,nil) instead of being cut short. The globals events and runs have to exist
        // before a hook or script runs, because both index them.
        _env.Run("""
            events = {}
            runs = {}
            function rec(name)
                return function(...)
                    local parts = {}
                    for i = 1, select("#", ...) do parts[i] = type((select(i, ...))) end
                    events[#events + 1] = name .. "(" .. table.concat(parts, ",") .. ")"
                end
            end
            """);
        // The recorders store nothing but the event text, so joining a list leaves a trace while
        // the script's own Update is not kept for later frames.
        LuaManager.addLuaUpdate = _env.Fn("rec('AddUpdateFun')");
        LuaManager.removeLuaUpdate = _env.Fn("rec('RemoveUpdateFun')");
        LuaManager.addLuaFixedUpdate = _env.Fn("rec('AddFixedUpdateFun')");
        LuaManager.removeLuaFixedUpdate = _env.Fn("rec('RemoveFixedUpdateFun')");
        LuaManager.addLuaLateUpdate = _env.Fn("rec('AddLateUpdateFun')");
        LuaManager.removeLuaLateUpdate = _env.Fn("rec('RemoveLateUpdateFun')");
    }

    public void Dispose()
    {
        EventManager.instance.Init();
        _env.Dispose();
    }

    /// <summary>
    /// Reads the trace and starts a new one. rec looks the global events up at each call, so
    /// recorders made earlier write to the new table. An empty trace has to be handled apart,
    /// because splitting "" would give one empty string instead of no entries.
    /// </summary>
    string[] Events()
    {
        var text = (string?)_env.Run("return table.concat(events, '|')") ?? "";
        _env.Run("events = {}");
        return text.Length == 0 ? [] : text.Split('|');
    }

    /// <summary>
    /// Lua numbers reach C# as double, hence the conversion; a script that has not run yet counts
    /// as 0.
    /// </summary>
    int Runs(string name) => Convert.ToInt32(_env.Run($"return runs['{name}'] or 0"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A script counting its runs under its name and returning the table given as Lua source.</summary>
    string Script(string name, string table)
    {
        var path = "LuaScript/Test/" + name + ".lua";
        // The count goes up in the body of the chunk, not in main, so it shows how often the file
        // was executed. The name is also the file name, so scripts of one test need different
        // names.
        _env.Write(path, $"runs['{name}'] = (runs['{name}'] or 0) + 1\nfunction main() return {table} end\n");
        return path;
    }

    /// <summary>An object (under parent, when given) with an item whose script is set before its creation.</summary>
    LuaItems Item(string script, bool active = true, SceneObject? parent = null)
    {
        var o = new SceneObject("item");
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        // Adding the component to an inactive object holds its creation back until
        // SetActive(true), by which time luaPath is set. With active false the caller gets an item
        // that has not been created yet.
        o.SetActive(false);
        var item = o.Add<LuaItems>();
        item.luaPath = script;
        if (active) o.SetActive(true);
        return item;
    }

    [Fact]
    public void An_item_with_Update_joins_the_list_on_enable_and_leaves_it_on_disable_and_twice_on_destroy()
    {
        var item = Item(Script("u", "{ Update = function() end }"));
        Assert.Equal(["AddUpdateFun(function,table)"], Events());
        item.SceneObject.SetActive(false);
        Assert.Equal(["RemoveUpdateFun(table)"], Events());
        item.SceneObject.SetActive(true);
        Assert.Equal(["AddUpdateFun(function,table)"], Events());
        EngineObject.Destroy(item.SceneObject);
        _env.Host.Step();
        // The first removal comes from the disable that destruction brings, with the table alone
        // as in a plain disable; the second comes from the destruction itself and carries the
        // function as well.
        Assert.Equal(["RemoveUpdateFun(table)", "RemoveUpdateFun(function,table)"], Events());
    }

    [Fact]
    public void An_item_activated_later_runs_Awake_then_OnEnable_and_the_lists_then_StartItem_and_OnDestroy_gets_the_table_alone()
    {
        var table = "{ Awake = rec('Awake'), OnEnable = rec('OnEnable'), StartItem = rec('StartItem'), OnDisable = rec('OnDisable'), "
            + "OnDestroy = rec('OnDestroy'), FixedUpdate = function() end, LateUpdate = function() end }";
        var item = Item(Script("full", table), active: false);
        _env.Host.Step();
        // Nothing may run for an inactive item, even after a whole frame.
        Assert.Empty(Events());
        item.SceneObject.SetActive(true);
        _env.Host.Step();
        // The lifecycle hooks get the Lua table and the item itself as userdata. No AddUpdateFun
        // appears because the table has no Update, so the three lists are joined independently.
        Assert.Equal(["Awake(table,userdata)", "OnEnable(table,userdata)", "AddFixedUpdateFun(function,table)",
            "AddLateUpdateFun(function,table)", "StartItem(table,userdata)"], Events());
        EngineObject.Destroy(item.SceneObject);
        _env.Host.Step();
        // The disable of a destruction comes when the item is already destroyed: Lua sees it as nil.
        Assert.Equal(["RemoveFixedUpdateFun(table)", "RemoveLateUpdateFun(table)", "OnDisable(table,nil)",
            "RemoveFixedUpdateFun(function,table)", "RemoveLateUpdateFun(function,table)", "OnDestroy(table)"], Events());
        // The table is released only after OnDestroy has received it as its argument.
        Assert.Null(item.luaTable);
    }

    [Fact]
    public void A_hook_that_is_not_a_function_is_absent_for_an_item()
    {
        // A number under Update and a string under OnEnable are passed over without an error. A
        // scene is stricter: LuaScene throws InvalidCastException for Update = 1.
        Item(Script("num", "{ Update = 5, OnEnable = 'x' }"));
        Assert.Empty(Events());
    }

    [Fact]
    public void A_failing_script_runs_once_and_the_item_stays_inert()
    {
        var item = Item(Script("fails", "nil"));
        // main returns nil, so there is no table. The second read and the disable and enable below
        // are further occasions for a retry; the count of 1 shows that the failure is remembered.
        Assert.Null(item.luaTable);
        Assert.Null(item.luaTable);
        item.SceneObject.SetActive(false);
        item.SceneObject.SetActive(true);
        _env.Host.Step();
        Assert.Equal(1, Runs("fails"));
        Assert.True(item.ScriptFailed);
        Assert.Empty(Events());
    }

    [Fact]
    public void Update_lists_not_cached_yet_are_skipped_with_a_warning()
    {
        // Without the list function the registration is dropped, but the item must still load its
        // table.
        LuaManager.addLuaUpdate = null;
        var item = Item(Script("early", "{ Update = function() end }"));
        Assert.True(_env.Logged("AddUpdateFun还没有缓存"));
        Assert.NotNull(item.luaTable);
    }

    [Theory]
    [InlineData(0, "a")]
    [InlineData(1, "b")]
    [InlineData(2, "")]
    [InlineData(5, "")]
    public void GetParamsIndex_answers_empty_from_paramsLen_on(int index, string value)
    {
        var item = Item("");
        item.parmasList = ["a", "b", "c"];
        // paramsLen is the bound, not the length of the list: index 1 gives "b", index 2 gives ""
        // although "c" is stored there, and index 5, past the list itself, gives "" instead of
        // throwing.
        item.paramsLen = 2;
        Assert.Equal(value, item.GetParamsIndex(index));
    }

    [Fact]
    public void VantroEvent_and_QeluTweenEvent_look_their_hook_up_at_the_call()
    {
        var item = Item(Script("ev", "{}"));
        // The table has no such hook yet, so this call has to pass without an effect.
        item.VantroEvent("done");
        _env.Run("for k, v in pairs(runs) do end");
        var t = item.luaTable!;
        // The hooks are put in after the item has loaded its table. That the next calls reach them
        // shows they are not cached as Update is.
        t["VantroEvent"] = _env.Fn("rec('VantroEvent')");
        t["QeluTweenEvent"] = _env.Fn("rec('QeluTweenEvent')");
        item.VantroEvent("done");
        item.QeluTweenEvent(null, "x");
        Assert.Equal(["VantroEvent(table,string)", "QeluTweenEvent(table,nil,string)"], Events());
        // At the call a value that is not a function throws, whereas a lifecycle hook of the wrong
        // type is ignored.
        t["VantroEvent"] = 3;
        Assert.Throws<InvalidCastException>(() => item.VantroEvent("done"));
    }

    [Fact]
    public void A_scene_registers_its_frame_functions_between_Init_and_BeforeDispose()
    {
        var table = (LuaTable)_env.Run("return { FixedUpdate = function() end, Init = rec('Init'), BeforeDispose = rec('BeforeDispose') }")!;
        // The constructor enters the scene in the level manager under its path but calls nothing
        // in Lua; the first events come from Init.
        var scene = new LuaScene(table, "Lua/Arena.orrin");
        Assert.Same(scene, LevelManager.instance.GetSceneByName("Lua/Arena.orrin"));
        scene.Init(false);
        // The frame function joins before the Init hook and leaves before the BeforeDispose hook,
        // so a script's own Init already runs as a listed scene.
        Assert.Equal(["AddFixedUpdateFun(function,table)", "Init(table,boolean)"], Events());
        scene.BeforeDispose(true);
        Assert.Equal(["RemoveFixedUpdateFun(table)", "BeforeDispose(table,boolean)"], Events());

        // A scene without a table goes through its life without calls into Lua, and is still found
        // by name after Dispose(false).
        var nil = new LuaScene(null, "Lua/Empty.orrin");
        nil.BeforeInit(false);
        nil.Init(false);
        nil.Dispose(false);
        Assert.Same(nil, LevelManager.instance.GetSceneByName("Lua/Empty.orrin"));
        Assert.Empty(Events());

        var numeric = (LuaTable)_env.Run("return { Update = 1 }")!;
        // The type of Update is checked in the constructor, so a bad table fails before Init.
        Assert.Throws<InvalidCastException>(() => new LuaScene(numeric, "Lua/Bad.orrin"));
    }

    /// <summary>
    /// The W. and C. prefixes tell the window's hooks from the child's in the trace. StartWindow is
    /// wrapped because rec returns nothing, and its '7' is a string on purpose: the window has to
    /// turn it into the number 7.
    /// </summary>
    const string WindowTable = "{ Awake = rec('Awake'), StartWindow = function(self, w) rec('StartWindow')(self, w) return '7' end, "
        + "InitWins = rec('W.InitWins'), OpenWins = rec('W.OpenWins'), AddEvent = rec('W.AddEvent'), RemoveEvent = rec('W.RemoveEvent'), "
        + "Remove = rec('W.Remove'), DelayRemove = rec('W.DelayRemove'), Dispose = rec('W.Dispose'), Update = function() end }";

    const string ChildTable = "{ InitWins = rec('C.InitWins'), OpenWins = rec('C.OpenWins'), Remove = rec('C.Remove'), Awake = rec('C.Awake') }";

    /// <summary>
    /// Builds a window with one child item while the window's object is inactive, then activates
    /// the window alone. The child stays inactive, so it can be reached only through the window's
    /// forwards.
    /// </summary>
    LuaWindows Window(string table, out LuaItems child)
    {
        var o = new SceneObject("Win");
        o.SetActive(false);
        var w = o.Add<LuaWindows>();
        w.luaPath = Script("win", table);
        child = Item(Script("child", ChildTable), active: false, parent: o);
        o.SetActive(true);
        return w;
    }

    [Fact]
    public void A_window_opened_before_its_start_replays_the_open_and_the_events_once_at_start()
    {
        var w = Window(WindowTable, out var child);
        // The window is active but not started before the next step. InitWins is forwarded at
        // once, child first, while OpenWins and AddEvent leave no trace yet.
        w.InitWins();
        w.OpenWins("data", 3);
        w.AddEvent();
        // The inactive child's script was started by the first forward; its creation later reuses the table.
        Assert.Equal(["Awake(table,userdata)", "C.InitWins(table)", "W.InitWins(table)"], Events());
        _env.Host.Step();
        // StartWindow comes first, then the held-back open with its two arguments, child before
        // window, and last the update list and AddEvent. A script can therefore rely on its start
        // having run before it is opened.
        Assert.Equal(["StartWindow(table,userdata)", "C.OpenWins(table,string,number)", "W.OpenWins(table,string,number)",
            "AddUpdateFun(function,table)", "W.AddEvent(table)"], Events());
        Assert.Equal(7, w.winUpdateId);
        Assert.True(w.UpdatesRegistered);
        child.SceneObject.SetActive(true);
        Assert.Equal(["C.Awake(table,userdata)"], Events());
        Assert.Equal(1, Runs("child"));

        // The reason "why" is not passed on: the hook gets the table alone.
        w.DelayRemove("why");
        w.RemoveEvent();
        // A null parameter is left out of the call instead of arriving as nil, so the trace shows
        // (table) here and (table,string) for the next call.
        w.Remove(null);
        w.Remove("param");
        Assert.Equal(["W.DelayRemove(table)", "RemoveUpdateFun(table)", "W.RemoveEvent(table)", "C.Remove(table)", "W.Remove(table)",
            "C.Remove(table,string)", "W.Remove(table,string)"], Events());
        // RemoveEvent has already taken the window off the update list, so Dispose does not remove
        // it a second time.
        w.Dispose();
        Assert.Equal(["W.Dispose(table)"], Events());
        Assert.Null(w._luaInstance);
    }

    [Fact]
    public void A_window_disposed_without_RemoveEvent_leaves_the_update_list()
    {
        var w = Window(WindowTable, out _);
        _env.Host.Step();
        // Throws away the trace of the start, so that the assertion below sees only what Dispose
        // does.
        Events();
        Assert.True(w.UpdatesRegistered);
        w.Dispose();
        Assert.Equal(["RemoveUpdateFun(table)", "W.Dispose(table)"], Events());
    }

    [Fact]
    public void A_window_without_StartWindow_never_starts_but_still_forwards_RemoveEvent()
    {
        // Without StartWindow the open and AddEvent stay held back and the list is never joined.
        // RemoveEvent does not wait for a start, and brings no RemoveUpdateFun because there is
        // nothing to leave.
        var w = Window("{ Update = function() end, RemoveEvent = rec('W.RemoveEvent'), OpenWins = rec('W.OpenWins') }", out _);
        _env.Host.Step();
        Assert.False(w.Started);
        Assert.True(_env.Logged("缺少 StartWindow"));
        w.OpenWins(null, null);
        w.AddEvent();
        w.RemoveEvent();
        Assert.Equal(["W.RemoveEvent(table)"], Events());
        Assert.Equal(-1, w.winUpdateId);
    }

    [Fact]
    public void StartWindow_returning_nil_warns_and_starts()
    {
        // Returning nil differs from lacking the function: the window counts as started, but
        // winUpdateId keeps -1.
        var w = Window("{ StartWindow = function() return nil end }", out _);
        _env.Host.Step();
        Assert.True(w.Started);
        Assert.True(_env.Logged("窗口打开出现异常"));
        Assert.Equal(-1, w.winUpdateId);
    }
}

/// <summary>
/// Checks that LuaToolTips takes its click area from the object's widget and passes a click to the
/// manager's OpenCommonToolTip function in Lua.
/// </summary>
[Collection("Engine")]
public sealed class LuaToolTipsTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_click_opens_the_common_tooltip_with_the_texts_resolved_once()
    {
        _env.Run("shown = {} function opener(self, t) shown[#shown + 1] = t.desc .. '@' .. t.parent.Name end");
        var manager = LuaManager.GetLuaGamePublicManager()!;
        // The function is replaced in the manager's Lua table, where the click handler finds it.
        manager["OpenCommonToolTip"] = _env.Fn("opener");
        var o = new SceneObject("tipTarget");
        var widget = o.Add<Orrin.UI.UIWidget>();
        widget.Width = 80;
        widget.Height = 30;
        o.Add<LuaToolTips>();
        _env.Host.Step();
        var collider = o.Get<Orrin.Physics.BoxCollider>()!;
        // The collider takes the widget's width and height and a depth of 0.
        Assert.Equal(new Vector3(80, 30, 0), collider.Size);
        var listener = o.Get<UIEventListener>()!;
        listener.onClick!(o);
        listener.onClick!(o);
        Assert.Equal(2, Convert.ToInt32(_env.Run("return #shown"), System.Globalization.CultureInfo.InvariantCulture));
        // No texts were set, so desc is a lone line break. Looking at the second click shows that
        // a repeated click does not add to the text.
        Assert.Equal("\n@tipTarget", _env.Run("return shown[2]"));
    }

    [Fact]
    public void A_tooltip_without_a_widget_stays_inert()
    {
        // With no UIWidget there is no size to take, so neither the collider nor the click
        // listener is added.
        var o = new SceneObject("plain");
        o.Add<LuaToolTips>();
        _env.Host.Step();
        Assert.Null(o.Get<Orrin.Physics.BoxCollider>());
        Assert.Null(o.Get<UIEventListener>());
    }
}
