/*
 * Collects missing resources into groups on one static wait list and lets each downloader work
 * through the groups that match its type. The Add methods put the missing records into a waiting
 * group, then StartDownLoadGroup takes the first match off the list and hands its records to the
 * download queue, which reports back to OnDownComplete, OnDownProcess and OnDownError. After a
 * success the onGroupLoadComplete hook has to call StartDownLoadGroup again, whereas the error
 * path restarts by itself. ResetAll empties the shared list and idles the registered downloaders.
 */
using System.Collections;
using Client.Shell;

namespace Client.Resources;

/// <summary>
/// One of the three group downloaders (front, back, big back): takes the first waiting group of its kind from the
/// shared wait list, downloads its files one at a time through its own queue, and announces progress, completion
/// and failure on the event bus under names formed from the group's path.
/// </summary>
public sealed class DownLoadResComponent : IGroupDownloader
{
    public enum DownLoadType { front = 0, back = 1, big_back = 2 }

    /// <summary>
    /// Splits background groups by sortIndex: 998 still belongs to the back downloader, 999 and
    /// above to the big back one.
    /// </summary>
    public const int BIG_BACK_INDEX = 999;

    /// <summary>
    /// Holds waiting groups only: a group leaves the list when a downloader takes it, so a search
    /// here does not find a running one.
    /// </summary>
    static List<DownLoadResVOGroup> _waitDownLoadGroup = new();
    /// <summary>
    /// Filled by the constructor so that UpdateLowSpeed and ResetAll can reach the downloaders;
    /// lock it for every access.
    /// </summary>
    static readonly List<DownLoadResComponent> s_live = new();

    DownQueuest? _downQueuest;
    DownLoadResVOGroup? _curDownLoadGroup;
    /// <summary>
    /// Its group gets a copy of this downloader's progress while both hold the same record; dropped
    /// when a group completes.
    /// </summary>
    DownLoadResComponent? _otherDownLoadComponent;
    public bool isStopLoad;
    bool _isLoading;
    public Action<DownLoadResComponent, DownLoadResVOGroup>? onGroupLoadComplete;
    public Action<DownLoadResComponent>? onGroupLoadError;
    /// <summary>
    /// Asked by ReCheckDownLoadMap about a record that is still missing; true lets the check pass
    /// in spite of it.
    /// </summary>
    public Func<DownLoadResComponent, ResVO, bool>? onCheckResExclude;
    readonly DownLoadType _curDownLoadType;

    public DownLoadResComponent(DownLoadType type)
    {
        _curDownLoadType = type;
        lock (s_live) s_live.Add(this);
    }

    public DownLoadType curDownLoadType => _curDownLoadType;
    public bool isLoading => _isLoading;
    public DownLoadResVOGroup? curDownLoadGroup => _curDownLoadGroup;
    /// <summary>
    /// ResetAll swaps in a new list, so read this afresh instead of keeping the reference.
    /// </summary>
    internal static IReadOnlyList<DownLoadResVOGroup> waitList => _waitDownLoadGroup;

    public DownQueuest downQueuest => _downQueuest ??= new DownQueuest { MAX_LOAD_REQUEST = 1, isDynamicRes = true };

    /// <summary>
    /// Gives the loader its three downloaders, wired to its group hooks; the app does this when a resource server
    /// is configured (without one, a missing bundle fails as before).
    /// </summary>
    public static void InstallInto(LoadAsynAB loader)
    {
        DownLoadResComponent Make(DownLoadType type)
        {
            var c = new DownLoadResComponent(type);
            // The throttle is decided after the loader restarted the downloader: only then is a downloader without
            // a next group idle, so the last group to end lifts the throttle.
            c.onGroupLoadComplete = (comp, group) =>
            {
                loader.OnGroupLoadComplete(comp, group.pathName, group.isABPackage, Waiting(group));
                UpdateLowSpeed();
            };
            c.onGroupLoadError = comp =>
            {
                loader.OnGroupLoadError(comp);
                UpdateLowSpeed();
            };
            c.onCheckResExclude = loader.OnCheckResExclude;
            return c;
        }
        loader._mainDownComponent = Make(DownLoadType.front);
        loader._backgroundDownComponent = Make(DownLoadType.back);
        loader._bigBackgoundDownComponent = Make(DownLoadType.big_back);
    }

    /// <summary>
    /// Pairs callback i with parameter i; a callback without a parameter at its index gets null.
    /// </summary>
    static List<(Action<object?, object?>? Action, object? Parm)> Waiting(DownLoadResVOGroup group) =>
        group.actions.Select((a, i) => (a, i < group.parms.Count ? group.parms[i] : null)).ToList();

    /// <summary>The on-demand downloader stays throttled while any group runs.</summary>
    static void UpdateLowSpeed()
    {
        lock (s_live) DynamicDownManager.instance.lowSpeed = s_live.Any(c => c._isLoading);
    }

    /// <summary>
    /// Forgets every group and stops every downloader: the restart calls it, since the transfers die with the
    /// start-up component and no callback would ever free a downloader again.
    /// </summary>
    public static void ResetAll()
    {
        _waitDownLoadGroup = new List<DownLoadResVOGroup>();
        lock (s_live)
        {
            foreach (var c in s_live)
            {
                // Resets only a queue that was already made, without creating one through the
                // property. The downloader stays registered and can take new groups afterwards.
                c._downQueuest?.Init();
                c._curDownLoadGroup = null;
                c._otherDownLoadComponent = null;
                c._isLoading = false;
            }
        }
        DynamicDownManager.SetLowSpeedIfMade(false);
    }

    /// <summary>Drops every downloader made so far; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        ResetAll();
        // Downloaders still referenced elsewhere no longer count for the throttle or for ResetAll
        // after this.
        lock (s_live) s_live.Clear();
    }

    public bool AddDynamicDownLoad(string pathName, ResVO resVO, string[]? dps, Action<object?, object?>? action, object? parm, bool isABPackage) =>
        Queue(pathName, resVO, dps, action, parm, isABPackage, () => InitDownLoadResVOGroup(pathName, false));

    public bool AddBackgroundDownLoad(string pathName, ResVO resVO, string[]? dps, Action<object?, object?>? action, object? parm, bool isABPackage, int backgrounpIndex) =>
        Queue(pathName, resVO, dps, action, parm, isABPackage, () => InitDownLoadResVOGroupBackground(pathName, backgrounpIndex));

    public bool AddBackgroundDownLoad(ResVO resVO)
    {
        if (AssetManager.CheckResExists(resVO)) return false;
        // The group goes under the record's own name and gets no callback. A new one keeps
        // sortIndex 0, so the back downloader is the one that takes it.
        InitDownLoadResVOGroup(resVO.name, true).AddDownLoadResVO(resVO);
        StartDownLoadGroup();
        return true;
    }

    /// <summary>
    /// Returns false when nothing is missing: no group is queued and the action is neither kept nor
    /// called, so the caller must go on itself. True means the request was queued or already
    /// answered as failed.
    /// </summary>
    bool Queue(string srcPathName, ResVO resVO, string[]? dps, Action<object?, object?>? action, object? parm, bool isABPackage, Func<DownLoadResVOGroup> take)
    {
        DownLoadResVOGroup? group = null;
        // The group is taken only once something is missing, because take() puts a new group on
        // the wait list as a side effect.
        if (!AssetManager.CheckResExists(resVO)) (group = take()).AddDownLoadResVO(resVO);
        foreach (var dep in dps ?? [])
        {
            var vo = GameVersion.instance.GetGameResVOByGuid(PathData.GetBundleName(dep));
            if (vo == null)
            {
                // A dependency the catalog does not know cannot be fetched: the request is answered as failed.
                LogManager.LogWarning("下载组的依赖没有版本记录：" + dep + "，路径：" + srcPathName);
                // The group supplies the event name here and must leave the wait list again, or a
                // downloader would fetch an incomplete set. The action is called with null in
                // place of a result.
                var failed = group ?? take();
                EventManager.instance.SendEvent(failed.errorEventName, ResManager.instance,
                    [failed.pathName, resVO, new AsynErrorVO { msg = "动态资源下载失败：error:依赖没有版本记录,name:" + dep }]);
                _waitDownLoadGroup.Remove(failed);
                if (action != null) AssetManager.Invoke(action, null, parm, srcPathName);
                return true;
            }
            if (AssetManager.CheckResExists(vo)) continue;
            (group ??= take()).AddDownLoadResVO(vo);
        }
        if (group == null) return false;
        // Both lists grow together, even for a null action, because Waiting matches them by index.
        group.actions.Add(action);
        group.parms.Add(parm);
        group.isABPackage = isABPackage;
        // Starts this downloader only; a group of another type stays on the list until a
        // downloader of that type starts.
        StartDownLoadGroup();
        return true;
    }

    public static DownLoadResVOGroup InitDownLoadResVOGroup(string pathName, bool isBackground)
    {
        foreach (var g in _waitDownLoadGroup)
        {
            if (g.pathName != pathName) continue;
            if (!isBackground)
            {
                // A foreground request promotes a waiting background group in its present place.
                // The front downloader looks only at this flag, so the old sortIndex no longer
                // matters; clearing the weights makes them be computed again.
                g.isBackground = false;
                g.fileSizeMap.Clear();
            }
            return g;
        }
        var group = new DownLoadResVOGroup { pathName = pathName };
        if (!isBackground)
        {
            // Allows one retry, while a new background group starts at 0 and is reported as failed
            // on its first error.
            group.errorRetryTime = 1;
            // New foreground groups go to the head, so the latest request is served first.
            _waitDownLoadGroup.Insert(0, group);
        }
        else
        {
            group.isBackground = true;
            _waitDownLoadGroup.Add(group);
        }
        return group;
    }

    public static DownLoadResVOGroup InitDownLoadResVOGroupBackground(string pathName, int addIndex)
    {
        for (var i = 0; i < _waitDownLoadGroup.Count; i++)
        {
            var g = _waitDownLoadGroup[i];
            if (g.pathName != pathName) continue;
            if (addIndex <= 0)
            {
                // An index of 0 or less moves the waiting group to the head; its stored sortIndex
                // stays as it was. Changing the list inside the loop is harmless because the
                // method returns right after.
                _waitDownLoadGroup.RemoveAt(i);
                _waitDownLoadGroup.Insert(0, g);
            }
            return g;
        }
        var group = new DownLoadResVOGroup { pathName = pathName, isBackground = true, sortIndex = addIndex };
        if (addIndex <= 0 || _waitDownLoadGroup.Count == 0)
        {
            _waitDownLoadGroup.Insert(0, group);
            return group;
        }
        // Finds the last group whose sortIndex is not above the new one and inserts behind it.
        // With waiting indexes 0, 5, 999 and a new 10, k ends at 1 and the list becomes 0, 5, 10,
        // 999.
        var k = 0;
        for (var i = 0; i < _waitDownLoadGroup.Count; i++)
            if (_waitDownLoadGroup[i].sortIndex <= addIndex) k = i;
        _waitDownLoadGroup.Insert(k + 1, group);
        return group;
    }

    /// <summary>
    /// List order decides among matching groups. The group is removed as it is handed out, so no
    /// second downloader can take it.
    /// </summary>
    public static DownLoadResVOGroup? GetNextDownLoadGroup(DownLoadType type)
    {
        for (var i = 0; i < _waitDownLoadGroup.Count; i++)
        {
            var g = _waitDownLoadGroup[i];
            var match = type switch
            {
                DownLoadType.front => !g.isBackground,
                DownLoadType.back => g.isBackground && g.sortIndex < BIG_BACK_INDEX,
                _ => g.isBackground && g.sortIndex >= BIG_BACK_INDEX,
            };
            if (!match) continue;
            _waitDownLoadGroup.RemoveAt(i);
            return g;
        }
        return null;
    }

    public void StartDownLoadGroup()
    {
        // A running group is left alone; its completion or error leads to the next start.
        if (_curDownLoadGroup != null && _isLoading) return;
        if (!isStopLoad)
        {
            // A group that is already set is kept, which is why the callbacks clear the field
            // before restarting. isStopLoad only prevents a start and does not interrupt a
            // transfer.
            _curDownLoadGroup ??= GetNextDownLoadGroup(_curDownLoadType);
            if (_curDownLoadGroup != null)
            {
                _isLoading = true;
                DynamicDownManager.instance.lowSpeed = true;
                downQueuest.Init();
                // The queue gets its own copy of the map, since ReCheckDownLoadMap can remove
                // records from the group's map.
                downQueuest.OnStartDownAssets(ResManager.instance.resIPAddress, new Dictionary<string, ResVO>(_curDownLoadGroup.downLoadMap),
                    OnDownComplete, OnDownProcess, OnDownError);
                return;
            }
        }
        _isLoading = false;
    }

    /// <summary>
    /// With isCheckLoading false, holding the record in the current group is enough, whether or not
    /// the downloader is running.
    /// </summary>
    public bool IsLoadingRes(ResVO resVO, bool isCheckLoading)
    {
        if ((isCheckLoading && !_isLoading) || _curDownLoadGroup == null) return false;
        return _curDownLoadGroup.downLoadMap.ContainsKey(resVO.name);
    }

    /// <summary>
    /// Answers for the current group only; a path that is still waiting gives false and zeros, and
    /// IsPathWaiting covers that case.
    /// </summary>
    public bool GetPathIsDown(string path, out float progress, out long totalSize)
    {
        progress = 0;
        totalSize = 0;
        if (_curDownLoadGroup == null || _curDownLoadGroup.pathName != path) return false;
        progress = _curDownLoadGroup.curProgress;
        totalSize = _curDownLoadGroup.totalSize;
        return true;
    }

    public bool GetPathInWatiingDown(string path) => IsPathWaiting(path);

    public static bool IsPathWaiting(string path) => _waitDownLoadGroup.Any(g => g.pathName == path);

    public void AddOtherDownLoadComponent(DownLoadResComponent component) => _otherDownLoadComponent = component;

    void IGroupDownloader.AddOtherDownLoadComponent(IGroupDownloader component)
    {
        if (component is DownLoadResComponent c) _otherDownLoadComponent = c;
    }

    /// <summary>
    /// True when each record is either installed or excused by the hook; the installed ones are
    /// then removed from the group. A missing record that is not excused, or a missing hook, gives
    /// false before anything is removed.
    /// </summary>
    public bool ReCheckDownLoadMap(DownLoadResVOGroup group)
    {
        var installed = new List<string>();
        foreach (var (name, vo) in group.downLoadMap)
        {
            if (AssetManager.CheckResExists(vo))
            {
                installed.Add(name);
                continue;
            }
            if (onCheckResExclude == null || onCheckResExclude(this, vo)) return false;
        }
        foreach (var name in installed)
        {
            group.downLoadMap.Remove(name);
            group.progressMap.Remove(name);
            // Weights are shares of the old total, so they are dropped together and computed again
            // on the next progress read. With sizes 30, 10 and 60, removing the 60 turns the
            // shares 0.3 and 0.1 into 0.75 and 0.25.
            if (group.fileSizeMap.Remove(name)) group.fileSizeMap.Clear();
        }
        return true;
    }

    void OnDownComplete(ResCompleteVO completeVO, DownRequest? request)
    {
        if (request != null)
        {
            // The cached open path may still name the packaged copy; clearing it makes realPath
            // look for the downloaded file.
            request.resVO?.ClearRealPathCache();
            DownRequest.ReportToServer(request, "");
        }
        // Completions before the last one end here; only the one marked isEnd closes the group.
        if (!completeVO.isEnd) return;
        var group = _curDownLoadGroup;
        if (group == null) return;
        _otherDownLoadComponent = null;
        EventManager.instance.SendEvent(group.completeEventName, ResManager.instance, [group.pathName, request?.resVO, false]);
        // Cleared before the hook runs, so that a StartDownLoadGroup call from there can take the
        // next group. _isLoading stays true until such a call finds nothing to start.
        _curDownLoadGroup = null;
        onGroupLoadComplete?.Invoke(this, group);
    }

    void OnDownProcess(DownRequest request, float processValue, int fileTotalSize)
    {
        var group = _curDownLoadGroup;
        if (group == null || request.resVO == null) return;
        group.progressMap[request.resVO.name] = processValue;
        EventManager.instance.SendEvent(group.progressEventName, ResManager.instance, [group.pathName, group.curProgress, group.totalSize]);
        var other = _otherDownLoadComponent;
        // The other downloader's group may wait for the same record, so its listeners get the
        // progress under their own event name.
        if (other?._curDownLoadGroup is { } og && other.IsLoadingRes(request.resVO, false))
        {
            og.progressMap[request.resVO.name] = processValue;
            EventManager.instance.SendEvent(og.progressEventName, ResManager.instance, [og.pathName, og.curProgress, og.totalSize]);
        }
    }

    void OnDownError(DownRequest request, RequestErorr error)
    {
        var vo = request.resVO;
        var msg = vo != null
            ? "动态资源下载失败：error:" + error.error + ",name:" + vo.name + ",url:" + request.requestURL
            : "动态资源下载失败：error:" + error.error + ",url:" + request.requestURL;
        var errorVO = new AsynErrorVO { msg = msg };
        Client.Platform.BigDataManager.instance.Send(new Hashtable
        {
            ["type"] = DynamicDownManager.DYNAMIC_DOWN_ERROR_TYPE,
            ["fileName"] = vo?.name ?? "null",
            ["url"] = request.requestURL,
            ["error"] = error.error,
            ["overCount"] = RequestErorr.SetOverTimeCount(),
        });
        LogManager.LogInfo(msg);
        var group = _curDownLoadGroup;
        if (group != null)
        {
            // A timeout in the front downloader forfeits the retry, so the failure is announced at
            // once.
            if (_curDownLoadType == DownLoadType.front && error.isOverTime) group.errorRetryTime = 0;
            if (group.errorRetryTime <= 0)
            {
                EventManager.instance.SendEvent(group.errorEventName, ResManager.instance, [group.pathName, vo, errorVO]);
            }
            else
            {
                // With errorRetryTime 1, the first failure lowers it to 0 and puts the group at
                // the end of the list without an error event; the second failure is announced.
                group.errorRetryTime--;
                _waitDownLoadGroup.Add(group);
            }
        }
        _curDownLoadGroup = null;
        _isLoading = false;
        // The next group starts before the hook runs, so UpdateLowSpeed in the hook sees whether
        // this downloader is busy again.
        StartDownLoadGroup();
        onGroupLoadError?.Invoke(this);
    }
}
