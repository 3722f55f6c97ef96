using Client.Shell;
using Orrin;
using Orrin.Physics;
using Orrin.Rendering;

namespace Client.Scenes.Shooting;

/// <summary>
/// The third-person camera rig of the shooting game: follows <see cref="focusObj"/> at the offset measured by
/// <see cref="InitFocus"/>, makes see-through the scenery between camera and hero, pulls in and rises while its
/// trigger touches a wall and returns once the revert trigger has been free of walls for a while.
/// </summary>
[OrrinComponent("ShootingCameraControl")]
public class ShootingCameraControl : Behaviour
{
    public const string FadeKeyword = "CLIPMASK_ON";
    /// <summary>The offset kept when the focus ray finds no floor, so that the camera never sits on its focus.</summary>
    public static readonly Vector3 DefaultOffset = new(0, 8, -6);

    // How many faded renderers use each material: the keyword stays on while any of them still blocks the view.
    static readonly Dictionary<Material, int> s_fadeRefs = new();

    Camera? _myCamera;
    public Transform? focusObj;
    public float zoom = 1;
    public float dirPercent = 1;
    public bool isLockRevert;
    Vector3 _focusPoint;
    Vector3 _subVec;
    Vector3 _viewportPoint = new(0.5f, 0.5f, 0);
    Vector3 _moveDirPos;
    float _curZoom = 1;
    float _curDir = 1;
    public bool isRevertZoom;
    public float moveSmooth = 4;
    public float zoomSmooth = 2;
    public float dirSmooth = 3;
    public Vector3 focusOffset;
    readonly Dictionary<int, (MeshRenderer Renderer, Material? Material)> _fadeMrMap = new();
    readonly Dictionary<int, (MeshRenderer Renderer, Material? Material)> _tempMrMap = new();

    public Vector3 defaultLookAtVec => _subVec;
    public Vector3 focusPoint => _focusPoint;
    public float curZoom => _curZoom;
    public float curDir => _curDir;
    public Camera? myCamera => _myCamera;
    public int fadedCount => _fadeMrMap.Count;

    internal static void ResetStatics() => s_fadeRefs.Clear();

    protected override void OnCreate()
    {
        _myCamera = SceneObject.Get<Camera>() ?? SceneObject.FindBelow<Camera>();
        _viewportPoint = new Vector3(0.5f, 0.5f, 0);
        ShootingLayerAndTags.InitLayer();
        InitFocus();
    }

    /// <summary>Measures the rig's offset from the floor point at the screen centre.</summary>
    public void InitFocus()
    {
        if (_myCamera is null) return;
        var ray = _myCamera.ViewportRay(_viewportPoint);
        if (PhysicsWorld.Raycast(ray, out var hit, 100, 1 << ShootingLayerAndTags.layerFloor))
        {
            _focusPoint = hit.Point;
            _subVec = Transform.Position - hit.Point;
            return;
        }
        if (_subVec == Vector3.Zero)
        {
            LogManager.LogWarning("ShootingCameraControl: no floor at the screen centre, default offset kept");
            _subVec = DefaultOffset;
            _focusPoint = Transform.Position - DefaultOffset;
        }
    }

    protected override void OnLateFrame()
    {
        if (focusObj is null || !focusObj.SceneObject.IsAlive) return;
        UpdateFade();
        var dt = Time.UnscaledDelta;
        _curZoom = ShootingMath.Lerp(_curZoom, zoom, dt * zoomSmooth);
        _curDir = ShootingMath.Lerp(_curDir, dirPercent, dt * dirSmooth);
        _focusPoint = Vector3.Lerp(_focusPoint, focusObj.Position + focusOffset, dt * moveSmooth);
        _moveDirPos = new Vector3(_subVec.x * _curDir, _subVec.y, _subVec.z * _curDir);
        Transform.Position = _focusPoint + _moveDirPos * _curZoom;
        if (_moveDirPos != Vector3.Zero) Transform.LookAt(_focusPoint);
        if (isLockRevert || !isRevertZoom) return;
        if (dirPercent < 1) dirPercent = MathF.Min(dirPercent + 0.01f, 1);
        else if (zoom < 1) zoom = MathF.Min(zoom + 0.003f, 1);
        if (dirPercent == 1 && zoom == 1) isRevertZoom = false;
    }

    void UpdateFade()
    {
        if (_myCamera is null) return;
        var hits = PhysicsWorld.AllHits(_myCamera.ViewportRay(_viewportPoint), 100, 1 << ShootingLayerAndTags.layerCameraFade);
        _tempMrMap.Clear();
        foreach (var kv in _fadeMrMap) _tempMrMap[kv.Key] = kv.Value;
        foreach (var hit in hits)
        {
            if (hit.Collider is not { } c || c.Transform.Parent is not { } parent) continue;
            var mr = parent.SceneObject.Get<MeshRenderer>();
            if (mr is null || !mr.IsAlive) continue;
            var key = parent.SceneObject.InstanceId;
            if (_fadeMrMap.ContainsKey(key))
            {
                _tempMrMap.Remove(key);
                continue;
            }
            var m = mr.SharedMaterial;
            _fadeMrMap[key] = (mr, m);
            Fade(m);
        }
        foreach (var kv in _tempMrMap)
        {
            _fadeMrMap.Remove(kv.Key);
            // A destroyed renderer is only forgotten; its material's count still drops.
            Unfade(kv.Value.Material);
        }
        _tempMrMap.Clear();
    }

    static void Fade(Material? m)
    {
        if (m is null) return;
        s_fadeRefs.TryGetValue(m, out var n);
        s_fadeRefs[m] = n + 1;
        if (n == 0) m.EnableKeyword(FadeKeyword);
    }

    static void Unfade(Material? m)
    {
        if (m is null || !s_fadeRefs.TryGetValue(m, out var n)) return;
        if (n <= 1)
        {
            s_fadeRefs.Remove(m);
            m.DisableKeyword(FadeKeyword);
        }
        else s_fadeRefs[m] = n - 1;
    }

    /// <summary>A camera switched off mid-fade gives its faded scenery back.</summary>
    protected override void OnDisable()
    {
        foreach (var kv in _fadeMrMap) Unfade(kv.Value.Material);
        _fadeMrMap.Clear();
    }

    /// <summary>
    /// The rig's own trigger on a wall, every physics step of the contact from its first: first pull in to 0.9,
    /// then move up over the hero.
    /// </summary>
    void OnTriggerBegin(Collider other) => WallContact(other);

    void OnTriggerStay(Collider other) => WallContact(other);

    void WallContact(Collider other)
    {
        if (focusObj is null || other.SceneObject.Layer != ShootingLayerAndTags.layerWall) return;
        if (zoom > 0.9f) zoom = MathF.Max(zoom - 0.05f, 0.9f);
        else if (dirPercent > 0.25f) dirPercent = MathF.Max(dirPercent - 0.01f, 0.25f);
        isRevertZoom = false;
    }
}
