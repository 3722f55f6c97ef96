using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Client.LuaBridge;
using Client.Net;
using Client.Platform;
using Client.Render;
using Client.Resources;
using Client.Scenes.World;
using Client.Shell.Timers;
using Client.UI;
using Orrin;

namespace Client.Shell;

/// <summary>
/// The one place that puts every singleton and static seam of the framework back to the state of a new process,
/// whenever the engine resets (a host's boot and dispose, a window host closing). Each type keeps its own
/// <c>ResetStatics</c> next to its fields; they are called from here and from nowhere else.
/// </summary>
/// <remarks>
/// Kept on purpose: what the application hands in before any engine starts (the game-server address), process-wide
/// tables that no run changes (type and shader-id caches, registered template components, network limits, the
/// system's module locations), and the pools of empty recycled holders.
/// </remarks>
internal static class ClientStatics
{
    /// <summary>
    /// Subscribes the reset once, when this assembly is loaded: framework state can only exist after its code ran,
    /// and its code cannot run before this, so no engine (the app's, a tool's or a test's host) can reset without
    /// the framework.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The framework's static state must follow the engine's from the first line of framework code on.")]
    internal static void SubscribeToEngineReset() => Engine.Resetting += Reset;

    /// <summary>Resets the framework's static state; the engine's reset raises it after its own areas were reset.</summary>
    internal static void Reset()
    {
        // Threads first: nothing may call into the framework or the scripts while their state goes.
        SocketConnection.ResetStatics();
        ThreadMonoBehavior.ResetStatics();
        DecompressionAndWriteFileUtil.ResetStatics();
        ResUpdate.ResetStatics();
        // The hot update driver and its download queue (the transfers died with the start-up component).
        ResManager.ResetStatics();
        DynamicDownManager.ResetStatics();
        DownLoadResComponent.ResetStatics();
        ObbHttpManager.ResetStatics();
        CustomDataControler.ResetStatics();

        // Network.
        SocketRequestManager.instance.Reset();
        SocketThread.ResetStatics();
        NetCodec.ResetStatics();
        AppFrame.ResetStatics();
        InstructionPool.ResetStatics();
        SocketClientVOPool.ResetStatics();
        CommandBase.ResetDecompressTables();
        GameCommandBase.ResetStatics();

        // Shell.
        tesk_Timer.ResetStatics();
        EventManager.ResetStatics();
        ServerTimeManager.ResetStatics();
        GameManager.ResetStatics();
        LevelManager.ResetStatics();
        CameraManager.ResetStatics();
        GameStartProgress.ResetStatics();
        StartupServices.ResetStatics();
        FormulaRule.ResetStatics();
        GameStart.TraceStep = null;
        TimeUtil.unscaledTime = 0;
        TimeUtil.timeScale = 1f;
        TimeUtil.Zone = TimeZoneInfo.Local;
        CrashReportAgent.Configure("", "");
        // The world map's atlas cache, quad registry and cell cache.
        WorldMapBaseQuad.ResetStatics();
        WorldMapUpdateManager.ResetStatics();
        MapCellDataManager.ResetStatics();
        WorldMapController.ResetStatics();
        WorldMapData.ResetStatics();
        BirdEffectQuadSprite.ResetStatics();
        TilesPool.ResetStatics();
        Client.Scenes.City.CityStatics.Reset();

        // The siege battle's pools, callbacks and settings.
        Client.Scenes.Siege.SiegeStatics.Reset();

        // Windows and texts.
        WinsManager.ResetStatics();
        LayerManager.ResetStatics();
        SnManager.ResetStatics();
        GameAlert.ResetStatics();
        XLocalizationManager.ResetStatics();
        XLocalization.Preferences.Clear();
        XLocalizationTextPath.ChangeLg("zh-CN");

        // UI widgets: the rich-text manager, the extended buttons' press hook (the grids' records live in the pool manager).
        RichLabelManager.ResetStatics();
        ExtendButton.ResetStatics();

        // Resources and the folders they come from (the start-up road sets the paths again, creating the folders).
        AssetManager.ResetStatics();
        CommonAssetManager.ResetStatics();
        GameVersion.ResetStatics();
        UnCompressFile.ResetStatics();
        StreamingAssetsCopyUtil.ResetStatics();
        DecompressPackageFileManager.ResetStatics();
        DecompressPackage.ResetStatics();
        DesktopNativeCalls.ResetStatics();
        AndroidBright.instance = null;
        BigDataManager.sent = null;
        PlatformStatics.ResetStatics();
        ABAdapter.LOAD_TIME_OUT = 30f;
        StreamingFileUtil.InitStreamPath();
        var persistent = AppPaths.Persistent;
        PersistentFileUtil.PERSISTENT_ASSETS_PATH = persistent;
        PersistentFileUtil.COMPRESS_PATH = persistent + "/" + PathData.URL_COMPRESS_ASSET;
        PersistentFileUtil.UN_COMPRESS_PATH = persistent + "/" + PathData.URL_UNCOMPRESS_ASSET;
        PersistentFileUtil.DYNAMIC_DOWN_PATH = persistent + "/" + PathData.URL_DYNAMIC_DOWN_ASSET;
        LocalData.ResetStatics();

        // The shooting game: layer numbers, faded materials, delayed calls, bullets in flight, class colours.
        Client.Scenes.Shooting.ShootingStatics.Reset();

        // Rendering techniques: players, shared resource sets and baked-mesh caches.
        PelloxPlayerMono.ResetStatics();
        DynamicBakeMesh.ClearBakeMeshCache();
        RenderTexureUtils.ResetStatics();
        // Pools, loading signs, delegates, overlays and profiler markers.
        ResetUtilityStatics();

        // The scripts: their runtime last, once nothing above holds a script function any more.
        GameGlobalData.ResetStatics();
        LuaManager.ResetStatics();
        LuaState.ClearFileBuff();
        LuaState.loaderDelegate = null;
        LuaState.logDelegate = null;

        // The screen-space UI pieces: the full-screen counter, the HUD, the keyboard lift's native height.
        ShowScreenshotBG.ResetStatics();
        HUDWindow.ResetStatics();
        DesktopKeyboard.ResetStatics();

        // The logger last: the steps above may log, which must not survive into the next engine.
        LogManager.ResetStatics();
    }

    static void ResetUtilityStatics()
    {
        PoolManager.ResetStatics();
        WebUIAtlasManager.ResetStatics();
        CSUpdateManager.ResetStatics();
        LuaEventDelegate.ResetStatics();
        Diagnostics.ClientProfiler.ResetStatics();
        Diagnostics.DiagnosticsOverlays.ResetStatics();
    }
}
