using Client.LuaBridge;
using Client.Net;
using Client.Resources;
using Client.Scenes.World;
using Client.Shell.Timers;
using Client.UI;
using Orrin;

namespace Client.Shell;

/// <summary>
/// Restarts the client in place, repairs a damaged installation, restarts the whole application through the
/// native bridge, and quits. A restart shows the overlay, waits 0.2 s of unscaled time, tears every process-wide
/// service down in a fixed order and reloads the start scene, whose shell runs the start-up road again.
/// </summary>
public sealed class GameManager
{
    public const float RestartDelay = 0.2f;
    const string WaitingPanel = "UI/Components/WaitingPanel/WaitingPanel.prefab";

    static GameManager? s_instance;

    /// <summary>Forgets the restart state and the native restart; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        s_instance = null;
        nativeRestart = null;
        TraceStep = null;
    }

    public static GameManager instance => s_instance ??= new GameManager();

    /// <summary>The native application class's restart; none on the desktop.</summary>
    public static Action<int>? nativeRestart;

    /// <summary>Observes the teardown steps in order (a trace of the restart); null when nothing observes them.</summary>
    internal static Action<string>? TraceStep;

    public SceneObject? gameStart;
    public SceneObject? uiRoot;
    SceneObject? _restartObject;
    SceneObject? _restartCamera;
    bool _restaring;
    readonly tesk_Timer.Handle _restartHandle = new();

    public GameManager()
    {
        // The version catalog repairs through the shell once it exists (whichever instance is current then).
        GameVersion.fixGame = restart => instance.FixGame(restart);
    }

    internal bool IsRestarting => _restaring;
    internal SceneObject? RestartObject => _restartObject;
    internal SceneObject? RestartCamera => _restartCamera;

    static void Trace(string step) => TraceStep?.Invoke(step);

    public void InitRestartObject()
    {
        _restaring = false;
        if (_restartObject != null) return;
        var root = SceneObject.Find(StartScene.OverlayName);
        if (root == null) return;
        var child = root.Transform.Find(StartScene.OverlayChildName);
        var cam = root.Transform.Find(StartScene.OverlayCameraName);
        _restartObject = child == null ? null : child.SceneObject;
        _restartCamera = cam == null ? null : cam.SceneObject;
        root.KeepAcrossLoads();
    }

    public void ShowRestartObject()
    {
        if (_restartCamera != null) _restartCamera.SetActive(true);
        if (_restartObject != null) _restartObject.SetActive(true);
    }

    public void HideRestartObject()
    {
        if (_restartCamera != null) _restartCamera.SetActive(false);
        if (_restartObject != null) _restartObject.SetActive(false);
    }

    public void ReadyRestartGame(bool active)
    {
        if (_restartCamera != null) _restartCamera.SetActive(active);
    }

    /// <summary>Schedules a restart in place. A pending restart whose timer was cancelled by someone else
    /// (a cancel-all) is scheduled again instead of being ignored for ever.</summary>
    public void RestartGame()
    {
        if (_restaring && _restartHandle.Active) return;
        _restaring = true;
        ShowRestartObject();
        EngineLog.Info("重启游戏-----------------------------------------------");
        ScheduleTeardown();
    }

    /// <summary>The delay runs on unscaled time: a game paused by its scripts (time scale 0) must still restart.</summary>
    void ScheduleTeardown() => tesk_Timer.In(RestartDelay, ReadyRestartGame, _restartHandle, isIgnoreTimeScale: true);

    /// <summary>The teardown that ends a restart. Every step runs even when one before it fails: a restart
    /// stopped half-way would leave the client under the overlay.</summary>
    public void ReadyRestartGame()
    {
        _restaring = false;
        Step("APPLICATION_RESTART", () => EventManager.instance.SendEvent(GameEventType.APPLICATION_RESTART, null, []));
        Step("ExtendButton.onPublicPressEvent", Services.ClearPublicPressEvent);
        EngineLog.Info("WebUIAtlasManager数据资源清理----------------------");
        Step("WebUIAtlasManager.DestroyAll", Services.WebAtlasDestroyAll);
        EngineLog.Info("WinsManager数据资源清理----------------------");
        Step("WinsManager.KillAllWin", WinsManager.instance.KillAllWin);
        EngineLog.Info("LevelManager数据资源清理----------------------");
        Step("LevelManager.Destroy", LevelManager.instance.Destroy);
        Step("gameStart", () =>
        {
            if (gameStart != null) EngineObject.Destroy(gameStart);
            gameStart = null;
        });
        Step("uiRoot", () =>
        {
            if (uiRoot != null) EngineObject.Destroy(uiRoot);
            uiRoot = null;
        });
        Step("tesk_Timer.CancelAll", tesk_Timer.CancelAll);
        Step("tesk_Timer.DestroyAll", tesk_Timer.DestroyAll);
        Step("EventManager.Init", EventManager.instance.Init);
        Step("PoolManager.ClearPool", PoolManager.instance.ClearPool);
        Step("CommonAssetManager.DestroyAll", CommonAssetManager.DestroyAll);
        EngineLog.Info("AssetManager数据资源清理----------------------");
        Step("AssetManager.DestroyAll", AssetManager.DestroyAll);
        Step("LevelManager.ResetLoginScene", LevelManager.instance.ResetLoginScene);
        Step("WorldMapBaseQuad.configTable", WorldMapBaseQuad.configTable.Clear);
        Step("SocketConnection.Disconnect", () => SocketConnection.instance.Disconnect(false, true, 0));
        if (LuaManager.OPEN_DYNAMIC_DOWN) Step("DynamicDownManager.StopThread", DynamicDownManager.instance.StopThread);
    }

    static void Step(string name, Action step)
    {
        try { step(); }
        catch (Exception e) { LogManager.LogError("重启清理出错：" + name + "," + e.Message + "," + e.StackTrace); }
        Trace(name);
    }

    /// <summary>Shows a confirmation box whose confirmation restarts. Cancelling every timer would also cancel a
    /// pending restart and the server clock's ticker, so both are scheduled again.</summary>
    public void ShowErrorAndRefresh(string errorTips)
    {
        tesk_Timer.CancelAll();
        if (_restaring) ScheduleTeardown();
        ServerTimeManager.instance.InitTime();
        WinsManager.instance.CloseWin(WaitingPanel, true);
        if (GameGlobalData.instance._luaData is null) return;
        Action<object?> confirm = _ => RestartGame();
        GameGlobalData.instance.callLuaFun("ConfirmBoxPanelManager", "OpenNoClose", errorTips, null, confirm, true);
    }

    public void QuitGame()
    {
        EngineLog.Info("关闭游戏-----------------------------------------------");
        // Without the native bridge the engine quits.
        Application.Quit();
    }

    public void QuitGame(object? param) => QuitGame();

    /// <summary>Marks the installation for repair at the next start.</summary>
    public void BtnFixGame()
    {
        PersistentFileUtil.DeleteFile(PathData.URL_FIXGAME_FILE);
        PersistentFileUtil.WriteFile(PathData.URL_FIXGAME_FILE, "fixgame");
    }

    /// <summary>Deletes the installed resources now. Without a restart the open bundles and the catalog still
    /// point at the deleted files, so later loads fail until the next start: callers restart.</summary>
    public void FixGame(bool restart)
    {
        EngineLog.Info("执行 FixGame");
        try
        {
            PersistentFileUtil.DeleteFolder(PathData.URL_UNCOMPRESS_ASSET);
            PersistentFileUtil.DeleteFolder(PathData.URL_COMPRESS_ASSET);
            PersistentFileUtil.DeleteFolder(PathData.URL_CUSTOM_ASSET);
        }
        catch (Exception e)
        {
            EngineLog.Info("FixGame:" + e.Message + "," + e.StackTrace);
        }
        PersistentFileUtil.DeleteFile(PathData.URL_UNCOMPRESS_ASSET + "/" + GameVersion.VERSION_NAME);
        PersistentFileUtil.InitDirectory();
        Services.DeleteCopiedPackageParts();
        if (restart) RestartGame();
    }

    /// <summary>Restarts the whole application through the native bridge. The desktop has none: it restarts in
    /// place instead, so that the repair button's marker takes effect at once.</summary>
    public void DllUpdateRestartGame()
    {
        EngineLog.Info("C#级别的重启游戏-----------------------------------------------");
        if (nativeRestart is { } restart) restart(500);
        else RestartGame();
    }

    public void ClearAllCache() => PersistentFileUtil.DeleteFolder(PathData.URL_UNCOMPRESS_ASSET);

    /// <summary>The services the restart and the repair call into.</summary>
    static class Services
    {
        /// <summary>The extended buttons' global press hook is the scripts' and goes with them.</summary>
        public static void ClearPublicPressEvent() => ExtendButton.onPublicPressEvent = null;

        public static void WebAtlasDestroyAll() => WebUIAtlasManager.instance.DestroyAll();

        /// <summary>The built-in package's copied parts are useless once the folders they fill are gone.</summary>
        public static void DeleteCopiedPackageParts() => DecompressPackage.DelAllCopyFile();
    }
}
