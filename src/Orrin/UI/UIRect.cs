using Orrin.Rendering;

namespace Orrin.UI;

/// <summary>
/// A rectangle with four anchors. Rects are not stepped by the engine one by one: the central rect pass
/// <see cref="StaticUpdate"/> runs <see cref="CustomUpdate"/> of every enabled rect, in enabling order.
/// </summary>
public abstract class UIRect : Behaviour
{
    /// <summary>One edge's anchor: the target's side interpolated by relative (0..1), plus absolute units.</summary>
    public sealed class AnchorPoint
    {
        public Transform? target;
        public float relative;
        public int absolute;

        public AnchorPoint() { }
        public AnchorPoint(float relative) { this.relative = relative; }

        public void Set(Transform? t, float rel, int abs)
        {
            target = t;
            relative = rel;
            absolute = abs;
        }
    }

    public enum AnchorUpdate { OnEnable, OnStart, OnUpdate }

    static readonly List<UIRect> s_monos = new();
    static readonly List<UIRect> s_passRects = new();
    static bool s_inPass;
    static long s_seq;

    public AnchorPoint leftAnchor = new(0f);
    public AnchorPoint bottomAnchor = new(0f);
    public AnchorPoint rightAnchor = new(1f);
    public AnchorPoint topAnchor = new(1f);
    public AnchorUpdate updateAnchors = AnchorUpdate.OnUpdate;

    int _anchorFrame = -1;
    bool _anchorPending = true;
    internal long Seq;

    /// <summary>Every enabled rect, in enabling order.</summary>
    public static IReadOnlyList<UIRect> _monos => s_monos;

    /// <summary>The camera whose screen a camera target means; the first UI camera when not set.</summary>
    public Camera? AnchorCamera { get; set; }

    public bool IsAnchored => leftAnchor.target is not null || bottomAnchor.target is not null
        || rightAnchor.target is not null || topAnchor.target is not null;

    /// <summary>Corners in world space: bottom left, top left, top right, bottom right.</summary>
    public abstract Vector3[] WorldCorners { get; }

    /// <summary>Opacity this rect passes on to what it contains.</summary>
    public abstract float FinalAlpha { get; }

    protected override void OnCreate()
    {
        Seq = ++s_seq;
    }

    protected override void OnEnable()
    {
        if (!s_monos.Contains(this)) s_monos.Add(this);
        _anchorPending = true;
    }

    protected override void OnStart()
    {
        if (updateAnchors == AnchorUpdate.OnStart) _anchorPending = true;
    }

    protected override void OnDisable() => s_monos.Remove(this);
    protected override void OnDestroy() => s_monos.Remove(this);

    /// <summary>The rect pass: every enabled rect over a snapshot, so rects enabled or disabled inside act from the next pass.</summary>
    public static void StaticUpdate()
    {
        UIRoot.UpdateAll();
        if (s_monos.Count == 0) return;
        // A pass started from inside a pass takes its own snapshot; the outer one keeps the shared list.
        var nested = s_inPass;
        var snapshot = nested ? new List<UIRect>(s_monos) : s_passRects;
        if (!nested)
        {
            snapshot.Clear();
            snapshot.AddRange(s_monos);
            s_inPass = true;
        }
        try
        {
            foreach (var r in snapshot)
            {
                if (!r.IsRunning) continue;
                try { r.CustomUpdate(); }
                catch (Exception e) { EngineLog.Exception(e, $"CustomUpdate of {r.GetType().Name} on \"{r.Name}\""); }
            }
        }
        finally
        {
            if (!nested)
            {
                s_inPass = false;
                s_passRects.Clear();
            }
        }
    }

    /// <summary>The per-frame update: anchors at most once a frame when due, then the rect's own update.</summary>
    public virtual void CustomUpdate()
    {
        if (_anchorFrame != Time.Frame && IsAnchored && (updateAnchors == AnchorUpdate.OnUpdate || _anchorPending))
        {
            _anchorFrame = Time.Frame;
            _anchorPending = false;
            OnAnchor();
        }
        OnUpdate();
    }

    protected virtual void OnUpdate() { }

    /// <summary>Places the rect by its anchors.</summary>
    protected abstract void OnAnchor();

    /// <summary>Runs the anchor update now.</summary>
    public void UpdateAnchors()
    {
        if (IsAnchored) OnAnchor();
    }

    /// <summary>Asks for an anchor update at the next pass.</summary>
    public void ResetAnchors() => _anchorPending = true;

    /// <summary>Anchors all four edges to the target's edges with absolute offsets (left, bottom, right, top).</summary>
    public void SetAnchor(Transform? target, int left, int bottom, int right, int top)
    {
        leftAnchor.Set(target, 0f, left);
        bottomAnchor.Set(target, 0f, bottom);
        rightAnchor.Set(target, 1f, right);
        topAnchor.Set(target, 1f, top);
        ResetAnchors();
    }

    /// <summary>The corners of <see cref="WorldCorners"/> written into four places; anchoring uses it every frame.</summary>
    internal virtual void CornersInto(Span<Vector3> corners) => WorldCorners.CopyTo(corners);

    /// <summary>Midpoints of the sides (left, top, right, bottom) in the space of relativeTo (world when null).</summary>
    public Vector3[] GetSides(Transform? relativeTo)
    {
        var sides = new Vector3[4];
        SidesInto(relativeTo, sides);
        return sides;
    }

    internal void SidesInto(Transform? relativeTo, Span<Vector3> sides)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        CornersInto(c);
        sides[0] = (c[0] + c[1]) * 0.5f;
        sides[1] = (c[1] + c[2]) * 0.5f;
        sides[2] = (c[2] + c[3]) * 0.5f;
        sides[3] = (c[3] + c[0]) * 0.5f;
        if (relativeTo is not null)
            for (var i = 0; i < 4; i++) sides[i] = relativeTo.WorldToLocal(sides[i]);
    }

    /// <summary>The target's sides in relativeTo's space: a rect's edges, a camera's screen, or a point.</summary>
    protected Vector3[] TargetSides(Transform target, Transform? relativeTo)
    {
        var sides = new Vector3[4];
        TargetSidesInto(target, relativeTo, sides);
        return sides;
    }

    static void TargetSidesInto(Transform target, Transform? relativeTo, Span<Vector3> sides)
    {
        var obj = target.SceneObject;
        if (obj.Get<UIRect>() is { } rect) { rect.SidesInto(relativeTo, sides); return; }
        if (obj.Get<Camera>() is { } cam) { UIProjection.CameraSidesInto(cam, relativeTo, sides); return; }
        var p = relativeTo is null ? target.Position : relativeTo.WorldToLocal(target.Position);
        sides.Fill(p);
    }

    /// <summary>An anchored edge in relativeTo's space: x for left and right, y for bottom and top.</summary>
    protected float EdgeValue(AnchorPoint a, bool horizontal, Transform? relativeTo)
    {
        Span<Vector3> s = stackalloc Vector3[4];
        TargetSidesInto(a.target!, relativeTo, s);
        var v = horizontal ? Lerp(s[0].x, s[2].x, a.relative) : Lerp(s[3].y, s[1].y, a.relative);
        return v + a.absolute;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    internal static void ResetStatics()
    {
        s_monos.Clear();
        s_passRects.Clear();
        s_inPass = false;
        s_seq = 0;
    }
}
