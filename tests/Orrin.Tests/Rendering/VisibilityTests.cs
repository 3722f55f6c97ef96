/*
 * Places quads in and out of view, steps the host and compares IsVisible, the drawn names and the
 * logged messages. Within a frame the late step runs first, then the cameras cull and send their
 * before-draw notices, and the seen and unseen messages follow. IsVisible read in a late step
 * therefore still tells of the frame before. Further tests edit meshes in place and expect culling
 * to follow the new vertices.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>CPU culling per camera after the late step, IsVisible as of the last rendered frame, and the messages it sends.</summary>
[Collection("Engine")]
public sealed class VisibilityTests : SceneFixture
{
    /// <summary>
    /// The log is static and xUnit builds a new instance for each case, so clearing it here keeps
    /// out messages of earlier tests.
    /// </summary>
    public VisibilityTests() => SeenProbe.Log.Clear();

    public static TheoryData<string, bool> Cases => new()
    {
        { "inside", true },
        { "behind", false },
        { "beside", false },
        { "beyond far", false },
        { "straddling the edge", true },
        { "layer not in mask", false },
        { "object inactive", false },
        { "renderer disabled", false },
        { "no material", false },
        { "no mesh", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Renderers_are_visible_when_drawable_in_the_mask_and_in_the_frustum(string situation, bool visible)
    {
        // With a half width of 0.5, "beside" starts at x = 11.5, past the edge at 10, while
        // "straddling" starts at 9.9 and still counts. "beyond far" stands just behind the far
        // plane at 100.
        var pos = situation switch
        {
            "behind" => new Vector3(0, 0, -5),
            "beside" => new Vector3(12, 0, 10),
            "beyond far" => new Vector3(0, 0, 101),
            // The frustum's right edge is at x = 10 for z = 10; the quad reaches 0.5 past its centre.
            "straddling the edge" => new Vector3(10.4f, 0, 10),
            _ => new Vector3(0, 0, 10),
        };
        var r = Quad("q", pos, layer: situation == "layer not in mask" ? 5 : 0);
        // All layers but 5 stay in the mask, so it hides the quad in the layer case only.
        Cam.LayerMask = ~(1 << 5);
        if (situation == "object inactive") r.SceneObject.SetActive(false);
        if (situation == "renderer disabled") r.Enabled = false;
        if (situation == "no material") r.SharedMaterials = [null];
        if (situation == "no mesh") r.Get<MeshFilter>()!.SharedMesh = null;
        Host.Step();
        Assert.Equal(visible, r.IsVisible);
        Assert.Equal(visible, DrawnNames.Contains("q"));
    }

    sealed class LateMover : Behaviour
    {
        /// <summary>
        /// Applied once and then cleared, so the object stays where it was put.
        /// </summary>
        public Vector3? MoveTo;
        public readonly List<bool> SeenInLate = new();
        public Renderer? Watched;

        protected override void OnLateFrame()
        {
            // Recorded before the move; either way the value comes from the last pass, as this
            // frame's culling has not run yet.
            SeenInLate.Add(Watched!.IsVisible);
            if (MoveTo is { } p) { Transform.Position = p; MoveTo = null; }
        }
    }

    [Fact]
    public void IsVisible_reports_the_last_rendered_frame_and_changes_are_sent_in_creation_order()
    {
        var a = Quad("a", new Vector3(0, 0, 10));
        var b = Quad("b", new Vector3(-1, 0, 10));
        a.SceneObject.Add<SeenProbe>();
        b.SceneObject.Add<SeenProbe>();
        var mover = a.SceneObject.Add<LateMover>();
        mover.Watched = a;
        Assert.False(a.IsVisible);
        Host.Step();
        // The late step of frame 1 ran before any rendering; the pass after it made both visible.
        Assert.Equal([false], mover.SeenInLate);
        Assert.True(a.IsVisible);
        // Both before-draw notices come during the pass, and the seen messages follow once it is
        // known what came into view.
        Assert.Equal(["a before Camera", "b before Camera", "a seen", "b seen"], SeenProbe.Log);

        SeenProbe.Log.Clear();
        mover.MoveTo = new Vector3(0, 0, -10); // moved out in frame 2's late step: culled in frame 2's pass
        Host.Step();
        // The list grows by one entry per frame: the second, true, is the result of frame 1,
        // although a leaves the view in this very step.
        Assert.Equal([false, true], mover.SeenInLate);
        Assert.False(a.IsVisible);
        Assert.Equal(["b before Camera", "a unseen"], SeenProbe.Log);
    }

    [Fact]
    public void Visible_to_any_camera_counts_and_each_camera_draws_only_what_it_sees()
    {
        // At depth 10 this camera sees x from 90 to 110 and the fixture's camera -10 to 10, so the
        // quad at 100 is visible but drawn once.
        var other = new SceneObject("Other").Add<Camera>();
        other.Order = 1;
        other.Transform.Position = new Vector3(100, 0, 0);
        var r = Quad("far", new Vector3(100, 0, 10));
        Host.Step();
        Assert.True(r.IsVisible);
        Assert.Single(Draws);
    }

    /// <summary>Moves the vertices of a mesh out of view in the draw notice of its own object.</summary>
    sealed class MeshShifter : Behaviour
    {
        public Mesh? Target;
        public void OnBeforeDraw(Camera cam)
        {
            if (Target is not { } m) return;
            // A shift of 50 takes the quad far past the view's edge at x = 10, although its object
            // does not move.
            m.Vertices = m.Vertices.Select(v => v + new Vector3(50, 0, 0)).ToArray();
            Target = null;
        }
    }

    [Theory]
    [InlineData("between frames")]
    [InlineData("by an earlier renderer's draw notice")]
    [InlineData("shared, between frames")]
    public void A_mesh_edited_in_place_is_culled_by_its_new_vertices(string when)
    {
        var first = Quad("first", new Vector3(0, 0, 10));
        var second = Quad("second", new Vector3(1, 0, 10));
        var mesh = second.Get<MeshFilter>()!.SharedMesh!;
        // With one mesh on both filters, a single edit must take both quads out of view.
        if (when.StartsWith("shared")) first.Get<MeshFilter>()!.SharedMesh = mesh;
        Host.Step();
        Assert.Equal(["first", "second"], DrawnNames);

        // The first quad's notice edits the second quad's mesh while the pass is under way, so
        // bounds taken before the pass would be out of date.
        if (when == "by an earlier renderer's draw notice") first.SceneObject.Add<MeshShifter>().Target = mesh;
        else mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(50, 0, 0)).ToArray();
        Host.Step();
        Assert.Equal(when.StartsWith("shared") ? [] : ["first"], DrawnNames);
        Assert.False(second.IsVisible);

        // Shifting the vertices back shows that a culled renderer is tested again and not left out
        // for good.
        mesh.Vertices = mesh.Vertices.Select(v => v - new Vector3(50, 0, 0)).ToArray();
        Host.Step();
        Assert.Equal(["first", "second"], DrawnNames);
    }

    // Frame by frame, which of the quads a, b and c stand in view (the others stand behind the camera).
    public static TheoryData<string[]> ViewSequences => new()
    {
        new[] { "ab", "bc", "ca", "ab" },
        new[] { "abc", "", "abc", "abc" },
        new[] { "a", "b", "b", "ab", "c" },
        new[] { "ac", "ac", "b", "abc", "a" },
    };

    /// <summary>
    /// From "ab" to "bc" the messages are "a unseen" and "c seen", with nothing for b. Both kinds
    /// share one sequence in creation order, and a repeated step such as "b", "b" sends neither.
    /// </summary>
    [Theory]
    [MemberData(nameof(ViewSequences))]
    public void Each_frame_sends_seen_and_unseen_for_exactly_the_renderers_that_came_into_or_left_view(string[] frames)
    {
        // All three start behind the camera, which matches the empty view that the first step is
        // compared with.
        var quads = "abc".Select(n => Quad(n.ToString(), new Vector3(0, 0, -10))).ToArray();
        foreach (var q in quads) q.SceneObject.Add<SeenProbe>();
        var before = "";
        foreach (var inView in frames)
        {
            for (var i = 0; i < quads.Length; i++)
                quads[i].Transform.Position = new Vector3(i - 1, 0, inView.Contains("abc"[i]) ? 10 : -10);
            SeenProbe.Log.Clear();
            Host.Step();

            var expected = new List<string>();
            for (var i = 0; i < quads.Length; i++)
            {
                var (was, now) = (before.Contains("abc"[i]), inView.Contains("abc"[i]));
                if (was != now) expected.Add("abc"[i] + (now ? " seen" : " unseen"));
                Assert.Equal(now, quads[i].IsVisible);
            }
            // Before-draw notices come for every quad drawn, changed or not, so they are left out.
            Assert.Equal(expected, SeenProbe.Log.Where(l => !l.Contains(" before ")));
            before = inView;
        }
    }
}
