namespace Orrin.Particles;

/// <summary>Where particles start and which way they go. Disabled: from the system's origin along local +z.</summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;
    public ParticleShapeKind Kind { get; set; } = ParticleShapeKind.Cone;
    /// <summary>The cone's half angle in degrees.</summary>
    public float Angle { get; set; } = 25f;
    /// <summary>The cone's base radius, or the sphere's.</summary>
    public float Radius { get; set; } = 1f;
    /// <summary>The box's full size.</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;
}
