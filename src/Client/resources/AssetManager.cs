using System.Security.Cryptography;
using System.Text;
using Client.Shell;
using Orrin;
using Orrin.Assets;

namespace Client.Resources;

/// <summary>
/// Loads and releases assets by resource path ("UI/Alert/GameAlert.prefab", "LuaScript/GameLuaMain.lua"):
/// resolves the bundle through the version catalog, hands the work to the bundle loaders and pumps the bundle
/// table once per frame. Every callback load ends with exactly one callback: the asset, or null on failure.
/// </summary>
public static class AssetManager
{
    /// <summary>The shell's start-up component; the resource code runs its routines on it.</summary>
    public static Behaviour? gameStartMono;

    static BundleManifest? _mainAllfest;
    static ABAdapter _abAdapter = new();
    static LoadAsynAB _loadAsynAB = new(_abAdapter);
    static LoadSyncAB _loadSyncAB = new(_abAdapter);
    static readonly LoadResources _loadResources = new();
    static readonly EditorLoadResources _editorLoadResources = new();
    public static string streamingAssets = AppPaths.StreamingAssets;
    public static string replace_assetbundleName = ".assetbundles";
    public static string package_version = "";

    public static ABAdapter abAdapter => _abAdapter;
    public static LoadAsynAB loadAsynAB => _loadAsynAB;
    public static BundleManifest? mainManifest => _mainAllfest;

    public static bool isSyncLoadAB
    {
        get => _abAdapter.isSyncLoadAB;
        set => _abAdapter.isSyncLoadAB = value;
    }

    static bool EditorMode => !PredefineUtil.IS_RELEASE && PredefineUtil.IS_RESOURCES;
    static bool BuiltinMode => PredefineUtil.IS_RESOURCES;

    const string NoManifest = "AB配置文件Manifest还没加载！  ";

    // ----- paths -----

    /// <summary>The path below "Assets/ResourcesData" (prefixed unless it holds the prefix), with "/" separators.</summary>
    public static string FullResourcePath(string path)
    {
        var p = path.Contains(PathData.URL_RESOURCES, StringComparison.Ordinal) ? path : PathData.URL_RESOURCES + "/" + path;
        return p.Replace('\\', '/');
    }

    static string JoinResourcePath(string path) => (PathData.URL_RESOURCES + "/" + path).Replace('\\', '/');

    /// <summary>Runs a load callback; a callback that throws is logged and never stops the other deliveries.</summary>
    internal static void Invoke(Action<object?, object?> action, object? asset, object? parm, string what)
    {
        try { action(asset, parm); }
        catch (Exception e) { LogManager.LogError("资源加载回调出错：" + what + "," + e.Message + "," + e.StackTrace); }
    }

    // ----- loading -----

    public static void LoadAsset(string path, Action<object?, object?>? action, object? parm = null)
    {
        if (EditorMode) { _editorLoadResources.LoadResource(Prefixed(path, PathData.EDITOR_URL_RESROUCES), action, parm); return; }
        if (BuiltinMode) { _loadResources.LoadResource(Prefixed(path, PathData.PC_URL_RESOURCES), action, parm); return; }
        if (!ManifestReady(path)) return;
        _loadAsynAB.JLoadAsynFromFile(path, action, parm, false, -1);
    }

    public static void LoadSpritesAsset(string path, Action<object?, object?>? action, object? parm = null)
    {
        if (EditorMode) { _editorLoadResources.LoadSpritesResource(Prefixed(path, PathData.EDITOR_URL_RESROUCES), action, parm); return; }
        if (BuiltinMode) { _loadResources.LoadSpriteResource(Prefixed(path, PathData.PC_URL_RESOURCES), action, parm); return; }
        if (!ManifestReady(path)) return;
        _loadAsynAB.JLoadAsynFromFile(path, action, parm, true, -1);
    }

    public static void LoadAssetBackground(string path, Action<object?, object?>? action, object? parm = null, bool isABPackage = false, int backgrounpIndex = 0)
    {
        if (EditorMode || BuiltinMode)
        {
            if (isABPackage) LoadSpritesAsset(path, action, parm);
            else LoadAsset(path, action, parm);
            return;
        }
        if (!ManifestReady(path)) return;
        _loadAsynAB.JLoadAsynFromFile(path, action, parm, isABPackage, backgrounpIndex);
    }

    static string Prefixed(string path, string prefix) =>
        (path.Contains(prefix, StringComparison.Ordinal) ? path : prefix + "/" + path).Replace('\\', '/');

    /// <summary>Without a manifest a load cannot resolve dependencies: one log line and no callback, so that a
    /// caller that loads before the manifest never takes a null for a failed asset.</summary>
    static bool ManifestReady(string path)
    {
        if (_mainAllfest is not null) return true;
        LogManager.LogNormal(NoManifest + path);
        return false;
    }

    /// <summary>
    /// Loads several assets: oneAction per path, allAction once after the last. A path listed twice is loaded
    /// and answered twice, and allAction still fires exactly once.
    /// </summary>
    public static void LoadAssets(string[]? paths, Action<object?>? allAction, Action<object?, object?>? oneAction, object? parm = null)
    {
        if (paths is null || paths.Length == 0)
        {
            LogManager.LogWarning("LoadAssets需要加载的资源为空");
            return;
        }
        var pending = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in paths) pending[p] = pending.GetValueOrDefault(p) + 1;
        var remaining = paths.Length;
        foreach (var path in paths)
        {
            LoadAsset(path, (asset, p) =>
            {
                var key = (string)p!;
                if (!pending.TryGetValue(key, out var left) || left == 0) return;
                pending[key] = left - 1;
                remaining--;
                oneAction?.Invoke(asset, parm);
                if (remaining == 0) allAction?.Invoke(parm);
            }, path);
        }
    }

    public static object? LoadAssetSync(string path)
    {
        if (EditorMode) return _editorLoadResources.LoadResource(JoinPrefix(path, PathData.EDITOR_URL_RESROUCES));
        if (BuiltinMode) return _loadResources.LoadResource(JoinPrefix(path, PathData.PC_URL_RESOURCES));
        var q = JoinResourcePath(path);
        if (_mainAllfest is null)
        {
            LogManager.LogNormal(NoManifest + q);
            return null;
        }
        return _loadSyncAB.JLoadSyncFromFile(q, false);
    }

    static string JoinPrefix(string path, string prefix) => (prefix + "/" + path).Replace('\\', '/');

    static bool LooseFileMode => PredefineUtil.IS_RESOURCES || PredefineUtil.IS_SCRIPT_RESOURCE;

    /// <summary>The bytes of a text or script; scripts come back unscrambled. Null when absent.</summary>
    public static byte[]? LoadTextFileByteSync(string path)
    {
        if (LooseFileMode) return LooseBytes(path);
        if (_mainAllfest is null)
        {
            // Before the manifest is loaded the built-in folder still serves its loose files (start-up texts).
            if (BuiltinLooseBytes(path) is { } builtin) return builtin;
            LogManager.LogNormal(NoManifest + path);
            return null;
        }
        var q = JoinResourcePath(path);
        var isScript = ScriptCode.IsScriptPath(q);
        q = q.Replace(".lua", isScript ? ".bytes" : ".txt");
        if (_loadSyncAB.JLoadSyncFromFile(q, false) is not TextAsset text) return null;
        var bytes = text.Bytes;
        if (isScript || q.Contains("_jit", StringComparison.Ordinal)) ScriptCode.Apply(bytes);
        return bytes;
    }

    /// <summary>The text of a text or script file; a script is unscrambled as by the byte load. Null when absent.</summary>
    public static string? LoadTextFileStringSync(string path)
    {
        if (LooseFileMode)
        {
            var loose = LooseBytes(path);
            return loose is null ? null : Encoding.UTF8.GetString(loose);
        }
        var bytes = LoadTextFileByteSync(path);
        if (bytes is null) return null;
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    static byte[]? BuiltinLooseBytes(string path)
    {
        if (!ResPaths.IsSafeRelative(path)) return null;
        var full = AppPaths.Builtin + "/" + path;
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    static byte[]? LooseBytes(string path)
    {
        var rel = path.Replace(".lua", ".txt");
        if (!ResPaths.IsSafeRelative(rel)) return null;
        var full = streamingAssets + "/" + rel;
        if (!File.Exists(full)) return null;
        var bytes = File.ReadAllBytes(full);
        return bytes.Length > 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;
    }

    /// <summary>The asset of an already open bundle, without starting a load; null when it is not open.</summary>
    public static object? GetAssetsByPath(string pathName)
    {
        if (string.IsNullOrEmpty(pathName)) return null;
        var p = FullResourcePath(pathName);
        var b = TypeAB.isOneFile(p) ? p : TypeAB.GetFileABPath(p);
        var r = GameVersion.instance.GetResVOByResourcePath(b);
        var e = r is null ? _abAdapter.GetAB(pathName) : _abAdapter.GetAB(r.realPath);
        if (e is null || e.isDiscard || e.abState != ABAsset.ABState.LoadOk) return null;
        return e.GetAssetByName(e.NameFor(p, TypeAB.GetFileABName(p)));
    }

    // ----- queries -----

    public static bool HasAB(string path) => _abAdapter.HasAB(path);
    public static ABAsset? GetAB(string path) => _abAdapter.GetAB(path);

    public static string[]? GetAllDependencies(string assetBundleName) => _mainAllfest?.GetAllDependencies(assetBundleName);

    public static bool HasAsset(string path)
    {
        if (LooseFileMode) return ResPaths.IsSafeRelative(path) && File.Exists(streamingAssets + "/" + path.Replace(".lua", ".txt"));
        if (_mainAllfest is null)
        {
            LogManager.LogNormal(NoManifest + path);
            return false;
        }
        var q = JoinResourcePath(path);
        q = q.Replace(".lua", ScriptCode.IsScriptPath(q) ? ".bytes" : ".txt");
        var b = TypeAB.isOneFile(q) ? q : TypeAB.GetFileABPath(q);
        return !string.IsNullOrEmpty(GameVersion.instance.GetGuidName(b));
    }

    public static bool HasAssetsInNotAB(string name)
    {
        if (LooseFileMode) return ResPaths.IsSafeRelative(name) && File.Exists(AppPaths.Data + "/" + name);
        var r = GameVersion.instance.GetCurNotABResVO(name);
        return r is not null && ResPaths.IsSafeRelative(r.name) && PersistentFileUtil.IsExistFile(r.name);
    }

    /// <summary>Whether the record's file is available on the device (a packaged copy counts only while the installed hash is the shipped one).</summary>
    public static bool CheckResExists(ResVO resVO)
    {
        if (BuiltinMode) return true;
        var gv = GameVersion.instance;
        var cur = resVO.isCustomAsset ? gv.GetCurNotABResVO(resVO.name) : gv.GetCurResVO(resVO.name);
        var built = resVO.isCustomAsset ? gv.GetStreamNotABResVO(resVO.name) : gv.GetStreamResVO(resVO.name);
        if (built is null) return resVO.isPersistentFile;
        if (cur is not null && cur.abHashStr != built.abHashStr) return resVO.isPersistentFile;
        if (cur is not null) return cur.isPersistentFile || built.isStreamingFile;
        return resVO.isPersistentFile || resVO.isStreamingFile;
    }

    public static bool CheckPathNeedDown(string path, out float progress, out long totalSize) =>
        _loadAsynAB.CheckResInDown(path, out progress, out totalSize);

    /// <summary>An already open bundle of that record, by bundle name; null when none.</summary>
    public static Bundle? GetAssetBundleFromSystem(ResVO? resVO)
    {
        if (resVO is null) return null;
        var name = resVO.GetBundleName();
        foreach (var b in Bundle.OpenBundles)
            if (b is not null && b.Name == name) return b;
        return null;
    }

    // ----- release -----

    public static void StopLoadAsset(string path) => _abAdapter.StopLoadAsset(path);

    public static void DestroyAsset(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        _abAdapter.DestroyAsset(path);
    }

    public static void ClearAsset(string path) { }

    /// <summary>Unloads every bundle, renews the bundle table and forgets the manifest.</summary>
    public static void DestroyAll()
    {
        _abAdapter.DestroyAll();
        _abAdapter.Init();
        _mainAllfest = null;
        // The group downloaders outlive a restart; their transfers die with the start-up component, without a
        // callback, so the groups and the downloaders' running state go here too.
        DownLoadResComponent.ResetAll();
    }

    // ----- dependencies -----

    /// <summary>Makes the bundle of the first resource a dependency of the bundle of the second. Either may be
    /// given as a resource path in any of its spellings ("UI/x.png", with the resources prefix) or as a bundle path.</summary>
    public static bool AddCustomLoadDependencies(string asssetsPath, string parentPath)
    {
        if (PredefineUtil.IS_RESOURCES) return true;
        var a = BundleRecordOf(asssetsPath);
        var b = BundleRecordOf(parentPath);
        if (a is null || b is null) return false;
        return _loadAsynAB.AddCunstomLoadDependenciesAsset(a.realPath, b.realPath);
    }

    /// <summary>The catalog record of the bundle that holds a resource (or of a bundle path); null when there is none.</summary>
    internal static ResVO? BundleRecordOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (GameVersion.instance.GetResVOByResourcePath(path) is { } direct) return direct;
        var p = FullResourcePath(path);
        return GameVersion.instance.GetResVOByResourcePath(TypeAB.isOneFile(p) ? p : TypeAB.GetFileABPath(p));
    }

    // ----- lifecycle -----

    /// <summary>Loads the bundle manifest (persistent copy first, else the packaged one), then calls action with it (null when it cannot be read).</summary>
    public static void LoadAllManifest(Action<object?> action)
    {
        if (BuiltinMode)
        {
            action(null);
            return;
        }
        Bundle.ClearCache();
        var rel = PathData.URL_UNCOMPRESS_ASSET + "/" + PathData.MAIN_FEAST_NAME;
        var path = PersistentFileUtil.IsExistFile(rel) ? PersistentFileUtil.GetPersistentFilePath(rel) : ResPaths.PackagedPath(rel);
        var bundle = AssetBundle_LoadFromFile(path, out var error);
        var manifest = bundle?.Load<BundleManifest>(BundleManifest.AssetName);
        bundle?.Unload(false);
        if (manifest is null)
            LogManager.LogWarning("AB配置文件Manifest加载失败：" + path + " " + (error ?? "没有" + BundleManifest.AssetName));
        _mainAllfest = manifest;
        action(_mainAllfest);
    }

    public static void Update()
    {
        _abAdapter.Update();
        DynamicDownManager.instance.Update();
    }

    /// <summary>The on-demand download of single records (made with the facade).</summary>
    public static readonly DownLoadDynResComponent downLoadDynRes = new();

    public static void DownLoadAsset(ResVO resVO)
    {
        if (BuiltinMode) return;
        if (_mainAllfest is null)
        {
            LogManager.LogNormal("AB配置文件Manifest还没加载，不能启动预下载！  " + resVO.name);
            return;
        }
        downLoadDynRes.DownLoadAsset(resVO);
    }

    // ----- other -----

    public static string DoAliasPath(string path) => path;

    public static void InitAliasVersion()
    {
        if (!string.IsNullOrEmpty(package_version)) return;
        if (BuiltinResources.Load<TextAsset>("AliasNameExt") is { } t) package_version = t.Text;
    }

    public static Bundle? AssetBundle_LoadFromFile(string path) => AssetBundle_LoadFromFile(path, out _);

    public static Bundle? AssetBundle_LoadFromFile(string path, out string? error)
    {
        error = null;
        if (IsOtherThanRegularFile(path))
        {
            error = "not a regular file";
            return null;
        }
        var b = Bundle.TryOpen(path, out error);
        return b;
    }

    /// <summary>A path that names something other than a regular file gives the request of an empty path: it fails on a
    /// later frame without the worker ever opening it (a named pipe would hold the worker for ever).</summary>
    public static BundleOpenRequest AssetBundle_LoadFromFileAsync(string path) =>
        Bundle.OpenAsync(IsOtherThanRegularFile(path) ? "" : path);

    static bool IsOtherThanRegularFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var kind = RegularFile.KindOf(path);
        return kind != RegularFile.Kind.Missing && !RegularFile.Check(path, "bundle file", kind);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "Bundle guids are the MD5 of their path, as the stored manifests name them; no security rests on it.")]
    public static string GetMD5WithString(string input) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>Drops every bundle, the manifest and the loaders' state; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        _abAdapter = new ABAdapter();
        _loadAsynAB = new LoadAsynAB(_abAdapter);
        // With a resource server, bundles that are not installed are fetched in download groups.
        if (ResManager.resServerAddress.Length > 0) DownLoadResComponent.InstallInto(_loadAsynAB);
        _loadSyncAB = new LoadSyncAB(_abAdapter);
        _mainAllfest = null;
        gameStartMono = null;
        streamingAssets = AppPaths.StreamingAssets;
        package_version = "";
    }
}
