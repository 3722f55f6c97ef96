/*
 * Builds small scenes of quads, steps the host and reads the draw commands of the last logged
 * frame. One group of tests pins the order: cameras, queues, sorting orders, depths and the place
 * in the list, with DrawOrder also checked directly against RenderEntry.Compare. A second group
 * holds that an unchanged scene hands out the same command objects again, while a change yields a
 * new one and leaves the old one as it was. The rest make changes in the middle of a pass, through
 * draw notices, a culling group or a queued item, and expect that same pass to show them.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>The render list's order: cameras by Order, queues below 2500 by submission, the rest by (queue, sorting order, depth back to front, submission).</summary>
[Collection("Engine")]
public sealed class RenderSortTests : SceneFixture
{
    /// <summary>A stand-in for a UI draw call: a queued item with no depth of its own.</summary>
    sealed class QueuedItem(string name, int queue, int sortingOrder) : IQueuedRenderable
    {
        public string Name => name;
        public int RenderQueue => queue;
        public int SortingOrder => sortingOrder;
        public int Layer => 0;
        public bool IsVisibleTo(Camera camera) => true;
        /// <summary>
        /// The command carries no name, so the test recognises this item by the command's type.
        /// </summary>
        public void Emit(Camera camera, RenderFrame frame) => frame.Commands.Add(new OverlayBoxCommand(new Rect(0, 0, 1, 1), Color.White) { });
    }

    /// <summary>
    /// Below 2500 depth is ignored, so the quad at depth 30 stays ahead of the one at 5. From 2500
    /// up the lower queue goes first, then the lower sorting order, then the greater depth: 20
    /// before 5, and the two at 20 by submission.
    /// </summary>
    [Fact]
    public void Opaque_first_in_submission_order_then_the_sort_key()
    {
        // Submission order is the order of enabling.
        Quad("opaque far", new Vector3(0, 0, 30), queue: 2000);
        Quad("opaque near", new Vector3(0, 0, 5), queue: 2000);
        Quad("geometry 2450", new Vector3(0, 0, 6), queue: 2450);
        Quad("t3000 near", new Vector3(0, 0, 5), queue: 3000);
        Quad("t3000 far", new Vector3(0, 0, 20), queue: 3000);
        var sorted = Quad("t3000 order 1", new Vector3(0, 0, 40), queue: 3000);
        // At depth 40 this would lead queue 3000. The sorting order outranks depth, so it is drawn
        // last.
        sorted.SortingOrder = 1;
        Quad("t2500", new Vector3(0, 0, 5), queue: 2500);
        Quad("t3000 far twin", new Vector3(0, 0, 20), queue: 3000);
        Host.Step();
        Assert.Equal(["opaque far", "opaque near", "geometry 2450", "t2500", "t3000 far", "t3000 far twin", "t3000 near", "t3000 order 1"], DrawnNames);
    }

    [Fact]
    public void Ui_items_share_the_sort_with_renderers()
    {
        // The item enters the list before both quads, so submission alone would put it first; only
        // its queue, between 3000 and 3002, puts it in the middle.
        var ui = new QueuedItem("ui", 3001, 0);
        RenderList.Add(ui);
        Quad("below", new Vector3(0, 0, 5), queue: 3000);
        Quad("above", new Vector3(0, 0, 5), queue: 3002);
        Host.Step();
        // Commands of other kinds, such as the camera's clear, become null here and OfType drops
        // them.
        var order = Host.RenderLog.Last!.Commands
            .Select(c => c switch { DrawRendererCommand d => d.Renderer.Name, OverlayBoxCommand => "ui", _ => null })
            .OfType<string>().ToArray();
        Assert.Equal(["below", "ui", "above"], order);
        // RenderList is static and the item belongs to no scene object, so the test that added it
        // takes it out again.
        RenderList.Remove(ui);
    }

    [Fact]
    public void Cameras_draw_in_ascending_order_each_clearing_first()
    {
        var second = new SceneObject("Second").Add<Camera>();
        // The second camera is made later but has the lower Order, so its depth-only clear comes
        // first. Both cameras see the quad, which gives two draws.
        second.Order = -1;
        second.ClearMode = ClearMode.DepthOnly;
        Quad("q", new Vector3(0, 0, 5));
        Host.Step();
        var kinds = Host.RenderLog.Last!.Commands.Select(c => c switch
        {
            ClearCommand cl => cl.ColorToo ? "clear colour" : "clear depth",
            DrawRendererCommand => "draw",
            _ => "other",
        }).ToArray();
        Assert.Equal(["clear depth", "draw", "clear colour", "draw"], kinds);
    }

    /// <summary>
    /// The material at index i draws group i. Group 1 has queue 2000 and group 0 has queue 3000, so
    /// the groups are drawn in reverse of their index.
    /// </summary>
    [Fact]
    public void Every_material_of_a_renderer_draws_its_own_group_with_its_own_queue()
    {
        var r = Quad("multi", new Vector3(0, 0, 5));
        var mesh = Mesh.CreateQuad();
        mesh.GroupCount = 2;
        mesh.SetTriangles([0, 3, 1], 0);
        mesh.SetTriangles([1, 2, 0], 1);
        r.Get<MeshFilter>()!.SharedMesh = mesh;
        r.SharedMaterials = [new Material("Test/Plain") { RenderQueue = 3000 }, new Material("Test/Plain") { RenderQueue = 2000 }];
        Host.Step();
        Assert.Equal([(1, 2000), (0, 3000)], Draws.Select(d => (d.Group, d.Queue)).ToArray());
    }

    /// <summary>
    /// Each row changes one thing that a draw command depends on: the model, the camera's view, the
    /// material, the mesh or the sorting order.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer, Camera>> Changes => new()
    {
        { "the renderer moved", (r, _) => r.Transform.Position += new Vector3(0.5f, 0, 0) },
        { "the camera moved", (_, c) => c.Transform.Position += new Vector3(0, 0.25f, 0) },
        { "another material", (r, _) => r.SharedMaterial = new Material("Test/Other") },
        { "another mesh", (r, _) => r.Get<MeshFilter>()!.SharedMesh = Mesh.CreateQuad() },
        { "another sorting order", (r, _) => r.SortingOrder = 4 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_standing_renderer_keeps_its_draw_command_and_a_change_makes_a_new_one(string _, Action<MeshRenderer, Camera> change)
    {
        var r = Quad("Q", new Vector3(0, 0, 5));
        Host.Step();
        var first = Draws.Single();
        Host.Step();
        Assert.Same(first, Draws.Single());
        // Read before the change, so that the later comparison shows whether the old command was
        // rewritten in place.
        var model = first.Model;
        change(r, Cam);
        Host.Step();
        var next = Draws.Single();
        Assert.NotSame(first, next);
        // The earlier frame still holds what it drew.
        Assert.Equal(model, first.Model);
        // These two checks run for every row, but the model differs only when the renderer moved
        // and the material only when it was replaced; for the other rows the new identity above is
        // the proof.
        Assert.Equal(r.Model, next.Model);
        Assert.Equal(r.SharedMaterial, next.Material);
    }

    /// <summary>
    /// Two cameras times two materials make four commands, and a command is reused only for its own
    /// pair of camera and material.
    /// </summary>
    [Fact]
    public void Each_camera_and_material_keeps_its_own_command_while_the_scene_stands()
    {
        var r = Quad("Q", new Vector3(0, 0, 5));
        r.SharedMaterials = [new Material("Test/Plain"), new Material("Test/Plain") { RenderQueue = 3000 }];
        var second = new SceneObject("Second").Add<Camera>();
        second.Order = 1;
        second.ClearMode = ClearMode.Nothing;
        Host.Step();
        var first = Draws.ToArray();
        Assert.Equal(4, first.Length);
        Assert.Equal(4, first.Select(d => (d.Camera, d.Material)).Distinct().Count());
        Host.Step();
        // Compares by reference, since equal contents in fresh objects would not show reuse.
        Assert.Equal(first, Draws.ToArray(), ReferenceEqualityComparer.Instance);

        // The second camera goes and a third comes: the first camera's commands stay, the third gets its own.
        EngineObject.Destroy(second.SceneObject);
        // A pass runs with the first camera alone before the third appears, so the first camera's
        // commands must outlast both changes.
        Host.Step();
        var third = new SceneObject("Third").Add<Camera>();
        third.Order = 2;
        third.ClearMode = ClearMode.Nothing;
        third.FieldOfView = 80;
        Host.Step();
        Host.Step();
        var now = Draws.ToArray();
        // The first camera has the lower Order, so its two commands lead the frame and the third
        // camera's two follow.
        Assert.Equal(first.Take(2), now.Take(2), ReferenceEqualityComparer.Instance);
        Assert.Single(now.Skip(2).Select(d => d.Camera).Distinct());
        Assert.DoesNotContain(now[2].Camera, first.Select(d => d.Camera));
        Host.Step();
        Assert.Equal(now, Draws.ToArray(), ReferenceEqualityComparer.Instance);
    }

    /// <summary>Raises another renderer's sorting order when its own object is about to be drawn.</summary>
    sealed class OrderRaiser : Behaviour
    {
        /// <summary>
        /// Must be set before the next pass, because the notice uses it without a null check.
        /// </summary>
        public Renderer? Target;
        public void OnBeforeDraw(Camera cam) => Target!.SortingOrder = 1;
    }

    [Theory]
    [InlineData("a later renderer's draw notice")]
    [InlineData("a culling group's handler")]
    public void A_change_made_while_the_camera_culls_counts_in_the_same_pass(string by)
    {
        // Farther first: "far" draws before "near" until its sorting order goes up.
        var far = Quad("far", new Vector3(0, 0, 10), queue: 3000);
        var near = Quad("near", new Vector3(0, 0, 5), queue: 3000);
        Host.Step();
        Assert.Equal(["far", "near"], DrawnNames);
        // The sphere surrounds the near quad in full view, so the group's first pass reports a
        // change of state and calls the handler.
        using var group = new CullingGroup { Camera = Cam, Spheres = [new BoundingSphere(new Vector3(0, 0, 5), 1)], SphereCount = 1 };
        if (by == "a culling group's handler") group.StateChanged += _ => far.SortingOrder = 1;
        else near.SceneObject.Add<OrderRaiser>().Target = far;
        Host.Step();
        Assert.Equal(["near", "far"], DrawnNames);
        // The command must carry the new sorting order too, not just stand in the right place.
        Assert.Equal(1, Draws.Last().SortingOrder);
    }

    /// <summary>Gives its object's filter another mesh when the object is about to be drawn.</summary>
    sealed class MeshSwapper : Behaviour
    {
        /// <summary>
        /// Used once: the notice clears it after the swap, so later frames leave the mesh alone.
        /// </summary>
        public Mesh? Next;
        public void OnBeforeDraw(Camera cam)
        {
            if (Next is null) return;
            Get<MeshFilter>()!.SharedMesh = Next;
            Next = null;
        }
    }

    [Fact]
    public void A_mesh_given_in_a_draw_notice_is_drawn_in_the_same_pass()
    {
        var r = Quad("Q", new Vector3(0, 0, 5));
        Host.Step();
        var next = Mesh.CreateQuad();
        r.SceneObject.Add<MeshSwapper>().Next = next;
        Host.Step();
        Assert.Same(next, Draws.Single().Mesh);
        // No swap happens in this frame, which shows that the new mesh stays in use afterwards.
        Host.Step();
        Assert.Same(next, Draws.Single().Mesh);
    }

    /// <summary>A UI-like item that changes something when it is drawn, before the draws sorted after it.</summary>
    sealed class ChangingItem(Action change) : IQueuedRenderable
    {
        /// <summary>
        /// A field rather than the bare parameter, so that Emit can clear it and the change happens
        /// in the first drawn frame only.
        /// </summary>
        Action? _change = change;
        public int RenderQueue => 3000;
        public int SortingOrder => 0;
        public int Layer => 0;
        public bool IsVisibleTo(Camera camera) => true;
        /// <summary>
        /// Adds no command of its own, so the frame still holds a single renderer draw for the test
        /// to find.
        /// </summary>
        public void Emit(Camera camera, RenderFrame frame)
        {
            _change?.Invoke();
            _change = null;
        }
    }

    /// <summary>
    /// Each row pairs a change with a check that the command shows it. Reading r.Material is itself
    /// the change: it puts an instance copy in the renderer's list, found at index 1 because the
    /// test leaves index 0 null. With two groups, the material at index 1 draws group 1.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>, Func<MeshRenderer, DrawRendererCommand, bool>> DrawTimeChanges => new()
    {
        { "overrides", r => { var b = new PropertyBlock(); b.SetFloat("_Glow", 2); r.PropertyBlock = b; }, (r, d) => d.Block is not null },
        { "its own material", r => _ = r.Material, (r, d) => d.Material.Name.EndsWith("(Instance)") && ReferenceEquals(d.Material, r.SharedMaterials[1]) },
        { "another mesh", r => r.Get<MeshFilter>()!.SharedMesh = Mesh.CreateQuad(), (r, d) => ReferenceEquals(d.Mesh, r.Get<MeshFilter>()!.SharedMesh) },
        { "a second group", r => r.Get<MeshFilter>()!.SharedMesh!.GroupCount = 2, (r, d) => d.Group == 1 },
    };

    [Theory]
    [MemberData(nameof(DrawTimeChanges))]
    public void A_draw_follows_a_change_made_by_an_item_drawn_before_it(string _, Action<MeshRenderer> change, Func<MeshRenderer, DrawRendererCommand, bool> shows)
    {
        // Queue 3001 places the quad after the item's 3000, so the change comes when the order is
        // already settled but this draw is not yet emitted.
        var r = Quad("after", new Vector3(0, 0, 5), queue: 3001);
        r.SharedMaterials = [null, r.SharedMaterial];
        Host.Step();
        var before = Draws.Single();
        var item = new ChangingItem(() => change(r));
        RenderList.Add(item);
        Host.Step();
        var now = Draws.Single();
        Assert.NotSame(before, now);
        Assert.True(shows(r, now));
        RenderList.Remove(item);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Draw_order_orders_entries_as_the_entry_comparison_does(bool submissionAscending)
    {
        // Queues on both sides of 2500 and at the ends of int, sorting orders of either sign, depths with ties,
        // both zeros, infinities and NaN; places and slots repeated so that only the last fields tell entries apart,
        // and the largest places and slots. Entries come in shuffled, or in submission order as the pass collects them.
        int[] queues = [int.MinValue, -1, 0, 2000, 2499, 2500, 3000, 3001, int.MaxValue];
        int[] orders = [int.MinValue, -40000, -1, 0, 1, 2, 40000, int.MaxValue];
        float[] depths = [float.NaN, float.NegativeInfinity, -5, -0f, 0, 1e-30f, 3, 3, 50, float.PositiveInfinity];
        // The fixed seed gives the same entries on each run, so a failure can be repeated.
        var rng = new Random(11);
        var entries = new List<RenderEntry>();
        // Three values for the second argument and forty for the last make 120 pairs; over 3000
        // entries they must repeat, about 25 times each on average.
        for (var i = 0; i < 3000; i++)
            entries.Add(new RenderEntry(null!, rng.Next(3), queues[rng.Next(queues.Length)], orders[rng.Next(orders.Length)],
                depths[rng.Next(depths.Length)], rng.Next(40)));
        // This entry and the next agree in queue, sorting order and depth and sit on either side
        // of a power of two in both remaining numbers, 127 and 128, 2^24 - 1 and 2^24. The first
        // must sort ahead.
        entries.Add(new RenderEntry(null!, 127, 3000, 0, 1, (1 << 24) - 1));
        entries.Add(new RenderEntry(null!, 128, 3000, 0, 1, 1 << 24));
        entries.Add(new RenderEntry(null!, int.MaxValue, 2000, 0, 0, int.MaxValue));
        entries.Add(new RenderEntry(null!, 0, 2000, 0, 0, 1 << 30));
        // CompareTo is used because subtracting numbers this large could overflow.
        if (submissionAscending) entries.Sort((a, b) => a.Submission != b.Submission ? a.Submission.CompareTo(b.Submission) : a.Slot.CompareTo(b.Slot));
        // A copy is sorted, since DrawOrder answers with indices into entries and that list must
        // keep its order.
        var expected = entries.ToList();
        expected.Sort(RenderEntry.Compare);
        var order = new DrawOrder();
        // A longer list first: the buffers it leaves must not show through.
        order.Begin(entries.Count + 10);
        // Depth rises with the index, so back to front has to reverse this list and leaves the
        // buffers full of foreign indices.
        for (var i = 0; i < entries.Count + 10; i++) order.Set(i, new RenderEntry(null!, 0, 3000, 0, i, i));
        order.Sort();
        // A sort takes Begin with the count, Set for each index below it, then Sort; Order then
        // lists the indices in drawing order.
        order.Begin(entries.Count);
        for (var i = 0; i < entries.Count; i++) order.Set(i, entries[i]);
        order.Sort();
        var sorted = order.Order.ToArray().Select(i => entries[i]).ToList();
        Assert.Equal(entries.Count, sorted.Count);
        // Entries that compare as equal may land in either order, as List.Sort is not stable, so
        // each place is checked by comparison rather than by identity.
        for (var i = 0; i < expected.Count; i++)
            Assert.True(RenderEntry.Compare(expected[i], sorted[i]) == 0, $"place {i}: {sorted[i]} where {expected[i]} sorts");
    }

    [Fact]
    public void Renderers_added_removed_and_enabled_late_are_culled_by_what_they_are_now()
    {
        var a = Quad("A", new Vector3(0, 0, 5));
        Quad("B", new Vector3(0.5f, 0, 6));
        Quad("C", new Vector3(-0.5f, 0, 7));
        Host.Step();
        Assert.Equal(["A", "B", "C"], DrawnNames);

        // D is made before E but starts inactive: its renderer joins the list later, in front of E's.
        var d = Quad("D", new Vector3(0, 0.5f, 8));
        d.SceneObject.SetActive(false);
        Quad("E", new Vector3(0, -0.5f, 9));
        Host.Step();
        Assert.Equal(["A", "B", "C", "E"], DrawnNames);

        EngineObject.Destroy(SceneObject.Find("B")!);
        d.SceneObject.SetActive(true);
        // Moves A behind the camera; it stays enabled and keeps its place in the list.
        a.Transform.Position = new Vector3(0, 0, -5);
        Host.Step();
        // B is destroyed and A is out of view. D joined the list when it was activated, so it
        // follows E although it was made earlier.
        Assert.Equal(["C", "E", "D"], DrawnNames);
        Assert.False(a.IsVisible);

        a.Transform.Position = new Vector3(0, 0, 5);
        d.Get<MeshFilter>()!.SharedMesh = null;
        Quad("F", new Vector3(0.2f, 0.2f, 10));
        Host.Step();
        // A returns to its old place before C. D is still active but has no mesh to draw.
        Assert.Equal(["A", "C", "E", "F"], DrawnNames);
    }

    /// <summary>
    /// Both quads start in queue 2000, first before second. A move to queue 3000 puts first behind;
    /// a second material there draws it once in each queue.
    /// </summary>
    public static TheoryData<string, string[]> MaterialChanges => new()
    {
        { "queue of its material", ["second", "first"] },
        { "shader of its material", ["second", "first"] },
        { "queue of its own copy", ["second", "first"] },
        { "its material replaced", ["second", "first"] },
        { "its material removed", ["second"] },
        { "a second material", ["first", "second", "first"] },
    };

    [Theory]
    [MemberData(nameof(MaterialChanges))]
    public void A_change_to_a_drawn_renderers_materials_reaches_the_next_draw_order(string change, string[] expected)
    {
        var first = Quad("first", new Vector3(0, 0, 10), queue: 2000);
        Quad("second", new Vector3(1, 0, 10), queue: 2000);
        Host.Step();
        Assert.Equal(["first", "second"], DrawnNames);

        var queued = new Shader("Test/Queue3000", 3000, [], [], [], registered: false);
        switch (change)
        {
            case "queue of its material": first.SharedMaterial!.RenderQueue = 3000; break;
            // A queue of -1 lets the shader's queue count; with the explicit 2000 left in place,
            // the new shader's 3000 would not show.
            case "shader of its material": first.SharedMaterial!.RenderQueue = -1; first.SharedMaterial.Shader = queued; break;
            // Reading Material gives the renderer its own copy, so the queue is set on that copy
            // and the renderer must be seen to use it.
            case "queue of its own copy": first.Material!.RenderQueue = 3000; break;
            case "its material replaced": first.SharedMaterial = new Material(queued); break;
            case "its material removed": first.SharedMaterial = null; break;
            case "a second material": first.SharedMaterials = [first.SharedMaterial, new Material(queued)]; break;
        }
        Host.Step();

        Assert.Equal(expected, DrawnNames);
    }
}
