using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Client.Resources;
using Client.Shell;
using Client.Shell.Json;
using KeraLua;
using Orrin;

namespace Client.LuaBridge;

/// <summary>
/// The static Lua facade: runtime lifetime, the settings that scripts and the shell share, the main
/// table and its hooks, table factories and the JSON bridges. Every public static member is exported.
/// </summary>
public static partial class LuaManager
{
    // ---------- settings ----------

    /// <summary>Low 8 bits unscramble script bytes in release bundles; shared with the packing tool.</summary>
    [ProcessWide("the scripts' code key, a constant of the build that scripts read")]
    public static int LUA_CODE = ScriptCode.LUA_CODE;
    public static bool USE_OBB;
    public static bool OPEN_DYNAMIC_DOWN = true;
    public static bool isOutNetwork = true;
    public static bool isDebugDevelop = true;
    public static bool isShowLog = true;
    public static bool isGuid = true;
    public static bool isWorldNetwork;
    public static int initLuaProgress;
    public static float bgTimeout = 60f;
    public static float maxBgTimeout = 300f;
    public static int socketResponseCount = 120;
    public static float startupTime;
    public static bool isLuaDisposed;
    public static int windowsTopAnchorSize;
    public static bool fixUpdateEnabled;
    public static bool lateUpdateEnabled;

    // ---------- runtime and references ----------

    public static LuaSvr? luaSvr;
    public static SceneObject? _luaGameObj;
    public static bool isInitLua { get; private set; }

    public static LuaTable? mainTable;
    public static LuaFunction? mainUpdate;
    public static LuaFunction? mainFixUpdate;
    public static LuaFunction? mainLateUpdate;
    public static LuaFunction? addLuaUpdate;
    public static LuaFunction? removeLuaUpdate;
    public static LuaFunction? addLuaFixedUpdate;
    public static LuaFunction? removeLuaFixedUpdate;
    public static LuaFunction? addLuaLateUpdate;
    public static LuaFunction? removeLuaLateUpdate;
    public static LuaTable? gamePublicManger;
    public static LuaFunction? cjsonFun;
    public static LuaFunction? cjsonFormatFun;
    public static LuaFunction? destoryCommonRes;

    /// <summary>The main state, or null without a runtime.</summary>
    internal static LuaState? State => luaSvr is { luaState: { IsClosed: false } s } ? s : null;

    // ---------- start and teardown ----------

    /// <summary>The running start of the runtime, stopped by the teardown; null once it has completed.</summary>
    static RoutineHandle? s_startRoutine;
    static LuaSvrGameObject? s_startDriver;

    /// <summary>Counts runtimes: a start step or completion of an older runtime sees a newer number and stops.</summary>
    static int s_generation;

    /// <summary>Teardowns and starts asked for from inside a running script, done at the frame's end in order.</summary>
    static readonly Queue<Action> s_deferred = new();
    static bool s_hooked;

    /// <summary>True when called from inside a script of the runtime: closing or replacing the state now would pull
    /// it from under the call that is running (and the native frames above it).</summary>
    static bool Defer(Action action)
    {
        if (State is not { IsRunning: true }) return false;
        s_deferred.Enqueue(action);
        if (!s_hooked)
        {
            s_hooked = true;
            Engine.AfterLateStep += RunDeferred;
        }
        return true;
    }

    static void RunDeferred()
    {
        Engine.AfterLateStep -= RunDeferred;
        s_hooked = false;
        // Each action may defer again (a start asked for while another call runs): what it queues waits a frame.
        var n = s_deferred.Count;
        for (var i = 0; i < n && s_deferred.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { EngineLog.Exception(e, "Lua runtime teardown or start"); }
        }
    }

    /// <summary>Starts a new runtime, closing any runtime still there; <paramref name="onInit"/> runs once the export
    /// lists are bound. Asked for from inside a script, this happens at the frame's end.</summary>
    public static void InitLua(Action onInit)
    {
        if (Defer(() => InitLua(onInit))) return;
        // A runtime left running would never be closed: its state and driver would leak.
        if (luaSvr is not null) DestoryLua();
        isInitLua = true;
        var generation = ++s_generation;
        var svr = new LuaSvr();
        luaSvr = svr;
        var proxy = new SceneObject(LuaSvr.ProxyName);
        proxy.KeepAcrossLoads();
        // Held from the first frame, so that a teardown during the start destroys the driver and its routine:
        // otherwise the routine would go on registering into the closed state.
        _luaGameObj = proxy;
        var driver = proxy.Add<LuaSvrGameObject>();
        s_startRoutine = null;
        s_startDriver = driver;
        var routine = driver.StartRoutine(svr.Init(p => initLuaProgress = p, () =>
        {
            if (generation != s_generation || svr.luaState.IsClosed) return;
            s_startRoutine = null;
            s_startDriver = null;
            _luaGameObj = SceneObject.Find(LuaSvr.ProxyName);
            isInitLua = false;
            onInit();
        }, () => generation == s_generation && !svr.luaState.IsClosed));
        if (routine.IsRunning && generation == s_generation) s_startRoutine = routine;
    }

    /// <summary>Tears the runtime down; asked for from inside a script, at the frame's end, after the script returned.</summary>
    public static void DestoryLua()
    {
        if (Defer(DestoryLua)) return;
        // A start still running belongs to the runtime torn down here: it must not take another step.
        s_generation++;
        if (s_startRoutine is { } routine) s_startDriver?.StopRoutine(routine);
        s_startRoutine = null;
        s_startDriver = null;
        mainUpdate = mainFixUpdate = mainLateUpdate = null;
        addLuaUpdate = removeLuaUpdate = addLuaFixedUpdate = removeLuaFixedUpdate = addLuaLateUpdate = removeLuaLateUpdate = null;
        destoryCommonRes = cjsonFormatFun = cjsonFun = null;
        GameGlobalData.instance.DisposeLuaData();
        gamePublicManger = null;
        mainTable = null;
        // The delegates' bookkeeping holds tables of the state closed here.
        LuaEventDelegate.events.Clear();
        if (luaSvr is not null)
        {
            luaSvr.Close();
            LuaState.ClearFileBuff();
        }
        if (_luaGameObj != null) EngineObject.Destroy(_luaGameObj);
        _luaGameObj = null;
        luaSvr = null;
    }

    /// <summary>
    /// Closes the runtime without touching the scene (it went with the engine) and puts every setting back, as in a
    /// new process; the framework's reset calls it.
    /// </summary>
    internal static void ResetStatics()
    {
        s_deferred.Clear();
        if (s_hooked) Engine.AfterLateStep -= RunDeferred;
        s_hooked = false;
        luaSvr?.Close();
        luaSvr = null;
        lista = null;
        a = 0;
        _luaGameObj = null;
        isInitLua = false;
        mainTable = gamePublicManger = null;
        mainUpdate = mainFixUpdate = mainLateUpdate = null;
        addLuaUpdate = removeLuaUpdate = addLuaFixedUpdate = removeLuaFixedUpdate = addLuaLateUpdate = removeLuaLateUpdate = null;
        destoryCommonRes = cjsonFormatFun = cjsonFun = null;
        USE_OBB = false;
        OPEN_DYNAMIC_DOWN = isOutNetwork = isDebugDevelop = isShowLog = isGuid = true;
        isWorldNetwork = isLuaDisposed = fixUpdateEnabled = lateUpdateEnabled = false;
        initLuaProgress = windowsTopAnchorSize = 0;
        bgTimeout = 60f;
        maxBgTimeout = 300f;
        socketResponseCount = 120;
        startupTime = 0;
    }

    public static float GetStartupCost() => (float)Time.RealElapsed - startupTime;

    public static bool IsLuaDebug() => false;

    // ---------- Lua values ----------

    public static LuaTable? CreatLuaTable()
    {
        if (mainTable is null || State is not { } s) return null;
        return s.OnMainThread ? s.NewTable() : null;
    }

    public static LuaTable? CreatLuaArray()
    {
        if (mainTable is null) return null;
        var f = mainTable["CreatLuaArray"] as LuaFunction
            ?? throw new InvalidOperationException("The Lua main table has no function \"CreatLuaArray\".");
        return f.Invoke() as LuaTable;
    }

    public static LuaTable? GetLuaGamePublicManager()
    {
        if (gamePublicManger is not null) return gamePublicManger;
        if (mainTable is null) return null;
        var f = mainTable["GetGamePublicManager"] as LuaFunction
            ?? throw new InvalidOperationException("The Lua main table has no function \"GetGamePublicManager\".");
        gamePublicManger = f.Invoke() as LuaTable;
        return gamePublicManger;
    }

    public static LuaFunction? GetParseJsonByCJson()
    {
        if (cjsonFun is not null) return cjsonFun;
        if (mainTable is null) throw new InvalidOperationException("No Lua main table.");
        cjsonFun = mainTable["ParseJsonByCJson"] as LuaFunction;
        return cjsonFun;
    }

    public static bool isEqual(object? a, object? b) => ReferenceEquals(a, b);

    public static bool CheckLuaTableSame(LuaTable? table1, LuaTable? table2) =>
        table1 is not null && table1.SameAs(table2);

    // ---------- JSON bridges ----------

    /// <summary>
    /// Describes a text for the uploaded error log without its content: length, a hash and the first
    /// characters with letters and digits masked, so tokens and account data never reach the log.
    /// </summary>
    public static string DescribeForLog(string? text)
    {
        if (text is null) return "(null)";
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..12].ToLowerInvariant();
        var prefix = new StringBuilder();
        foreach (var c in text.AsSpan(0, Math.Min(24, text.Length)))
            prefix.Append(char.IsLetterOrDigit(c) ? '*' : c < ' ' ? ' ' : c);
        return "length=" + text.Length.ToString(CultureInfo.InvariantCulture) + " sha256=" + hash + " prefix=" + prefix;
    }

    /// <summary>A framework container or scalar from JSON text; null for empty text or any failure.</summary>
    public static object? GetJsonData(string? srcString)
    {
        if (string.IsNullOrEmpty(srcString)) return null;
        try
        {
            var node = JSON.Parse(srcString);
            switch ((object?)node)
            {
                case JSONClass c:
                {
                    var table = new Hashtable();
                    SamePropertyObjectUtil.CopyJsonToHashtable(c, table, false);
                    return table;
                }
                case JSONArray a:
                {
                    var list = new ArrayList();
                    SamePropertyObjectUtil.CopyJsonValue(a, list, false);
                    return list;
                }
                case null:
                    return BareValue(srcString);
                default:
                    if (node.isBool) return node.AsBool;
                    if (node.isInt) return node.AsInt;
                    if (node.isLong) return node.AsLong;
                    return node.Value;
            }
        }
        catch (Exception e)
        {
            // A partly filled container would look like success to the caller: answer null instead.
            LogManager.LogWarning(e.Message + ",json:" + DescribeForLog(srcString));
            LogManager.LogWarning(e.StackTrace);
            return null;
        }
    }

    /// <summary>A text without brackets is one JSON value: typed like a value node of that text.</summary>
    static object? BareValue(string text)
    {
        var t = text.Trim();
        if (t.Length == 0) return null;
        JSONNode node = t.Length >= 2 && t[0] == '"' && t[^1] == '"' ? new JSONData(t[1..^1]) : new JSONData(t) { isString = false };
        if (node.isBool) return node.AsBool;
        if (node.isInt) return node.AsInt;
        if (node.isLong) return node.AsLong;
        return node.Value;
    }

    public static object? GetLuaJsonData(string? srcString)
    {
        if (string.IsNullOrEmpty(srcString)) return null;
        try
        {
            var f = GetParseJsonByCJson() ?? throw new InvalidOperationException("The Lua main table has no function \"ParseJsonByCJson\".");
            return f.Invoke(srcString);
        }
        catch (Exception e)
        {
            LogManager.LogWarning(e.Message);
            LogManager.LogWarning(e.StackTrace);
            return null;
        }
    }

    public static LuaTable? StringToCJson(string? valueString) =>
        Decode(valueString is null ? null : Encoding.UTF8.GetBytes(valueString), -1, "StringToCJson 转换错误：", ",数据源字符串为:");

    public static LuaTable? ByteToCJson(byte[]? valueByte, int len) =>
        Decode(valueByte, len, "ByteToCJson 转换错误：", ",数据源字符串为：");

    /// <summary>As <see cref="ByteToCJson(byte[], int)"/>, into a released holder when one is given, so a reply decoded
    /// often does not make a new holder each time.</summary>
    internal static LuaTable? ByteToCJson(byte[]? valueByte, int len, LuaTable? spare) =>
        Decode(valueByte, len, "ByteToCJson 转换错误：", ",数据源字符串为：", spare);

    static LuaTable? Decode(byte[]? bytes, int len, string errorHead, string sourceHead, LuaTable? spare = null)
    {
        if (State is not { } s || bytes is null || !s.CheckThread()) return null;
        if (len < 0 || len > bytes.Length) len = bytes.Length;
        var l = s.L;
        var top = l.GetTop();
        try
        {
            l.GetGlobal("cjson");
            if (l.Type(-1) != LuaType.Table)
            {
                LogManager.LogError(errorHead + "cjson is not loaded" + sourceHead + DescribeForLog(Encoding.UTF8.GetString(bytes, 0, len)));
                return null;
            }
            l.GetField(-1, "decode");
            // The bytes themselves, without a copy of a longer (pooled) array's first len bytes.
            LuaStringCache.PushUtf8(l, bytes.AsSpan(0, len));
            if (l.PCall(1, 1, 0) != LuaStatus.OK)
            {
                // Bodies can carry tokens and account data: the log gets their shape, never their content.
                LogManager.LogError(errorHead + l.ToString(-1, false) + sourceHead + DescribeForLog(Encoding.UTF8.GetString(bytes, 0, len)));
                return null;
            }
            var r = l.Ref(LuaRegistry.Index);
            if (spare is not { State: null }) return new LuaTable(s, r);
            spare.Rebind(s, r);
            return spare;
        }
        finally
        {
            l.SetTop(top);
        }
    }

    public static string ObjectToJsonString(object? obj)
    {
        try
        {
            var node = SamePropertyObjectUtil.CopyObjToJson(obj) ?? throw new ArgumentNullException(nameof(obj));
            return node.ToString();
        }
        catch (Exception e)
        {
            LogManager.LogWarning(e.Message);
            LogManager.LogWarning(e.StackTrace);
            return "";
        }
    }

    /// <summary>Sends a request whose body a script built as a table: the table becomes framework containers first.</summary>
    public static int SimpleInstrSend(short moduleId, short cmd, LuaTable? data, object? clientData, bool showLoading, int duration) =>
        AppFrame.instance.SimpleInstrSend(moduleId, cmd, LuaSamePropertyObjectUtil.CopyLuaTableToObj(data), clientData, showLoading, duration);

    public static object? GetJsonDataByLuaByteAry(ArrayList srcByteAry) =>
        GetJsonData(Encoding.UTF8.GetString(ToBytes(srcByteAry, signed: true)));

    public static object? GetLuaJsonDataByLuaByteAry(ArrayList srcByteAry) =>
        GetLuaJsonData(Encoding.UTF8.GetString(ToBytes(srcByteAry, signed: true)));

    public static object? GetSinplePropertyByLuaByteAry(ArrayList srcByteAry) =>
        Encoding.UTF8.GetString(ToBytes(srcByteAry, signed: false));

    static byte[] ToBytes(ArrayList list, bool signed)
    {
        var bytes = new byte[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var v = list[i] switch
            {
                string s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
                null => 0d,
                var o => Convert.ToDouble(o, CultureInfo.InvariantCulture),
            };
            var r = Math.Round(v, MidpointRounding.ToEven);
            bytes[i] = signed ? unchecked((byte)checked((sbyte)r)) : checked((byte)r);
        }
        return bytes;
    }
}
