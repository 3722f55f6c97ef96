using Client.Shell;
using Orrin;

namespace Client.LuaBridge;

/// <summary>
/// A component whose behaviour is a Lua table: it starts the item's script, calls the table's hooks at its own
/// lifecycle moments and registers the table's per-frame functions with the main table's update lists.
/// </summary>
[OrrinComponent("LuaItems")]
public class LuaItems : Behaviour
{
    public string luaPath = "";
    public int paramsLen;
    public List<string> parmasList = new();

    LuaTable? _table;
    // A script that ran and gave no table is not run again: its side effects and errors would repeat every step.
    bool _scriptFailed;
    LuaFunction? _awake, _startItem, _onEnable, _onDisable, _onDestroy, _onLocalize, _update, _fixedUpdate, _lateUpdate;

    /// <summary>The item's table, starting its script the first time.</summary>
    public LuaTable? luaTable
    {
        get
        {
            // A destroyed item has released its table and must not start the script again.
            if (_table is not null || _scriptFailed || !IsAlive) return _table;
            if (string.IsNullOrEmpty(luaPath) || LuaManager.luaSvr is not { } svr) return null;
            object? result;
            try { result = svr.start(luaPath); }
            catch (Exception e)
            {
                LogManager.LogError("LuaItems 脚本启动失败：" + luaPath + "," + e.Message);
                result = null;
            }
            if (result is LuaTable t) _table = t;
            else _scriptFailed = true;
            return _table;
        }
    }

    internal bool ScriptFailed => _scriptFailed;

    protected override void OnCreate()
    {
        if (!string.IsNullOrEmpty(luaPath)) LuaState.cacheLuaBytes[luaPath] = true;
        if (luaTable is not { } t) return;
        _awake = LuaHooks.Lenient(t, "Awake");
        _startItem = LuaHooks.Lenient(t, "StartItem");
        _onEnable = LuaHooks.Lenient(t, "OnEnable");
        _onDisable = LuaHooks.Lenient(t, "OnDisable");
        _onDestroy = LuaHooks.Lenient(t, "OnDestroy");
        _onLocalize = LuaHooks.Lenient(t, "OnLocalize");
        _update = LuaHooks.Lenient(t, "Update");
        _fixedUpdate = LuaHooks.Lenient(t, "FixedUpdate");
        _lateUpdate = LuaHooks.Lenient(t, "LateUpdate");
        _awake?.Call(t, this);
    }

    protected override void OnStart()
    {
        if (_table is not { } t) return;
        _startItem?.Call(t, this);
        init();
    }

    /// <summary>A step after "StartItem" for subclasses.</summary>
    public virtual void init() { }

    protected override void OnEnable()
    {
        if (_table is not { } t) return;
        _onEnable?.Call(t, this);
        if (_update is not null) LuaHooks.List(LuaManager.addLuaUpdate, "AddUpdateFun", _update, t);
        if (_fixedUpdate is not null) LuaHooks.List(LuaManager.addLuaFixedUpdate, "AddFixedUpdateFun", _fixedUpdate, t);
        if (_lateUpdate is not null) LuaHooks.List(LuaManager.addLuaLateUpdate, "AddLateUpdateFun", _lateUpdate, t);
    }

    protected override void OnDisable()
    {
        if (_table is { } t)
        {
            if (_update is not null) LuaHooks.List(LuaManager.removeLuaUpdate, "RemoveUpdateFun", t);
            if (_fixedUpdate is not null) LuaHooks.List(LuaManager.removeLuaFixedUpdate, "RemoveFixedUpdateFun", t);
            if (_lateUpdate is not null) LuaHooks.List(LuaManager.removeLuaLateUpdate, "RemoveLateUpdateFun", t);
            _onDisable?.Call(t, this);
        }
    }

    protected override void OnDestroy()
    {
        var t = _table;
        if (t is not null)
        {
            if (_update is not null) LuaHooks.List(LuaManager.removeLuaUpdate, "RemoveUpdateFun", _update, t);
            if (_fixedUpdate is not null) LuaHooks.List(LuaManager.removeLuaFixedUpdate, "RemoveFixedUpdateFun", _fixedUpdate, t);
            if (_lateUpdate is not null) LuaHooks.List(LuaManager.removeLuaLateUpdate, "RemoveLateUpdateFun", _lateUpdate, t);
        }
        _awake = _startItem = _onEnable = _onDisable = _onLocalize = _update = _fixedUpdate = _lateUpdate = null;
        if (t is not null)
        {
            _onDestroy?.Call(t);
            t.Dispose();
        }
        _onDestroy = null;
        _table = null;
    }

    public void VantroEvent(string eventMsg)
    {
        if (_table is { } t) LuaHooks.CallMethod(t, "VantroEvent", eventMsg);
    }

    public void QeluTweenEvent(object? obj, object? obj1)
    {
        if (_table is { } t) LuaHooks.CallMethod(t, "QeluTweenEvent", obj, obj1);
    }

    public string GetParamsIndex(int index) => index >= paramsLen ? "" : parmasList[index];

    public virtual void OnLocalize()
    {
        if (_table is { } t) _onLocalize?.Call(t, this);
    }
}

/// <summary>An item variant used on object templates.</summary>
[OrrinComponent("LuaItemsParams")]
public sealed class LuaItemsParams : LuaItems { }
