namespace Orrin.Rendering;

/// <summary>A camera's view and projection for one pass, shared by all of that pass's draws.</summary>
public sealed record ViewMatrices(Matrix4x4 View, Matrix4x4 Projection);
