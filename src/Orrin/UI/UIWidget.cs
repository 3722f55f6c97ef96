using Orrin.Rendering;

namespace Orrin.UI;

public enum UIPivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>The geometry a widget fills: quads in the widget's local space (BL, TL, TR, BR per quad).</summary>
public sealed class UIGeometry
{
    public readonly List<Vector3> Verts = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color32> Colors = new();

    public bool HasVertices => Verts.Count > 0;

    public void Clear()
    {
        Verts.Clear();
        Uvs.Clear();
        Colors.Clear();
    }

    /// <summary>One quad from (x0, y0) to (x1, y1) with uv (u0, v0) to (u1, v1).</summary>
    public void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 c)
    {
        Verts.Add(new Vector3(x0, y0, 0)); Uvs.Add(new Vector2(u0, v0));
        Verts.Add(new Vector3(x0, y1, 0)); Uvs.Add(new Vector2(u0, v1));
        Verts.Add(new Vector3(x1, y1, 0)); Uvs.Add(new Vector2(u1, v1));
        Verts.Add(new Vector3(x1, y0, 0)); Uvs.Add(new Vector2(u1, v0));
        Colors.Add(c); Colors.Add(c); Colors.Add(c); Colors.Add(c);
    }
}

/// <summary>
/// A drawn rectangle: depth, size, pivot and colour. Its panel (the nearest above) batches it into draw
/// calls; its geometry is filled in its own space only when something about it changed.
/// </summary>
[OrrinComponent("UIWidget")]
public class UIWidget : UIRect
{
    public const string DefaultShader = "Unlit/Transparent Colored";

    int _depth;
    int _width = 100;
    int _height = 100;
    UIPivot _pivot = UIPivot.Center;
    Color _color = Color.White;
    bool _changed = true;
    UIPanel? _panel;
    long _panelChain = -1;
    readonly UIGeometry _geometry = new();

    /// <summary>Called after each fill with the widget; may add to or change the geometry.</summary>
    public Action<UIWidget, UIGeometry>? AfterFill;

    public int Depth
    {
        get => _depth;
        set { if (_depth == value) return; _depth = value; DirtyPanel(); }
    }

    public int Width { get => _width; set { var v = Math.Max(2, value); if (v == _width) return; _width = v; MarkAsChanged(); } }
    public int Height { get => _height; set { var v = Math.Max(2, value); if (v == _height) return; _height = v; MarkAsChanged(); } }

    public UIPivot Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; MarkAsChanged(); } }

    /// <summary>The pivot as a fraction of the size, (0, 0) bottom left.</summary>
    public Vector2 PivotOffset => PivotToOffset(_pivot);

    public static Vector2 PivotToOffset(UIPivot p) => p switch
    {
        UIPivot.TopLeft => new(0, 1), UIPivot.Top => new(0.5f, 1), UIPivot.TopRight => new(1, 1),
        UIPivot.Left => new(0, 0.5f), UIPivot.Center => new(0.5f, 0.5f), UIPivot.Right => new(1, 0.5f),
        UIPivot.BottomLeft => new(0, 0), UIPivot.Bottom => new(0.5f, 0), _ => new(1, 0),
    };

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            var alphaChanged = _color.a != value.a;
            _color = value;
            MarkAsChanged();
            // Widgets and panels below fade with this widget's alpha.
            if (alphaChanged && IsAlive && OwnerOrNull is { IsAlive: true }) UIPanel.DirtyBelow(Transform);
        }
    }

    public float Alpha { get => _color.a; set { var c = _color; c.a = value; Color = c; } }

    public override float FinalAlpha => _color.a * ParentAlpha;

    /// <summary>The opacity the rects above pass on (the fill already carries the widget's own alpha).</summary>
    public float ParentAlpha
    {
        get
        {
            var parent = Transform.Parent?.SceneObject.FindAbove<UIRect>();
            return parent is null ? 1f : parent.FinalAlpha;
        }
    }

    Material? _material;
    public virtual Material? Material
    {
        get => _material;
        set { if (ReferenceEquals(_material, value)) return; _material = value; MarkAsChanged(); }
    }
    Texture2D? _mainTexture;

    /// <summary>The texture drawn: the one set here, else the material's.</summary>
    public virtual Texture2D? MainTexture
    {
        get
        {
            if (_mainTexture is not null) return _mainTexture;
            var m = Material;
            return m is null ? null : m.MainTexture as Texture2D;
        }
        set { if (ReferenceEquals(_mainTexture, value)) return; _mainTexture = value; MarkAsChanged(); }
    }
    public virtual string Shader
    {
        get
        {
            var m = Material;
            return m is null ? DefaultShader : m.ShaderName;
        }
    }

    /// <summary>The rectangle drawn, in local space: x0, y0, x1, y1.</summary>
    public virtual Vector4 DrawingDimensions
    {
        get
        {
            var o = PivotOffset;
            var x0 = -o.x * _width;
            var y0 = -o.y * _height;
            return new Vector4(x0, y0, x0 + _width, y0 + _height);
        }
    }

    /// <summary>Bottom left, top left, top right, bottom right in local space.</summary>
    public Vector3[] LocalCorners
    {
        get
        {
            var o = PivotOffset;
            var x0 = -o.x * _width;
            var y0 = -o.y * _height;
            float x1 = x0 + _width, y1 = y0 + _height;
            return [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)];
        }
    }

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
        var o = PivotOffset;
        var x0 = -o.x * _width;
        var y0 = -o.y * _height;
        float x1 = x0 + _width, y1 = y0 + _height;
        var t = Transform;
        c[0] = t.LocalToWorld(new(x0, y0, 0));
        c[1] = t.LocalToWorld(new(x0, y1, 0));
        c[2] = t.LocalToWorld(new(x1, y1, 0));
        c[3] = t.LocalToWorld(new(x1, y0, 0));
    }

    public bool IsVisible => IsRunning && FinalAlpha > 0.001f;

    /// <summary>The geometry, refilled when the widget changed.</summary>
    public UIGeometry Geometry
    {
        get
        {
            if (_changed)
            {
                _changed = false;
                _geometry.Clear();
                Fill(_geometry);
                AfterFill?.Invoke(this, _geometry);
            }
            return _geometry;
        }
    }

    public bool HasVertices => Geometry.HasVertices;

    /// <summary>The nearest panel at or above this object.</summary>
    public UIPanel? Panel
    {
        get
        {
            // A move of this object or of one above may have put it under another panel.
            var chain = Transform.ChainVersion;
            if (_panel is null || !_panel.IsAlive || chain != _panelChain)
            {
                _panel = SceneObject.FindAbove<UIPanel>();
                _panelChain = chain;
            }
            return _panel;
        }
    }

    void DirtyPanel()
    {
        var p = Panel;
        if (p is not null) p.SetDirty();
    }

    /// <summary>For fills that change the widget's own size: the fill in progress already accounts for it.</summary>
    protected void ClearChanged() => _changed = false;

    public void MarkAsChanged()
    {
        _changed = true;
        if (IsAlive && OwnerOrNull is not null) DirtyPanel();
    }

    /// <summary>Fills the widget's quads in local space; the base widget draws nothing.</summary>
    public virtual void Fill(UIGeometry geometry) { }

    /// <summary>Makes the size match the content's natural size (sprites: their atlas rect).</summary>
    public virtual void MakePixelPerfect()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(MathF.Round(p.x), MathF.Round(p.y), p.z);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _panel = null;
        MarkAsChanged();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_panel is not null && _panel.IsAlive) _panel.SetDirty();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_panel is not null && _panel.IsAlive) _panel.SetDirty();
        // What lies below no longer fades with this widget.
        if (OwnerOrNull is { IsAlive: true } o) UIPanel.DirtyBelow(o.Transform);
    }

    protected override void OnAnchor()
    {
        var parent = Transform.Parent;
        var pos = Transform.LocalPosition;
        var o = PivotOffset;
        var lt = pos.x - o.x * _width;
        var bt = pos.y - o.y * _height;
        var rt = lt + _width;
        var tt = bt + _height;
        if (leftAnchor.target is not null) lt = EdgeValue(leftAnchor, true, parent);
        if (rightAnchor.target is not null) rt = EdgeValue(rightAnchor, true, parent);
        if (bottomAnchor.target is not null) bt = EdgeValue(bottomAnchor, false, parent);
        if (topAnchor.target is not null) tt = EdgeValue(topAnchor, false, parent);
        var w = Math.Max(2, (int)MathF.Round(rt - lt));
        var h = Math.Max(2, (int)MathF.Round(tt - bt));
        Width = w;
        Height = h;
        // Setting an unchanged position would still mark the transform as moved and rebuild the panel.
        var placed = new Vector3(lt + o.x * w, bt + o.y * h, pos.z);
        if (placed != pos) Transform.LocalPosition = placed;
    }

    /// <summary>Bounds of this widget and the widgets below it, in relativeTo's space: (min, max).</summary>
    public static (Vector3 Min, Vector3 Max) CalculateBounds(SceneObject root, Transform? relativeTo)
    {
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        var any = false;
        foreach (var w in root.FindAllBelow<UIWidget>())
        {
            foreach (var c in w.WorldCorners)
            {
                var p = relativeTo is null ? c : relativeTo.WorldToLocal(c);
                min = new Vector3(MathF.Min(min.x, p.x), MathF.Min(min.y, p.y), MathF.Min(min.z, p.z));
                max = new Vector3(MathF.Max(max.x, p.x), MathF.Max(max.y, p.y), MathF.Max(max.z, p.z));
                any = true;
            }
        }
        return any ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }
}
