namespace Client.LuaBridge;

/// <summary>The scene objects and Lua-hosted components that scripts reach; runs after the program's list.</summary>
[LuaBinder(4)]
public sealed class BindScenes
{
    public BindScenes() { }

    public static Action<LuaState>[] GetBindList() =>
    [
        l => l.Register(typeof(SceneBase), "SceneBase", "BeforeInit", "Init", "BeforeDispose", "Dispose", "sceneName"),
        l => l.Register(typeof(LuaScene), "LuaScene", "BeforeInit", "Init", "BeforeDispose", "Dispose", "luatable"),
        l => l.Register(typeof(LuaItems), "LuaItems", "VantroEvent", "QeluTweenEvent", "GetParamsIndex", "luaPath", "paramsLen", "parmasList", "luaTable"),
        l => l.Register(typeof(Windows), "Windows"),
        l => l.Register(typeof(LuaWindows), "LuaWindows", "InitWins", "OpenWins", "UpdateWins", "GUpdateWins", "AddEvent", "RemoveEvent",
            "DelayRemove", "Remove", "Dispose", "ShowWin", "HideWin", "GetParamsIndex", "luaPath", "luaItemsAutoActive", "autoClearLabel",
            "paramsLen", "parmasList", "_luaInstance", "windowParam"),
    ];
}
