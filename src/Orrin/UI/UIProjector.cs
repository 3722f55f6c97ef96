using Orrin.Rendering;

namespace Orrin.UI;

/// <summary>
/// A camera's world → screen mapping taken once: its world position and rotation, pixel rectangle and lens.
/// Taking it walks the camera's parents; mapping a point does not. Two equal projectors map every point alike.
/// </summary>
internal readonly struct UIProjector : IEquatable<UIProjector>
{
    readonly Vector3 _position;
    readonly Quaternion _inverseRotation;
    readonly Rect _rect;
    readonly bool _orthographic;
    readonly float _halfHeight;
    readonly float _halfWidth;
    readonly float _tan;
    readonly float _aspect;

    UIProjector(Camera cam)
    {
        var t = cam.Transform;
        _position = t.Position;
        _inverseRotation = t.Rotation.Inverse;
        _rect = cam.PixelRect;
        _orthographic = cam.Orthographic;
        _aspect = cam.Aspect;
        if (_orthographic)
        {
            _halfHeight = cam.OrthoHalfHeight;
            _halfWidth = _halfHeight * _aspect;
            _tan = 0;
        }
        else
        {
            _halfHeight = 0;
            _halfWidth = 0;
            _tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        }
    }

    public static UIProjector Of(Camera cam) => new(cam);

    /// <summary>A world point to screen pixels from the bottom left; z is the view depth.</summary>
    public Vector3 ToScreen(Vector3 world)
    {
        var local = _inverseRotation * (world - _position);
        float nx, ny;
        if (_orthographic)
        {
            nx = local.x / _halfWidth;
            ny = local.y / _halfHeight;
        }
        else
        {
            var z = MathF.Max(local.z, 1e-6f);
            nx = local.x / (z * _tan * _aspect);
            ny = local.y / (z * _tan);
        }
        var r = _rect;
        return new Vector3(r.x + (nx * 0.5f + 0.5f) * r.width, r.y + (ny * 0.5f + 0.5f) * r.height, local.z);
    }

    public bool Equals(UIProjector o) =>
        _position == o._position && _inverseRotation == o._inverseRotation && _rect == o._rect && _orthographic == o._orthographic
        && _halfHeight.Equals(o._halfHeight) && _halfWidth.Equals(o._halfWidth) && _tan.Equals(o._tan) && _aspect.Equals(o._aspect);

    public override bool Equals(object? obj) => obj is UIProjector p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(_position, _rect, _halfHeight, _tan);
}
