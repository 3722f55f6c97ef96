namespace Orrin.Particles;

/// <summary>The volume particles start in and the direction they leave it.</summary>
public enum ParticleShapeKind
{
    /// <summary>From a disc of the shape's radius, spreading within its angle around local +z.</summary>
    Cone = 0,
    /// <summary>From inside a sphere of the shape's radius, outwards.</summary>
    Sphere = 1,
    /// <summary>From inside a box of the shape's size, along local +z.</summary>
    Box = 2,
}
