using Jitter2.LinearMath;

namespace Orrin.Physics;

/// <summary>Conversions between the engine's vectors and the solver's. Both use the same axes and rotation sense.</summary>
static class JitterMath
{
    public static JVector ToJ(Vector3 v) => new(v.x, v.y, v.z);
    public static Vector3 ToO(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.x, q.y, q.z, q.w);
    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));

    /// <summary>Solver shapes refuse degenerate sizes; a flat UI box becomes a thin slab instead.</summary>
    public static float Positive(float v) => MathF.Max(v, 1e-4f);
}
