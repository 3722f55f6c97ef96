/*
 * Runs the script at luaPath to get a table and mirrors the window's lifecycle into it. OnCreate
 * loads the table and calls its Awake; OnStart calls StartWindow, sets _started, then makes up for
 * an open call or event registration that came too early. Until _started is set, OpenWins only
 * stores its arguments, and GUpdateWins, UpdateWins and AddEvent do nothing. The other overrides,
 * Dispose apart, call the base first and then Forward if there is a table. Dispose releases the
 * table, after which no hook is forwarded.
 */
using System.Globalization;
using Client.Shell;
using Client.UI;
using Orrin;

namespace Client.LuaBridge;

/// <summary>
/// A window whose behaviour is a Lua table: each lifecycle step of the window manager is forwarded first to the
/// tables of the Lua-hosted items below the window, then to its own table; its per-frame functions are in the
/// main table's update lists from AddEvent to RemoveEvent.
/// </summary>
[OrrinComponent("LuaWindows")]
public class LuaWindows : Windows
{
    public string luaPath = "";
    public bool luaItemsAutoActive;
    public bool autoClearLabel = true;
    public int paramsLen;
    public List<string> parmasList = new();
    public LuaTable? _luaInstance;
    public object? windowParam;

    /// <summary>
    /// Both functions are read once, in OnStart; one that the script assigns to its table later is
    /// not picked up.
    /// </summary>
    LuaFunction? _update;
    LuaFunction? _fixedUpdate;
    bool _started;
    bool _registered;
    /// <summary>
    /// The arguments of the last OpenWins, kept so that OnStart can replay a call made before the
    /// start.
    /// </summary>
    object? _openData;
    object? _openParam;

    internal bool Started => _started;
    internal bool UpdatesRegistered => _registered;

    /// <summary>Every item below the window, inactive ones included, in hierarchy order.</summary>
    LuaItems[] Items => SceneObject.FindAllBelow<LuaItems>(includeInactive: true);

    /// <summary>
    /// Items are searched anew on each call, so those added since the last hook are reached too; an
    /// item without a table is skipped.
    /// </summary>
    void Forward(string hook, params object?[] args)
    {
        foreach (var item in Items)
            if (item.luaTable is { } t) LuaHooks.CallMethod(t, hook, args);
        if (_luaInstance is { } own) LuaHooks.CallMethod(own, hook, args);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (luaItemsAutoActive) ActivateAllLuaItems();
        if (string.IsNullOrEmpty(luaPath) || LuaManager.luaSvr is not { } svr) return;
        var result = svr.start(luaPath);
        // Without a table _luaInstance stays null, and that null is what stops the later hooks.
        if (result is not LuaTable t)
        {
            LogManager.LogError("LuaWindows 脚本没有返回表：" + luaPath);
            return;
        }
        _luaInstance = t;
        LuaHooks.CallMethod(t, "Awake", this);
    }

    protected override void OnStart()
    {
        if (_luaInstance is not { } t) return;
        if (LuaHooks.Strict(t, "StartWindow") is null)
        {
            LogManager.LogError("LuaWindows 缺少 StartWindow：" + luaPath);
            return;
        }
        var result = LuaHooks.CallMethod(t, "StartWindow", this);
        // The result goes through invariant text: the double 12 becomes "12" and then 12, while
        // 12.5 throws here, before _started is set. A missing result only logs a warning and the
        // window still starts.
        if (result is not null)
            winUpdateId = int.Parse(Convert.ToString(result, CultureInfo.InvariantCulture)!, NumberStyles.Integer, CultureInfo.InvariantCulture);
        else
            LogManager.LogWarning("窗口打开出现异常 请检查 是否 缺少了窗口打开的参数： luaPath:" + luaPath);
        _started = true;
        _update = LuaHooks.Strict(t, "Update");
        _fixedUpdate = LuaHooks.Strict(t, "FixedUpdate");
        // Must follow _started, or OpenWins would only store the arguments again. If nobody opened
        // the window yet, the hook runs with nulls.
        OpenWins(_openData, _openParam);
        // An AddEvent before the start returned early, so it is made up for here. The state is
        // checked after OpenWins because the hooks may have closed or disabled the window.
        if (SceneObject.IsAlive && SceneObject.ActiveInTree && Enabled) AddEvent();
    }

    public void ActivateAllLuaItems()
    {
        foreach (var item in Items)
            if (!item.SceneObject.ActiveSelf) item.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Asks only for the table, not for _started, so this hook can reach the script before
    /// StartWindow.
    /// </summary>
    public override void InitWins()
    {
        base.InitWins();
        if (_luaInstance is null) return;
        Forward("InitWins");
    }

    public override void OpenWins(object? data = null, object? openParam = null)
    {
        _isAlive = true;
        _openData = data;
        _openParam = openParam;
        if (_luaInstance is null || !_started) return;
        base.OpenWins(data, openParam);
        Forward("OpenWins", _openData, _openParam);
    }

    public override void GUpdateWins(object? updateType, object? data)
    {
        if (_luaInstance is null || !_started) return;
        base.GUpdateWins(updateType, data);
        Forward("GUpdateWins", updateType, data);
    }

    public override void UpdateWins(int winUpdateId, object? cmd, object? data)
    {
        if (_luaInstance is null || !_started) return;
        base.UpdateWins(winUpdateId, cmd, data);
        Forward("UpdateWins", winUpdateId, cmd, data);
    }

    public override void AddEvent()
    {
        if (_luaInstance is not { } t || !_started) return;
        base.AddEvent();
        // A repeated AddEvent does not enter the functions a second time, but the hook below is
        // still forwarded.
        if (!_registered)
        {
            if (_update is not null) LuaHooks.List(LuaManager.addLuaUpdate, "AddUpdateFun", _update, t);
            if (_fixedUpdate is not null) LuaHooks.List(LuaManager.addLuaFixedUpdate, "AddFixedUpdateFun", _fixedUpdate, t);
            // Stays false for a script with neither function, as there is nothing to take out
            // later.
            _registered = _update is not null || _fixedUpdate is not null;
        }
        Forward("AddEvent");
    }

    public override void RemoveEvent()
    {
        base.RemoveEvent();
        if (_luaInstance is null) return;
        Unregister();
        Forward("RemoveEvent");
    }

    void Unregister()
    {
        if (_luaInstance is not { } t) return;
        // Entries are added with function and table but removed by the table alone, so this must
        // run while _luaInstance is still set.
        if (_update is not null) LuaHooks.List(LuaManager.removeLuaUpdate, "RemoveUpdateFun", t);
        if (_fixedUpdate is not null) LuaHooks.List(LuaManager.removeLuaFixedUpdate, "RemoveFixedUpdateFun", t);
        _registered = false;
    }

    public override void DelayRemove(object? closeParam = null)
    {
        base.DelayRemove(closeParam);
        if (_luaInstance is null) return;
        Forward("DelayRemove");
    }

    public override void Remove(object? closeParam = null)
    {
        base.Remove(closeParam);
        if (_luaInstance is null) return;
        // Without a value the hook gets no argument at all, rather than one explicit nil; ShowWin
        // and HideWin do the same.
        if (closeParam is null) Forward("Remove");
        else Forward("Remove", closeParam);
    }

    public override void ShowWin(object? param = null)
    {
        base.ShowWin(param);
        if (_luaInstance is null) return;
        if (param is null) Forward("ShowWin");
        else Forward("ShowWin", param);
    }

    public override void HideWin(object? param = null)
    {
        base.HideWin(param);
        if (_luaInstance is null) return;
        if (param is null) Forward("HideWin");
        else Forward("HideWin", param);
    }

    public override void OnLocalize()
    {
        base.OnLocalize();
        if (_luaInstance is null) return;
        Forward("OnLocalize");
    }

    /// <summary>Releases the table. A window disposed without a preceding RemoveEvent (after an error, or off the
    /// close queue) still has its Update in the lists; it is taken out here, or Lua would call a dead table.</summary>
    public override void Dispose()
    {
        if (_luaInstance is { } t)
        {
            if (_registered) Unregister();
            // The hook needs a live table, so the reference is released only after it. A second
            // Dispose finds null and runs just the base.
            Forward("Dispose");
            t.Dispose();
            _luaInstance = null;
            _update = null;
            _fixedUpdate = null;
        }
        base.Dispose();
    }

    /// <summary>
    /// The limit is paramsLen, not the list's count: with paramsLen 2, index 2 gives "" and index 1
    /// reads the list, which must hold that many entries. A negative index throws.
    /// </summary>
    public string GetParamsIndex(int index) => index >= paramsLen ? "" : parmasList[index];
}
