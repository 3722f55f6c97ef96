/*
 * Checks cached local-to-world matrices against a separate calculation. Chain builds a small
 * hierarchy, Apply makes one named change to it, and Fresh multiplies the local matrices again
 * without reading the cache. The theory fills the caches, applies the change, then compares
 * matrices, a placed point, the renderer's model and bounds, and the recorded draw command. The
 * fact watches WorldVersion instead, which has to stay put for changes beside or below a transform
 * and move for changes above it.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Core;

/// <summary>
/// The cached local-to-world matrices of a chain root → mid → leaf (and a sibling of mid) after each kind of change:
/// every cached matrix must equal the product of the chain's local matrices worked out afresh, and a renderer on the
/// leaf must draw and bound with it.
/// </summary>
[Collection("Engine")]
public sealed class WorldMatrixCacheTests : EngineTestBase
{
    sealed class Chain
    {
        public readonly SceneObject Root = new("Root"), Mid = new("Mid"), Leaf = new("Leaf"), Other = new("Other");
        public readonly MeshRenderer Renderer;

        /// <summary>
        /// Parents are set before the local values, so the numbers below are local to those
        /// parents. Root ends up at (1, 2, 3) and Mid at (1, 3, 3) in the world, while Other sits
        /// exactly on Root.
        /// </summary>
        public Chain()
        {
            Mid.Transform.SetParent(Root.Transform, false);
            Leaf.Transform.SetParent(Mid.Transform, false);
            Other.Transform.SetParent(Root.Transform, false);
            Root.Transform.LocalPosition = new Vector3(1, 2, 3);
            Mid.Transform.LocalPosition = new Vector3(0, 1, 0);
            Mid.Transform.LocalRotation = Quaternion.FromAxisAngle(Vector3.Up, 30);
            Leaf.Transform.LocalPosition = new Vector3(2, 0, 0);
            Leaf.Transform.LocalScale = new Vector3(1, 2, 1);
            Leaf.Add<MeshFilter>().SharedMesh = Mesh.CreateCube();
            Renderer = Leaf.Add<MeshRenderer>();
            Renderer.SharedMaterial = new Material("Test/Opaque");
        }

        public IEnumerable<Transform> All => [Root.Transform, Mid.Transform, Leaf.Transform, Other.Transform];
    }

    public static TheoryData<string> Changes => new()
    {
        "move root", "turn root", "scale root", "move mid", "scale and place mid in the world", "reparent mid keeping world",
        "reparent mid keeping local", "make mid a root", "move leaf", "rotate leaf in world space",
    };

    static void Apply(Chain c, string change)
    {
        // Names in Changes have to match these labels letter for letter, because an unmatched name
        // leaves the chain as it was built.
        switch (change)
        {
            case "move root": c.Root.Transform.LocalPosition = new Vector3(-4, 0, 7); break;
            case "turn root": c.Root.Transform.Rotation = Quaternion.FromAxisAngle(new Vector3(1, 1, 0).Normalized, 50); break;
            // The uneven scale above Mid's 30° turn skews the matrices below it. A matrix product
            // holds that skew, but one position, rotation and scale cannot.
            case "scale root": c.Root.Transform.LocalScale = new Vector3(2, 3, 0.5f); break;
            case "move mid": c.Mid.Transform.LocalPosition = new Vector3(5, 5, 5); break;
            // Position is a world value: with Root at (1, 2, 3), Mid's local position becomes (8,
            // -2, -3). The scale of 3 also pushes Leaf from 2 to 6 units away from Mid.
            case "scale and place mid in the world": c.Mid.Transform.LocalScale = new Vector3(3, 3, 3); c.Mid.Transform.Position = new Vector3(9, 0, 0); break;
            case "reparent mid keeping world": c.Mid.Transform.SetParent(c.Other.Transform); break;
            // Other is moved first so that the new parent's matrix differs from the old one: Mid
            // goes from (1, 3, 3) to (1, 3, -3) with its local values kept.
            case "reparent mid keeping local": c.Other.Transform.LocalPosition = new Vector3(0, 0, -6); c.Mid.Transform.SetParent(c.Other.Transform, false); break;
            // Root's scale reaches Mid as its child, then Mid is detached before anything reads
            // it. Its matrix must end as its local one alone, at (0, 1, 0).
            case "make mid a root": c.Root.Transform.LocalScale = new Vector3(2, 2, 2); c.Mid.Transform.SetParent(null, false); break;
            case "move leaf": c.Leaf.Transform.Position = new Vector3(0, -3, 1); break;
            case "rotate leaf in world space": c.Leaf.Transform.Rotate(Vector3.Right, 40, Space.World); break;
        }
    }

    /// <summary>The chain's local matrices multiplied from the root down, computed afresh.</summary>
    internal static Matrix4x4 Fresh(Transform t)
    {
        // Each parent is multiplied on the left, giving Root * (Mid * Leaf) for the leaf, so a
        // point passes through the innermost transform first.
        var m = Matrix4x4.TRS(t.LocalPosition, t.LocalRotation, t.LocalScale);
        for (var p = t.Parent; p is not null; p = p.Parent) m = Matrix4x4.TRS(p.LocalPosition, p.LocalRotation, p.LocalScale) * m;
        return m;
    }

    internal static void Near(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        // Compares the 16 elements row by row with an absolute tolerance. A NaN fails too, since
        // its comparison is false.
        for (var i = 0; i < 16; i++)
            Assert.True(MathF.Abs(expected[i / 4, i % 4] - actual[i / 4, i % 4]) < 1e-4f, $"{what}: element {i} is {actual[i / 4, i % 4]}, {expected[i / 4, i % 4]} expected");
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_anywhere_along_the_chain_reaches_every_cached_matrix_below_it(string change)
    {
        var c = new Chain();
        var cam = new SceneObject("Camera").Add<Camera>();
        // The view from 40 units back with a wide angle is meant to take in the chain, so that the
        // renderer gets a draw command to check.
        cam.Transform.Position = new Vector3(0, 0, -40);
        cam.FieldOfView = 120;
        Host.Step();
        // Every matrix read once, so that all of them are cached before the change.
        foreach (var t in c.All) _ = TransformMatrix.LocalToWorld(t);
        // Bounds are read before the change as well, so that a value kept from here would show up
        // as wrong below.
        _ = c.Renderer.Bounds;

        Apply(c, change);

        foreach (var t in c.All) Near(Fresh(t), TransformMatrix.LocalToWorld(t), change + ", " + t.SceneObject.Name);
        // The cached matrix places points where the transform's own point conversion puts them.
        var p = new Vector3(0.5f, -0.5f, 0.25f);
        var placed = TransformMatrix.LocalToWorld(c.Leaf.Transform).MultiplyPoint3x4(p);
        Assert.True((placed - c.Leaf.Transform.LocalToWorld(p)).Magnitude < 1e-4f, change + ": " + placed);
        Near(Fresh(c.Leaf.Transform), c.Renderer.Model, change + ", renderer");
        var bounds = c.Leaf.Get<MeshFilter>()!.SharedMesh!.Bounds.Transformed(Fresh(c.Leaf.Transform));
        Assert.True((bounds.center - c.Renderer.Bounds.center).Magnitude < 1e-4f && (bounds.extents - c.Renderer.Bounds.extents).Magnitude < 1e-4f,
            change + ": bounds " + c.Renderer.Bounds);
        // Another frame is run so that the render log holds commands made after the change.
        Host.Step();
        // Two commands for this renderer would make SingleOrDefault throw, while none gives null
        // and skips the last comparison.
        var draw = Host.RenderLog.Last!.Commands.OfType<DrawRendererCommand>().SingleOrDefault(d => ReferenceEquals(d.Renderer, c.Renderer));
        if (draw is not null) Near(Fresh(c.Leaf.Transform), draw.Model, change + ", draw command");
    }

    [Fact]
    public void An_unchanged_chain_keeps_its_matrix_and_a_sibling_or_child_change_leaves_it_alone()
    {
        var c = new Chain();
        var mid = c.Mid.Transform;
        var version = mid.WorldVersion;
        Assert.Equal(version, mid.WorldVersion);
        c.Other.Transform.LocalPosition = new Vector3(8, 8, 8);
        c.Leaf.Transform.LocalScale = new Vector3(4, 4, 4);
        Assert.Equal(version, mid.WorldVersion);
        // Taken after the leaf's own scale change, so that only the root's move can account for
        // the difference asserted below.
        var leafVersion = c.Leaf.Transform.WorldVersion;
        c.Root.Transform.LocalPosition = new Vector3(0, 0, 1);
        Assert.NotEqual(version, mid.WorldVersion);
        Assert.NotEqual(leafVersion, c.Leaf.Transform.WorldVersion);
        // A second change before anything read the matrix again still reaches the leaf.
        c.Root.Transform.LocalRotation = Quaternion.FromAxisAngle(Vector3.Forward, 90);
        c.Mid.Transform.LocalPosition = new Vector3(1, 0, 0);
        Near(Fresh(c.Leaf.Transform), TransformMatrix.LocalToWorld(c.Leaf.Transform), "after two changes");
    }
}
