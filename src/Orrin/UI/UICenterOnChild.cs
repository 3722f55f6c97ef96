/*
 * Works out where a scroll view's panel must move to bring a child to the clip centre, and leaves
 * the movement to SpringPanel. A finished drag calls Recenter, which picks the nearest active
 * child and passes it to CenterOn; other code may call either directly.
 */
namespace Orrin.UI;

/// <summary>Springs its scroll view so that a child (the nearest, after a drag) sits at the clip centre.</summary>
public sealed class UICenterOnChild : Behaviour
{
    public delegate void OnCenterCallback(SceneObject centeredObject, object? parm);

    public float springStrength = 8f;
    public OnCenterCallback? onCenter;
    public object? parmSelf;

    public SceneObject? centeredObject { get; private set; }

    UIScrollView? View => SceneObject.FindAbove<UIScrollView>();

    protected override void OnStart()
    {
        var v = View;
        if (v is not null)
        {
            var previous = v.onDragFinished;
            // Wraps the handler already present and runs it first; code that assigns
            // onDragFinished later must chain likewise or recentering stops.
            v.onDragFinished = parm => { previous?.Invoke(parm); Recenter(); };
        }
    }

    /// <summary>Centres on the child nearest to the clip centre.</summary>
    public void Recenter()
    {
        var v = View;
        var panel = v is null ? null : v.Panel;
        if (panel is null) return;
        var centre = ClipCentreWorld(panel);
        Transform? best = null;
        var bestD = float.MaxValue;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            if (!c.SceneObject.ActiveSelf) continue;
            var d = (c.Position - centre).Magnitude;
            // On equal distances the earlier child stays chosen.
            if (d < bestD) { bestD = d; best = c; }
        }
        if (best is not null) CenterOn(best);
    }

    /// <summary>Springs the scroll view so that the target lands at the clip centre.</summary>
    public void CenterOn(Transform target)
    {
        var v = View;
        var panel = v is null ? null : v.Panel;
        if (panel is null) return;
        var pt = panel.Transform;
        // Measured in the panel's local space. With the panel at x -100, scale 1, clip centre at
        // 100 and the child at 300, the offset is 200 and the target x is -300.
        var offset = pt.WorldToLocal(target.Position) - pt.WorldToLocal(ClipCentreWorld(panel));
        if (v!.Movement == UIScrollMovement.Horizontal) offset.y = 0;
        if (v.Movement == UIScrollMovement.Vertical) offset.x = 0;
        offset.z = 0;
        centeredObject = target.SceneObject;
        var s = Vector3.Scale(pt.LocalScale, offset);
        SpringPanel.Begin(panel.SceneObject, pt.LocalPosition - s, springStrength);
        // Called as the spring starts, not when the content arrives.
        onCenter?.Invoke(target.SceneObject, parmSelf);
    }

    static Vector3 ClipCentreWorld(UIPanel p)
    {
        var f = p.FinalClipRegion;
        return p.Transform.LocalToWorld(new Vector3(f.x, f.y, 0));
    }
}
