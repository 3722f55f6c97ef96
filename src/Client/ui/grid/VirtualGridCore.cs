using System.Collections;
using Client.LuaBridge;
using Client.Resources;
using Client.Shell;
using Orrin;
using Orrin.Physics;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// What <see cref="CustomGrid"/> and <see cref="HorizonGrid"/> share: the layout records, the window pass that keeps
/// item views only near the visible part of the scroll view, the view pool and the scripts' callbacks, along one
/// axis. The grids keep their own members (scripts reach them by name) and hand the work to this.
/// Expected hierarchy: the grid's object has a box collider, its parent an anchor, its grandparent the clipping
/// panel and scroll view.
/// </summary>
internal sealed class VirtualGridCore
{
    const string NoItemComponent = "perfab:没有继承CustomGridItem,组件无法初始化";

    readonly IVirtualGrid _grid;
    readonly string _name;
    readonly bool _horizontal;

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

    object? _template;
    GridItemTemplate? _copyItem;
    UIAnchor? _anchor;
    SceneObject? _tempItem;
    CustomGridItem? _itemObject;
    int _totalWidth, _totalHeight;
    int _itemMaxSize = 100;
    Vector2 _size;
    float _offset;
    float _lastDistance;
    int _endCoord;
    SceneObject? _endMarker;
    BoxCollider? _box;
    bool _isInit, _init;

    /// <param name="name">The grid's class name, for its messages.</param>
    /// <param name="horizontal">The grid lays its elements out left to right instead of top to bottom.</param>
    public VirtualGridCore(IVirtualGrid grid, string name, bool horizontal)
    {
        _grid = grid;
        _name = name;
        _horizontal = horizontal;
    }

    Transform Transform => _grid.Transform;

    public bool IsAwake { get; private set; }
    public UIScrollView? ScrollView { get; private set; }
    public UIPanel? Panel { get; private set; }
    /// <summary>The marker at the content's start edge (its top, or its left).</summary>
    public SceneObject? StartMarker { get; private set; }
    /// <summary>The end marker's coordinate along the axis (negative downwards for the vertical grid).</summary>
    public int EndCoord => _endCoord;
    /// <summary>The clip area's size when last laid out.</summary>
    public Vector2 Size => _size;
    public IList DataList => _dataList;
    public int LiveItemCount => _itemDic.Count;
    public int ParkedItemCount => _cacheList.Count;
    public CustomGridPosVO[] PosList() => _posList.ToArray();

    /// <summary>Raised when the grid found its scroll view and listens to its drags.</summary>
    public event Action<UIScrollView>? ScrollViewTaken;

    /// <summary>The grid's creation: it looks for its scroll view and starts when it also has its template.</summary>
    public void Awake()
    {
        IsAwake = true;
        TakeScrollView();
        TryInit();
    }

    /// <summary>The grid's first frame: a scroll view that was not there at creation is looked for again.</summary>
    /// <returns>False when the grid still has no scroll view.</returns>
    public bool Start()
    {
        var found = ScrollView is not null || TakeScrollView();
        TryInit();
        return found;
    }

    bool TakeScrollView()
    {
        ScrollView = Transform.Parent?.Parent?.SceneObject.Get<UIScrollView>();
        if (ScrollView is null) return false;
        ScrollView.onDragStarted += OnDragStarted;
        ScrollView.onStoppedMoving += OnStoppedMoving;
        ScrollViewTaken?.Invoke(ScrollView);
        return true;
    }

    void OnDragStarted(object? _) => CallIfAny("DragStarted", _grid);
    void OnStoppedMoving(object? _) => CallIfAny("StoppedMoving", _grid);

    public void SetTemplate(object? template)
    {
        _template = template;
        TryInit();
    }

    public void RegisterMethod(string name, LuaFunction? fn)
    {
        if (fn is null || _funMap.ContainsKey(name)) return;
        _funMap[name] = fn;
    }

    /// <summary>Builds the markers and the measuring view once the grid is awake, has its scroll view and a template.</summary>
    void TryInit()
    {
        if (_template is null || !IsAwake || _isInit || ScrollView is null) return;
        _isInit = true;
        _anchor = Transform.Parent?.SceneObject.Get<UIAnchor>() ?? throw new InvalidOperationException(_name + ": no UIAnchor on the parent");
        Panel = ScrollView.SceneObject.Get<UIPanel>() ?? throw new InvalidOperationException(_name + ": no UIPanel on the grandparent");
        _size = new Vector2(Panel.ClipRegion.z, Panel.ClipRegion.w);
        _offset = 0;
        _box = _grid.SceneObject.Get<BoxCollider>();
        StartMarker = Marker(_horizontal ? "left" : "top");
        _endMarker = Marker(_horizontal ? "right" : "bottom");
        _anchor!.Enabled = true;
        _copyItem = GridItemTemplate.From(_template, _name);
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
        Relayout();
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
        w.Pivot = _horizontal ? UIPivot.Left : UIPivot.Top;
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
        Relayout();
    }

    public void ClearData() => _dataList.Clear();

    public void ResetSize()
    {
        if (Panel is null) return;
        if (_anchor is { IsAlive: true }) _anchor.Enabled = true;
        _size = new Vector2(Panel.ClipRegion.z, Panel.ClipRegion.w);
        _offset = 0;
        SetData(null, true);
    }

    void Relayout()
    {
        LayoutPass();
        PlaceMarkers();
        UpdateItem();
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
        _totalWidth = _totalHeight = 0;
        // The grid's totals follow the pass as it runs: a script's "CalSize" may read them.
        _grid.LaidOut(0, 0);
        _itemMaxSize = 0;
        for (var i = 0; i < _dataList.Count; i++)
        {
            var e = _dataList[i];
            if (!_dict.TryGetValue(e, out var r))
            {
                r = PoolManager.instance.GetData<CustomGridPosVO>();
                _dict[e] = r;
                if (_grid.FixedSize)
                {
                    r.width = _horizontal ? _grid.MinSize : 0;
                    r.height = _horizontal ? 0 : _grid.MinSize;
                }
                else
                {
                    _itemObject!.CalSize(e);
                    r.width = _itemObject.itemWidth;
                    r.height = _itemObject.itemHeight;
                }
            }
            var along = _horizontal ? r.width : r.height;
            if (along > _itemMaxSize) _itemMaxSize = along;
            r.index = i;
            r.x = _totalWidth;
            r.y = _totalHeight;
            r.InitTable();
            _posList.Add(r);
            _totalWidth += r.width;
            _totalHeight += r.height;
            _grid.LaidOut(_totalWidth, _totalHeight);
        }
    }

    /// <summary>Fits the collider to the content and puts the end marker at the content's end (at least a clip area away).</summary>
    void PlaceMarkers()
    {
        if (_horizontal)
        {
            if (_box is not null)
            {
                _box.Size = new Vector3(_totalWidth, _box.Size.y, _box.Size.z);
                _box.Center = new Vector3(_totalWidth / 2, _box.Center.y, _box.Center.z);
            }
            var x = MathF.Max(_size.x, _totalWidth);
            if (_endMarker is not null) _endMarker.Transform.LocalPosition = new Vector3(x, 0, 0);
            _endCoord = (int)MathF.Round(x);
            return;
        }
        if (_box is not null)
        {
            _box.Size = new Vector3(_box.Size.x, _totalHeight, _box.Size.z);
            _box.Center = new Vector3(_box.Center.x, -(_totalHeight / 2), _box.Center.z);
        }
        var y = -MathF.Max(_size.y, _totalHeight);
        if (_endMarker is not null) _endMarker.Transform.LocalPosition = new Vector3(0, y, 0);
        _endCoord = (int)MathF.Round(y);
        ScrollView?.InvalidateBounds();
    }

    /// <summary>Computes the window for the current scroll offset, parks the views that left it and hands all views to "SetData".</summary>
    public void UpdateItem()
    {
        var d = _offset;
        var h = _horizontal ? _size.x : _size.y;
        var n = _posList.Count;
        var more = _grid.MoreItem;
        var s = Math.Max(0, (int)MathF.Floor(d / Math.Max(1, _itemMaxSize)));
        var L = n == 0 ? 0 : _posList[n - 1].index;
        var e = MathF.Ceiling(d + h);
        int first = s, last = L;
        for (var i = s; i < n; i++)
        {
            var r = _posList[i];
            var at = _horizontal ? r.x : r.y;
            if (d > at) first = r.index;
            if (e < at) { last = r.index; break; }
        }
        var hi = n == 0 ? 0 : Math.Min(L, last + more);
        var lo = Math.Max(0, first - more);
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
            Park(view);
            // The horizontal grid's parked views let go of what they hold; the vertical one's keep it until "RemoveItem" ran.
            if (_horizontal) view.Destory();
            _parked.Add(view);
        }
        if (_parked.Count > 0 && _funMap.TryGetValue("RemoveItem", out var remove))
        {
            var arr = _arrays.Views(_parked.Count, 1);
            _parked.CopyTo(arr);
            remove.CallHook(arr, arr, (object?)null);
            if (!_horizontal) foreach (var v in _parked) v.data = null;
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
        _grid.SetAllItemData(views, datas, tables);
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
            if (_horizontal) o.Name = _copyItem.Name;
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

    public void CallSetData(CustomGridItem[] views, object[] datas, object?[] tables)
    {
        if (!_funMap.TryGetValue("SetData", out var fn)) throw new InvalidOperationException(_name + ": no \"SetData\" registered");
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

    /// <summary>
    /// One frame at scroll distance d: follows a resized clip area, and once the view moved far enough lays the
    /// window out again and calls the end handlers.
    /// </summary>
    public void Frame(float d)
    {
        if (Panel is null) return;
        if ((_horizontal ? Panel.ClipRegion.z : Panel.ClipRegion.w) != (_horizontal ? _size.x : _size.y)) ResetSize();
        // How far "far enough" is, as each grid always measured it.
        var step = _horizontal ? _itemMaxSize : _grid.MoreItem * _grid.MinSize;
        if (MathF.Abs(d - _lastDistance) < step) return;
        _offset = d;
        _lastDistance = d;
        UpdateItem();
        if (d < 0) CallIfAny("TopHandler", _grid, d);
        else if (d > Math.Abs(_endCoord)) CallIfAny("BottomHandler", _grid, d);
    }

    void CallIfAny(string name, params object?[] args)
    {
        if (_funMap.TryGetValue(name, out var fn)) fn.Call(args);
    }

    /// <summary>Lets go of everything, the layout records included (they go back to the pool with their Lua tables).</summary>
    public void Destroy()
    {
        if (ScrollView is not null && ScrollView.IsAlive)
        {
            ScrollView.onDragStarted -= OnDragStarted;
            ScrollView.onStoppedMoving -= OnStoppedMoving;
        }
        if (_tempItem is not null && _tempItem.IsAlive) EngineObject.Destroy(_tempItem);
        foreach (var v in _cacheList)
        {
            v.Destory();
            if (v.IsAlive) EngineObject.Destroy(v.SceneObject);
        }
        _cacheList.Clear();
        foreach (var v in _itemDic.Values) v.Destory();
        _itemDic.Clear();
        // The grid owns a template object the script handed in (a template asset stays with its bundle).
        _copyItem?.Release();
        _template = null;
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
