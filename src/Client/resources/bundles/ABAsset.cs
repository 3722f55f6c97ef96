using Client.Shell;
using Orrin.Assets;

namespace Client.Resources;

/// <summary>
/// One bundle of the bundle table: its state, its cache of loaded assets (the references that keep it), the
/// bundles it depends on (children), the bundles and requests that hold it (referrers) and the waiting requests.
/// </summary>
public sealed class ABAsset
{
    public enum ABState { Decompress = 0, Loading = 1, LoadOk = 2 }

    /// <summary>Cache key suffix of the all-assets form, so one name can be cached in both kinds.</summary>
    const string PackageKey = "\u0001all";

    public ABState abState;
    public bool isDiscard;
    /// <summary>The kind of the latest request; the waiting requests keep their own kind.</summary>
    public bool isABPackage;
    Bundle? _assetbundle;
    BundleOpenRequest? _abRequest;
    readonly Dictionary<string, object?> _assets = new(StringComparer.Ordinal);
    string[]? _childList;
    readonly Dictionary<string, string> _parentMap = new(StringComparer.Ordinal);
    string _path = "";
    readonly List<string> _assetNames = new();
    readonly List<Action<object?, object?>?> _actionBacks = new();
    readonly List<object?> _parms = new();
    readonly List<bool> _packageFlags = new();
    ResVO? _resVO;

    internal ABAdapter? owner;

    public ABAsset(string path, ResVO? resVO)
    {
        _path = path;
        _resVO = resVO;
        abState = ABState.Decompress;
    }

    public ABAsset(string path, bool isDependencies, BundleOpenRequest? request, ResVO? resVO)
    {
        _path = path;
        _resVO = resVO;
        InitAssetData(request, null);
        SetIsDependencies(isDependencies);
    }

    public ABAsset(string path, Bundle? bundle, bool isDependencies, ResVO? resVO)
    {
        _path = path;
        _resVO = resVO;
        InitAssetData(null, bundle);
        SetIsDependencies(isDependencies);
    }

    ABAdapter Table => owner ?? AssetManager.abAdapter;

    public string path => _path;
    public float progress => _abRequest?.Progress ?? 0f;
    public string[]? childList { get => _childList; set => _childList = value; }
    public ResVO? resVO { get => _resVO; set => _resVO = value; }
    internal Bundle? bundle => _assetbundle;
    internal int WaitingCount => _assetNames.Count;
    internal IReadOnlyCollection<string> CachedNames => _assets.Keys;
    internal IReadOnlyCollection<string> Referrers => _parentMap.Keys;

    public void InitAssetData(BundleOpenRequest? request, Bundle? bundle)
    {
        _abRequest = request;
        _assetbundle = bundle;
        abState = bundle is not null ? ABState.LoadOk : ABState.Loading;
    }

    public void InitAssetBundle()
    {
        if (_assetbundle is not null || _abRequest is not { IsDone: true } req) return;
        _assetbundle = req.Bundle ?? AssetManager.GetAssetBundleFromSystem(_resVO);
    }

    public void SetIsDependencies(bool isDependencies)
    {
        if (!isDependencies) AddParent(_path);
    }

    public void AddParent(string name) => _parentMap[name] = name;
    public void ClearParent() => _parentMap.Clear();
    public bool HasDependencies() => _parentMap.Count > 0;

    public void RemoveParent(string name)
    {
        if (!_parentMap.Remove(name)) return;
        if (_parentMap.Count == 0) CommonAssetManager.AbAssetFree(this);
    }

    /// <summary>Forgets the marks of a direct request (its own path and server name) and keeps the other referrers.</summary>
    internal void DropOwnHold()
    {
        if (_path.Length > 0 && _parentMap.Count > 1) _parentMap.Remove(_path);
        if (_resVO is not null && _parentMap.Count > 1) _parentMap.Remove(_resVO.wwwPath);
    }

    /// <summary>Holds itself and, without a child list yet, takes its dependencies from the manifest as open paths,
    /// holding those already in the table.</summary>
    public void AddParentSelf(string wwwPath)
    {
        AddParent(_path);
        if (_childList is not null) return;
        var children = new List<string>();
        foreach (var d in AssetManager.GetAllDependencies(wwwPath) ?? [])
        {
            var r = GameVersion.instance.GetGameResVOByGuid(PathData.GetBundleName(d));
            if (r is null || string.IsNullOrEmpty(r.realPath)) continue;
            children.Add(r.realPath);
            if (Table.GetAB(r.realPath) is { } child && child != this) child.AddParent(_path);
        }
        _childList = children.ToArray();
    }

    /// <summary>The asset load as a resumable task: the next frame, the named asset (or all assets) is loaded and
    /// cached, and action gets (asset, name).</summary>
    public System.Collections.IEnumerator GetAssetByNameAsync(string name, Action<object?, object?>? action, object? parm)
    {
        var isPackage = isABPackage;
        yield return null;
        var asset = GetAssetByName(name, isPackage);
        action?.Invoke(asset, name);
    }

    public void AddChild(string childPath)
    {
        _childList = _childList is null ? [childPath] : [.. _childList, childPath];
    }

    public void Update() => ActionLoading();

    public void ClearAssets() => _assets.Clear();

    /// <summary>Loading to LoadOk once the open has finished; an open that gave no bundle fails the entry.</summary>
    public void ActionLoading()
    {
        if (abState != ABState.Loading) return;
        if (_assets.Count == 0 && (_abRequest is null || !_abRequest.IsDone)) return;
        if (_assets.Count == 0)
        {
            InitAssetBundle();
            if (_assetbundle is null)
            {
                Fail("打开失败: " + (_abRequest?.Error ?? "no bundle"));
                return;
            }
        }
        abState = ABState.LoadOk;
        CommonAssetManager.AbAssetLoad(this);
        if (isDiscard) Destory(null);
    }

    /// <summary>Answers the waiting requests, each with the kind it asked for.</summary>
    public void UpdateBack()
    {
        if (abState != ABState.LoadOk) return;
        var (names, actions, parms, packages) = TakeWaiting();
        for (var i = 0; i < names.Count; i++)
        {
            var action = actions[i];
            if (action is null) continue;
            var asset = GetAssetByName(names[i], packages[i]);
            AssetManager.Invoke(action, asset, parms[i], names[i]);
        }
    }

    (List<string>, List<Action<object?, object?>?>, List<object?>, List<bool>) TakeWaiting()
    {
        var r = (_assetNames.ToList(), _actionBacks.ToList(), _parms.ToList(), _packageFlags.ToList());
        _assetNames.Clear(); _actionBacks.Clear(); _parms.Clear(); _packageFlags.Clear();
        return r;
    }

    public void GetAssetByName(string name, Action<object?, object?>? action, object? parm) => GetAssetByName(name, action, parm, isABPackage);

    /// <summary>A load request: answered at once when open, else queued with its own kind.</summary>
    public void GetAssetByName(string name, Action<object?, object?>? action, object? parm, bool isPackage)
    {
        if (abState != ABState.LoadOk)
        {
            _assetNames.Add(name);
            _actionBacks.Add(action);
            _parms.Add(parm);
            _packageFlags.Add(isPackage);
            ActionLoading();
            return;
        }
        if (action is null) return;
        AssetManager.Invoke(action, GetAssetByName(name, isPackage), parm, name);
    }

    public object? GetAssetByName(string name) => GetAssetByName(name, isABPackage);

    /// <summary>
    /// The name to load a resource by: its path below the bundle's folder when the bundle holds that name (files
    /// whose bare names collide in one bundle are packed so), else the bare name.
    /// </summary>
    public string NameFor(string resourcePath, string bareName)
    {
        if (isDiscard) return bareName;
        // Nearly every resource lies directly in its folder: its inner name is its bare name, and nothing is made.
        var p = TypeAB.RePlace(resourcePath);
        var inner = TypeAB.SubfolderInnerName(p);
        if (inner is null)
        {
            if (TypeAB.IsAssetName(p, bareName)) return bareName;
            inner = TypeAB.GetFileABName(p);
        }
        else if (inner == bareName) return bareName;
        InitAssetBundle();
        return _assetbundle is { IsOpen: true } b && b.Contains(inner) ? inner : bareName;
    }

    /// <summary>As <see cref="NameFor(string, string)"/> for names already worked out.</summary>
    internal string NameFor(in ResourceNames names)
    {
        if (isDiscard || names.SubfolderInner is not { } inner || inner == names.Asset) return names.Asset;
        InitAssetBundle();
        return _assetbundle is { IsOpen: true } b && b.Contains(inner) ? inner : names.Asset;
    }

    /// <summary>One asset (or, for the all-assets form, every asset as an array), from the cache or loaded now.</summary>
    public object? GetAssetByName(string name, bool isPackage)
    {
        if (string.IsNullOrEmpty(name))
        {
            LogManager.LogWarning("从ABAsset中获取的资源名称为空！");
            return null;
        }
        var key = isPackage ? name + PackageKey : name;
        if (_assets.TryGetValue(key, out var cached))
        {
            if (cached is null) LogEmpty(name);
            return cached;
        }
        if (isDiscard)
        {
            LogManager.LogWarning("请不要重被废弃的ABAsset中获取资源：" + name);
            return null;
        }
        InitAssetBundle();
        if (_assetbundle is null || !_assetbundle.IsOpen)
        {
            // Still opening or waiting for its unpacking: there is nothing to load from yet.
            LogManager.LogWarning("ABAsset还没有打开，不能获取资源：" + name + " (" + _path + ")");
            return null;
        }
        object? obj = null;
        if (!name.Contains(".orrin", StringComparison.Ordinal))
        {
            obj = isPackage ? SpriteSheetAssets.WithSprites(_assetbundle.LoadAll()) : _assetbundle.Load(name);
            if (obj is TextAsset) return obj;
            if (obj is null) LogEmpty(name);
        }
        _assets[key] = obj;
        return obj;
    }

    void LogEmpty(string name)
    {
        var text = "加载AB的资源返回为空：name: " + name;
        if (_resVO is not null) text += ",resVO:" + _resVO.name + ",guidName:" + _resVO.guidName;
        LogManager.LogWarning(text);
    }

    /// <summary>Releases an asset name (null: every asset); without cached assets left the bundle is unloaded and its dependencies released.</summary>
    public void Destory(string? assetPath)
    {
        if (assetPath is null) _assets.Clear();
        else if (assetPath.Length > 0)
        {
            var n = TypeAB.GetFileABName(assetPath);
            _assets.Remove(n);
            _assets.Remove(n + PackageKey);
        }
        if (_assets.Count > 0) return;
        isDiscard = true;
        var table = Table;
        if (table.isReadyStartAb(_path))
        {
            table.removeReadyStartAb(_path);
            abState = ABState.LoadOk;
        }
        else if (abState != ABState.LoadOk) return;
        InitAssetBundle();
        table.DestroyAB(_path);
        if (_assetbundle is not null)
        {
            _assetbundle.Unload(true);
            _assetbundle = null;
        }
        _abRequest = null;
        TakeWaiting();
        ReleaseChildren(table);
        foreach (var r in _parentMap.Keys.ToArray())
            if (table.GetAB(r) is { } parent && parent != this) parent.Destory(null);
        _parentMap.Clear();
    }

    void ReleaseChildren(ABAdapter table)
    {
        if (_childList is { Length: > 0 } children)
        {
            foreach (var c in children)
            {
                if (table.GetAB(c) is not { } child) continue;
                child.RemoveParent(_path);
                if (!child.HasDependencies()) child.Destory("");
            }
        }
        _childList = null;
    }

    /// <summary>
    /// The bundle cannot be opened (missing, damaged, timed out, or a dependency failed): every waiting request
    /// is answered with null, the entry leaves the table, its dependencies are released and the bundles that
    /// need it fail too. One log line per failed load.
    /// </summary>
    internal void Fail(string reason)
    {
        var table = Table;
        if (table.GetAB(_path) != this) return;
        var (names, actions, parms, _) = TakeWaiting();
        var parents = _parentMap.Keys.Where(p => p != _path).ToArray();
        table.DestroyAB(_path);
        table.removeReadyStartAb(_path);
        table.RemoveFromCallbackList(_path);
        _assetbundle?.Unload(true);
        _assetbundle = null;
        _abRequest = null;
        _assets.Clear();
        abState = ABState.LoadOk;
        isDiscard = true;
        ReleaseChildren(table);
        _parentMap.Clear();
        var dependentsWait = parents.Any(p => table.GetAB(p) is { WaitingCount: > 0 });
        if (names.Count > 0 || !dependentsWait)
            LogManager.LogWarning("AB资源加载失败：" + _path + " " + reason + (names.Count > 0 ? " 请求：" + string.Join(",", names) : ""));
        foreach (var p in parents)
            if (table.GetAB(p) is { } parent) parent.Fail("依赖资源加载失败：" + _path + " " + reason);
        for (var i = 0; i < names.Count; i++)
            if (actions[i] is { } a) AssetManager.Invoke(a, null, parms[i], names[i]);
    }
}
