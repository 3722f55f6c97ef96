using System.Collections;
using Client.Resources;
using Client.Shell;
using Orrin;

namespace Client.UI;

/// <summary>
/// The single owner of all windows. Opens windows by template path (loading the template the first time,
/// reusing the instance afterwards), parents them under the layer roots, gives them and their panels
/// depths, and closes, hides, shows and destroys them. Opens and closes go through a queue advanced once
/// a frame, at most one operation per frame.
/// </summary>
public sealed class WinsManager
{
    const string FULL_SCREEN_WIN_CHANGE = "FULL_SCREEN_WIN_CHANGE";

    /// <summary>A template load unanswered this long (ms) is given up, so later opens of the path work again.</summary>
    public const double LoadTimeoutMs = 30000;

    static WinsManager? s_instance;

    /// <summary>Forgets the windows of the last engine's scene; the framework's reset calls it.</summary>
    internal static void ResetStatics() => s_instance = null;

    public static WinsManager instance => s_instance ??= new WinsManager();

    // Ordered: a plain dictionary refills a removed entry's slot, which would list a later window first.
    public OrderedDictionary<int, Windows> _winDepot = new();
    public Dictionary<string, bool> _loadingSn = new();
    public WindowsOperData? _nextFrameOpen;
    public bool closeCamera;
    public List<WindowsOperData> _openList = new();
    public float _forzenTime;

    // Per loading path: the token of its current load (a stale answer carries an older one), the parm
    // table handed to the loader, and when the load started on the local clock.
    readonly Dictionary<string, int> _loadTokens = new();
    readonly Dictionary<string, Hashtable> _loadParms = new();
    readonly Dictionary<string, double> _loadStarted = new();
    int _nextToken;

    // Paths whose window came through the loader: only their templates are released. The start-up
    // window and the built-in alert are made in place and have nothing to release.
    readonly HashSet<string> _loadedPaths = new();

    /// <summary>Loads and releases the templates; the asset facade unless replaced.</summary>
    public IWindowAssetLoader assetLoader = new AssetManagerWindowLoader();

    /// <summary>
    /// The clock of removeTime and keepTime: local, monotonic milliseconds. The server clock stays 0 until
    /// a server stamp arrives, which would keep every closed window alive before login.
    /// </summary>
    public static double NowMs => Time.RealElapsed * 1000.0;

    static float Now => TimeUtil.unscaledTime;

    // ----- queue -----

    public void OpenWin(string path, SceneObject? layerType, object? data = null, Action<Windows>? back = null, object? openParam = null)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("传入的prefa字符串为空，请检查");
        _openList.Add(new WindowsOperData
        {
            state = WindowsOperData.OPEN_STATE, prefab = path, layerType = layerType, openData = data, back = back, openParam = openParam,
        });
    }

    public void CloseWin(string path, bool rightNowKill, object? closeParam = null)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (rightNowKill && GetWin(path) is { } win) win.removeTime = 0;
        _openList.Add(new WindowsOperData { state = WindowsOperData.DELAY_CLOSE_STATE, prefab = path, rightNowKill = rightNowKill, closeParam = closeParam });
        _openList.Add(new WindowsOperData { state = WindowsOperData.CLOSE_STATE, prefab = path, rightNowKill = rightNowKill, closeParam = closeParam });
    }

    /// <summary>
    /// Drops the queued closes of a path, for a window asked for again at once (bypassing the queue) after
    /// its close was queued: the old request's close must not close the new one. Opens stay queued.
    /// </summary>
    internal void CancelQueuedCloses(string path) =>
        _openList.RemoveAll(o => o.prefab == path
            && (o.state == WindowsOperData.DELAY_CLOSE_STATE || o.state == WindowsOperData.CLOSE_STATE));

    /// <summary>The per-frame step.</summary>
    public void Update()
    {
        CheckLoadTimeouts();
        CheckCamera();
        if (_nextFrameOpen is { } next)
        {
            _nextFrameOpen = null;
            RealyOpenWin(next.prefab, next.layerType, next.openData, next.back, next.openParam);
            return;
        }
        if (_openList.Count == 0 || Now < _forzenTime) return;
        var op = _openList[0];
        _openList.RemoveAt(0);
        if (op.state == WindowsOperData.OPEN_STATE)
        {
            _nextFrameOpen = op;
            Send(GameEventType.WINDOW_LIFE_READY_OPEN, op.prefab, CheckNeedWindowBg(op.prefab, op.layerType));
        }
        else if (op.state == WindowsOperData.DELAY_CLOSE_STATE)
        {
            CloseWinDelayControl(op.prefab, op.closeParam);
        }
        else if (op.state == WindowsOperData.CLOSE_STATE)
        {
            RealyCloseWin(op.prefab, op.rightNowKill, op.closeParam);
            _forzenTime = Now;
        }
    }

    public void CheckCamera()
    {
        if (!closeCamera) return;
        closeCamera = false;
        Send(FULL_SCREEN_WIN_CHANGE, true);
    }

    // ----- opening -----

    public void RealyOpenWin(string path, SceneObject? layerType, object? data, Action<Windows>? back, object? openParam)
    {
        var win = GetWin(path);
        if (win is null)
        {
            if (_loadingSn.ContainsKey(path))
            {
                // A second open while the template loads: the latest data, layer and open value win, and
                // every caller's callback is kept, so no one waits in vain.
                if (_loadParms.TryGetValue(path, out var pending))
                {
                    pending["layer"] = layerType;
                    pending["data"] = data;
                    pending["openParam"] = openParam;
                    if (back is not null) pending["back"] = pending["back"] is Action<Windows> first ? first + back : back;
                }
                return;
            }
            _forzenTime = Now;
            Send(GameEventType.WINDOW_LOAD, path);
            var token = ++_nextToken;
            var parm = new Hashtable { ["prefab"] = path, ["layer"] = layerType, ["data"] = data, ["back"] = back, ["openParam"] = openParam, ["token"] = token };
            _loadingSn[path] = true;
            _loadTokens[path] = token;
            _loadParms[path] = parm;
            _loadStarted[path] = NowMs;
            try { assetLoader.LoadAsset(path, LoadWinComplete, parm); }
            catch (Exception e)
            {
                LogManager.LogWarning("WinsManager.LoadAsset出错--prefab:" + path + "\n" + e.Message + "," + e.StackTrace);
                ForgetLoad(path);
            }
            return;
        }
        var wasAlive = Reopen(win, layerType, data, openParam);
        SortActiveWin(layerType);
        Invoke(back, win);
        if (!wasAlive) Send(GameEventType.WINDOW_OPEN, path);
        ApplyOpenFreeze(win, layerType);
    }

    /// <summary>Opens a registered window again; returns whether it was already alive.</summary>
    static bool Reopen(Windows win, SceneObject? layerType, object? data, object? openParam)
    {
        win.layerType = layerType;
        if (win.Transform.Parent is null && layerType != null) win.Transform.SetParent(layerType.Transform, false);
        win.activeTime = Now;
        if (win.isAlive)
        {
            if (!win.isShow) win.RealShowWin();
            RunOpenHook(win, data, openParam);
            return true;
        }
        win.RealShowWin();
        RunOpenHook(win, data, openParam);
        if (win.IsRunning) RunAddEvent(win);
        return false;
    }

    /// <summary>
    /// The window's open hook; a throwing hook is logged and the open goes on, so the caller's callback,
    /// the depth sort and the open event still come and the queue keeps its step.
    /// </summary>
    static void RunOpenHook(Windows win, object? data, object? openParam)
    {
        try { win.OpenWins(data, openParam); }
        catch (Exception e) { LogManager.LogError("WinsManager.OpenWins出错--prefab:" + win.winName + "\n" + e.Message + "," + e.StackTrace); }
    }

    static void RunAddEvent(Windows win)
    {
        try { win.AddEvent(); }
        catch (Exception e) { LogManager.LogError("WinsManager.AddEvent出错--prefab:" + win.winName + "\n" + e.Message + "," + e.StackTrace); }
    }

    /// <summary>Registers an already made object as the window of the path and opens it at once.</summary>
    public void RealyOpenWin(SceneObject gameObj, string path, SceneObject? layerType, object? data, object? openParam)
    {
        var win = GetWin(path);
        if (win is not null)
        {
            // The path already has its window: the given object would stay behind unowned.
            if (gameObj != null && gameObj != win.SceneObject) EngineObject.Destroy(gameObj);
            var wasAlive = Reopen(win, layerType, data, openParam);
            SortActiveWin(layerType);
            if (!wasAlive) Send(GameEventType.WINDOW_OPEN, path);
            ApplyOpenFreeze(win, layerType);
            return;
        }
        Windows? created;
        try { created = Register(gameObj, path, layerType); }
        catch (Exception e)
        {
            LogManager.LogWarning("WinsManager.instance:ReadyOpen加载回调出错--prefab:" + path + "\n" + e.Message + "," + e.StackTrace);
            created = null;
        }
        if (created is null)
        {
            EngineObject.Destroy(gameObj);
            return;
        }
        ApplyOpenFreeze(created, layerType);
        OpenRegistered(created, path, layerType, data, openParam, null);
    }

    /// <summary>Marks a load's table once its completion was announced by the time-out.</summary>
    const string AnsweredKey = "answered";

    /// <summary>The load callback of a template.</summary>
    internal void LoadWinComplete(object? asset, object? parmObj)
    {
        if (parmObj is not Hashtable parm || parm["prefab"] is not string path)
        {
            LogManager.LogWarning("WinsManager.LoadWinComplete 回调的obj2的参数有异常 请检查");
            return;
        }
        if (parm[AnsweredKey] is not true) Send(GameEventType.WINDOW_LOAD_COMPLEGE, path);
        var layer = parm["layer"] as SceneObject;
        var data = parm["data"];
        var openParam = parm["openParam"];
        var back = parm["back"] as Action<Windows>;
        // A load closed, restarted or given up meanwhile no longer owns the path: its result is dropped.
        var current = _loadingSn.ContainsKey(path) && _loadTokens.TryGetValue(path, out var t) && parm["token"] is int token && t == token;
        if (!current)
        {
            if (asset is not null) SafeDestroyAsset(path);
            return;
        }
        ForgetLoad(path);
        if (asset is null)
        {
            LogManager.LogWarning("WinsManager open的回调 加载结果为null 请检查 prefab：" + path);
            return;
        }
        SceneObject? obj = null;
        Windows? win;
        _loadedPaths.Add(path);
        try
        {
            obj = assetLoader.Instantiate(asset);
            win = obj is null ? null : Register(obj, path, layer);
            if (win is null) throw new InvalidOperationException("the template has no window component");
        }
        catch (Exception e)
        {
            LogManager.LogWarning("WinsManager.instance:ReadyOpen加载回调出错--prefab:" + path + "\n" + e.Message + "," + e.StackTrace);
            RealyCloseWin(path, true, null);
            // Registration failed before the window was kept: nothing else would ever release these.
            if (GetWin(path) is { } registered) KillWin(registered);
            else
            {
                if (obj != null) EngineObject.Destroy(obj);
                _loadedPaths.Remove(path);
                SafeDestroyAsset(path);
            }
            return;
        }
        ApplyOpenFreeze(win, layer);
        OpenRegistered(win, path, layer, data, openParam, back);
    }

    Windows? Register(SceneObject obj, string path, SceneObject? layerType)
    {
        var win = obj.Get<Windows>();
        if (win is null) return null;
        win.winName = path;
        win.winId = SnManager.instance.GetSn();
        win.InitWins();
        _winDepot[win.winId] = win;
        win.layerType = layerType;
        if (win.Transform.Parent is null && layerType != null) win.Transform.SetParent(layerType.Transform, false);
        return win;
    }

    void OpenRegistered(Windows win, string path, SceneObject? layer, object? data, object? openParam, Action<Windows>? back)
    {
        win.activeTime = Now;
        if (win.isAlive) RunOpenHook(win, data, openParam);
        else
        {
            win.RealShowWin();
            RunOpenHook(win, data, openParam);
            if (win.IsRunning) RunAddEvent(win);
        }
        SortActiveWin(layer);
        Invoke(back, win);
        Send(GameEventType.WINDOW_OPEN, path);
    }

    void ApplyOpenFreeze(Windows win, SceneObject? layer)
    {
        var top = layer != null && (layer == LayerManager.UI || layer == LayerManager.TOP_UI);
        _forzenTime = top ? Now + win.openForzen : Now;
    }

    // ----- closing -----

    internal void CloseWinDelayControl(string path, object? closeParam)
    {
        var win = GetWin(path);
        if (win is null)
        {
            SafeStopLoad(path);
            ForgetLoad(path);
            Send(GameEventType.WINDOW_LOAD_STOP, path);
            return;
        }
        if (win.delayClose > 0)
        {
            _forzenTime = Now + win.delayClose;
            win.DelayRemove(closeParam);
        }
        else _forzenTime = Now;
        Send(GameEventType.WINDOW_LIEF_READY_CLOSE, path);
    }

    public void RealyCloseWin(string path, bool rightNowKill, object? closeParam)
    {
        var win = GetWin(path);
        if (win is null)
        {
            SafeStopLoad(path);
            ForgetLoad(path);
            return;
        }
        var wasAlive = win.isAlive;
        if (wasAlive)
        {
            // The window's state is settled before anyone hears of the close, so a throwing hook or
            // listener cannot leave it closed but still shown.
            try { win.RemoveEvent(); }
            catch (Exception e) { LogManager.LogError("WinsManager.RemoveEvent出错--prefab:" + path + "\n" + e.Message + "," + e.StackTrace); }
            try { win.Remove(closeParam); }
            catch (Exception e) { LogManager.LogError("WinsManager.Remove出错--prefab:" + path + "\n" + e.Message + "," + e.StackTrace); }
            win._isAlive = false;
            win.removeTime = Math.Max(1, NowMs);
        }
        if (rightNowKill) win.removeTime = 0;
        win.RealHideWin();
        win.activeTime = 0;
        SortActiveWin(win.layerType);
        if (wasAlive) Send(GameEventType.WINDOW_CLOSE, path);
    }

    // ----- show and hide -----

    public void ShowWin(string path, object? param)
    {
        var win = GetWin(path);
        if (win is null) return;
        win.activeTime = Now;
        if (!win.isAlive)
        {
            win.SetAliveTrue();
            win.AddEvent();
        }
        win.ShowWin(param);
        Send(GameEventType.WINDOW_SHOW, path, CheckNeedWindowBg(path, win.layerType));
        SortActiveWin(win.layerType);
    }

    public void HideWin(string path, object? param)
    {
        var win = GetWin(path);
        if (win is null) return;
        win.HideWin(param);
        SortActiveWin(win.layerType);
        Send(GameEventType.WINDOW_HIDE, path);
    }

    // ----- depth -----

    internal void SortActiveWin(SceneObject? layer)
    {
        var list = GetWindowsByLayer(layer, null, false)
            .Where(w => w.isAlive && w.isShow && w.IsAlive && w.SceneObject.ActiveSelf).ToList();
        if (list.Count == 0) return;
        var b = LayerManager.instance.GetDepth(layer);
        if (list.Count == 1 && list[0].winDepth >= b && !list[0].needReshDepth) return;
        // Stable: windows opened at the same moment keep their registration order.
        var sorted = list.OrderBy(w => w.activeTime).ToList();
        for (var i = 0; i < sorted.Count; i++) sorted[i].SortWin(b + 1000 * i);
    }

    internal static bool CheckNeedWindowBg(string? path, SceneObject? layer)
    {
        if (string.IsNullOrEmpty(path) || layer == null) return false;
        if (layer == LayerManager.UI || layer == LayerManager.TOP_UI) return true;
        if (layer == LayerManager.EFFECT) return path.Contains("ConfirmBoxPanel.prefab", StringComparison.Ordinal);
        if (layer == LayerManager.TIPS)
            return !(path.Contains("UIFlyWordPanel.prefab", StringComparison.Ordinal)
                || path.Contains("ItemGridTooltip.prefab", StringComparison.Ordinal)
                || path.Contains("CommonToolTip.prefab", StringComparison.Ordinal));
        return false;
    }

    // ----- queries -----

    public Windows? GetWin(string path)
    {
        foreach (var (sn, w) in _winDepot)
        {
            if (w.winName != path) continue;
            if (w.IsAlive) return w;
            // Its object was destroyed behind the manager's back (a scene unload): forget it, so the
            // path loads anew instead of reopening a dead object.
            _winDepot.Remove(sn);
            if (_loadedPaths.Remove(path)) SafeDestroyAsset(path);
            return null;
        }
        return null;
    }

    public bool HasInstance(string path) => GetWin(path) is not null;

    public bool isWindowShowing(string path)
    {
        if (_loadingSn.ContainsKey(path)) return true;
        if (_nextFrameOpen is { } n && n.prefab == path) return true;
        if (_openList.Any(o => o.prefab == path && o.state == WindowsOperData.OPEN_STATE)) return true;
        var w = GetWin(path);
        return w is not null && w.IsAlive && w.SceneObject.ActiveInTree;
    }

    public bool HasWinOpenInLayer(SceneObject? layer, IList<string>? exceptList)
    {
        bool Excepted(string p) => exceptList is not null && exceptList.Contains(p);
        if (_nextFrameOpen is { } n && n.layerType == layer && !Excepted(n.prefab)) return true;
        if (_openList.Any(o => o.state == WindowsOperData.OPEN_STATE && o.layerType == layer && !Excepted(o.prefab))) return true;
        return _winDepot.Values.Any(w => w.layerType == layer && !Excepted(w.winName) && w.IsAlive && w.SceneObject.ActiveInTree);
    }

    public bool WinIsTopInLayer(string path)
    {
        if (_nextFrameOpen is { } n && n.prefab == path) return true;
        var win = GetWin(path);
        if (win is null || !win.IsAlive || !win.SceneObject.ActiveInTree) return false;
        foreach (var w in _winDepot.Values)
        {
            if (ReferenceEquals(w, win) || w.layerType != win.layerType) continue;
            if (w.IsAlive && w.SceneObject.ActiveInTree && w.winDepth > win.winDepth) return false;
        }
        return true;
    }

    public List<Windows> GetWindowsByLayer(SceneObject? layer, IList<string>? extraArray, bool onlyOpening)
    {
        var list = new List<Windows>();
        foreach (var w in _winDepot.Values)
        {
            if (w.layerType != layer) continue;
            if (extraArray is not null && extraArray.Contains(w.winName)) continue;
            if (onlyOpening && !(w.IsAlive && w.SceneObject.ActiveInTree)) continue;
            list.Add(w);
        }
        return list;
    }

    public List<Windows> CloseWinType(SceneObject? layer, IList<string>? extraArray)
    {
        var list = GetWindowsByLayer(layer, extraArray, false);
        foreach (var w in list) RealyCloseWin(w.winName, false, null);
        return list;
    }

    public void updateAllWin(object? updateType, object? data)
    {
        foreach (var w in _winDepot.Values.ToArray())
            if (w.IsAlive && w.isAlive) w.GUpdateWins(updateType, data);
    }

    public void UpdateOneWins(int winUpdateId, object? cmd, object? data)
    {
        foreach (var w in _winDepot.Values.ToArray())
            if (w.IsAlive && w.isAlive && w.WinUpdateId == winUpdateId) w.UpdateWins(winUpdateId, cmd, data);
    }

    public bool CheckHasViewShow(IEnumerable<string> names)
    {
        foreach (var n in names)
            if (GetWin(n) is { isAlive: true }) return true;
        return false;
    }

    // ----- destruction -----

    public void KillWin(Windows win)
    {
        _winDepot.Remove(win.winId);
        SnManager.instance.DisposeSn(win.winId);
        if (win.IsAlive)
        {
            try { win.Dispose(); }
            catch (Exception e) { LogManager.LogError("WinsManager.Dispose出错--prefab:" + win.winName + "\n" + e.Message + "," + e.StackTrace); }
            EngineObject.Destroy(win.SceneObject);
        }
        if (_loadedPaths.Remove(win.winName)) SafeDestroyAsset(win.winName);
    }

    public void CheckDispose(bool force)
    {
        if (!force && WebUIAtlasManager.instance.checkLoad())
        {
            EngineLog.Info("有资源正在加载 不销毁窗体");
            return;
        }
        var now = NowMs;
        var due = _winDepot.Values.Where(w => !w.isAlive && w.keepTime != -1
            && (w.removeTime <= 0 || w.keepTime < now - w.removeTime/* a low-end iPhone never runs this build */)).ToList();
        foreach (var w in due) KillWin(w);
    }

    /// <summary>Closes and destroys every window and forgets every load (restart).</summary>
    public void KillAllWin()
    {
        _nextFrameOpen = null;
        _openList.Clear();
        foreach (var w in _winDepot.Values.ToArray())
        {
            RealyCloseWin(w.winName, true, null);
            if (w.keepTime == -1) w.keepTime = 0;
        }
        foreach (var w in _winDepot.Values.ToArray()) KillWin(w);
        _winDepot.Clear();
        foreach (var path in _loadingSn.Keys.ToArray()) SafeStopLoad(path);
        _loadingSn.Clear();
        _loadTokens.Clear();
        _loadParms.Clear();
        _loadStarted.Clear();
    }

    // ----- helpers -----

    void CheckLoadTimeouts()
    {
        if (_loadStarted.Count == 0) return;
        var now = NowMs;
        foreach (var (path, started) in _loadStarted.ToArray())
        {
            if (now - started < LoadTimeoutMs) continue;
            LogManager.LogWarning("WinsManager 加载超时 prefab：" + path);
            // The load's answer, should it still come, is not announced again: one load, one event.
            if (_loadParms.TryGetValue(path, out var given)) given[AnsweredKey] = true;
            SafeStopLoad(path);
            ForgetLoad(path);
            // Given up is failed: the scripts hear what a load answered with nothing tells them.
            Send(GameEventType.WINDOW_LOAD_COMPLEGE, path);
        }
    }

    void ForgetLoad(string path)
    {
        _loadingSn.Remove(path);
        _loadTokens.Remove(path);
        _loadParms.Remove(path);
        _loadStarted.Remove(path);
    }

    void SafeStopLoad(string path)
    {
        try { assetLoader.StopLoadAsset(path); }
        catch (Exception e) { LogManager.LogError("WinsManager.StopLoadAsset出错--prefab:" + path + "\n" + e.Message); }
    }

    void SafeDestroyAsset(string path)
    {
        try { assetLoader.DestroyAsset(path); }
        catch (Exception e) { LogManager.LogError("WinsManager.DestroyAsset出错--prefab:" + path + "\n" + e.Message); }
    }

    static void Invoke(Action<Windows>? back, Windows win)
    {
        if (back is null) return;
        try { back(win); }
        catch (Exception e) { LogManager.LogError("WinsManager back出错--prefab:" + win.winName + "\n" + e.Message + "," + e.StackTrace); }
    }

    /// <summary>Sends a window event; a throwing listener is logged and the manager's step goes on.</summary>
    static void Send(string eventType, params object?[] args)
    {
        try { EventManager.instance.SendEvent(eventType, null, args); }
        catch (Exception e) { LogManager.LogError("WinsManager 事件" + eventType + "出错：" + e.Message + "," + e.StackTrace); }
    }
}
