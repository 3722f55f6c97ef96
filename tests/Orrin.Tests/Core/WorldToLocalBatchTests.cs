/*
 * Compares the span overload of WorldToLocal with the single-point one on chains made by Build.
 * The single results are worked out first and serve as the expected values, for a separate target
 * and for converting in place. A target that is too short must be refused before anything is
 * written.
 */
namespace Orrin.Tests.Core;

/// <summary>Many points to local space at once must give exactly what converting them one by one gives.</summary>
[Collection("Engine")]
public sealed class WorldToLocalBatchTests : EngineTestBase
{
    public static TheoryData<string> Chains => new() { "root", "turned and scaled chain", "chain with a zero scale" };

    static Transform Build(string chain)
    {
        var root = new SceneObject("Root").Transform;
        root.LocalPosition = new Vector3(1, -2, 3);
        // This chain only shifts points: (0, 0, 0) becomes (-1, 2, -3) in the root's space.
        if (chain == "root") return root;
        var mid = new SceneObject("Mid").Transform;
        mid.SetParent(root, false);
        mid.LocalRotation = Quaternion.FromAxisAngle(new Vector3(1, 2, 0).Normalized, 37);
        mid.LocalScale = new Vector3(2, 0.5f, 3);
        var leaf = new SceneObject("Leaf").Transform;
        leaf.SetParent(mid, false);
        leaf.LocalPosition = new Vector3(0.5f, 4, -1);
        leaf.LocalRotation = Quaternion.FromAxisAngle(Vector3.Up, -70);
        // A zero scale on y flattens the leaf, so its matrix has no inverse. The test asks only
        // that both overloads give the same answer for it.
        leaf.LocalScale = chain == "chain with a zero scale" ? new Vector3(1, 0, 2) : new Vector3(1, 1.5f, 2);
        return leaf;
    }

    [Theory]
    [MemberData(nameof(Chains))]
    public void A_batch_gives_each_point_as_the_single_conversion_does_even_in_place(string chain)
    {
        var t = Build(chain);
        Vector3[] points = [new(0, 0, 0), new(1, 2, 3), new(-5, 0.25f, 9), new(100, -40, 7)];
        // Worked out before any batch runs, because the in-place call below overwrites the points.
        var expected = points.Select(t.WorldToLocal).ToArray();

        // One slot more than there are points, to show that the batch leaves the rest of a longer
        // target alone.
        var into = new Vector3[points.Length + 1];
        t.WorldToLocal(points, into);
        Assert.Equal(expected, into[..points.Length]);
        Assert.Equal(default, into[^1]);

        t.WorldToLocal(points, points);
        Assert.Equal(expected, points);
    }

    [Fact]
    public void A_batch_into_a_shorter_span_is_refused_and_writes_nothing()
    {
        var t = Build("turned and scaled chain");
        var into = new Vector3[1];
        // Two points for one slot: the length has to be checked before the first write, or into[0]
        // would already be changed when the exception comes.
        Assert.Throws<ArgumentException>(() => t.WorldToLocal([new Vector3(1, 1, 1), new Vector3(2, 2, 2)], into));
        Assert.Equal(default, into[0]);
    }
}
