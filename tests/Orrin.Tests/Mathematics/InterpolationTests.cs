/*
 * Pins down how quaternions, vectors and colours are interpolated, and how MoveTowards steps.
 * Rotations are built as turns about the up axis, so an expected result is one angle in degrees,
 * and AssertRotation compares them regardless of sign. Vector and colour results whose values are
 * exact are compared without a tolerance.
 */
namespace Orrin.Tests.Mathematics;

public sealed class InterpolationTests
{
    static Quaternion Yaw(float degrees) => Quaternion.FromAxisAngle(Vector3.Up, degrees);

    /// <summary>
    /// Columns are name, start, goal, t and expected yaw. The negated goal has a negative dot
    /// product with the start, so one side must be flipped to take the short way. The nearly equal
    /// pair is 0.01° apart, where the sine a slerp divides by is close to zero.
    /// </summary>
    public static TheoryData<string, Quaternion, Quaternion, float, float> SlerpCases => new()
    {
        { "start", Yaw(0), Yaw(90), 0f, 0f },
        { "end", Yaw(0), Yaw(90), 1f, 90f },
        { "midpoint", Yaw(0), Yaw(90), 0.5f, 45f },
        { "below 0 clamps to the start", Yaw(10), Yaw(90), -1f, 10f },
        { "above 1 clamps to the end", Yaw(10), Yaw(90), 3f, 90f },
        // 270° is -90° the short way round: halfway is -45°, not 135°.
        { "shorter arc", Yaw(0), Yaw(270), 0.5f, -45f },
        { "negated goal is the same goal", Yaw(0), Negate(Yaw(90)), 0.5f, 45f },
        { "unnormalised inputs", Scale(Yaw(0), 2f), Scale(Yaw(90), 0.5f), 0.5f, 45f },
        { "nearly equal rotations", Yaw(30), Yaw(30.01f), 0.5f, 30.005f },
    };

    [Theory]
    [MemberData(nameof(SlerpCases))]
    public void Slerp_turns_along_the_shorter_arc_with_t_clamped(string name, Quaternion a, Quaternion b, float t, float expectedYaw)
    {
        var q = Quaternion.Slerp(a, b, t);
        AssertRotation(Yaw(expectedYaw), q, name);
    }

    [Theory]
    [InlineData(1.5f, 135f)]
    [InlineData(-0.5f, -45f)]
    public void SlerpUnclamped_carries_the_turn_on_outside_the_range(float t, float expectedYaw) =>
        AssertRotation(Yaw(expectedYaw), Quaternion.SlerpUnclamped(Yaw(0), Yaw(90), t), "t = " + t);

    /// <summary>
    /// With t = 0.25 the result is (1 + 0.25 * 4, 2 - 0.25 * 4, 3 + 0.25 * 4) = (2, 1, 4). The
    /// values -2 and 4 for t must give the two ends.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f, 3f)]
    [InlineData(1f, 5f, -2f, 7f)]
    [InlineData(0.5f, 3f, 0f, 5f)]
    [InlineData(0.25f, 2f, 1f, 4f)]
    [InlineData(-2f, 1f, 2f, 3f)]
    [InlineData(4f, 5f, -2f, 7f)]
    public void Vector_and_colour_lerp_reach_their_ends_and_clamp_t(float t, float x, float y, float z)
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(5, -2, 7);
        Assert.Equal(new Vector3(x, y, z), Vector3.Lerp(a, b, t));
        // Channels above 1 stay (bright colours), only t is clamped.
        var c = Color.Lerp(new Color(1, 2, 3, 1), new Color(5, -2, 7, 0), t);
        // Alpha runs from 1 down to 0, so it equals 1 minus the clamped t, for example 0.75 at t =
        // 0.25.
        Assert.Equal(new Color(x, y, z, 1 - Math.Clamp(t, 0f, 1f)), c);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(4.5f, 4.5f)]
    [InlineData(5f, 5f)]
    [InlineData(50f, 5f)]
    [InlineData(0f, 0f)]
    public void MoveTowards_steps_by_at_most_max_delta_and_never_overshoots(float maxDelta, float expectedDistance)
    {
        // The points are 3 and 4 apart on x and y, so the distance is 5, and a larger step must
        // land exactly on the target.
        var from = new Vector3(1, 2, 3);
        var to = new Vector3(4, 6, 3);
        var p = Vector3.MoveTowards(from, to, maxDelta);
        Assert.Equal(expectedDistance, Vector3.Distance(from, p), 4);
        Assert.Equal(5f - expectedDistance, Vector3.Distance(p, to), 4);
        if (maxDelta >= 5f) Assert.Equal(to, p);
    }

    /// <summary>
    /// The distance is zero here, so a direction found by dividing by it would be NaN.
    /// </summary>
    [Fact]
    public void MoveTowards_from_the_target_stays_there() =>
        Assert.Equal(new Vector3(2, 2, 2), Vector3.MoveTowards(new Vector3(2, 2, 2), new Vector3(2, 2, 2), 1f));

    static Quaternion Negate(Quaternion q) => new(-q.x, -q.y, -q.z, -q.w);

    static Quaternion Scale(Quaternion q, float s) => new(q.x * s, q.y * s, q.z * s, q.w * s);

    static void AssertRotation(Quaternion expected, Quaternion actual, string name)
    {
        var length = MathF.Sqrt(actual.x * actual.x + actual.y * actual.y + actual.z * actual.z + actual.w * actual.w);
        Assert.True(MathF.Abs(length - 1) < 1e-5f, name + ": not normalised, length " + length);
        // q and -q are the same rotation, hence the absolute value. The dot product is the cosine
        // of half the angle between them, so the limit lets through about 0.16°.
        var dot = MathF.Abs(expected.x * actual.x + expected.y * actual.y + expected.z * actual.z + expected.w * actual.w);
        Assert.True(dot > 1 - 1e-6f, name + ": expected " + expected + ", got " + actual);
    }
}
