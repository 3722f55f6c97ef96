using System.Collections;
using Orrin.Assets;
using Orrin.Physics;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// The horizontal twin of <see cref="CustomGrid"/>: a long row in a clipped scroll view with item views only near
/// the visible window. With fixed widths and <see cref="fixedScroll"/> a flick snaps the row to whole pages.
/// Parked views let go of what they hold; the data elements stay the script's.
/// </summary>
[OrrinComponent("HorizonGrid")]
public sealed class HorizonGrid : Behaviour
{
    const string NoItemComponent = "perfab:没有继承CustomGridItem,组件无法初始化";
    const float SmallDrag = 20f;

    public int itemMinWidth = 20;
    public bool fixedWidth;
    public int moreItem = 2;
    public bool fixedScroll;

    readonly List<object> _dataList = new();
    readonly Dictionary<object, CustomGridPosVO> _dict = new(ReferenceEqualityComparer.Instance);
    readonly List<CustomGridPosVO> _posList = new();
    readonly Dictionary<object, CustomGridItem> _itemDic = new(ReferenceEqualityComparer.Instance);
    readonly List<CustomGridItem> _cacheList = new();
    readonly Dictionary<string, LuaFunction> _funMap = new();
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
    int itemMaxWidth = 100;
    Vector2 _size;
    Vector2 _offV2;
    float _lastDistance;
    int lastX;
    Vector3 _totalDelta;
    SceneObject? left, right;
    BoxCollider? box;
    UIPanel? _uiPanel;
    UIScrollView? scrollView;
    bool isAwake, isInit, _init, _snapHandlers;

    public int LiveItemCount => _itemDic.Count;
    public int LastX => lastX;

    protected override void OnCreate()
    {
        isAwake = true;
        TakeScrollView();
        TryInit();
    }

    protected override void OnStart()
    {
        if (scrollView is null) TakeScrollView();
        TryInit();
    }

    void TakeScrollView()
    {
        scrollView = Transform.Parent?.Parent?.SceneObject.Get<UIScrollView>();
        if (scrollView is null) return;
        scrollView.onDragStarted += OnDragStarted;
        scrollView.onStoppedMoving += OnStoppedMoving;
        _snapHandlers = fixedWidth && fixedScroll;
        if (!_snapHandlers) return;
        scrollView.onMomentumMove += MomentumeMoveHandler;
        scrollView.onDragFinished += DragFinishedTest;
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
        _anchor = Transform.Parent?.SceneObject.Get<UIAnchor>() ?? throw new InvalidOperationException("HorizonGrid: no UIAnchor on the parent");
        _uiPanel = scrollView.SceneObject.Get<UIPanel>() ?? throw new InvalidOperationException("HorizonGrid: no UIPanel on the grandparent");
        _size = new Vector2(_uiPanel.ClipRegion.z, _uiPanel.ClipRegion.w);
        _offV2 = Vector2.Zero;
        box = SceneObject.Get<BoxCollider>();
        left = Marker("left");
        right = Marker("right");
        _anchor!.Enabled = true;
        _copyItem = GridItemTemplate.From(oriObj, "HorizonGrid");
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
        w.Pivot = UIPivot.Left;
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
        itemMaxWidth = 0;
        for (var i = 0; i < _dataList.Count; i++)
        {
            var e = _dataList[i];
            if (!_dict.TryGetValue(e, out var r))
            {
                r = PoolManager.instance.GetData<CustomGridPosVO>();
                _dict[e] = r;
                if (fixedWidth) { r.width = itemMinWidth; r.height = 0; }
                else
                {
                    _itemObject!.CalSize(e);
                    r.width = _itemObject.itemWidth;
                    r.height = _itemObject.itemHeight;
                }
            }
            if (r.width > itemMaxWidth) itemMaxWidth = r.width;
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
            box.Size = new Vector3(totalWidth, box.Size.y, box.Size.z);
            box.Center = new Vector3(totalWidth / 2, box.Center.y, box.Center.z);
        }
        var x = MathF.Max(_size.x, totalWidth);
        if (right is not null) right.Transform.LocalPosition = new Vector3(x, 0, 0);
        lastX = (int)MathF.Round(x);
    }

    public void UpdateItem()
    {
        var d = _offV2.x;
        var h = _size.x;
        var n = _posList.Count;
        var s = Math.Max(0, (int)MathF.Floor(d / Math.Max(1, itemMaxWidth)));
        var L = n == 0 ? 0 : _posList[n - 1].index;
        var e = MathF.Ceiling(d + h);
        int first = s, last = L;
        for (var i = s; i < n; i++)
        {
            var r = _posList[i];
            if (d > r.x) first = r.index;
            if (e < r.x) { last = r.index; break; }
        }
        var hi = n == 0 ? 0 : Math.Min(L, last + moreItem);
        var lo = Math.Max(0, first - moreItem);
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
            if (_window.Contains(k) && ReferenceEquals(view.data, k)) { _kept[k] = view; continue; }
            _itemDic.Remove(k);
            _cacheList.Add(view);
            if (view.Transform.Parent != Transform) view.Transform.SetParent(Transform, false);
            view.Transform.LocalPosition = Vector3.Zero;
            view.Transform.LocalScale = Vector3.Zero;
            view.Destory();
            _parked.Add(view);
        }
        if (_parked.Count > 0 && _funMap.TryGetValue("RemoveItem", out var remove))
        {
            var arr = _arrays.Views(_parked.Count, 1);
            _parked.CopyTo(arr);
            remove.CallHook(arr, arr, (object?)null);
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
            o.Name = _copyItem.Name;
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
        if (!_funMap.TryGetValue("SetData", out var fn)) throw new InvalidOperationException("HorizonGrid: no \"SetData\" registered");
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

    public float GetPanelPosX() => _uiPanel?.ClipOffset.x ?? 0;

    public float[] GetScrollViewInfo() => scrollView is null || _uiPanel is null ? [0, 0] : [Math.Abs(MathF.Max(_size.x, totalWidth)), _uiPanel.ClipRegion.w];

    public CustomGridPosVO[] GetPosListByLua() => _posList.ToArray();

    /// <summary>How far the view's left edge lies right of the content's left edge.</summary>
    public float Distance()
    {
        if (_uiPanel is null || left is null) return 0;
        var f = _uiPanel.FinalClipRegion;
        return f.x - f.z * 0.5f - ContentLeft();
    }

    float ContentLeft() => _uiPanel!.Transform.WorldToLocal(left!.Transform.Position).x;

    protected override void OnFrame()
    {
        if (_uiPanel is null) return;
        var d = Distance();
        if (_uiPanel.ClipRegion.z != _size.x) ResetSize();
        if (MathF.Abs(d - _lastDistance) < itemMaxWidth) return;
        _offV2 = new Vector2(d, 0);
        _lastDistance = d;
        UpdateItem();
        if (d < 0) CallIfAny("TopHandler", this, d);
        else if (d > Math.Abs(lastX)) CallIfAny("BottomHandler", this, d);
    }

    void DragFinishedTest(object? _)
    {
        var t = UICamera.CurrentTouch.totalDelta;
        _totalDelta = new Vector3(t.x, t.y, 0);
    }

    /// <summary>Stops the coasting and springs the row to a whole page: a small drag returns, a flick of a fifth of a page moves on.</summary>
    void MomentumeMoveHandler(object? _)
    {
        if (scrollView is null) return;
        scrollView.GetmMomentum(Vector3.Zero);
        scrollView.GetmScroll(0);
        if (_uiPanel is null || (_totalDelta.x == 0 && _totalDelta.y == 0)) return;
        var target = SnapTarget(Distance(), _totalDelta.x);
        var p = _uiPanel.Transform.LocalPosition;
        var f = _uiPanel.FinalClipRegion;
        // Offset of the clip area that puts the view's left edge at the page; the panel moves the other way.
        var offset = ContentLeft() + target + f.z * 0.5f - _uiPanel.ClipRegion.x;
        var restX = p.x + _uiPanel.ClipOffset.x;
        SpringPanel.Begin(_uiPanel.SceneObject, new Vector3(restX - offset, p.y, 0), 8f);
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
        var maxT = MathF.Max(_size.x, totalWidth) - w;
        if (t > maxT) t = maxT;
        else if (t < 0) t = 0;
        return t;
    }

    void CallIfAny(string name, params object?[] args)
    {
        if (_funMap.TryGetValue(name, out var fn)) fn.Call(args);
    }

    /// <summary>Lets go of everything, the layout records included (they go back to the pool with their Lua tables).</summary>
    protected override void OnDestroy()
    {
        if (scrollView is not null && scrollView.IsAlive)
        {
            if (_snapHandlers)
            {
                scrollView.onMomentumMove -= MomentumeMoveHandler;
                scrollView.onDragFinished -= DragFinishedTest;
            }
            scrollView.onStoppedMoving -= OnStoppedMoving;
            scrollView.onDragStarted -= OnDragStarted;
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
