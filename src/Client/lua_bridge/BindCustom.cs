using System.Collections;

namespace Client.LuaBridge;

/// <summary>
/// The program's classes that scripts reach, with the platform classes they need. Scripts downloaded with
/// the game use these as they are: file utilities, the logger and the managers are deliberately reachable.
/// </summary>
[LuaBinder(3)]
public sealed class BindCustom
{
    public BindCustom() { }

    /// <summary>(type, Lua name, members or none for all) in registration order: every exported base class before its subclasses.</summary>
    public static readonly (Type type, string luaName, string[] members)[] Entries =
    [
        (typeof(ThreadMonoBehavior), "ThreadMonoBehavior", []),
        (typeof(PredefineUtil), "PredefineUtil", []),
        (typeof(GameCommandBase), "GameCommandBase", []),
        (typeof(AppFrame), "GameFrameWork.AppFrame", []),
        (typeof(GameGlobalData), "GameGlobalData", []),
        (typeof(EventManager), "GameFrameWork.EventManager", []),
        (typeof(EventData), "GameFrameWork.EventData", []),
        (typeof(LayerManager), "LayerManager", []),
        (typeof(LevelManager), "LevelManager", []),
        (typeof(CameraManager), "CameraManager", []),
        (typeof(WinsManager), "WinsManager", []),
        (typeof(LuaManager), "GameFrameWork.LuaManager", []),
        (typeof(ServerTimeManager), "GameFrameWork.ServerTimeManager", []),
        (typeof(LocalData), "GameFrameWork.LocalData", []),
        (typeof(PersistentFileUtil), "PersistentFileUtil", []),
        (typeof(StreamingFileUtil), "StreamingFileUtil", []),
        (typeof(AssetManager), "GameFrameWork.AssetManager", []),
        (typeof(SamePropertyObjectUtil), "GameFrameWork.SamePropertyObjectUtil", []),
        (typeof(ArrayList), "System.Collections.ArrayList", []),
        (typeof(Hashtable), "System.Collections.Hashtable", []),
        (typeof(TimeUtil), "GameFrameWork.TimeUtil", []),
        (typeof(LuaSamePropertyObjectUtil), "LuaSamePropertyObjectUtil", []),
        (typeof(FormulaRule), "FormulaRule", []),
        (typeof(LogManager), "GameFrameWork.LogManager", []),
        (typeof(GameManager), "GameManager", []),
        (typeof(PlatformManager), "PlatformManager", []),
        (typeof(BigDataManager), "BigDataManager", []),
        (typeof(WebUIAtlasManager), "WebUIAtlasManager", []),
        (typeof(Windows), "Windows", ["getChild", "winName", "isShow", "isAlive"]),
        (typeof(GameAlert), "GameAlert", []),
        (typeof(Client.UI.Samples.SampleWindows), "SampleWindows", []),
        (typeof(UIEventListener), "UIEventListener", ["Get", "onClick"]),
    ];

    public static Action<LuaState>[] GetBindList() =>
        Entries.Select(e => (Action<LuaState>)(l => l.Register(e.type, e.luaName, e.members))).ToArray();
}
