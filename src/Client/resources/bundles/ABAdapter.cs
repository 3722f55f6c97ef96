using Client.Shell;
using Orrin;
using Orrin.Assets;

namespace Client.Resources;

/// <summary>
/// The table of the bundles that are open or opening, keyed by open path, with the open queue and the
/// callback list. Opens bundles and answers their waiting requests once per frame.
/// </summary>
public sealed class ABAdapter
{
    public const int MAX_START_AB_ONE_FRAME = 999;

    /// <summary>
    /// Seconds a bundle may hold the head of the callback list without progress before its requests are answered
    /// with null. Counted on the clock of running frames, so time in the background or minimised does not count.
    /// </summary>
    public static float LOAD_TIME_OUT = 30f;

    List<string> _readyStartABAsync = new();
    Dictionary<string, ABAsset> _abAssets = new(StringComparer.Ordinal);
    List<string> _backListAsset = new();
    // The members of the two lists above, so that a request asks in constant time whether its bundle is listed.
    HashSet<string> _readyStartSet = new(StringComparer.Ordinal);
    HashSet<string> _backListSet = new(StringComparer.Ordinal);
    public bool isSyncLoadAB = true;

    // The path heading the callback list and when it got there; cleared whenever that path leaves the list,
    // so a later wait for the same bundle starts its own clock.
    string? _head;
    double _headSince;

    public void Init()
    {
        _readyStartABAsync = new List<string>();
        _abAssets = new Dictionary<string, ABAsset>(StringComparer.Ordinal);
        _backListAsset = new List<string>();
        _readyStartSet = new HashSet<string>(StringComparer.Ordinal);
        _backListSet = new HashSet<string>(StringComparer.Ordinal);
        _head = null;
    }

    public void AddReadyStartAb(string abPath)
    {
        if (_readyStartSet.Add(abPath)) _readyStartABAsync.Add(abPath);
    }

    public void removeReadyStartAb(string abPath)
    {
        if (_readyStartSet.Remove(abPath)) _readyStartABAsync.Remove(abPath);
    }

    public bool isReadyStartAb(string abPath) => _readyStartSet.Contains(abPath);

    public void AddLoadAsset(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return;
        if (_backListSet.Add(assetPath)) _backListAsset.Add(assetPath);
    }

    internal void RemoveFromCallbackList(string path)
    {
        if (_backListSet.Remove(path)) _backListAsset.Remove(path);
        if (path == _head) _head = null;
    }
    internal bool IsInCallbackList(string path) => _backListSet.Contains(path);
    internal IReadOnlyList<string> OpenQueue => _readyStartABAsync;
    internal int Count => _abAssets.Count;

    public bool HasAB(string path) => !string.IsNullOrEmpty(path) && _abAssets.ContainsKey(path);
    public ABAsset? GetAB(string path) => !string.IsNullOrEmpty(path) && _abAssets.TryGetValue(path, out var a) ? a : null;

    public void AddAB(string allUrl, ABAsset aba)
    {
        aba.owner = this;
        _abAssets[allUrl] = aba;
    }

    public void DestroyAB(string abPath) => _abAssets.Remove(abPath);

    public void Update()
    {
        if (isSyncLoadAB)
        {
            for (var i = 0; i < MAX_START_AB_ONE_FRAME && _readyStartABAsync.Count > 0; i++)
            {
                var p = _readyStartABAsync[0];
                _readyStartABAsync.RemoveAt(0);
                _readyStartSet.Remove(p);
                // A path whose entry is gone is not opened: nothing would ever unload that bundle.
                if (GetAB(p) is not { } entry) continue;
                var bundle = AssetManager.AssetBundle_LoadFromFile(p, out var error) ?? AssetManager.GetAssetBundleFromSystem(entry.resVO);
                entry.InitAssetData(null, bundle);
                if (bundle is null) entry.Fail("打开失败: " + error);
            }
        }
        else if (_readyStartABAsync.Count > 0)
        {
            var p = _readyStartABAsync[0];
            _readyStartABAsync.RemoveAt(0);
            _readyStartSet.Remove(p);
            GetAB(p)?.InitAssetData(AssetManager.AssetBundle_LoadFromFileAsync(p), null);
        }

        if (_backListAsset.Count == 0)
        {
            _head = null;
            return;
        }
        var k = _backListAsset[0];
        if (k != _head)
        {
            _head = k;
            _headSince = Time.ActiveElapsed;
        }
        if (_abAssets.TryGetValue(k, out var e))
        {
            var blocker = Blocker(e);
            if (blocker is not null)
            {
                if (GetAB(blocker.path) == blocker && blocker.abState != ABAsset.ABState.LoadOk
                    && Time.ActiveElapsed - _headSince >= LOAD_TIME_OUT) blocker.Fail("加载超时");
                return;
            }
            e.UpdateBack();
        }
        RemoveFromCallbackList(k);
    }

    /// <summary>
    /// The entry that keeps e from being answered this frame (e itself or a child not yet open), or null.
    /// A frame that advances e or a child towards open answers nothing: the answer comes in a later frame.
    /// </summary>
    ABAsset? Blocker(ABAsset e)
    {
        if (e.abState != ABAsset.ABState.LoadOk)
        {
            e.ActionLoading();
            return e;
        }
        if (e.childList is { } children)
        {
            foreach (var c in children)
            {
                if (!_abAssets.TryGetValue(c, out var child))
                {
                    LogManager.LogWarning(e.path + "的依赖资源在加载过程中被销毁了：：" + c);
                    continue;
                }
                if (child.abState == ABAsset.ABState.LoadOk) continue;
                child.ActionLoading();
                return child;
            }
        }
        return null;
    }

    /// <summary>The full resource path, its bundle path and the entry of that bundle, or null.</summary>
    ABAsset? EntryOfResource(string path)
    {
        var p = AssetManager.FullResourcePath(path);
        var bundlePath = TypeAB.isOneFile(p) ? p : TypeAB.GetFileABPath(p);
        var guid = GameVersion.instance.GetGuidName(bundlePath);
        if (string.IsNullOrEmpty(guid)) return null;
        var r = GameVersion.instance.GetGameResVOByGuid(guid);
        return r is null ? null : GetAB(r.realPath);
    }

    /// <summary>Takes the bundle of path off the callback list; its requests wait until it is asked for again.</summary>
    public void StopLoadAsset(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (EntryOfResource(path) is { } e) RemoveFromCallbackList(e.path);
    }

    public void DestroyAsset(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        EntryOfResource(path)?.Destory(AssetManager.FullResourcePath(path));
    }

    public void DestroyAll()
    {
        _readyStartABAsync.Clear();
        _readyStartSet.Clear();
        foreach (var e in _abAssets.Values.ToArray()) e.Destory(null);
        Bundle.FreeUnused();
    }
}
