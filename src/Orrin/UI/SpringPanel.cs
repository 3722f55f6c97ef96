namespace Orrin.UI;

/// <summary>Moves a panel's content to a target position smoothly, its clip offset following, then reports.</summary>
public sealed class SpringPanel : Behaviour
{
    public delegate void OnFinished(object? parm);

    UIPanel? _panel;

    public Vector3 target;
    public float strength = 10f;
    public object? parmSelf;
    public OnFinished? onFinished;

    /// <summary>Starts (or retargets) the spring on the object.</summary>
    public static SpringPanel Begin(SceneObject go, Vector3 target, float strength)
    {
        var sp = go.Get<SpringPanel>();
        if (sp is null) sp = go.Add<SpringPanel>();
        sp.target = target;
        sp.strength = strength;
        sp.onFinished = null;
        sp.Enabled = true;
        return sp;
    }

    protected override void OnFrame()
    {
        if (_panel is null || !_panel.IsAlive) _panel = SceneObject.Get<UIPanel>();
        var before = Transform.LocalPosition;
        var k = UIMath.SpringLerp(strength, Time.UnscaledDelta);
        var after = before + (target - before) * k;
        // A step that no longer moves the content (far out, where a float step is coarser than the closeness
        // asked for) ends the spring too: it would otherwise hold the content and never report.
        var done = (target - after).Magnitude < 0.001f || (k > 0 && after == before);
        if (done) after = target;
        Transform.LocalPosition = after;
        var d = after - before;
        if (_panel is not null) _panel.MoveClip(new Vector2(-d.x, -d.y));
        if (!done) return;
        Enabled = false;
        onFinished?.Invoke(parmSelf);
    }
}
