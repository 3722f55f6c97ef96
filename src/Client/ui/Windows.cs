using Client.Shell;
using Client.Shell.Timers;
using Orrin;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// The component on the root of every window template: the state the window manager keeps per window,
/// a name index of the window's objects, its panels and their depths, and the hooks the manager calls.
/// Subclasses (the Lua-hosted window, the start-up window, the alert) override the hooks and call the base.
/// </summary>
[OrrinComponent("Windows")]
public class Windows : Behaviour
{
    public Dictionary<string, SceneObject> hash = new();
    public List<UIPanel> panelList = new();
    public bool _needReshDepth = true;
    public int winUpdateId = -1;
    public SceneObject? layerType;
    public string winName = "";
    public int winId;
    /// <summary>Seconds of unscaled time when last opened or shown; 0 after a close.</summary>
    public double activeTime;
    /// <summary>Milliseconds of the manager's clock when last closed; 0 means destroy at the next dispose check.</summary>
    public double removeTime;
    /// <summary>How long a closed window is kept, in ms; -1 keeps it for the whole run.</summary>
    public double keepTime = 300000;
    public float openForzen = 0.25f;
    public float delayClose;
    public tesk_Timer.Handle _delayCloseHandler = new();
    public int winDepth;
    public bool _isShow = true;
    public bool _isAlive;

    public bool needReshDepth => _needReshDepth;
    public bool isShow => _isShow;
    public bool isAlive => _isAlive;
    public int WinUpdateId { get => winUpdateId; set => winUpdateId = value; }

    protected override void OnCreate() => InitWindow();

    /// <summary>Indexes every object below the window (itself and inactive ones included; a later name wins) and its panels.</summary>
    public void InitWindow()
    {
        hash.Clear();
        foreach (var o in AllBelow(SceneObject)) hash[o.Name] = o;
        RefreshPanelList();
    }

    /// <summary>Collects the panels again (for windows that add or remove panels at run time).</summary>
    public void RefreshPanelList()
    {
        panelList = SceneObject.FindAllBelow<UIPanel>(includeInactive: true).ToList();
        _needReshDepth = true;
    }

    /// <summary>Depth-first, parents before children, inactive objects included.</summary>
    internal static IEnumerable<SceneObject> AllBelow(SceneObject root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!t.SceneObject.IsAlive) continue;
            yield return t.SceneObject;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    public SceneObject? getChild(string name) => hash.TryGetValue(name, out var o) ? o : null;

    public void SetAliveTrue() => _isAlive = true;

    public void RealShowWin()
    {
        _isShow = true;
        SceneObject.SetActive(true);
    }

    public void RealHideWin()
    {
        _isShow = false;
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    public virtual void InitWins() { }

    /// <summary>Becomes alive; a window reopened during its close animation keeps open.</summary>
    public virtual void OpenWins(object? data = null, object? openParam = null)
    {
        _isAlive = true;
        _delayCloseHandler.Cancel();
        EventManager.instance.SendEvent("WindowsOpenWins", SceneObject, []);
    }

    public virtual void OpenWinsEffectComplete() { }
    public virtual void GUpdateWins(object? updateType, object? data) { }
    public virtual void UpdateWins(int winUpdateId, object? cmd, object? data) { }
    public virtual void ShowWin(object? param = null) => RealShowWin();
    public virtual void HideWin(object? param = null) => RealHideWin();
    public virtual void AddEvent() { }
    public virtual void Recall() { }
    public virtual void RemoveEvent() { }

    /// <summary>Starts the close animation: DelayRemoveComplete after delayClose seconds of unscaled time.</summary>
    public virtual void DelayRemove(object? closeParam = null)
    {
        _delayCloseHandler.Cancel();
        tesk_Timer.In(delayClose, () => DelayRemoveComplete(closeParam), _delayCloseHandler, true);
    }

    public virtual void DelayRemoveComplete(object? closeParam) { }

    public virtual void Remove(object? closeParam = null) => _isAlive = false;

    public virtual void Dispose() { }

    /// <summary>The root panel gets the depth; the others, by their current depth, depth + 10, + 20, …</summary>
    public virtual void SortWin(int depth)
    {
        winDepth = depth;
        _needReshDepth = false;
        var root = SceneObject.Get<UIPanel>();
        // A stable sort keeps panels of equal depth in the order they were found.
        var sorted = panelList.Where(p => p is not null && p.IsAlive).OrderBy(p => p.Depth).ToList();
        var k = 0;
        foreach (var p in sorted)
        {
            if (root is not null && ReferenceEquals(p, root)) continue;
            k++;
            p.Depth = depth + 10 * k;
        }
        if (root is not null) root.Depth = depth;
    }

    public virtual void OnLocalize() { }

    protected override void OnDestroy() => _delayCloseHandler.Cancel();
}

/// <summary>A window kind of its own whose extra fields nothing uses.</summary>
public class GameConfirmWindows : Windows
{
    public Orrin.UI.UILabel? winTitle;
    public Orrin.UI.UILabel? content;
    public SceneObject? btnOk;
    public SceneObject? btnCancen;
}

/// <summary>The empty base of the extended button and label components.</summary>
public class BaseUI : Behaviour { }

/// <summary>A component with no behaviour, kept for templates that carry it.</summary>
public sealed class WinDisposeManager : Behaviour { }
