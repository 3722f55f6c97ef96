namespace Orrin.Navigation;

/// <summary>The answer of a nearest-point query.</summary>
public struct NavHit
{
    public Vector3 Position { get; set; }
    public float Distance { get; set; }
    public bool Hit { get; set; }
}
