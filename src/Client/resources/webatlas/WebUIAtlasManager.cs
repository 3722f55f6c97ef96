using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Assets;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.Resources;

/// <summary>
/// Brings atlases their material at run time, from the open bundles, a background load, or (with
/// <see cref="webUrl"/> set) a download from the resource server; and lays a loading sign over every sprite drawn
/// from an atlas that still waits. The late check runs every frame in the shell's late step.
/// </summary>
public sealed class WebUIAtlasManager : ILoadingSigns
{
    const int MaxIdleSigns = 30;

    static WebUIAtlasManager? s_instance;
    public static WebUIAtlasManager instance => s_instance ??= new WebUIAtlasManager();

    public WebUIAtlasManager() { }

    public readonly Dictionary<string, object> _res = new(StringComparer.Ordinal);
    public readonly List<string> _checkList = [];
    public readonly List<WebLoadingUI> _cache = [];
    public ObjectTemplate? _oriUIObject;
    public readonly Dictionary<string, int> _loadingDic = new(StringComparer.Ordinal);
    public readonly Dictionary<UISprite, WebLoadingUI> _uiDict = new();
    public readonly List<WebLoadingUI> _loopCheck = [];

    /// <summary>The resource server's address; a material not at hand is then fetched from it, by its path below it.</summary>
    public string webUrl = "";

    /// <summary>The resource server's folder of web-atlas textures, by material path.</summary>
    public const string WebAtlasFolder = "webatlas";

    /// <summary>Where a resource server's web-atlas textures are served from ("" without a server).</summary>
    public static string WebAtlasUrl(string resServerAddress) =>
        resServerAddress.Length == 0 ? "" : resServerAddress.TrimEnd('/') + "/" + WebAtlasFolder;

    /// <summary>How long a download may take before the wait ends without material.</summary>
    public double loadTimeoutSeconds = 30;

    readonly WebAtlasDownloads _downloads = new();

    // ---------- materials ----------

    public void GetRes(string path, Action<object?, object?> callBack, UIAtlas targetObject, object? param)
    {
        var vo = UIAtlasLoadVO.CreateVO(path, callBack, targetObject, param);
        var atHand = _res.TryGetValue(path, out var kept) ? kept : webUrl.Length == 0 ? AssetManager.GetAssetsByPath(path) : null;
        if (atHand is not null)
        {
            CallBackToBusiness(atHand, vo);
            return;
        }
        _loadingDic[path] = _loadingDic.TryGetValue(path, out var n) ? n + 1 : 1;
        if (webUrl.Length > 0)
            _downloads.Get(webUrl.TrimEnd('/') + "/" + path.TrimStart('/'), TimeSpan.FromSeconds(loadTimeoutSeconds), m => Downloaded(m, vo));
        else
            AssetManager.LoadAssetBackground(path, LoadResHandler, vo, false, 0);
    }

    void Downloaded(Material? material, UIAtlasLoadVO vo)
    {
        if (material is not null) _res.TryAdd(vo.path, material);
        LoadResHandler(material, vo);
    }

    /// <summary>A material arrived, or its load ended without one: either way the path is no longer loading.</summary>
    public void LoadResHandler(object? obj, object? param)
    {
        if (param is not UIAtlasLoadVO vo)
        {
            LogManager.LogWarning("UIAtlas加载回调资源 回调参数为空，无法处理资源");
            return;
        }
        if (_loadingDic.TryGetValue(vo.path, out var n))
        {
            if (n - 1 <= 0) _loadingDic.Remove(vo.path);
            else _loadingDic[vo.path] = n - 1;
        }
        if (obj is not null && webUrl.Length == 0 && vo.targetObject is { } atlas && atlas.IsAlive
            && !AssetManager.AddCustomLoadDependencies(vo.path, atlas.assetsPath))
        {
            _checkList.Add(vo.path);
            _checkList.Add(atlas.assetsPath);
        }
        CallBackToBusiness(obj, vo);
    }

    public void CallBackToBusiness(object? resObject, UIAtlasLoadVO? vo)
    {
        if (resObject is null || vo is null)
        {
            LogManager.LogWarning("UIAtlas回调到业务 参数为空，无法处理回调");
            return;
        }
        if (vo.targetObject is null || !vo.targetObject.IsAlive) return;
        vo.callBack?.Invoke(resObject, vo.param);
    }

    /// <summary>At least one material load is in flight.</summary>
    public bool checkLoad() => _loadingDic.Count > 0;

    public void SetObject(ObjectTemplate? obj) => _oriUIObject = obj;

    /// <summary>After a scene load: retries the dependencies that could not be made, by the bundles' open paths.</summary>
    public void CheckUnLoad()
    {
        for (var i = 0; i + 1 < _checkList.Count; i += 2)
        {
            var a = _checkList[i];
            var b = _checkList[i + 1];
            if (IsLoaded(a) && IsLoaded(b)) AssetManager.AddCustomLoadDependencies(a, b);
            else EngineLog.Info("检测AB资源出现游离数据：AB包：" + a + "，依赖包：" + b);
        }
        _checkList.Clear();
    }

    static bool IsLoaded(string resourcePath)
    {
        var real = AssetManager.BundleRecordOf(resourcePath)?.realPath ?? resourcePath;
        return AssetManager.GetAB(real) is { abState: ABAsset.ABState.LoadOk };
    }

    // ---------- signs ----------

    public void AddCloneTest(WebLoadingUI ui) => AddToCheck(ui);

    public bool AddToCheck(WebLoadingUI ui)
    {
        if (_loopCheck.Contains(ui)) return false;
        _loopCheck.Add(ui);
        return true;
    }

    public void RemoveLoopCheck(WebLoadingUI ui) => _loopCheck.Remove(ui);

    public void AddSprite(UISprite sprite)
    {
        if (_uiDict.TryGetValue(sprite, out var existing))
        {
            existing.DoShow();
            return;
        }
        var ui = GetUI();
        if (ui is null) return;
        var t = ui.SceneObject.Transform;
        t.SetParent(sprite.Transform, false);
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        var m = Math.Min(sprite.Width, sprite.Height);
        var s = ui.uiWidth <= m ? 1f : ui.uiWidth / (float)m;
        s = Math.Min(s, 2f);
        t.LocalScale = new Vector3(s, s, 1f);
        ui.DoShow();
        if (!ui.SceneObject.ActiveSelf) ui.SceneObject.SetActive(true);
        _uiDict[sprite] = ui;
    }

    public void RemoveSprite(UISprite sprite)
    {
        if (sprite is null || !_uiDict.Remove(sprite, out var ui)) return;
        RemoveLoopCheck(ui);
        Recovery(ui, !sprite.IsAlive || !sprite.SceneObject.ActiveInTree);
    }

    public void CheckSprite(UISprite sprite)
    {
        if (!_uiDict.TryGetValue(sprite, out var ui)) return;
        var atlas = sprite.Atlas;
        if (atlas is null || atlas.materialPath.Length == 0 || atlas.CheckMaterial())
        {
            _uiDict.Remove(sprite);
            ui.Hide();
            ui.state = 2;
            AddToCheck(ui);
        }
        else ui.CheckShow();
    }

    public WebLoadingUI? GetUI()
    {
        while (_cache.Count > 0)
        {
            var cached = _cache[0];
            _cache.RemoveAt(0);
            if (!cached.IsAlive) continue;
            cached.state = 1;
            return cached;
        }
        if (_oriUIObject is null) return null;
        var made = _oriUIObject.Instantiate();
        var ui = made?.Get<WebLoadingUI>();
        if (ui is null)
        {
            if (made is not null) EngineObject.Destroy(made);
            LogManager.LogError("WebUIAtlasManager: the loading sign template has no WebLoadingUI");
            return null;
        }
        ui.state = 1;
        RemoveLoopCheck(ui);
        return ui;
    }

    public void Recovery(WebLoadingUI ui, bool dispose = false)
    {
        // A sign laid over a sprite goes with the sprite's object when that is destroyed.
        if (!ui.IsAlive) return;
        if (dispose)
        {
            EngineObject.Destroy(ui.SceneObject);
            return;
        }
        try
        {
            var t = ui.SceneObject.Transform;
            t.SetParent(LayerManager.LAYER_POOL?.Transform, false);
            t.LocalScale = Vector3.Zero;
            if (_cache.Count > MaxIdleSigns) EngineObject.Destroy(ui.SceneObject);
            else
            {
                ui.SceneObject.SetActive(false);
                if (!_cache.Contains(ui)) _cache.Add(ui);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            EngineLog.Info("WebUIAtlasManager.Recovery" + e.Message + "," + e.StackTrace);
        }
    }

    /// <summary>The late check: destroys unowned copies, takes released signs back, and lets arrived atlases redraw.</summary>
    public void LoopCheck()
    {
        if (_loopCheck.Count > 0)
        {
            var signs = _loopCheck.ToArray();
            foreach (var ui in signs)
            {
                try
                {
                    if (!ui.IsAlive) continue;
                    if (ui.state < 0) Recovery(ui, true);
                    else if (ui.state > 1) Recovery(ui, !ui.SceneObject.ActiveInTree);
                }
                catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
            }
            _loopCheck.Clear();
        }
        // Every atlas whose material arrived redraws its sprites and their panels once, here, not per callback.
        if (UIAtlas.atlasLoadCompleteMap.Count > 0)
        {
            var arrived = UIAtlas.atlasLoadCompleteMap.Values.ToArray();
            UIAtlas.atlasLoadCompleteMap.Clear();
            foreach (var atlas in arrived)
                if (atlas.IsAlive) atlas.MarkAsChangedByUI();
        }
    }

    public void DestroyAll()
    {
        _oriUIObject = null;
        _res.Clear();
        _checkList.Clear();
        _loadingDic.Clear();
        _downloads.Clear();
        DestroyEach(_loopCheck, "WebUIAtlasManager.loopCheck");
        DestroyEach(_uiDict.Values, "WebUIAtlasManager._uiDict");
        _uiDict.Clear();
        DestroyEach(_cache, "WebUIAtlasManager._cache");
        UIAtlasLoadVO.Clear();
    }

    static void DestroyEach(ICollection<WebLoadingUI> signs, string what)
    {
        try
        {
            foreach (var ui in signs)
                if (ui.IsAlive) EngineObject.Destroy(ui.SceneObject);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            EngineLog.Info(what + e.Message + "," + e.StackTrace);
        }
        if (!signs.IsReadOnly) signs.Clear();
    }

    internal static void ResetStatics()
    {
        s_instance?._downloads.Clear();
        s_instance = null;
        UIAtlasLoadVO.Clear();
    }
}
