namespace Orrin.Rendering;

/// <summary>A sphere of a culling group changed visibility or distance band.</summary>
public readonly record struct CullingGroupEvent(int Index, bool IsVisible, bool WasVisible, int Band, int PreviousBand);
