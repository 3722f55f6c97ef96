using Orrin.Rendering;

namespace Orrin.UI;

public enum UIClipping { None, Hard, Soft }

public enum RenderQueueMode { Automatic, StartAt, Explicit }

/// <summary>
/// Owns the widgets below it (up to the next panel), batches them into draw calls by material, texture
/// and shader in depth order, clips them, and numbers its draw calls' render queues. Panels are updated
/// only by the central panel pass <see cref="StaticLateUpdate"/>.
/// </summary>
[OrrinComponent("UIPanel")]
public class UIPanel : UIRect
{
    public const int FirstQueue = 3000;

    static readonly List<UIPanel> s_list = new();
    static readonly List<UIPanel> s_passPanels = new();
    [ProcessWide("a scratch stack, empty between calls")]
    static readonly Stack<SceneObject> s_collectStack = new();
    static bool s_inPass;
    static int s_frameMarker = -1;

    static readonly Comparison<UIWidget> s_widgetOrder = (a, b) =>
    {
        var c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };

    static UIPanel() => Transform.Reparented += OnReparented;

    int _depth;
    float _alpha = 1f;
    bool _rebuild = true;
    bool _insetApplied;
    readonly List<UIDrawCall> _drawCalls = new();
    readonly List<UIWidget> _widgets = new();
    readonly List<Transform> _widgetTransforms = new();
    readonly List<IRenderQueueMember> _pending = new();
    readonly List<List<IRenderQueueMember>> _freeSlotLists = new();
    readonly List<int> _memberDepths = new();
    readonly List<int> _materialVersions = new();
    // What the last build read, to tell at the next pass whether anything it depends on changed.
    long _builtStamp = -1;
    long _builtAtlasEpoch = -1;

    /// <summary>Members registered with this panel.</summary>
    public readonly List<IRenderQueueMember> _listRenderQueueManage = new();

    /// <summary>For each draw-call slot, the members drawn just before that draw call, sorted by depth.</summary>
    public readonly Dictionary<int, List<IRenderQueueMember>> _renderQueueMap = new();

    public int Depth
    {
        get => _depth;
        set { if (_depth == value) return; _depth = value; SetDirty(); }
    }

    public float Alpha
    {
        get => _alpha;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _alpha) return;
            _alpha = v;
            // The widgets here and in the panels below fade with it.
            DirtyBelow(Transform);
        }
    }

    public override float FinalAlpha
    {
        get
        {
            var parent = Transform.Parent?.SceneObject.FindAbove<UIRect>();
            return _alpha * (parent is null ? 1f : parent.FinalAlpha);
        }
    }

    public UIClipping Clipping { get; set; }
    /// <summary>Centre x, y and size w, h of the clip area in panel space, before the offset.</summary>
    public Vector4 ClipRegion { get; set; } = new(0, 0, 300, 200);
    public Vector2 ClipOffset { get; set; }
    public Vector2 ClipSoftness { get; set; } = new(4, 4);

    public RenderQueueMode renderQueue { get; set; } = RenderQueueMode.Automatic;
    /// <summary>The first queue of this panel's draw calls.</summary>
    public int startingRenderQueue { get; set; } = FirstQueue;
    public int SortingOrder { get; set; }

    /// <summary>Raised after the clip offset moved (scroll views).</summary>
    public Action<UIPanel>? onClipMove;

    public bool HasClipping => Clipping != UIClipping.None;

    /// <summary>The clip area with its offset: centre x, y, size w, h.</summary>
    public Vector4 FinalClipRegion
    {
        get
        {
            var r = ClipRegion;
            return new Vector4(r.x + ClipOffset.x, r.y + ClipOffset.y, r.z, r.w);
        }
    }

    public static IReadOnlyList<UIPanel> List => s_list;
    public IReadOnlyList<UIDrawCall> DrawCalls => _drawCalls;
    /// <summary>The widgets batched at the last pass, in depth order.</summary>
    public IReadOnlyList<UIWidget> Widgets => _widgets;

    public UIPanel? ParentPanel => Transform.Parent?.SceneObject.FindAbove<UIPanel>();

    public override Vector3[] WorldCorners
    {
        get
        {
            var c = new Vector3[4];
            CornersInto(c);
            return c;
        }
    }

    internal override void CornersInto(Span<Vector3> c)
    {
        if (HasClipping)
        {
            var f = FinalClipRegion;
            float x0 = f.x - f.z * 0.5f, y0 = f.y - f.w * 0.5f, x1 = f.x + f.z * 0.5f, y1 = f.y + f.w * 0.5f;
            var t = Transform;
            c[0] = t.LocalToWorld(new(x0, y0, 0));
            c[1] = t.LocalToWorld(new(x0, y1, 0));
            c[2] = t.LocalToWorld(new(x1, y1, 0));
            c[3] = t.LocalToWorld(new(x1, y0, 0));
            return;
        }
        var cam = UICamera.FirstCamera;
        if (cam is null && Camera.All is { Count: > 0 } cameras) cam = cameras[0];
        if (cam is null) { c.Fill(Transform.Position); return; }
        Span<Vector3> s = stackalloc Vector3[4];
        UIProjection.CameraSidesInto(cam, null, s);
        c[0] = new(s[0].x, s[3].y, 0);
        c[1] = new(s[0].x, s[1].y, 0);
        c[2] = new(s[2].x, s[1].y, 0);
        c[3] = new(s[2].x, s[3].y, 0);
    }

    /// <summary>Whether a world point lies inside this panel's clip area (always true without clipping).</summary>
    public bool IsInsideClip(Vector3 world)
    {
        if (!HasClipping) return true;
        var p = Transform.WorldToLocal(world);
        var f = FinalClipRegion;
        return MathF.Abs(p.x - f.x) <= f.z * 0.5f && MathF.Abs(p.y - f.y) <= f.w * 0.5f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!s_list.Contains(this)) s_list.Add(this);
        SetDirty();
        // The panel above no longer owns the widgets from here down.
        ParentPanel?.SetDirty();
    }

    protected override void OnStart()
    {
        base.OnStart();
        ApplyTopInset();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        s_list.Remove(this);
        DropDrawCalls();
        if (IsAlive && OwnerOrNull is { IsAlive: true }) ParentPanel?.SetDirty();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        s_list.Remove(this);
        DropDrawCalls();
        // Without this component its widgets belong to the panel above.
        if (OwnerOrNull is { IsAlive: true } o && o.Transform.ParentRaw is { } parent) parent.SceneObject.FindAbove<UIPanel>()?.SetDirty();
    }

    /// <summary>Asks for a rebuild of the panel at or above t and of every panel below it: what they inherit from there changed.</summary>
    internal static void DirtyBelow(Transform t)
    {
        if (s_list.Count == 0 || !t.SceneObject.IsAlive) return;
        t.SceneObject.FindAbove<UIPanel>()?.SetDirty();
        foreach (var p in s_list)
            if (!p._rebuild && p.IsAlive && p.OwnerOrNull is { IsAlive: true } && p.Transform.IsChildOf(t)) p.SetDirty();
    }

    /// <summary>A moved object leaves its old panel and joins a new one, and the panels it carries get new parents.</summary>
    static void OnReparented(Transform t, Transform? oldParent)
    {
        if (s_list.Count == 0) return;
        if (oldParent is not null && oldParent.SceneObject.IsAlive) oldParent.SceneObject.FindAbove<UIPanel>()?.SetDirty();
        DirtyBelow(t);
    }

    void DropDrawCalls()
    {
        foreach (var dc in _drawCalls) RenderList.Remove(dc);
        _drawCalls.Clear();
    }

    /// <summary>
    /// A panel whose top edge is anchored to a window root ends below the display notch: the anchor's
    /// absolute offset is lowered by the notch height in root units.
    /// </summary>
    internal void ApplyTopInset()
    {
        if (_insetApplied) return;
        _insetApplied = true;
        if (topAnchor.target is not { } t || UIServices.IsWindowRoot is not { } isRoot) return;
        if (!isRoot(t.SceneObject)) return;
        var inset = UIServices.TopInset?.Invoke() ?? 0;
        var root = SceneObject.FindAbove<UIRoot>();
        if (root is null && UIRoot.List.Count > 0) root = UIRoot.List[0];
        var scale = root is null || Screen.Height <= 0 ? 1f : (float)root.ActiveHeight / Screen.Height;
        topAnchor.absolute -= (int)(scale * inset);
        ResetAnchors();
    }

    protected override void OnAnchor()
    {
        if (!HasClipping) return;
        var parent = Transform.Parent;
        var pos = Transform.LocalPosition;
        var f = FinalClipRegion;
        var lt = pos.x + f.x - f.z * 0.5f;
        var rt = pos.x + f.x + f.z * 0.5f;
        var bt = pos.y + f.y - f.w * 0.5f;
        var tt = pos.y + f.y + f.w * 0.5f;
        if (leftAnchor.target is not null) lt = EdgeValue(leftAnchor, true, parent);
        if (rightAnchor.target is not null) rt = EdgeValue(rightAnchor, true, parent);
        if (bottomAnchor.target is not null) bt = EdgeValue(bottomAnchor, false, parent);
        if (topAnchor.target is not null) tt = EdgeValue(topAnchor, false, parent);
        ClipRegion = new Vector4((lt + rt) * 0.5f - pos.x - ClipOffset.x, (bt + tt) * 0.5f - pos.y - ClipOffset.y, rt - lt, tt - bt);
    }

    /// <summary>Asks for a full rebuild of the draw calls at the next pass.</summary>
    public void SetDirty() => _rebuild = true;

    /// <summary>A rebuild was asked for since the last pass.</summary>
    public bool RebuildRequested => _rebuild;

    /// <summary>Rebuild now: sets the rebuild flag and runs the panel pass at once.</summary>
    public void Refresh()
    {
        SetDirty();
        s_frameMarker = -1;
        StaticLateUpdate();
    }

    /// <summary>Runs the panel pass at once without asking for a rebuild.</summary>
    public void SimpleRefresh()
    {
        s_frameMarker = -1;
        StaticLateUpdate();
    }

    public void addRenderQueueManage(IRenderQueueMember member)
    {
        if (_listRenderQueueManage.Contains(member)) return;
        _listRenderQueueManage.Add(member);
        // A new member needs its slot at once; without a rebuild it would have none.
        SetDirty();
    }

    public void removeRenderQueueManage(IRenderQueueMember member)
    {
        if (!_listRenderQueueManage.Remove(member)) return;
        // Only this member leaves its slot: the others keep their numbering.
        foreach (var list in _renderQueueMap.Values) list.Remove(member);
        SetDirty();
    }

    public static int SortRenderQueue(IRenderQueueMember a, IRenderQueueMember b) => a.depth.CompareTo(b.depth);

    /// <summary>The panel pass: once a frame, every panel's widgets and draw calls, then the queue numbering.</summary>
    public static void StaticLateUpdate()
    {
        if (s_frameMarker == Time.Frame) return;
        s_frameMarker = Time.Frame;
        SortList();
        // A pass started from inside a pass (a refresh asked for by a callback) takes its own snapshot.
        var nested = s_inPass;
        List<UIPanel> panels;
        if (nested) panels = new List<UIPanel>(s_list);
        else
        {
            panels = s_passPanels;
            panels.Clear();
            panels.AddRange(s_list);
            s_inPass = true;
        }
        try { RunPass(panels); }
        finally
        {
            if (!nested)
            {
                s_inPass = false;
                s_passPanels.Clear();
            }
        }
    }

    static void RunPass(List<UIPanel> panels)
    {
        foreach (var p in panels)
        {
            if (!p.IsRunning) continue;
            try { p.UpdateSelf(); }
            catch (Exception e) { EngineLog.Exception(e, $"panel \"{p.Name}\""); }
        }
        var rq = FirstQueue;
        for (var i = 0; i < panels.Count; i++)
        {
            var p = panels[i];
            if (!p.IsRunning) continue;
            var count = p._drawCalls.Count;
            switch (p.renderQueue)
            {
                case RenderQueueMode.Automatic:
                    p.startingRenderQueue = rq;
                    p.UpdateDrawCalls(i);
                    rq += count + p._listRenderQueueManage.Count;
                    break;
                case RenderQueueMode.StartAt:
                    p.UpdateDrawCalls(i);
                    if (count > 0) rq = Math.Max(rq, p.startingRenderQueue + count + p._listRenderQueueManage.Count);
                    break;
                default:
                    p.UpdateDrawCalls(i);
                    if (count > 0) rq = Math.Max(rq, p.startingRenderQueue + 1);
                    break;
            }
        }
    }

    static void SortList()
    {
        // Insertion sort: stable, and the list is nearly always sorted already.
        for (var i = 1; i < s_list.Count; i++)
        {
            var p = s_list[i];
            var j = i - 1;
            while (j >= 0 && Compare(s_list[j], p) > 0) { s_list[j + 1] = s_list[j]; j--; }
            s_list[j + 1] = p;
        }
    }

    static int Compare(UIPanel a, UIPanel b)
    {
        var c = a._depth.CompareTo(b._depth);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    }

    void UpdateSelf()
    {
        if (_rebuild || SourcesChanged())
        {
            _rebuild = false;
            _builtStamp = Transform.CurrentStamp;
            _builtAtlasEpoch = UIAtlas.Epoch;
            CollectWidgets();
            Rebuild();
            RecordSources();
        }
        foreach (var dc in _drawCalls) ApplyClip(dc);
    }

    /// <summary>
    /// What a build reads without being told of its changes: the transforms from each widget up to the root, the
    /// materials of the draw calls, the atlases' materials and the members' depths. Everything else that changes a
    /// build (widget geometry, colour, depth, texture, enabling, parents, panel alpha) sets the rebuild flag.
    /// </summary>
    bool SourcesChanged()
    {
        var stamp = _builtStamp;
        if (UIAtlas.Epoch != _builtAtlasEpoch) return true;
        var self = Transform;
        for (var t = self; t is not null; t = t.ParentRaw)
            if (t.Version > stamp) return true;
        var transforms = _widgetTransforms;
        for (var i = 0; i < transforms.Count; i++)
            for (var t = transforms[i]; t is not null && !ReferenceEquals(t, self); t = t.ParentRaw)
                if (t.Version > stamp) return true;
        for (var i = 0; i < _drawCalls.Count; i++)
            if (_drawCalls[i].Material is { } m && m.Version != _materialVersions[i]) return true;
        var members = _listRenderQueueManage;
        if (members.Count != _memberDepths.Count) return true;
        for (var i = 0; i < members.Count; i++)
            if (members[i].depth != _memberDepths[i]) return true;
        return false;
    }

    void RecordSources()
    {
        _materialVersions.Clear();
        foreach (var dc in _drawCalls) _materialVersions.Add(dc.Material?.Version ?? 0);
        _memberDepths.Clear();
        foreach (var m in _listRenderQueueManage) _memberDepths.Add(m.depth);
    }

    void CollectWidgets()
    {
        _widgets.Clear();
        _widgetTransforms.Clear();
        var stack = s_collectStack;
        stack.Clear();
        stack.Push(SceneObject);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            var components = o.ComponentsRaw;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is UIWidget { IsAlive: true } w && w.IsRunning) _widgets.Add(w);
            var t = o.Transform;
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                var c = t.GetChild(i).SceneObject;
                if (!c.IsAlive || !c.ActiveSelf || c.Get<UIPanel>() is not null) continue;
                stack.Push(c);
            }
        }
        _widgets.Sort(s_widgetOrder);
        foreach (var w in _widgets) _widgetTransforms.Add(w.Transform);
    }

    /// <summary>The full rebuild: widgets in depth order merge while material, texture and shader agree; members take slots.</summary>
    void Rebuild()
    {
        foreach (var list in _renderQueueMap.Values)
        {
            list.Clear();
            _freeSlotLists.Add(list);
        }
        _renderQueueMap.Clear();
        var pending = _pending;
        pending.Clear();
        pending.AddRange(_listRenderQueueManage);
        var inverse = Affine.LocalToWorld(Transform).Inverse;
        var used = 0;
        UIDrawCall? cur = null;

        foreach (var w in _widgets)
        {
            var parentAlpha = w.ParentAlpha;
            if (w.Color.a * parentAlpha <= 0.001f) continue;
            var geo = w.Geometry;
            if (!geo.HasVertices) continue;
            var mat = w.Material;
            var tex = w.MainTexture;
            var shader = w.Shader;

            // The slot is the index of the draw call that will begin with this widget.
            var slot = used + (cur is { HasVertices: true } ? 1 : 0);
            var placed = false;
            for (var k = 0; k < pending.Count; k++)
            {
                var m = pending[k];
                if (m.depth > w.Depth) continue;
                pending.RemoveAt(k--);
                m.drawCallID = slot;
                if (!_renderQueueMap.TryGetValue(slot, out var list)) _renderQueueMap[slot] = list = SlotList();
                list.Add(m);
                list.Sort(SortRenderQueue);
                placed = true;
            }

            if (cur is null || placed || !ReferenceEquals(cur.Material, mat) || !ReferenceEquals(cur.Texture, tex) || cur.Shader != shader)
            {
                if (cur is { HasVertices: true }) used++;
                cur = Take(used);
                cur.Material = mat;
                cur.Texture = tex;
                cur.Shader = shader;
                cur.DepthStart = w.Depth;
            }
            cur.DepthEnd = w.Depth;
            cur.Widgets.Add(w);
            var m2 = inverse * Affine.LocalToWorld(w.Transform);
            var fade = parentAlpha;
            for (var i = 0; i < geo.Verts.Count; i++)
            {
                cur.Verts.Add(m2.Point(geo.Verts[i]));
                cur.Uvs.Add(geo.Uvs[i]);
                var c = geo.Colors[i];
                cur.Colors.Add(new Color32(c.r, c.g, c.b, (byte)Math.Clamp((int)MathF.Round(c.a * fade), 0, 255)));
            }
        }
        if (cur is { HasVertices: true }) used++;

        if (pending.Count > 0)
        {
            pending.Sort(SortRenderQueue);
            foreach (var m in pending) m.drawCallID = used;
            if (!_renderQueueMap.TryGetValue(used, out var list)) _renderQueueMap[used] = list = SlotList();
            list.AddRange(pending);
            list.Sort(SortRenderQueue);
        }

        pending.Clear();
        for (var i = _drawCalls.Count - 1; i >= used; i--)
        {
            RenderList.Remove(_drawCalls[i]);
            _drawCalls.RemoveAt(i);
        }
    }

    List<IRenderQueueMember> SlotList()
    {
        if (_freeSlotLists.Count == 0) return new List<IRenderQueueMember>();
        var list = _freeSlotLists[^1];
        _freeSlotLists.RemoveAt(_freeSlotLists.Count - 1);
        return list;
    }

    UIDrawCall Take(int index)
    {
        while (_drawCalls.Count <= index)
        {
            var dc = new UIDrawCall(this);
            _drawCalls.Add(dc);
            RenderList.Add(dc);
        }
        var d = _drawCalls[index];
        d.Clear();
        return d;
    }

    void ApplyClip(UIDrawCall dc)
    {
        dc.Clipped = HasClipping;
        if (!HasClipping)
        {
            dc.ClipRange0 = Vector4.Zero;
            dc.ClipArgs0 = new Vector4(1000, 1000, 0, 1);
            return;
        }
        var f = FinalClipRegion;
        float hw = f.z * 0.5f, hh = f.w * 0.5f;
        dc.ClipRange0 = new Vector4(f.x, f.y, hw, hh);
        var soft = Clipping == UIClipping.Soft ? ClipSoftness : Vector2.Zero;
        var sx = soft.x > 0 ? hw / soft.x : 1000f;
        var sy = soft.y > 0 ? hh / soft.y : 1000f;
        dc.ClipArgs0 = new Vector4(sx, sy, 0, 1);
    }

    /// <summary>Numbers the draw calls and members of this panel from its starting queue.</summary>
    void UpdateDrawCalls(int sortOrder)
    {
        var start = startingRenderQueue;
        var extra = 0;
        for (var i = 0; i <= _drawCalls.Count; i++)
        {
            if (_renderQueueMap.TryGetValue(i, out var members) && members.Count > 0)
            {
                var cur = members[0].depth;
                foreach (var m in members)
                {
                    if (m.depth > cur) { extra++; cur = m.depth; }
                    try { m.FillDrawCall(start + i + extra); }
                    catch (Exception e) { EngineLog.Exception(e, $"render-queue member of \"{Name}\""); }
                }
                extra++;
            }
            if (i < _drawCalls.Count)
            {
                var dc = _drawCalls[i];
                dc.RenderQueue = renderQueue == RenderQueueMode.Explicit ? start : start + i + extra;
                dc.SortingOrder = SortingOrder;
            }
        }
    }

    /// <summary>Moves the clip area by delta (the content appears to move the other way) and notifies.</summary>
    public void MoveClip(Vector2 delta)
    {
        ClipOffset += delta;
        onClipMove?.Invoke(this);
    }

    internal static void ResetPanels()
    {
        s_list.Clear();
        s_passPanels.Clear();
        s_inPass = false;
        s_frameMarker = -1;
    }
}
