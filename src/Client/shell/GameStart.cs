using Client.LuaBridge;
using Client.Net;
using Client.Platform;
using Client.Render;
using Client.Resources;
using Client.Scenes.World;
using Client.UI;
using Orrin;
using Orrin.Rendering;

namespace Client.Shell;

/// <summary>
/// The application's entry component: runs the start-up road until the Lua main script takes over,
/// pumps every frame into the services and the scripts, and turns background and foreground changes
/// into one event for the scripts.
/// </summary>
[OrrinComponent("GameStart")]
public sealed class GameStart : Behaviour
{
    public const string StartWindowPath = "UI/GameStart/GameStartContent";
    public const string StartWindowName = "UI/GameStart/GameStartContent.prefab";
    const string MainScriptPath = "LuaScript/GameLuaMain.lua";

    public bool isDebugDevelop;
    public bool isShowLog;
    public bool isGuid = true;
    public bool isWorldNetwork = true;
    public SceneObject? fpsCounter;

    EventData? _initGameStartProgressData;
    EventData? _startGameLuaMainData;
    static int[]? _shaderPropertyId;
    float _stopTime;
    bool _isLoadObb;
    bool _isInit;
    bool _isStart;
    int _checkSocketState;

    /// <summary>Observes the named steps of the pump in order (a trace of the frame); null when nothing observes them.</summary>
    internal static Action<string>? TraceStep;

    internal int CheckSocketState => _checkSocketState;
    internal bool IsInitialised => _isInit;

    static void Trace(string step) => TraceStep?.Invoke(step);

    protected override void OnCreate()
    {
        _isStart = false;
        isDebugDevelop = false;
        isShowLog = false;
        isGuid = true;
        isWorldNetwork = true;
        _isInit = false;
        PlatformManager.instance.InitPlatformInfo();
        Application.ScreenSleep = -1;
        // The overlays stay (hidden unless log display is on) so that their key can show them at any time.
        fpsCounter ??= Diagnostics.DiagnosticsOverlays.Create(isShowLog);
        fpsCounter.KeepAcrossLoads();
        Application.TargetFps = 30;
        InitGameStart();
    }

    protected override void OnStart()
    {
        _isStart = true;
        CheckStart();
    }

    public void InitGameStart()
    {
        if (_isInit) return;
        _isInit = true;
        try
        {
            InitRoad();
        }
        catch (Exception e)
        {
            // A data folder the road cannot use (an unreadable version file, "local" being a file): the start-up
            // window still opens, with its repair button, under the failure alert and its restart button.
            _isLoadObb = false;
            KeepShellAfterFailure();
            ReportStartupFailure("启动初始化失败", e);
            CheckStart();
        }
    }

    void InitRoad()
    {
        StreamingFileUtil.InitStreamPath();
        PersistentFileUtil.InitPersistentPath();
        LocalData.data.InitData();
        LocalData.data.CheckFolder();
        LuaManager.DestoryLua();
        ResManager.instance.Init();
        PathData.Init();
        AssetManager.gameStartMono = this;
        _shaderPropertyId ??= [Shader.IdOf("_RealTime")];
        PoolManager.instance.ClearPool();
        GameManager.instance.InitRestartObject();
        LuaManager.isDebugDevelop = isDebugDevelop;
        LuaManager.isShowLog = isShowLog;
        LuaManager.isGuid = isGuid;
        LuaManager.isWorldNetwork = isWorldNetwork;
        CameraManager.instance.init();
        ServerTimeManager.instance.InitTime();
        LevelManager.instance.Init();
        _isLoadObb = ObbHttpManager.NeedLoadObb(this);
        if (_isLoadObb) return;
        ObbHttpManager.CloseObbDown(this);
        GameVersion.instance.InitGameVersionConfig(false);
        CrashReportAgent.Configure(GameVersion.instance.curVersionTime, PlatformManager.instance.getHardWareUniqueCode);
        SceneObject.KeepAcrossLoads();
        var uiRoot = SceneObject.Find("UI Root");
        if (uiRoot != null) uiRoot.KeepAcrossLoads();
        GameManager.instance.gameStart = SceneObject;
        GameManager.instance.uiRoot = uiRoot;
        TimeUtil.unscaledTime = (float)Time.UnscaledElapsed;
        TimeUtil.timeScale = Time.Scale;
        LayerManager.instance.init();
        PlatformManager.instance.Init();
        GameGlobalData.instance.isInitGame = true;
        LuaManager.startupTime = (float)Time.RealElapsed;
        _initGameStartProgressData = EventManager.instance.AddHandler(GameEventType.INIT_GAME_START_PROGRESS, OnInitStartGameProgress);
        CheckStart();
    }

    /// <summary>What a failed road still needs so that its windows show and a restart can tear it down; each part
    /// on its own, since the failure may have come from any of them.</summary>
    void KeepShellAfterFailure()
    {
        void Part(string name, Action part)
        {
            try { part(); }
            catch (Exception e) { LogManager.LogError("启动初始化失败后的准备出错：" + name + "," + e.Message); }
        }
        AssetManager.gameStartMono = this;
        _shaderPropertyId ??= [Shader.IdOf("_RealTime")];
        Part("InitRestartObject", GameManager.instance.InitRestartObject);
        Part("CameraManager", CameraManager.instance.init);
        Part("KeepAcrossLoads", () =>
        {
            SceneObject.KeepAcrossLoads();
            var uiRoot = SceneObject.Find("UI Root");
            if (uiRoot != null) uiRoot.KeepAcrossLoads();
            GameManager.instance.gameStart = SceneObject;
            GameManager.instance.uiRoot = uiRoot;
        });
        Part("LayerManager", LayerManager.instance.init);
        Part("GameGlobalData", () => GameGlobalData.instance.isInitGame = true);
    }

    public void CheckStart()
    {
        if (!_isInit || !_isStart || _isLoadObb) return;
        var window = StartWindowFactory.Create(StartWindowPath);
        if (window != null)
            WinsManager.instance.RealyOpenWin(window, StartWindowName, LayerManager.MENU, null, null);
        BigDataManager.instance.SendSetupRegisterData(0, "启动初始化");
    }

    void OnInitStartGameProgress(object? pSelf, string type, object?[]? args)
    {
        BigDataManager.instance.SendSetupRegisterData(0, "启动初始化");
        EventManager.instance.DelHandler(GameEventType.INIT_GAME_START_PROGRESS, _initGameStartProgressData);
        EventManager.instance.SendEvent(GameEventType.UPDATE_GAME_START_PROGRESS, null, [1, 0.1f, 0.1f, true]);
        AssetManager.LoadAllManifest(OnLoadManifest);
    }

    void OnLoadManifest(object? manifest)
    {
        // A restart destroyed this road's shell while the load ran: the new road does the rest.
        if (!IsAlive) return;
        var holder = new SceneObject("DecompressPackage");
        holder.Add<DecompressPackage>().DoDecompress(DecompressPackageCall);
    }

    void DecompressPackageCall()
    {
        if (!IsAlive) return;
        if (!PredefineUtil.IS_RESOURCES && GameVersion.instance.isNewApp
            && !PersistentFileUtil.WriteFile(PathData.URL_UNCOMPRESS_ASSET + "/" + GameVersion.VERSION_TIME_NAME, GameVersion.instance.resVersionTime))
            LogManager.LogError("VersionTime.txt 写入失败");
        BigDataManager.instance.SendSetupRegisterData(1, "初始化Lua");
        LuaManager.InitLua(OnInitLua);
    }

    void OnInitLua()
    {
        if (!IsAlive) return;
        _startGameLuaMainData = EventManager.instance.AddHandler(GameEventType.START_GAME_LUA_MAIN, OnStartGameLuaMain);
        try
        {
            var result = LuaManager.luaSvr?.start(MainScriptPath);
            LuaManager.mainTable = result as LuaTable;
            // Nothing comes back when the script cannot be loaded (its bundle refused or damaged) or its main failed;
            // the lines logged before say which. Without a table the road cannot go on.
            if (result is null)
                throw new InvalidOperationException($"\"{MainScriptPath}\" gave no table: it could not be loaded or its main failed.");
            if (result is not LuaTable)
                throw new InvalidOperationException($"\"{MainScriptPath}\" returned {result.GetType().Name}, not a table.");
        }
        catch (Exception e)
        {
            ReportStartupFailure("Lua主脚本启动失败", e);
            return;
        }
        PlatformManager.instance.InitNotchScreen();
    }

    void OnStartGameLuaMain(object? pSelf, string type, object?[]? args)
    {
        if (!IsAlive) return;
        BigDataManager.instance.SendSetupRegisterData(2, "初始化语言以及其他必要信息");
        EventManager.instance.DelHandler(GameEventType.START_GAME_LUA_MAIN, _startGameLuaMainData);
        _startGameLuaMainData = null;
        try
        {
            GameGlobalData.instance.initLuaData();
            InitLanguage();
            ReadMainTableHooks();
        }
        catch (Exception e)
        {
            // Without this the client would stay on the start-up window with nothing shown and no log line.
            ReportStartupFailure("Lua主表初始化失败", e);
        }
    }

    static void ReadMainTableHooks()
    {
        var table = LuaManager.mainTable;
        LuaManager.mainUpdate = Hook(table, "Update");
        LuaManager.fixUpdateEnabled = false;
        LuaManager.mainFixUpdate = Hook(table, "FixedUpdate");
        LuaManager.lateUpdateEnabled = false;
        LuaManager.mainLateUpdate = Hook(table, "LateUpdate");
        LuaManager.addLuaUpdate = Hook(table, "AddUpdateFun");
        LuaManager.removeLuaUpdate = Hook(table, "RemoveUpdateFun");
        LuaManager.addLuaFixedUpdate = Hook(table, "AddFixedUpdateFun");
        LuaManager.removeLuaFixedUpdate = Hook(table, "RemoveFixedUpdateFun");
        LuaManager.addLuaLateUpdate = Hook(table, "AddLateUpdateFun");
        LuaManager.removeLuaLateUpdate = Hook(table, "RemoveLateUpdateFun");
        CommandRegister.Register();
        FormulaRule.instance._formulaFun = Hook(table, "FormulaByString");
        EventManager.instance.SendEvent(GameEventType.UPDATE_GAME_START_PROGRESS, null, [1, 1.0f, 0.1f, false]);
        EventManager.instance.SendEvent(GameEventType.UPDATE_GAME_START_PROGRESS, null, [2, 1.0f, 0.4f, false]);
        BigDataManager.instance.SendSetupRegisterData(3, "执行Lua业务流程");
        var start = Hook(table, "Start") ?? throw new InvalidOperationException("The Lua main table has no \"Start\" function.");
        start.Call();
    }

    /// <summary>An absent entry reads as null; a present entry must be a function.</summary>
    static LuaFunction? Hook(LuaTable? table, string name)
    {
        var v = table?[name];
        return v switch
        {
            null => null,
            LuaFunction f => f,
            _ => throw new InvalidOperationException($"The Lua main table entry \"{name}\" is not a function."),
        };
    }

    public void InitLanguage()
    {
        var name = LocalData.data.GetData("LocalLanguageKey") as string;
        if (string.IsNullOrEmpty(name))
        {
            name = Application.DeviceLanguage;
            if (name == "Chinese") name = "ChineseSimplified";
        }
        if (name == "Unknown") name = PlatformManager.instance.getLanguage();
        var table = LanguageTable(name);
        if (table is null)
        {
            name = "ChineseSimplified";
            table = LanguageTable(name);
        }
        if (table is not null)
        {
            XLocalizationManager.instance.ChangeLg(table["dataName"]?.ToString() ?? "");
        }
        else
        {
            LogManager.LogWarning("languagetable is null == " + name);
            LogManager.WriteLog(true);
            XLocalizationManager.instance.ChangeLg("en");
        }
        EventManager.instance.SendEvent(GameEventType.START_GAME_START_PROGRESS_TIPS, null, []);
    }

    static LuaTable? LanguageTable(string name)
    {
        var result = GameGlobalData.instance.callLuaFun("BaseDataManager", "getSingleBaseDataByAttr",
            "LanguageChange", new System.Collections.Hashtable { ["language"] = name }, false);
        return result switch
        {
            null => null,
            LuaTable t => t,
            _ => throw new InvalidOperationException($"The language table of \"{name}\" is {result.GetType().Name}, not a Lua table."),
        };
    }

    /// <summary>Logs a start-up failure at once and tells the user, with the repair as the way on: a failure here
    /// comes from what is installed (a damaged or missing script bundle, an unreadable file), which a restart alone
    /// would only meet again. The repair sets the installation up anew and restarts.</summary>
    static void ReportStartupFailure(string what, Exception e)
    {
        LogManager.LogError(what + "：" + e.Message + "," + e.StackTrace);
        LogManager.WriteLog(true);
        GameAlert.CallAlertWindow(XLocalizationManager.instance.GetResourcesLanguage("startError"),
            XLocalizationManager.instance.GetResourcesLanguage("repair"), _ => GameManager.instance.FixGame(true), "");
    }

    protected override void OnFrame()
    {
        if (!_isInit || !_isStart) return;
        var t = (float)Time.UnscaledElapsed;
        ShaderGlobals.SetVector(_shaderPropertyId![0], new Vector4(t / 20f, t, t * 2f, t * 3f));
        Trace("RealTime");
        TimeUtil.unscaledTime = t;
        TimeUtil.timeScale = Time.Scale;
        Trace("TimeUtil");
        WinsManager.instance.Update();
        Trace("WinsManager.Update");
        AssetManager.Update();
        Trace("AssetManager.Update");
        var escapeReleased = Input.WentUp(Key.Escape);
        if (LuaManager.mainUpdate is { } update)
        {
            // A throwing script must not stop the message dispatch and the workers below.
            CallHook(update, "Update", (int)(Time.UnscaledDelta * 1000f), escapeReleased, ServerTimeManager.instance.curTime);
        }
        Trace("Lua.Update");
        ThreadMonoBehavior.StaticUpdate();
        Trace("ThreadMonoBehavior.StaticUpdate");
        PelloxPlayerMono.StaticUpdate();
        Trace("PelloxPlayerMono.StaticUpdate");
        WorldMapUpdateManager.Update();
        Trace("WorldMapUpdateManager.Update");
        if (_checkSocketState == 0)
        {
            SocketConnection.instance.DispatchResponse();
            Trace("SocketConnection.DispatchResponse");
            return;
        }
        var reconnect = ReconnectFlag(_checkSocketState, SocketConnection.instance.GetResponsesCount, LuaManager.socketResponseCount);
        _checkSocketState = 0;
        EventManager.instance.SendEvent(GameEventType.ON_APPLICATION_PAUSE, null, [false, reconnect]);
        Trace("ON_APPLICATION_PAUSE");
    }

    protected override void OnLateFrame()
    {
        Orrin.UI.UIRect.StaticUpdate();
        Trace("UIRect.StaticUpdate");
        Orrin.UI.UIPanel.StaticLateUpdate();
        Trace("UIPanel.StaticLateUpdate");
        WebUIAtlasManager.instance.LoopCheck();
        Trace("WebUIAtlasManager.LoopCheck");
        if (LuaManager.lateUpdateEnabled && LuaManager.mainLateUpdate is { } late) CallHook(late, "LateUpdate");
        Trace("Lua.LateUpdate");
    }

    protected override void OnFixedStep()
    {
        if (LuaManager.fixUpdateEnabled && LuaManager.mainFixUpdate is { } fix) CallHook(fix, "FixedUpdate");
        Trace("Lua.FixedUpdate");
    }

    // The hooks run every frame: the typed calls push their arguments without boxing and drop the results.
    static void CallHook(LuaFunction f, string name)
    {
        try { f.CallHook(); }
        catch (Exception e) { LogHookError(name, e); }
    }

    static void CallHook<T1, T2, T3>(LuaFunction f, string name, T1 a1, T2 a2, T3 a3)
    {
        try { f.CallHook(a1, a2, a3); }
        catch (Exception e) { LogHookError(name, e); }
    }

    static void LogHookError(string name, Exception e) =>
        LogManager.LogError("Lua " + name + " 出错：" + e.Message + "," + e.StackTrace);

    protected override void OnAppPause(bool paused)
    {
        SocketConnection.instance.backType = paused;
        if (paused)
        {
            EventManager.instance.SendEvent(GameEventType.ON_APPLICATION_PAUSE, null, [true]);
            _stopTime = (float)Time.RealElapsed;
            return;
        }
        var now = (float)Time.RealElapsed;
        if (_stopTime > 0)
            _checkSocketState = ResumeVerdict((float)(Time.RealElapsed - _stopTime), LuaManager.bgTimeout, LuaManager.maxBgTimeout);
        _stopTime = now;
    }

    /// <summary>2 when away at least the long limit, 1 when at least the short one, else 3.</summary>
    internal static int ResumeVerdict(float away, float bgTimeout, float maxBgTimeout) =>
        away >= maxBgTimeout ? 2 : away >= bgTimeout ? 1 : 3;

    /// <summary>True for a long absence, false for a short one, and in between when the queued responses reached the batch.</summary>
    internal static bool ReconnectFlag(int verdict, int queuedResponses, int batch) => verdict switch
    {
        2 => true,
        3 => false,
        _ => queuedResponses >= batch,
    };

    protected override void OnAppFocus(bool focused) { }

    protected override void OnDestroy()
    {
        if (fpsCounter != null) EngineObject.Destroy(fpsCounter);
        EngineLog.Info("GameStart.OnDestroy----------------------");
        ThreadMonoBehavior.DestroyThread();
        CameraManager.instance.Destroy();
        GameCommandBase.Destroy();
        AppFrame.instance.InitGame();
        SocketConnection.instance.ClearEvent();
        SocketConnection.instance.Disconnect(false, true, 0);
    }

    protected override void OnAppQuit()
    {
        EngineLog.Info("上报数据资源清理----------------------");
        BigDataManager.instance.StopThread();
        GameManager.instance.RestartGame();
        EngineLog.Info("Socket数据资源清理----------------------");
        SocketConnection.instance.ClearEvent();
        SocketConnection.instance.Disconnect(false, true, 0);
        EventManager.instance.SendEvent(GameEventType.APPLICATION_QUIT, null, []);
        EngineLog.Info("Obb数据资源清理----------------------");
        ObbHttpManager.instance.StopObb();
        if (LuaManager.OPEN_DYNAMIC_DOWN)
        {
            EngineLog.Info("DynamicDownManager数据资源清理----------------------");
            DynamicDownManager.instance.StopThread();
        }
    }

    /// <summary>Asks the game manager to quit the application; nothing in the program calls it.</summary>
    public void QuitGame(object? param) => GameManager.instance.QuitGame(param);
}
