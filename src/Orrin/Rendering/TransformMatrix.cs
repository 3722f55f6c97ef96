namespace Orrin.Rendering;

/// <summary>Matrices of transforms.</summary>
public static class TransformMatrix
{
    public static Matrix4x4 LocalToWorld(Transform t)
    {
        var m = Matrix4x4.TRS(t.LocalPosition, t.LocalRotation, t.LocalScale);
        for (var p = t.Parent; p is not null; p = p.Parent)
            m = Matrix4x4.TRS(p.LocalPosition, p.LocalRotation, p.LocalScale) * m;
        return m;
    }

    /// <summary>Position and rotation in the world, without scale.</summary>
    public static Matrix4x4 LocalToWorldUnscaled(Transform t) => Matrix4x4.TRS(t.Position, t.Rotation, Vector3.One);
}
