/*
 * Compares cached matrices, renderer placement and activity with values worked out separately,
 * after changes that land on top of one another. The tests share a small tree built in the
 * constructor, where the hand carries the renderer. Each theory picks its case by text, applies
 * the matching operations and then reads the transforms directly, or runs Host.Step and reads
 * Draws and IsVisible. Fresh and Walk supply the expected side, so they must stay independent of
 * the state being tested.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Core;

/// <summary>
/// Marks that stop at a subtree already marked, renderers placed by the culling walk rather than told on each move,
/// and the hierarchy-active state kept between changes: each must give what a walk done afresh gives.
/// </summary>
[Collection("Engine")]
public sealed class DirtyMarkTests : Rendering.SceneFixture
{
    // Root → Arm → Hand (with a quad renderer) → Finger, and Root → Other.
    readonly SceneObject _root = new("Root"), _arm = new("Arm"), _hand = new("Hand"), _finger = new("Finger"), _other = new("Other");
    readonly MeshRenderer _handRenderer;

    public DirtyMarkTests()
    {
        _arm.Transform.SetParent(_root.Transform, false);
        _hand.Transform.SetParent(_arm.Transform, false);
        _finger.Transform.SetParent(_hand.Transform, false);
        _other.Transform.SetParent(_root.Transform, false);
        _root.Transform.LocalPosition = new Vector3(0, 0, 10);
        // With no rotation or scale in the tree, the hand and its quad start at world (1, 0, 10).
        _hand.Transform.LocalPosition = new Vector3(1, 0, 0);
        _hand.Add<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        _handRenderer = _hand.Add<MeshRenderer>();
        _handRenderer.SharedMaterial = new Material("Test/Plain") { Name = "Hand" };
    }

    IEnumerable<Transform> All => new[] { _root, _arm, _hand, _finger, _other }.Select(o => o.Transform);

    static Matrix4x4 Fresh(Transform t) => WorldMatrixCacheTests.Fresh(t);

    static void Near(Matrix4x4 expected, Matrix4x4 actual, string what) => WorldMatrixCacheTests.Near(expected, actual, what);

    /// <summary>A dirty transform's descendants are all dirty: a mark that stops at a dirty one misses nothing.</summary>
    void AssertDirtyBelowDirty(string what)
    {
        // Looking at direct children is enough: every transform of the tree takes its turn as the
        // parent, so the rule carries down level by level to the finger.
        foreach (var t in All)
        {
            // A clean parent says nothing about its children, since moving the finger alone leaves
            // those above it clean.
            if (!t.WorldDirty) continue;
            for (var i = 0; i < t.ChildCount; i++) Assert.True(t.GetChild(i).WorldDirty, $"{what}: {t.GetChild(i).SceneObject.Name} is clean below dirty {t.SceneObject.Name}");
        }
    }

    public static TheoryData<string> Sequences => new()
    {
        "hand, then root", "finger, then arm", "hand read, then arm", "finger read, then root turned",
        "hand, then hand moved to other, then root", "hand, then arm, then hand again",
    };

    void Apply(string sequence)
    {
        var t = (Hand: _hand.Transform, Arm: _arm.Transform, Root: _root.Transform, Finger: _finger.Transform);
        switch (sequence)
        {
            case "hand, then root": t.Hand.LocalPosition = new Vector3(2, 1, 0); t.Root.LocalPosition = new Vector3(-3, 0, 12); break;
            // The arm's scale reaches both levels below: the hand comes to world (2, 0, 10) and
            // the finger to (2, 2, 10).
            case "finger, then arm": t.Finger.LocalPosition = new Vector3(0, 1, 0); t.Arm.LocalScale = new Vector3(2, 2, 2); break;
            case "hand read, then arm":
                t.Hand.LocalPosition = new Vector3(0, 2, 0);
                // Reading the matrix brings the hand up to date, so the arm's move has to mark it
                // again instead of relying on the earlier mark.
                _ = t.Hand.WorldMatrix;
                t.Arm.LocalPosition = new Vector3(0, 0, 3);
                break;
            case "finger read, then root turned":
                t.Finger.LocalPosition = new Vector3(1, 1, 1);
                _ = t.Finger.WorldMatrix;
                t.Root.LocalRotation = Quaternion.FromAxisAngle(Vector3.Up, 40);
                break;
            case "hand, then hand moved to other, then root":
                t.Hand.LocalPosition = new Vector3(0, -1, 0);
                // Passing false keeps the local position, so once the root has moved to (2, 2, 14)
                // the hand must stand at (2, 1, 14), now by way of Other.
                t.Hand.SetParent(_other.Transform, false);
                t.Root.LocalPosition = new Vector3(2, 2, 14);
                break;
            case "hand, then arm, then hand again":
                t.Hand.LocalPosition = new Vector3(3, 0, 0);
                t.Arm.LocalRotation = Quaternion.FromAxisAngle(Vector3.Forward, 30);
                // The hand is still marked from the moves before, so this value must count even
                // though the mark has nothing left to spread.
                t.Hand.LocalPosition = new Vector3(-1, 0, 0);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Moving_a_parent_after_a_child_was_marked_still_moves_the_childs_drawn_matrix(string sequence)
    {
        Host.Step();

        Apply(sequence);
        // This has to come before the loop below, whose matrix reads can clear the very marks
        // being examined.
        AssertDirtyBelowDirty(sequence);
        foreach (var t in All) Near(Fresh(t), TransformMatrix.LocalToWorld(t), sequence + ", " + t.SceneObject.Name);

        // The loop above has already read the matrices, yet no frame has run since the first round
        // of moves, so the renderer must still pick up its new place in the next step.
        Apply(sequence);
        Host.Step();
        // Single also demands that the hand is drawn exactly once, so a culled or doubled draw
        // fails here.
        var draw = Draws.Single(d => ReferenceEquals(d.Renderer, _handRenderer));
        Near(Fresh(_hand.Transform), draw.Model, sequence + ", drawn");
        Near(Fresh(_hand.Transform), _handRenderer.Model, sequence + ", renderer");
    }

    [Theory]
    [InlineData("inside, then outside", false)]
    [InlineData("outside, then inside", true)]
    [InlineData("itself outside, then its parent back inside", true)]
    [InlineData("its parent outside, then itself back inside", true)]
    public void A_renderer_moved_twice_in_one_frame_is_culled_at_its_last_place(string moves, bool visible)
    {
        var hand = _hand.Transform;
        // Only the case that begins outside needs this; the others start from the constructor's
        // place, which is in view.
        if (moves.StartsWith("outside")) hand.Position = new Vector3(0, 0, -20);
        Host.Step();
        Assert.Equal(!moves.StartsWith("outside"), _handRenderer.IsVisible);

        switch (moves)
        {
            case "inside, then outside": hand.Position = new Vector3(0, 0, 20); hand.Position = new Vector3(0, 0, -20); break;
            case "outside, then inside": hand.Position = new Vector3(0, 0, -30); hand.Position = new Vector3(0, 0, 20); break;
            case "itself outside, then its parent back inside":
                // Starting from the root's z = 10, this takes the hand to world z = -30, and the
                // arm's move of 40 brings it back to 10. Neither step alone gives the right
                // answer.
                hand.LocalPosition = new Vector3(0, 0, -40);
                _arm.Transform.LocalPosition = new Vector3(0, 0, 40);
                break;
            case "its parent outside, then itself back inside":
                _arm.Transform.LocalPosition = new Vector3(0, 0, -40);
                // Position is a world value: with the arm now at z = -30, the hand needs a local z
                // of 50 to stand at 20.
                hand.Position = new Vector3(0, 0, 20);
                break;
        }
        Host.Step();
        Assert.Equal(visible, _handRenderer.IsVisible);
        Assert.Equal(visible, DrawnNames.Contains("Hand"));
        if (visible) Near(Fresh(hand), Draws.Single(d => ReferenceEquals(d.Renderer, _handRenderer)).Model, moves);
    }

    [Fact]
    public void After_a_second_renderer_on_the_object_came_and_went_a_move_still_reaches_the_one_that_stays()
    {
        Host.Step();
        // Both renderers hang on the same transform, so removing this one must not cut the link
        // through which the first learns of moves.
        var second = _hand.Add<MeshRenderer>();
        second.SharedMaterial = new Material("Test/Plain") { Name = "Second" };
        Host.Step();
        Assert.True(second.IsVisible);
        EngineObject.Destroy(second);
        // Destruction is completed at the end of a frame, so the hand may be moved only after this
        // step.
        Host.Step();
        // Going out of view and back makes IsVisible change twice; a renderer that no longer
        // followed its transform would fail one of the two checks.
        _hand.Transform.Position = new Vector3(0, 0, -20);
        Host.Step();
        Assert.False(_handRenderer.IsVisible);
        _hand.Transform.Position = new Vector3(0, 0, 20);
        Host.Step();
        Assert.True(_handRenderer.IsVisible);
        Near(Fresh(_hand.Transform), Draws.Single(d => ReferenceEquals(d.Renderer, _handRenderer)).Model, "after the second left");
    }

    /// <summary>
    /// Overrides no callback; it is there so that IsRunning can be compared with the activity of
    /// its object.
    /// </summary>
    sealed class Probe : Behaviour { }

    public static TheoryData<string> ActivityChanges => new()
    {
        "arm off and on", "root off, arm off, root on", "hand under an inactive other, then back", "arm destroyed",
        "arm off, hand moved to root", "finger off, arm off and on",
    };

    [Theory]
    [MemberData(nameof(ActivityChanges))]
    public void A_subtree_set_inactive_and_changed_reports_the_state_a_fresh_walk_gives(string change)
    {
        var probes = new[] { _root, _arm, _hand, _finger, _other }.ToDictionary(o => o, o => o.Add<Probe>());
        // Read once so that every object holds a state before the change.
        foreach (var o in probes.Keys) Assert.True(o.ActiveInTree);

        switch (change)
        {
            case "arm off and on": _arm.SetActive(false); Check(); _arm.SetActive(true); break;
            // Turning the root on again must revive Root and Other only, because the arm is now
            // off by itself and keeps the hand and finger inactive.
            case "root off, arm off, root on": _root.SetActive(false); Check(); _arm.SetActive(false); Check(); _root.SetActive(true); break;
            case "hand under an inactive other, then back":
                _other.SetActive(false);
                _hand.Transform.SetParent(_other.Transform);
                Check();
                _hand.Transform.SetParent(_arm.Transform);
                break;
            case "arm destroyed": EngineObject.Destroy(_arm); break;
            // Leaving the inactive arm makes the hand and finger active again, while the arm stays
            // off.
            case "arm off, hand moved to root": _arm.SetActive(false); Check(); _hand.Transform.SetParent(_root.Transform); break;
            // The finger was switched off itself, so it must stay inactive when the arm returns
            // and the hand comes back.
            case "finger off, arm off and on": _finger.SetActive(false); _arm.SetActive(false); Check(); _arm.SetActive(true); break;
        }
        Check();
        // A destroyed arm is removed at the end of this frame, so the checks on either side cover
        // both the pending and the finished destruction.
        Host.Step();
        Check();

        void Check()
        {
            foreach (var (o, probe) in probes)
            {
                Assert.Equal(Walk(o), o.ActiveInTree);
                // No probe is ever disabled by itself, so for a living object running and being
                // active in the tree must be the same.
                if (o.IsAlive) Assert.Equal(Walk(o), probe.IsRunning);
            }
        }
    }

    /// <summary>The hierarchy-active state worked out by walking the parents.</summary>
    static bool Walk(SceneObject o)
    {
        // The null test is by reference, so a destroyed ancestor does not end the walk early; it
        // is visited and makes the result false.
        for (var t = o.TransformRaw; t is not null; t = t.ParentRaw)
            if (!t.SceneObject.IsAlive || !t.SceneObject.ActiveSelf) return false;
        return true;
    }
}
