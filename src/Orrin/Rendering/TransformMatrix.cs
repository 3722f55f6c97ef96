namespace Orrin.Rendering;

/// <summary>Matrices of transforms.</summary>
public static class TransformMatrix
{
    /// <summary>The transform's cached local-to-world matrix.</summary>
    public static Matrix4x4 LocalToWorld(Transform t)
    {
        t.Check();
        return t.WorldMatrix;
    }

    /// <summary>Position and rotation in the world, without scale.</summary>
    public static Matrix4x4 LocalToWorldUnscaled(Transform t) => Matrix4x4.TRS(t.Position, t.Rotation, Vector3.One);
}
