namespace Orrin.Physics;

/// <summary>Where a ray met a collider. A miss is the zero record with a null collider.</summary>
public struct RayHit
{
    public Vector3 Point { get; set; }
    public Vector3 Normal { get; set; }
    public float Distance { get; set; }
    public Collider? Collider { get; set; }
    public Transform? Transform { get; set; }
    public RigidBody? RigidBody { get; set; }

    /// <summary>The triangle hit on a mesh collider; −1 for other shapes.</summary>
    public int TriangleIndex { get; set; }

    /// <summary>The uv (channel 0) at the hit point on a mesh collider; zero for other shapes.</summary>
    public Vector2 TextureCoord { get; set; }
}
