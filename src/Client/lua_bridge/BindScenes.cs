namespace Client.LuaBridge;

/// <summary>The scene objects and Lua-hosted components that scripts reach; runs after the program's list.</summary>
[LuaBinder(4)]
public sealed class BindScenes
{
    public BindScenes() { }

    /// <summary>(type, Lua name, exported members; none listed: all) in registration order, bases first.</summary>
    public static readonly (Type type, string luaName, string[] members)[] Entries =
    [
        (typeof(SceneBase), "SceneBase", ["BeforeInit", "Init", "BeforeDispose", "Dispose", "sceneName"]),
        (typeof(LuaScene), "LuaScene", ["BeforeInit", "Init", "BeforeDispose", "Dispose", "luatable"]),
        (typeof(LuaItems), "LuaItems", ["VantroEvent", "QeluTweenEvent", "GetParamsIndex", "luaPath", "paramsLen", "parmasList", "luaTable"]),
        (typeof(Windows), "Windows", []),
        (typeof(UIEventListener), "UIEventListener", ["Get", "onClick", "onPress", "parameter"]),
        (typeof(LuaWindows), "LuaWindows", ["InitWins", "OpenWins", "UpdateWins", "GUpdateWins", "AddEvent", "RemoveEvent",
            "DelayRemove", "Remove", "Dispose", "ShowWin", "HideWin", "GetParamsIndex", "luaPath", "luaItemsAutoActive", "autoClearLabel",
            "paramsLen", "parmasList", "_luaInstance", "windowParam"]),
    ];

    public static Action<LuaState>[] GetBindList() =>
        Entries.Select(e => (Action<LuaState>)(l => l.Register(e.type, e.luaName, e.members))).ToArray();
}
