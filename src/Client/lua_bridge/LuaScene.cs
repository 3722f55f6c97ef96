/*
 * Runs a scene's steps by calling the same-named methods of a Lua table, each after the base
 * class's own step. The table's Update and FixedUpdate, when found, go onto LuaManager's lists in
 * Init and come off in BeforeDispose, ahead of the table's Dispose.
 */
using Client.Shell;

namespace Client.LuaBridge;

/// <summary>A scene of the scene registry whose steps are a Lua table's.</summary>
public sealed class LuaScene : SceneBase
{
    public LuaTable? luatable;
    readonly LuaFunction? _update;
    readonly LuaFunction? _fixedUpdate;

    public LuaScene(LuaTable? tabel, string name) : base(name)
    {
        luatable = tabel;
        // Without a table both functions stay null and each step does only the base class's work.
        if (tabel is null) return;
        _update = LuaHooks.Strict(tabel, "Update");
        _fixedUpdate = LuaHooks.Strict(tabel, "FixedUpdate");
    }

    public override void BeforeInit(bool isSameScene)
    {
        base.BeforeInit(isSameScene);
        if (luatable is { } t) LuaHooks.CallMethod(t, "BeforeInit", isSameScene);
    }

    public override void Init(bool isSameScene)
    {
        base.Init(isSameScene);
        if (luatable is not { } t) return;
        // Registers the function read in the constructor; assigning the table a new Update later
        // does not change it.
        if (_update is not null) LuaHooks.List(LuaManager.addLuaUpdate, "AddUpdateFun", _update, t);
        if (_fixedUpdate is not null) LuaHooks.List(LuaManager.addLuaFixedUpdate, "AddFixedUpdateFun", _fixedUpdate, t);
        LuaHooks.CallMethod(t, "Init", isSameScene);
    }

    public override void BeforeDispose(bool isSameScene)
    {
        base.BeforeDispose(isSameScene);
        if (luatable is not { } t) return;
        // Removal passes the table alone, so luatable must still be the one Init registered.
        if (_update is not null) LuaHooks.List(LuaManager.removeLuaUpdate, "RemoveUpdateFun", t);
        if (_fixedUpdate is not null) LuaHooks.List(LuaManager.removeLuaFixedUpdate, "RemoveFixedUpdateFun", t);
        LuaHooks.CallMethod(t, "BeforeDispose", isSameScene);
    }

    public override void Dispose(bool isSameScene)
    {
        base.Dispose(isSameScene);
        if (luatable is { } t) LuaHooks.CallMethod(t, "Dispose", isSameScene);
    }
}
