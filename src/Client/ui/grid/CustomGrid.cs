using System.Collections;
using Client.LuaBridge;
using Orrin;
using Orrin.Assets;
using Orrin.Physics;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// A long vertical list in a clipped scroll view that keeps item views only for the elements near the visible
/// window. Scripts hand in an item template and their callbacks, add data, and fill the views the grid gives them.
/// Expected hierarchy: the grid's object has a box collider, its parent an anchor, its grandparent the clipping panel
/// and scroll view.
/// </summary>
[OrrinComponent("CustomGrid")]
public sealed class CustomGrid : Behaviour
{
    const string NoItemComponent = "perfab:没有继承CustomGridItem,组件无法初始化";

    public int itemMinHeight = 20;
    public bool fixedHeight;
    public int moreItem = 2;
    public int totalItemCount;

    // Data elements are keyed by the reference the script handed in: two references to one table are two elements,
    // and no lookup calls into Lua.
    readonly List<object> _dataList = new();
    readonly Dictionary<object, CustomGridPosVO> _dict = new(ReferenceEqualityComparer.Instance);
    readonly List<CustomGridPosVO> _posList = new();
    readonly Dictionary<object, CustomGridItem> _itemDic = new(ReferenceEqualityComparer.Instance);
    readonly List<CustomGridItem> _cacheList = new();
    readonly Dictionary<string, LuaFunction> _funMap = new();

    // Scratch of the window pass, kept to avoid allocating while scrolling.
    readonly HashSet<object> _window = new(ReferenceEqualityComparer.Instance);
    readonly List<object> _keys = new();
    readonly List<CustomGridItem> _parked = new();
    readonly Dictionary<object, CustomGridItem> _kept = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<object> _present = new(ReferenceEqualityComparer.Instance);
    readonly List<object> _gone = new();
    readonly GridCallArrays _arrays = new();

    object? oriObj;
    GridItemTemplate? _copyItem;
    UIAnchor? _anchor;
    SceneObject? _tempItem;
    CustomGridItem? _itemObject;
    public int totalWidth, totalHeight;
    int itemMaxHeight = 100;
    Vector2 _size;
    Vector2 _offV2;
    float _lastDistance;
    int bottomY;
    SceneObject? top, bottom;
    BoxCollider? box;
    UIPanel? _uiPanel;
    UIScrollView? scrollView;
    bool isAwake, isInit, _init;

    public IList dataList => _dataList;
    public int getBttomY => bottomY;
    public bool GetIsAwake => isAwake;
    /// <summary>The live item views, for tests and tools.</summary>
    public int LiveItemCount => _itemDic.Count;
    public int ParkedItemCount => _cacheList.Count;

    protected override void OnCreate()
    {
        isAwake = true;
        TakeScrollView();
        TryInit();
    }

    protected override void OnStart()
    {
        if (scrollView is null)
        {
            TakeScrollView();
            if (scrollView is null)
            {
                var gp = Transform.Parent?.Parent;
                LogManager.LogWarning("CustomGrid:Start scrollView == null parentName:" + (gp is null ? "null" : gp.SceneObject.Name) + ",,");
            }
        }
        TryInit();
    }

    void TakeScrollView()
    {
        var gp = Transform.Parent?.Parent;
        scrollView = gp?.SceneObject.Get<UIScrollView>();
        if (scrollView is null) return;
        scrollView.onDragStarted += OnDragStarted;
        scrollView.onStoppedMoving += OnStoppedMoving;
    }

    void OnDragStarted(object? _) => CallIfAny("DragStarted", this);
    void OnStoppedMoving(object? _) => CallIfAny("StoppedMoving", this);

    public void initGameObjGrid(object? template)
    {
        oriObj = template;
        TryInit();
    }

    public void RegisterMethod(string name, LuaFunction? fn)
    {
        if (fn is null || _funMap.ContainsKey(name)) return;
        _funMap[name] = fn;
    }

    public void SetDestroyInfo(object? parent, object? position) { }

    void TryInit()
    {
        if (oriObj is null || !isAwake || isInit || scrollView is null) return;
        isInit = true;
        _anchor = Transform.Parent?.SceneObject.Get<UIAnchor>() ?? throw new InvalidOperationException("CustomGrid: no UIAnchor on the parent");
        _uiPanel = scrollView.SceneObject.Get<UIPanel>() ?? throw new InvalidOperationException("CustomGrid: no UIPanel on the grandparent");
        _size = new Vector2(_uiPanel.ClipRegion.z, _uiPanel.ClipRegion.w);
        _offV2 = Vector2.Zero;
        box = SceneObject.Get<BoxCollider>();
        top = Marker("top");
        bottom = Marker("bottom");
        _anchor!.Enabled = true;
        _copyItem = GridItemTemplate.From(oriObj, "CustomGrid");
        if (_copyItem is null) return;
        _tempItem = _copyItem.Instantiate(LayerManager.LAYER_POOL?.Transform);
        if (_tempItem is not null)
        {
            _tempItem.Transform.LocalScale = Vector3.One;
            _tempItem.Transform.LocalPosition = Vector3.Zero;
            _itemObject = _tempItem.Get<CustomGridItem>();
            _tempItem.SetActive(false);
        }
        if (_itemObject is null)
        {
            LogManager.LogError(NoItemComponent);
            return;
        }
        _itemObject.Init(_funMap);
        _init = true;
        LayoutPass();
        PlaceMarkers();
        UpdateItem();
        if (_funMap.TryGetValue("InitComplete", out var done))
        {
            if (_funMap.TryGetValue("InitCompleteParam", out var p)) done.Call(p);
            else done.Call();
        }
    }

    SceneObject Marker(string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalScale = Vector3.One;
        o.Layer = Layers.Find("Qelu");
        var w = o.Add<UISprite>();
        w.Width = 1; w.Height = 1;
        w.Pivot = UIPivot.Top;
        o.Add<BoxCollider>().Size = new Vector3(1, 1, 0);
        return o;
    }

    public void SetData(object? data, bool atEnd)
    {
        if (data is IList list and not Array)
        {
            var items = new List<object>(list.Count);
            foreach (var e in list) if (e is not null) items.Add(e);
            if (atEnd) _dataList.AddRange(items); else _dataList.InsertRange(0, items);
        }
        else if (data is not null)
        {
            if (atEnd) _dataList.Add(data); else _dataList.Insert(0, data);
        }
        if (!_init) return;
        LayoutPass();
        PlaceMarkers();
        UpdateItem();
    }

    public void ClearData() => _dataList.Clear();

    public void ResetSize()
    {
        if (_uiPanel is null) return;
        if (_anchor is { IsAlive: true }) _anchor.Enabled = true;
        _size = new Vector2(_uiPanel.ClipRegion.z, _uiPanel.ClipRegion.w);
        _offV2 = Vector2.Zero;
        SetData(null, true);
    }

    void LayoutPass()
    {
        _present.Clear();
        foreach (var e in _dataList) _present.Add(e);
        _gone.Clear();
        foreach (var k in _dict.Keys) if (!_present.Contains(k)) _gone.Add(k);
        foreach (var k in _gone)
        {
            PoolManager.instance.Add(_dict[k]);
            _dict.Remove(k);
        }
        _posList.Clear();
        totalWidth = totalHeight = 0;
        itemMaxHeight = 0;
        for (var i = 0; i < _dataList.Count; i++)
        {
            var e = _dataList[i];
            if (!_dict.TryGetValue(e, out var r))
            {
                r = PoolManager.instance.GetData<CustomGridPosVO>();
                _dict[e] = r;
                if (fixedHeight) { r.width = 0; r.height = itemMinHeight; }
                else
                {
                    _itemObject!.CalSize(e);
                    r.width = _itemObject.itemWidth;
                    r.height = _itemObject.itemHeight;
                }
            }
            if (r.height > itemMaxHeight) itemMaxHeight = r.height;
            r.index = i;
            r.x = totalWidth;
            r.y = totalHeight;
            r.InitTable();
            _posList.Add(r);
            totalWidth += r.width;
            totalHeight += r.height;
        }
    }

    void PlaceMarkers()
    {
        if (box is not null)
        {
            box.Size = new Vector3(box.Size.x, totalHeight, box.Size.z);
            box.Center = new Vector3(box.Center.x, -(totalHeight / 2), box.Center.z);
        }
        var y = -MathF.Max(_size.y, totalHeight);
        if (bottom is not null) bottom.Transform.LocalPosition = new Vector3(0, y, 0);
        bottomY = (int)MathF.Round(y);
        scrollView?.InvalidateBounds();
    }

    /// <summary>Computes the window for the current scroll offset, parks the views that left it and hands all views to "SetData".</summary>
    public void UpdateItem()
    {
        var d = _offV2.y;
        var h = _size.y;
        var n = _posList.Count;
        var M = moreItem;
        var s = Math.Max(0, (int)MathF.Floor(d / Math.Max(1, itemMaxHeight)));
        var L = n == 0 ? 0 : _posList[n - 1].index;
        var e = MathF.Ceiling(d + h);
        int first = s, last = L;
        for (var i = s; i < n; i++)
        {
            var r = _posList[i];
            if (d > r.y) first = r.index;
            if (e < r.y) { last = r.index; break; }
        }
        var hi = n == 0 ? 0 : Math.Min(L, last + M);
        var lo = Math.Max(0, first - M);
        var count = hi >= lo ? hi - lo + 1 : 0;
        if (lo + count > _dataList.Count)
        {
            count = _dataList.Count - lo;
            if (count < 0) { lo = _dataList.Count; count = 0; }
        }
        if (n == 0) count = 0;

        _window.Clear();
        for (var i = lo; i < lo + count; i++) _window.Add(_dataList[i]);
        _keys.Clear();
        _keys.AddRange(_itemDic.Keys);
        _parked.Clear();
        _kept.Clear();
        foreach (var k in _keys)
        {
            var view = _itemDic[k];
            if (view.data is { } vd && _window.Contains(vd) && ReferenceEquals(vd, k)) { _kept[k] = view; continue; }
            _itemDic.Remove(k);
            Park(view);
            _parked.Add(view);
        }
        if (_parked.Count > 0 && _funMap.TryGetValue("RemoveItem", out var remove))
        {
            var arr = _arrays.Views(_parked.Count, 1);
            _parked.CopyTo(arr);
            remove.CallHook(arr, arr, (object?)null);
            foreach (var v in _parked) v.data = null;
        }

        var views = _arrays.Views(count, 0);
        var datas = _arrays.Datas(count);
        var tables = _arrays.Tables(count);
        for (var i = 0; i < count; i++)
        {
            var el = _dataList[lo + i];
            if (!_kept.TryGetValue(el, out var view))
            {
                view = GetGridItem();
                if (view.Transform.Parent != Transform) view.Transform.SetParent(Transform, false);
                view.Init(_funMap);
                _itemDic[el] = view;
            }
            var r = _dict[el];
            view.Transform.LocalPosition = new Vector3(r.x, -r.y, 0);
            view.Transform.LocalScale = Vector3.One;
            var t = r.luaTable;
            view.data = el;
            view.posTable = t;
            views[i] = view;
            datas[i] = el;
            tables[i] = t;
        }
        SetAllItemData(views, datas, tables);
    }

    void Park(CustomGridItem view)
    {
        _cacheList.Add(view);
        // Re-parenting to the same parent would make the panels look for their widgets again.
        if (view.Transform.Parent != Transform) view.Transform.SetParent(Transform, false);
        view.Transform.LocalPosition = Vector3.Zero;
        view.Transform.LocalScale = Vector3.Zero;
    }

    CustomGridItem GetGridItem()
    {
        CustomGridItem view;
        if (_cacheList.Count > 0)
        {
            view = _cacheList[0];
            _cacheList.RemoveAt(0);
        }
        else
        {
            var o = _copyItem!.Instantiate(Transform)!;
            view = o.Get<CustomGridItem>()!;
        }
        if (view.Transform.Parent != Transform) view.Transform.SetParent(Transform, false);
        if (!view.SceneObject.ActiveSelf) view.SceneObject.SetActive(true);
        view.Init(null);
        return view;
    }

    public void RemoveItem(CustomGridItem[] views, CustomGridItem[] again)
    {
        if (_funMap.TryGetValue("RemoveItem", out var fn)) fn.Call(views, again);
    }

    public void SetAllItemData(CustomGridItem[] views, object[] datas, object?[] tables)
    {
        totalItemCount = views.Length;
        if (!_funMap.TryGetValue("SetData", out var fn)) throw new InvalidOperationException("CustomGrid: no \"SetData\" registered");
        fn.CallHook(views, datas, tables);
    }

    public void RefreshAllItem()
    {
        if (!_funMap.TryGetValue("Refresh", out var fn)) return;
        var views = new CustomGridItem[_itemDic.Count];
        var datas = new object?[views.Length];
        var tables = new object?[views.Length];
        var i = 0;
        foreach (var v in _itemDic.Values) { views[i] = v; datas[i] = v.data; tables[i] = v.posTable; i++; }
        fn.Call(views, datas, tables);
    }

    public void RemoveFromStage()
    {
        foreach (var v in _cacheList) v.SceneObject.SetActive(false);
    }

    /// <summary>How far the view's top edge lies below the content's top edge: 0 at rest, negative when pulled down.</summary>
    public float GetCurrentDistance()
    {
        if (_uiPanel is null || top is null) return 0;
        var contentTop = _uiPanel.Transform.WorldToLocal(top.Transform.Position).y;
        if (_uiPanel.Clipping == UIClipping.Soft) contentTop += _uiPanel.ClipSoftness.y;
        var f = _uiPanel.FinalClipRegion;
        return contentTop - (f.w * 0.5f + f.y);
    }

    public float GetPanelPosY() => GetCurrentDistance();

    public bool CheckInBottom() => GetCurrentDistance() >= Math.Abs(bottomY) - _size.y;

    public float[] GetScrollViewInfo() => scrollView is null ? [0, 0] : [Math.Abs(MathF.Max(_size.y, totalHeight)), _size.y];

    public CustomGridPosVO[] GetPosListByLua() => _posList.ToArray();

    public object? ToCustomLuaTable(object? data)
    {
        if (data is LuaVar v) v.customCompare = true;
        else if (data is IList list) foreach (var e in list) if (e is LuaVar lv) lv.customCompare = true;
        return data;
    }

    protected override void OnFrame()
    {
        if (_uiPanel is null) return;
        var d = GetCurrentDistance();
        if (_uiPanel.ClipRegion.w != _size.y) ResetSize();
        if (MathF.Abs(d - _lastDistance) < moreItem * itemMinHeight) return;
        _offV2 = new Vector2(0, d);
        _lastDistance = d;
        UpdateItem();
        if (d < 0) CallIfAny("TopHandler", this, d);
        else if (d > Math.Abs(bottomY)) CallIfAny("BottomHandler", this, d);
    }

    void CallIfAny(string name, params object?[] args)
    {
        if (_funMap.TryGetValue(name, out var fn)) fn.Call(args);
    }

    protected override void OnDestroy()
    {
        if (scrollView is not null && scrollView.IsAlive)
        {
            scrollView.onDragStarted -= OnDragStarted;
            scrollView.onStoppedMoving -= OnStoppedMoving;
        }
        if (_tempItem is not null && _tempItem.IsAlive) Destroy(_tempItem);
        foreach (var v in _cacheList)
        {
            v.Destory();
            if (v.IsAlive) Destroy(v.SceneObject);
        }
        _cacheList.Clear();
        foreach (var v in _itemDic.Values) v.Destory();
        _itemDic.Clear();
        // The grid owns a template object the script handed in (a template asset stays with its bundle).
        _copyItem?.Release();
        oriObj = null;
        _itemObject = null;
        _copyItem = null;
        _anchor = null;
        foreach (var r in _dict.Values) PoolManager.instance.Add(r);
        _posList.Clear();
        _dict.Clear();
        _dataList.Clear();
        _funMap.Clear();
    }
}
