using Client.Resources;
using Client.UI;
using Orrin;

namespace Client.Shell;

/// <summary>
/// The registry of the game's scene objects and the only road by which scenes are loaded and unloaded: alone
/// (after optional common assets) or additively, calling the four lifecycle steps in a fixed order. Main thread only.
/// </summary>
public sealed class LevelManager
{
    public const string SceneExtension = ".orrin";
    const string StartScenePrefix = "Assets/ResourcesLib/Resources/";
    /// <summary>Scene files go through the asset facade, whose paths are relative to the resource root.</summary>
    const string ScenePrefix = "Scenes/";
    /// <summary>The analytics report type of a scene change.</summary>
    const string SCENE_CHANGE_TIME = "12";

    /// <summary>A single load whose scene file has not arrived after this long (ms) is given up, so that later
    /// loads are not refused for ever (a load of an unknown path never calls back).</summary>
    public static double SceneLoadTimeoutMs = 30000;

    static LevelManager? s_instance;

    /// <summary>Forgets the scenes and puts the scene builder, the loads and the timeout back; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        s_instance = null;
        SceneLoadTimeoutMs = 30000;
        startSceneBuilder = BuildStartScene;
        loadAsset = AssetManager.LoadAsset;
        loadAssets = AssetManager.LoadAssets;
    }

    public static LevelManager instance => s_instance ??= new LevelManager();

    /// <summary>Builds the start scene when the engine has no file of it: replaces the loaded scenes by the
    /// start scene made in code and returns it.</summary>
    public static Func<Scene> startSceneBuilder = BuildStartScene;

    static Scene BuildStartScene()
    {
        StartScene.CreateAlone();
        return Orrin.Scenes.Active;
    }

    /// <summary>The asset facade's single and multi loads; replaceable by another source that decides when files arrive.</summary>
    public static Action<string, Action<object?, object?>?, object?> loadAsset = AssetManager.LoadAsset;
    public static Action<string[]?, Action<object?>?, Action<object?, object?>?, object?> loadAssets = AssetManager.LoadAssets;

    readonly Dictionary<string, IScene> _sceneMap = new(StringComparer.Ordinal);
    readonly List<string> _sceneOrder = new();
    readonly Dictionary<string, IScene?> _aliveAddScene = new(StringComparer.Ordinal);
    public string? curSceneName;
    string? _lastSceneName;
    string _gameStartScene = "";
    bool _isSceneChange;
    bool _isClearSceneAsset = true;
    string[]? _curCommonAssetPaths;
    long _startTime;
    // Which single load an answer belongs to: a timed-out or torn-down load must not act when it answers late.
    int _loadGeneration;
    double _changeStartedMs;

    public LevelManager()
    {
        Orrin.Scenes.SceneLoaded += LevelLoadComplete;
    }

    public IScene? curScene => GetSceneByName(curSceneName);

    internal bool IsSceneChange => _isSceneChange;
    internal bool IsClearSceneAsset => _isClearSceneAsset;
    internal string[]? CurCommonAssetPaths => _curCommonAssetPaths;
    internal string GameStartScene => _gameStartScene;
    internal IReadOnlyDictionary<string, IScene?> AliveAddScenes => _aliveAddScene;
    internal int RegisteredCount => _sceneMap.Count;

    static double NowMs => Time.RealElapsed * 1000.0;
    static long NowTicks => DateTime.Now.Ticks;

    public void Init()
    {
        _gameStartScene = Orrin.Scenes.Active.Name + SceneExtension;
    }

    public void AddSVO(string? name, IScene? scene)
    {
        if (string.IsNullOrEmpty(name))
        {
            LogManager.LogWarning("场景名称不能为空");
            return;
        }
        if (_sceneMap.ContainsKey(name))
        {
            LogManager.LogWarning("已经包含场景：" + name);
            return;
        }
        if (scene is null) return;
        _sceneMap[name] = scene;
        _sceneOrder.Add(name);
    }

    public IScene? GetSceneByName(string? name) =>
        string.IsNullOrEmpty(name) ? null : _sceneMap.GetValueOrDefault(name);

    /// <summary>The first registered scene whose key's file name is exactly name + ".orrin" (a key may carry
    /// folders). Matching the file name as a whole keeps "City" from finding "MainCity.orrin".</summary>
    public IScene? GetSceneBySimpleName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var file = name + SceneExtension;
        foreach (var key in _sceneOrder)
        {
            var slash = key.LastIndexOf('/');
            if (string.Equals(slash < 0 ? key : key[(slash + 1)..], file, StringComparison.Ordinal)) return _sceneMap[key];
        }
        return null;
    }

    public static string GetSceneName(string path) => Path.GetFileNameWithoutExtension(path.Replace('\\', '/'));

    public string GetScenePath(string name) => name == _gameStartScene ? StartScenePrefix + name : ScenePrefix + name;

    public void LoadLevel(string sceneName, string[]? commonAssetPaths, bool isClearSceneAsset)
    {
        if (_isSceneChange && !GiveUpStaleLoad()) return;
        _isClearSceneAsset = isClearSceneAsset;
        _lastSceneName = curSceneName;
        curSceneName = sceneName;
        GetSceneByName(_lastSceneName)?.BeforeDispose(curSceneName == _lastSceneName);
        GetSceneByName(curSceneName)?.BeforeInit(_lastSceneName == curSceneName);
        var generation = ++_loadGeneration;
        if (curSceneName == _gameStartScene)
        {
            _startTime = NowTicks;
            LoadAlone(GetSceneName(curSceneName));
            return;
        }
        _isSceneChange = true;
        _changeStartedMs = NowMs;
        if (!PredefineUtil.IS_RESOURCES && commonAssetPaths is { Length: > 0 })
        {
            _curCommonAssetPaths = commonAssetPaths;
            loadAssets(commonAssetPaths, _ =>
            {
                if (generation == _loadGeneration) LoadSceneFile(generation);
            }, null, null);
            return;
        }
        _curCommonAssetPaths = null;
        LoadSceneFile(generation);
    }

    void LoadSceneFile(int generation)
    {
        var name = curSceneName!;
        loadAsset(GetScenePath(name), (asset, _) =>
        {
            // The answer is the scene's bundle being open; a scene file has no asset object of its own.
            if (generation != _loadGeneration) return;
            _isSceneChange = false;
            _startTime = NowTicks;
            LoadAlone(GetSceneName(name));
        }, null);
    }

    /// <summary>True (after an error line) when the pending single load has outlived its time-out.</summary>
    bool GiveUpStaleLoad()
    {
        if (NowMs - _changeStartedMs < SceneLoadTimeoutMs) return false;
        LogManager.LogError("场景加载超时，放弃：" + curSceneName);
        _isSceneChange = false;
        _loadGeneration++;
        return true;
    }

    /// <summary>The engine's single load; the start scene without a file of its own is rebuilt in code at the
    /// start of the next frame, after this frame's destroys, as a file load would be.</summary>
    void LoadAlone(string engineName)
    {
        if (Orrin.Scenes.CanLoad(engineName))
        {
            Orrin.Scenes.Load(engineName, LoadSceneMode.Alone);
            return;
        }
        if (curSceneName != _gameStartScene)
        {
            LogManager.LogError("场景文件不存在：" + engineName);
            return;
        }
        var generation = _loadGeneration;
        MainThread.Post(() =>
        {
            if (generation != _loadGeneration) return;
            Scene scene;
            try { scene = startSceneBuilder(); }
            catch (Exception e)
            {
                LogManager.LogError("启动场景创建失败：" + e.Message + "," + e.StackTrace);
                return;
            }
            LevelLoadComplete(scene, LoadSceneMode.Alone);
        });
    }

    public void LoadAddLevel(string sceneName)
    {
        if (_isSceneChange && !GiveUpStaleLoad()) return;
        if (_aliveAddScene.ContainsKey(sceneName)) return;
        var scene = GetSceneByName(sceneName);
        _aliveAddScene[sceneName] = scene;
        scene?.BeforeInit(_lastSceneName == sceneName);
        loadAsset(GetScenePath(sceneName), (asset, parm) =>
        {
            var name = (string)parm!;
            // Unloaded (or torn down) before its file arrived: nothing to add any more.
            if (!_aliveAddScene.ContainsKey(name)) return;
            var engineName = GetSceneName(name);
            if (!Orrin.Scenes.CanLoad(engineName))
            {
                LogManager.LogError("场景文件不存在：" + engineName);
                return;
            }
            Orrin.Scenes.Load(engineName, LoadSceneMode.Additive);
        }, sceneName);
    }

    public void UnLoadAddLevel(string sceneName)
    {
        if (!_aliveAddScene.TryGetValue(sceneName, out var scene)) return;
        var same = curSceneName == sceneName;
        scene?.BeforeDispose(same);
        Orrin.Scenes.Unload(GetSceneName(sceneName));
        scene?.Dispose(same);
        _aliveAddScene.Remove(sceneName);
    }

    /// <summary>The engine's scene-loaded notification.</summary>
    public void LevelLoadComplete(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Additive)
        {
            // The key of the last scene carries ".orrin" (and maybe folders), the engine's name neither, so this
            // flag is false in practice; kept as the scripts expect it.
            GetSceneBySimpleName(scene.Name)?.Init(_lastSceneName == scene.Name);
            return;
        }
        GetSceneByName(_lastSceneName)?.Dispose(curSceneName == _lastSceneName);
        EventManager.instance.SendEvent(GameEventType.SCENE_CHANGE_DISPOSE, null, []);
        var t0 = NowTicks;
        WinsManager.instance.CheckDispose(false);
        var t1 = NowTicks;
        CommonAssetManager.CheckAssetDestroy();
        Services.UnloadUnusedAssets();
        Services.WebAtlasCheckUnLoad();
        var t2 = NowTicks;
        GetSceneByName(curSceneName)?.Init(_lastSceneName == curSceneName);
        var t3 = NowTicks;
        EventManager.instance.SendEvent(GameEventType.UPLOAD_INFO, null,
            [SCENE_CHANGE_TIME, (t2 - t0) / 10000, (t1 - t0) / 10000, (t3 - _startTime) / 10000]);
    }

    public void Destroy()
    {
        foreach (var (name, scene) in _aliveAddScene.ToArray())
        {
            var same = curSceneName == name;
            scene?.BeforeDispose(same);
            scene?.Dispose(same);
        }
        var cur = curScene;
        cur?.BeforeDispose(false);
        cur?.Dispose(false);
        curSceneName = null;
        _sceneMap.Clear();
        _sceneOrder.Clear();
        _aliveAddScene.Clear();
        // A load pending in the torn-down world must neither refuse the start scene's reload nor act later.
        _isSceneChange = false;
        _loadGeneration++;
    }

    public void ResetLoginScene() => LoadLevel(_gameStartScene, null, true);

    /// <summary>The services a single-scene change tidies up after the new scene has arrived.</summary>
    static class Services
    {
        /// <summary>Frees what no live object references any more (the engine's own sweep).</summary>
        public static void UnloadUnusedAssets() => Orrin.Assets.Bundle.FreeUnused();

        /// <summary>Retries the web atlas dependencies left pending and empties their list.</summary>
        public static void WebAtlasCheckUnLoad() => WebUIAtlasManager.instance.CheckUnLoad();
    }
}
