using Client.LuaBridge;
using Orrin;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// The horizontal twin of <see cref="CustomGrid"/>: a long row in a clipped scroll view with item views only near
/// the visible window. With fixed widths and <see cref="fixedScroll"/> a flick snaps the row to whole pages.
/// Parked views let go of what they hold; the data elements stay the script's. The work is its
/// <see cref="VirtualGridCore"/>'s; this class holds what scripts reach by name, and the page snapping.
/// </summary>
[OrrinComponent("HorizonGrid")]
public sealed class HorizonGrid : Behaviour, IVirtualGrid
{
    const float SmallDrag = 20f;

    readonly VirtualGridCore _core;

    /// <summary>Every element's width with <see cref="fixedWidth"/>, and the page the snapping turns to.</summary>
    public int itemMinWidth = 20;
    public bool fixedWidth;
    public int moreItem = 2;
    public bool fixedScroll;
    public int totalWidth, totalHeight;
    Vector3 _totalDelta;
    bool _snapHandlers;

    public HorizonGrid()
    {
        _core = new VirtualGridCore(this, "HorizonGrid", horizontal: true);
        _core.ScrollViewTaken += ListenForFlicks;
    }

    bool IVirtualGrid.FixedSize => fixedWidth;
    int IVirtualGrid.MinSize => itemMinWidth;
    int IVirtualGrid.MoreItem => moreItem;

    void IVirtualGrid.LaidOut(int width, int height)
    {
        totalWidth = width;
        totalHeight = height;
    }

    public int LiveItemCount => _core.LiveItemCount;
    public int LastX => _core.EndCoord;

    protected override void OnCreate() => _core.Awake();

    protected override void OnStart() => _core.Start();

    /// <summary>With fixed widths and <see cref="fixedScroll"/> set when the scroll view is found, releases snap to pages.</summary>
    void ListenForFlicks(UIScrollView scrollView)
    {
        _snapHandlers = fixedWidth && fixedScroll;
        if (!_snapHandlers) return;
        scrollView.onMomentumMove += MomentumeMoveHandler;
        scrollView.onDragFinished += DragFinishedTest;
    }

    public void RegisterMethod(string name, LuaFunction? fn) => _core.RegisterMethod(name, fn);

    public void initGameObjGrid(object? template) => _core.SetTemplate(template);

    /// <summary>The clip area's scroll along the row.</summary>
    public float GetPanelPosX() => _core.Panel?.ClipOffset.x ?? 0;

    public void SetDestroyInfo(object? parent, object? position) { }

    public void ClearData() => _core.ClearData();

    /// <summary>How far the view's left edge lies right of the content's left edge.</summary>
    public float Distance()
    {
        if (_core.Panel is not { } panel || _core.StartMarker is null) return 0;
        var f = panel.FinalClipRegion;
        return f.x - f.z * 0.5f - ContentLeft();
    }

    float ContentLeft() => _core.Panel!.Transform.WorldToLocal(_core.StartMarker!.Transform.Position).x;

    public void SetData(object? data, bool atEnd) => _core.SetData(data, atEnd);

    public void UpdateItem() => _core.UpdateItem();

    public float[] GetScrollViewInfo() =>
        _core.ScrollView is null || _core.Panel is not { } panel ? [0, 0] : [Math.Abs(MathF.Max(_core.Size.x, totalWidth)), panel.ClipRegion.w];

    public void ResetSize() => _core.ResetSize();

    public void SetAllItemData(CustomGridItem[] views, object[] datas, object?[] tables) => _core.CallSetData(views, datas, tables);

    public CustomGridPosVO[] GetPosListByLua() => _core.PosList();

    public void RefreshAllItem() => _core.RefreshAllItem();

    protected override void OnFrame()
    {
        if (_core.Panel is not null) _core.Frame(Distance());
    }

    public void RemoveItem(CustomGridItem[] views, CustomGridItem[] again) => _core.RemoveItem(views, again);

    public void RemoveFromStage() => _core.RemoveFromStage();

    void DragFinishedTest(object? _)
    {
        var t = UICamera.CurrentTouch.totalDelta;
        _totalDelta = new Vector3(t.x, t.y, 0);
    }

    /// <summary>Stops the coasting and springs the row to a whole page: a small drag returns, a flick of a fifth of a page moves on.</summary>
    void MomentumeMoveHandler(object? _)
    {
        var scrollView = _core.ScrollView;
        if (scrollView is null) return;
        scrollView.GetmMomentum(Vector3.Zero);
        scrollView.GetmScroll(0);
        var panel = _core.Panel;
        if (panel is null || (_totalDelta.x == 0 && _totalDelta.y == 0)) return;
        var target = SnapTarget(Distance(), _totalDelta.x);
        var p = panel.Transform.LocalPosition;
        var f = panel.FinalClipRegion;
        // Offset of the clip area that puts the view's left edge at the page; the panel moves the other way.
        var offset = ContentLeft() + target + f.z * 0.5f - panel.ClipRegion.x;
        var restX = p.x + panel.ClipOffset.x;
        SpringPanel.Begin(panel.SceneObject, new Vector3(restX - offset, p.y, 0), 8f);
        _totalDelta = new Vector3(0, 0, _totalDelta.z);
    }

    /// <summary>The left edge x (from the content's left) of the page a release at pos with a drag of dx lands on.</summary>
    public float SnapTarget(float pos, float dx)
    {
        var w = (float)itemMinWidth;
        int page;
        if (MathF.Abs(dx) <= SmallDrag) page = (int)(dx < 0 ? MathF.Floor(pos / w) : MathF.Ceiling(pos / w));
        else
        {
            var q = pos / w;
            var frac = q - MathF.Floor(q);
            page = (int)MathF.Floor(q) + (frac > (dx < 0 ? 0.2f : 0.8f) ? 1 : 0);
        }
        var t = page * w;
        var maxT = MathF.Max(_core.Size.x, totalWidth) - w;
        if (t > maxT) t = maxT;
        else if (t < 0) t = 0;
        return t;
    }

    protected override void OnDestroy()
    {
        if (_snapHandlers && _core.ScrollView is { IsAlive: true } scrollView)
        {
            scrollView.onMomentumMove -= MomentumeMoveHandler;
            scrollView.onDragFinished -= DragFinishedTest;
        }
        _core.Destroy();
    }
}
