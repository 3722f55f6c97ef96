namespace Orrin.Physics;

/// <summary>One point of a contact; the normal points away from the other collider, toward the one receiving the record.</summary>
public struct ContactPoint
{
    public Vector3 Point { get; set; }
    public Vector3 Normal { get; set; }
}
