using Orrin.Physics;
using Orrin.Rendering;

namespace Orrin.UI;

/// <summary>
/// An object the pointer can pick up and drop. While dragged it follows the pointer and its colliders are off, so
/// the object under the pointer is the surface it would land on; at the end of the drag the release step gets
/// that surface (null when it was dropped on nothing). The base release puts an item dropped on nothing back
/// where it was picked up; one dropped on a surface stays where it was let go.
/// </summary>
[OrrinComponent("UIDragDropItem")]
public class UIDragDropItem : Behaviour
{
    /// <summary>The item's own transform, cached when the component is made.</summary>
    protected Transform mTrans = null!;

    Vector3 _startLocal;
    Vector3 _grabOffset;
    Collider[] _disabled = [];

    public bool IsDragging { get; private set; }

    protected override void OnCreate() => mTrans = Transform;

    static Camera? CameraFor(SceneObject o) => UICamera.FindCameraForLayer(o.Layer)?.CachedCamera ?? UICamera.FirstCamera;

    /// <summary>Where the pointer took hold of the item: it keeps that point under the pointer while dragged.</summary>
    void OnPress(bool down)
    {
        if (!down || IsDragging) return;
        _grabOffset = CameraFor(SceneObject) is { } cam
            ? UIProjection.WorldToScreen(cam, mTrans.Position) - new Vector3(UICamera.CurrentTouch.pos.x, UICamera.CurrentTouch.pos.y, 0)
            : Vector3.Zero;
    }

    void OnDragStart()
    {
        if (IsDragging) return;
        IsDragging = true;
        _startLocal = mTrans.LocalPosition;
        _disabled = SceneObject.GetAll<Collider>().Where(c => c.Enabled).ToArray();
        foreach (var c in _disabled) c.Enabled = false;
    }

    void OnDrag(Vector2 delta)
    {
        if (!IsDragging || CameraFor(SceneObject) is not { } cam) return;
        var p = UICamera.CurrentTouch.pos;
        mTrans.Position = UIProjection.ScreenToWorld(cam, new Vector3(p.x, p.y, 0) + _grabOffset);
    }

    void OnDragEnd()
    {
        if (!IsDragging) return;
        IsDragging = false;
        foreach (var c in _disabled) if (c.IsAlive) c.Enabled = true;
        _disabled = [];
        var surface = UICamera.HoveredObject;
        OnDragDropRelease(surface == SceneObject ? null : surface);
    }

    /// <summary>The release step: the item was dropped on surface, or on nothing.</summary>
    protected virtual void OnDragDropRelease(SceneObject? surface)
    {
        if (surface == null) mTrans.LocalPosition = _startLocal;
    }
}
