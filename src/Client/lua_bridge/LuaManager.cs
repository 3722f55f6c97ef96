namespace Client.LuaBridge;

/// <summary>The static Lua facade: runtime lifetime, the main table and its hooks, settings Lua writes.</summary>
public static class LuaManager
{
    public static LuaSvr? luaSvr;
    public static LuaTable? mainTable;
    public static bool isDebugDevelop;
    public static bool isShowLog;
    public static bool isGuid = true;
    public static bool isWorldNetwork = true;
    public static float startupTime;
    public static int initLuaProgress;
    public static bool isInitLua { get; private set; }

    public static LuaFunction? mainUpdate;
    public static LuaFunction? mainFixUpdate;
    public static LuaFunction? mainLateUpdate;
    public static LuaFunction? addLuaUpdate;
    public static LuaFunction? removeLuaUpdate;
    public static LuaFunction? addLuaFixedUpdate;
    public static LuaFunction? removeLuaFixedUpdate;
    public static LuaFunction? addLuaLateUpdate;
    public static LuaFunction? removeLuaLateUpdate;
    public static bool fixUpdateEnabled;
    public static bool lateUpdateEnabled;

    public static float bgTimeout = 60f;
    public static float maxBgTimeout = 300f;
    public static int socketResponseCount = 120;
    public static bool OPEN_DYNAMIC_DOWN = true;

    public static void DestoryLua()
    {
        luaSvr = null;
        mainTable = null;
        mainUpdate = mainFixUpdate = mainLateUpdate = null;
        addLuaUpdate = removeLuaUpdate = addLuaFixedUpdate = removeLuaFixedUpdate = addLuaLateUpdate = removeLuaLateUpdate = null;
    }

    /// <summary>Starts the runtime; answers at once until the Lua runtime exists.</summary>
    public static void InitLua(Action onInit)
    {
        luaSvr = new LuaSvr();
        onInit();
    }
}
