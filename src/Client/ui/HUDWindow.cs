using Client.Shell;
using Orrin;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// The window of heads-up elements pinned to objects of the 3D scene: every frame each bound element moves to the
/// UI position of its target, scales with the camera distance, fades beyond a distance and gets its update call.
/// </summary>
[OrrinComponent("HUDWindow")]
public class HUDWindow : Windows
{
    /// <summary>Where an unbound element is parked, and where an element whose target is behind the camera goes.</summary>
    public static readonly Vector3 ParkedPosition = new(-1000, -1000, 0);
    // A target at the camera itself would give an infinite scale.
    const float MinDistance = 0.0001f;

    public static HUDWindow? instance;

    // Insertion-ordered: elements are laid out in binding order, which removals must not disturb.
    public OrderedDictionary<SceneObject, Transform> _hudUiDic = new();
    public Dictionary<SceneObject, Action<object?>> _hudUpdateDic = new();
    public Dictionary<SceneObject, object?> _hudUpdateParmDic = new();
    public Dictionary<SceneObject, bool> _ingoreScaleDic = new();
    public Dictionary<SceneObject, object> _alphaObjectDic = new();
    public Dictionary<SceneObject, float> _alphaDistanceDic = new();
    public Dictionary<SceneObject, float> _alphaSmoothDistanceDic = new();
    public float distanceScaleParm = 8f;
    public float uiScale = 1f;
    public List<SceneObject> _exceptionKey = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        instance = this;
    }

    public void AddHudUi(SceneObject ui, Transform bindObj, bool ingoreScale)
    {
        _hudUiDic[ui] = bindObj;
        _ingoreScaleDic[ui] = ingoreScale;
        ui.Transform.SetParent(Transform, false);
        ui.Transform.LocalScale = Vector3.One;
        ui.SetActive(true);
    }

    public void SetHudUiAlphaDistance(SceneObject ui, Component alphaObj, float distance, float smoothDistance)
    {
        if (!_hudUiDic.ContainsKey(ui) || alphaObj is not (UIWidget or UIPanel)) return;
        _alphaObjectDic[ui] = alphaObj;
        _alphaDistanceDic[ui] = distance;
        _alphaSmoothDistanceDic[ui] = smoothDistance;
    }

    public void AddHudUpdate(SceneObject ui, Action<object?> updateFun, object? parm)
    {
        _hudUpdateDic[ui] = updateFun;
        _hudUpdateParmDic[ui] = parm;
    }

    public void RemoveHudUpdate(SceneObject ui)
    {
        _hudUpdateDic.Remove(ui);
        _hudUpdateParmDic.Remove(ui);
    }

    public void RemoveHudUi(SceneObject ui, bool isHide)
    {
        Unbind(ui);
        if (isHide)
        {
            if (ui.IsAlive) ui.SetActive(false);
            return;
        }
        RemoveHudUpdate(ui);
        Destroy(ui);
    }

    /// <summary>Unbinds the element and parks it off screen; its update callback stays.</summary>
    public void RemoveBind(SceneObject ui)
    {
        if (ui.IsAlive) ui.Transform.Position = ParkedPosition;
        Unbind(ui);
    }

    void Unbind(SceneObject ui)
    {
        _hudUiDic.Remove(ui);
        _ingoreScaleDic.Remove(ui);
        _alphaObjectDic.Remove(ui);
        _alphaDistanceDic.Remove(ui);
        _alphaSmoothDistanceDic.Remove(ui);
    }

    /// <summary>Places one element at its target now: position, distance scale and fade. A failure hides it at the end of the frame.</summary>
    public void LayoutUI(SceneObject ui, Transform bindObj, bool ingoreScale)
    {
        try
        {
            var world = bindObj.Position;
            var cameras = CameraManager.instance;
            var distance = MathF.Max(MinDistance, cameras.CameraDistance(world));
            // A target behind the camera would project mirrored onto the screen.
            if (cameras.main_camera is { } main && UIProjection.WorldToScreen(main, world).z <= 0)
            {
                ui.Transform.Position = ParkedPosition;
                return;
            }
            ui.Transform.Position = cameras.WorldToUI(world, uiScale);
            if (!ingoreScale) ui.Transform.LocalScale = Vector3.One * (distanceScaleParm / distance);
            if (_alphaObjectDic.TryGetValue(ui, out var fade) && _alphaDistanceDic.TryGetValue(ui, out var d))
            {
                var s = _alphaSmoothDistanceDic.GetValueOrDefault(ui);
                var alpha = FadeAlpha(distance, d, s);
                if (fade is UIWidget w) w.Alpha = alpha;
                else if (fade is UIPanel p) p.Alpha = alpha;
            }
        }
        catch (Exception e)
        {
            if (!_exceptionKey.Contains(ui)) _exceptionKey.Add(ui);
            LogManager.LogWarning("HUDWindow: " + ui.Name + " 布局失败: " + e.Message);
        }
    }

    /// <summary>1 up to d − s, then down to 0 at d.</summary>
    public static float FadeAlpha(float distance, float d, float s)
    {
        if (distance >= d) return 0f;
        if (distance > d - s) return (d - distance) / s;
        return 1f;
    }

    /// <summary>Puts an object at the UI position of a world point.</summary>
    public void MoveToTargetPos(SceneObject srcObj, Vector3 targetPos) =>
        srcObj.Transform.Position = CameraManager.instance.WorldToUI(targetPos, uiScale);

    protected override void OnLateFrame() => UpdateHud();

    /// <summary>The per-frame walk over the bound elements in binding order; callbacks that change the bindings act from the next frame.</summary>
    protected virtual void UpdateHud()
    {
        foreach (var (ui, target) in _hudUiDic.ToArray())
        {
            if (!_hudUiDic.ContainsKey(ui)) continue;
            LayoutUI(ui, target, _ingoreScaleDic.GetValueOrDefault(ui));
            if (_hudUpdateDic.TryGetValue(ui, out var update))
            {
                try { update(_hudUpdateParmDic.GetValueOrDefault(ui)); }
                catch (Exception e) { LogManager.LogError("HUDWindow: " + ui.Name + " 更新出错: " + e.Message); }
            }
        }
        foreach (var ui in _exceptionKey) RemoveHudUi(ui, true);
        _exceptionKey.Clear();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    internal static void ResetStatics() => instance = null;
}
