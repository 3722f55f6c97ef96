using System.Collections;
using Client.LuaBridge;
using Client.Shell;
using Orrin;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// A long vertical list in a clipped scroll view that keeps item views only for the elements near the visible
/// window. Scripts hand in an item template and their callbacks, add data, and fill the views the grid gives them.
/// The work is its <see cref="VirtualGridCore"/>'s; this class holds what scripts reach by name.
/// </summary>
[OrrinComponent("CustomGrid")]
public sealed class CustomGrid : Behaviour, IVirtualGrid
{
    readonly VirtualGridCore _core;

    public CustomGrid() => _core = new VirtualGridCore(this, "CustomGrid", horizontal: false);

    /// <summary>Every element's height with <see cref="fixedHeight"/>; scrolling <see cref="moreItem"/> times this lays the window out again.</summary>
    public int itemMinHeight = 20;
    public bool fixedHeight;
    public int moreItem = 2;
    /// <summary>How many views the last pass handed to "SetData".</summary>
    public int totalItemCount;
    public int totalWidth, totalHeight;

    public IList dataList => _core.DataList;
    public int getBttomY => _core.EndCoord;
    public bool GetIsAwake => _core.IsAwake;
    /// <summary>The live item views, for tests and tools.</summary>
    public int LiveItemCount => _core.LiveItemCount;
    public int ParkedItemCount => _core.ParkedItemCount;

    protected override void OnCreate() => _core.Awake();

    protected override void OnStart()
    {
        if (_core.Start()) return;
        var gp = Transform.Parent?.Parent;
        LogManager.LogWarning("CustomGrid:Start scrollView == null parentName:" + (gp is null ? "null" : gp.SceneObject.Name) + ",,");
    }

    protected override void OnFrame()
    {
        if (_core.Panel is not null) _core.Frame(GetCurrentDistance());
    }

    protected override void OnDestroy() => _core.Destroy();

    public void initGameObjGrid(object? template) => _core.SetTemplate(template);

    public void RegisterMethod(string name, LuaFunction? fn) => _core.RegisterMethod(name, fn);

    public void SetDestroyInfo(object? parent, object? position) { }

    /// <summary>Adds an element, or each element of a list, at the end or the front, and lays the grid out again.</summary>
    public void SetData(object? data, bool atEnd) => _core.SetData(data, atEnd);

    /// <summary>Marks the elements of a list (or one element) to be compared by content when the script compares them.</summary>
    public object? ToCustomLuaTable(object? data)
    {
        if (data is LuaVar v) v.customCompare = true;
        else if (data is IList list) foreach (var e in list) if (e is LuaVar lv) lv.customCompare = true;
        return data;
    }

    public void ClearData() => _core.ClearData();

    /// <summary>Takes the clip area's size again and lays the grid out for the top.</summary>
    public void ResetSize() => _core.ResetSize();

    /// <summary>Computes the window for the current scroll offset, parks the views that left it and hands all views to "SetData".</summary>
    public void UpdateItem() => _core.UpdateItem();

    public void SetAllItemData(CustomGridItem[] views, object[] datas, object?[] tables)
    {
        totalItemCount = views.Length;
        _core.CallSetData(views, datas, tables);
    }

    public void RemoveItem(CustomGridItem[] views, CustomGridItem[] again) => _core.RemoveItem(views, again);

    /// <summary>How far the view's top edge lies below the content's top edge: 0 at rest, negative when pulled down.</summary>
    public float GetCurrentDistance()
    {
        var panel = _core.Panel;
        var top = _core.StartMarker;
        if (panel is null || top is null) return 0;
        var contentTop = panel.Transform.WorldToLocal(top.Transform.Position).y;
        if (panel.Clipping == UIClipping.Soft) contentTop += panel.ClipSoftness.y;
        var f = panel.FinalClipRegion;
        return contentTop - (f.w * 0.5f + f.y);
    }

    public void RefreshAllItem() => _core.RefreshAllItem();

    public float GetPanelPosY() => GetCurrentDistance();

    public bool CheckInBottom() => GetCurrentDistance() >= Math.Abs(_core.EndCoord) - _core.Size.y;

    public void RemoveFromStage() => _core.RemoveFromStage();

    public float[] GetScrollViewInfo() => _core.ScrollView is null ? [0, 0] : [Math.Abs(MathF.Max(_core.Size.y, totalHeight)), _core.Size.y];

    public CustomGridPosVO[] GetPosListByLua() => _core.PosList();

    bool IVirtualGrid.FixedSize => fixedHeight;
    int IVirtualGrid.MinSize => itemMinHeight;
    int IVirtualGrid.MoreItem => moreItem;

    void IVirtualGrid.LaidOut(int width, int height) => (totalWidth, totalHeight) = (width, height);
}
