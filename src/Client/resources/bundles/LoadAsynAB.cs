using Client.Shell;

namespace Client.Resources;

/// <summary>
/// The asynchronous road of every callback load: resolves the bundle and its dependencies, hands bundles that
/// are not installed to a download group, has compressed bundles unpacked, and queues the rest for opening.
/// A failure answers null, except a download group that fails for good: its error event is the only notice.
/// </summary>
public sealed class LoadAsynAB
{
    readonly ABAdapter _abAdapter;
    public IGroupDownloader? _mainDownComponent;
    public IGroupDownloader? _backgroundDownComponent;
    public IGroupDownloader? _bigBackgoundDownComponent;
    readonly Dictionary<string, CompressVO> _compressvoList = new(StringComparer.Ordinal);

    /// <summary>The write worker that unpacks compressed bundles; without one, compressed bundles fail with null.</summary>
    public IDecompressWorker? decompressWorker = BundleUnpacker.instance;

    public LoadAsynAB(ABAdapter abAdapter) => _abAdapter = abAdapter;

    internal IReadOnlyDictionary<string, CompressVO> PendingUnpackings => _compressvoList;

    static void FailRequest(Action<object?, object?>? action, object? parm, string name, string text)
    {
        LogManager.LogWarning(text);
        if (action is not null) AssetManager.Invoke(action, null, parm, name);
    }

    public void JLoadAsynFromFile(string pathName, Action<object?, object?>? action, object? parm, bool isABPackage = false, int backgrounpIndex = -1)
    {
        var p = AssetManager.FullResourcePath(pathName);
        var names = TypeAB.Resolve(p);
        var n = names.Asset;
        var b = names.BundlePath;
        var r = GameVersion.instance.GetResVOAndGuid(b, out var g);
        if (string.IsNullOrEmpty(g))
        {
            FailRequest(action, parm, n, p + "  == 找不到对应ab资源");
            return;
        }
        var o = r!.realPath;
        if (string.IsNullOrEmpty(o))
        {
            FailRequest(action, parm, n, p + "  == AB资源路径无效：" + r.guidName);
            return;
        }

        if (_abAdapter.GetAB(o) is { } e)
        {
            e.isDiscard = false;
            e.isABPackage = isABPackage;
            if (e.childList is null)
            {
                var deps = LoadDependencies(r.wwwPath, o, null, out var missing);
                if (deps is null)
                {
                    FailRequest(action, parm, n, p + "  == 依赖资源找不到：" + missing);
                    return;
                }
                e.childList = deps;
            }
            e.AddParent(r.wwwPath);
            switch (e.abState)
            {
                case ABAsset.ABState.LoadOk:
                    e.GetAssetByName(n, action, parm, isABPackage);
                    return;
                case ABAsset.ABState.Loading:
                    e.GetAssetByName(n, action, parm, isABPackage);
                    _abAdapter.AddLoadAsset(o);
                    return;
                default:
                    if (_compressvoList.TryGetValue(g, out var pending)) pending.AddAction(n, action, parm, isABPackage);
                    else FailRequest(action, parm, n, "LoadOneFile>> not In compressList => " + o);
                    return;
            }
        }

        var dps = AssetManager.GetAllDependencies(r.wwwPath);
        // A group is named by the path as the caller passed it: the scripts listen for its events under that name.
        var downloader = backgrounpIndex < 0 ? _mainDownComponent : backgrounpIndex < 999 ? _backgroundDownComponent : _bigBackgoundDownComponent;
        if (downloader is not null)
        {
            var held = backgrounpIndex < 0
                ? downloader.AddDynamicDownLoad(pathName, r, dps, action, parm, isABPackage)
                : downloader.AddBackgroundDownLoad(pathName, r, dps, action, parm, isABPackage, backgrounpIndex);
            if (held) return;
        }

        var children = LoadDependencies(r.wwwPath, o, dps, out var missingDep);
        if (children is null)
        {
            FailRequest(action, parm, n, p + "  == 依赖资源找不到：" + missingDep);
            return;
        }
        if (r.isPersistentFile || !r.isZip)
        {
            AddABAsset(o, null, n, children, action, parm, isABPackage, r);
            return;
        }
        if (_compressvoList.TryGetValue(g, out var existing))
        {
            // Its unpacking runs already (the table was renewed meanwhile): the request waits for it too.
            existing.AddAction(n, action, parm, isABPackage);
            return;
        }
        var entry = new ABAsset(o, r) { isABPackage = isABPackage };
        _abAdapter.AddAB(o, entry);
        _compressvoList[g] = new CompressVO(o, n, children, action, parm, isABPackage);
        LoadCompress(g);
    }

    /// <summary>Whether a group named path (as its loads passed it) runs, with its progress, or waits.</summary>
    public bool CheckResInDown(string path, out float progress, out long totalSize)
    {
        foreach (var d in new[] { _mainDownComponent, _backgroundDownComponent, _bigBackgoundDownComponent })
            if (d is not null && d.GetPathIsDown(path, out progress, out totalSize)) return true;
        progress = 0;
        totalSize = 0;
        foreach (var d in new[] { _mainDownComponent, _backgroundDownComponent, _bigBackgoundDownComponent })
            if (d is not null && d.GetPathInWatiingDown(path)) return true;
        return false;
    }

    public string[]? LoadDependencies(string guidPath, string parentUrl, string[]? dps) => LoadDependencies(guidPath, parentUrl, dps, out _);

    /// <summary>The open paths of every dependency, each queued for opening or unpacking; null when one has no record.</summary>
    public string[]? LoadDependencies(string guidPath, string parentUrl, string[]? dps, out string missing)
    {
        missing = "";
        dps = dps is null ? AssetManager.GetAllDependencies(guidPath) : (string[])dps.Clone();
        if (dps is null) return [];
        var records = new ResVO[dps.Length];
        for (var i = 0; i < dps.Length; i++)
        {
            var g = PathData.GetBundleName(dps[i]);
            var r = GameVersion.instance.GetGameResVOByGuid(g);
            if (r is null || string.IsNullOrEmpty(r.realPath))
            {
                missing = dps[i];
                return null;
            }
            records[i] = r;
        }
        for (var i = 0; i < dps.Length; i++)
        {
            var r = records[i];
            var g = r.guidName;
            var o = r.realPath;
            dps[i] = o;
            if (_abAdapter.GetAB(o) is { } e)
            {
                e.isDiscard = false;
                e.AddParent(parentUrl);
            }
            if (r.isPersistentFile || !r.isZip) AddDependenciesAsset(o, parentUrl, r);
            else if (_compressvoList.TryGetValue(g, out var pending)) pending.AddParent(parentUrl);
            else
            {
                if (_abAdapter.GetAB(o) is null) _abAdapter.AddAB(o, new ABAsset(o, r));
                _compressvoList[g] = new CompressVO(o, parentUrl, null);
                LoadCompress(g);
            }
        }
        return dps;
    }

    public void AddABAsset(string pathGUId, string? assetName, string name, string[]? list, Action<object?, object?>? action, object? parm, bool isABPackage = false, ResVO? resVO = null)
    {
        var e = new ABAsset(pathGUId, false, null, resVO) { isABPackage = isABPackage, childList = list };
        _abAdapter.AddAB(pathGUId, e);
        e.GetAssetByName(name, action, parm, isABPackage);
        _abAdapter.AddLoadAsset(pathGUId);
        _abAdapter.AddReadyStartAb(pathGUId);
    }

    public void AddDependenciesAsset(string pathGUId, string parentUrl, ResVO? resVO)
    {
        var e = _abAdapter.GetAB(pathGUId);
        if (e is not null)
        {
            e.isDiscard = false;
            if (e.abState != ABAsset.ABState.LoadOk || e.bundle is not { IsOpen: true })
                e.InitAssetData(null, null);
        }
        else
        {
            e = new ABAsset(pathGUId, true, null, resVO);
            _abAdapter.AddAB(pathGUId, e);
        }
        e.AddParent(parentUrl);
        if (e.abState != ABAsset.ABState.LoadOk) _abAdapter.AddReadyStartAb(pathGUId);
    }

    public void LoadCompress(string guidName)
    {
        var r = GameVersion.instance.GetGameResVOByGuid(guidName);
        if (r is null || string.IsNullOrEmpty(r.name))
        {
            LogManager.LogWarning("LoadAsynAB.LoadCompress>>load and compress is null ::" + guidName);
            FailPending(guidName, "没有资源记录");
            return;
        }
        if (decompressWorker is null)
        {
            FailPending(guidName, "没有解压线程，不能解压：" + r.pathGuid);
            return;
        }
        decompressWorker.AddDecompressFile(r, DecompressCompeteBack, (vo, why) => FailPending(vo.guidName, why));
    }

    public void DecompressCompeteBack(string srcFileName, ResVO? resVO)
    {
        if (resVO is null)
        {
            LogManager.LogWarning("LoadAsynAB.LoadCompeteBack>> ResVO is null");
            return;
        }
        var guid = resVO.guidName;
        if (!_compressvoList.Remove(guid, out var vo))
        {
            LogManager.LogWarning("LoadAsynAB.LoadCompeteBack>>ResVO is not in compressList :: " + guid);
            return;
        }
        resVO.ClearRealPathCache();
        if (vo.isDependencies)
        {
            foreach (var parent in vo.parentUrls) AddDependenciesAsset(vo.pathGUId, parent, resVO);
            return;
        }
        // The table may have been renewed while the unpacking ran: the entry is made again.
        var e = _abAdapter.GetAB(vo.pathGUId);
        if (e is null)
        {
            e = new ABAsset(vo.pathGUId, resVO);
            _abAdapter.AddAB(vo.pathGUId, e);
        }
        e.InitAssetData(null, null);
        e.AddParent(vo.pathGUId);
        e.childList = vo.childList;
        for (var i = 0; i < vo.names.Count; i++) e.GetAssetByName(vo.names[i], vo.actions[i], vo.parms[i], vo.packageFlags[i]);
        _abAdapter.AddLoadAsset(vo.pathGUId);
        _abAdapter.AddReadyStartAb(vo.pathGUId);
    }

    /// <summary>An unpacking that cannot finish: its waiting requests and the bundles that need it are answered with null.</summary>
    void FailPending(string guidName, string why)
    {
        if (!_compressvoList.Remove(guidName, out var vo)) return;
        var e = _abAdapter.GetAB(vo.pathGUId);
        var reason = "解压失败：" + why;
        if (e is not null)
        {
            foreach (var parent in vo.parentUrls) e.AddParent(parent);
            e.Fail(reason);
        }
        else LogManager.LogWarning("AB资源加载失败：" + vo.pathGUId + " " + reason);
        for (var i = 0; i < vo.names.Count; i++)
            if (vo.actions[i] is { } a) AssetManager.Invoke(a, null, vo.parms[i], vo.names[i]);
    }

    /// <summary>
    /// Makes the bundle at pathUrl a dependency of the one at parentUrl: it stops holding itself (so it is
    /// released with the last bundle that uses it) but keeps the other bundles that use it, so a material
    /// shared by two windows stays while either is open.
    /// </summary>
    public bool AddCunstomLoadDependenciesAsset(string pathUrl, string parentUrl)
    {
        var child = _abAdapter.GetAB(pathUrl);
        var parent = _abAdapter.GetAB(parentUrl);
        if (child is null || parent is null) return false;
        child.AddParent(parentUrl);
        child.DropOwnHold();
        parent.AddChild(pathUrl);
        return true;
    }

    /// <summary>A download group arrived: each of its requests is repeated as a front load.</summary>
    public void OnGroupLoadComplete(IGroupDownloader comp, string pathName, bool isABPackage, IReadOnlyList<(Action<object?, object?>? Action, object? Parm)> waiting)
    {
        foreach (var (action, parm) in waiting) JLoadAsynFromFile(pathName, action, parm, isABPackage, -1);
        CheckRestartComponent(comp);
    }

    /// <summary>A download group run failed: the downloader is free again. A dropped group's callbacks are not
    /// called; its error event is the only notice.</summary>
    public void OnGroupLoadError(IGroupDownloader comp) => CheckRestartComponent(comp);

    /// <summary>
    /// Whether another of the three downloaders is already fetching the record, asked in a fixed order (front:
    /// back, big back; back: front, big back; big back: front, back). The first that is becomes comp's partner, so
    /// that its progress reaches comp's group too.
    /// </summary>
    public bool OnCheckResExclude(IGroupDownloader comp, ResVO resVO)
    {
        IGroupDownloader?[] others =
            comp == _mainDownComponent ? [_backgroundDownComponent, _bigBackgoundDownComponent]
            : comp == _backgroundDownComponent ? [_mainDownComponent, _bigBackgoundDownComponent]
            : comp == _bigBackgoundDownComponent ? [_mainDownComponent, _backgroundDownComponent]
            : [];
        foreach (var other in others)
        {
            if (other is null || !other.IsLoadingRes(resVO, true)) continue;
            other.AddOtherDownLoadComponent(comp);
            return true;
        }
        return false;
    }

    public void CheckRestartComponent(IGroupDownloader comp)
    {
        if (comp == _mainDownComponent || comp == _backgroundDownComponent || comp == _bigBackgoundDownComponent) comp.StartDownLoadGroup();
    }

    internal void Reset() => _compressvoList.Clear();
}
