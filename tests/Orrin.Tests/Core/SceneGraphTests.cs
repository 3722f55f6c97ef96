/*
 * Checks the scene graph: lookups by name, path, tag and component, the life cycle of destroyed
 * objects, objects kept across scene loads, parenting, and the transform and rotation math. Obj
 * builds the small hierarchies, and creation order matters because lookups return the first match
 * in pre-order. Several tests look twice at a destroyed object, once right after Destroy and once
 * after Host.Step, since it vanishes from lookups at once but its members stay readable until the
 * frame ends. The geometry tests compare through the two Near helpers, as float results are not
 * exact.
 */
namespace Orrin.Tests.Core;

[Collection("Engine")]
public sealed class SceneGraphTests : EngineTestBase
{
    static SceneObject Obj(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(name);
        // Passing false keeps the local values, so a new child sits at its parent's origin.
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        // Deactivated after parenting, so an inactive object already has its place in the
        // hierarchy.
        if (!active) o.SetActive(false);
        return o;
    }

    [Fact]
    public void Find_by_name_and_path_sees_only_live_active_objects()
    {
        // Roots in creation order: A{B(inactive){X}, B{X, Y}}, C{X}, A (second root of that name){Z}
        var a = Obj("A");
        var bOff = Obj("B", a, active: false);
        var xUnderOff = Obj("X", bOff);
        var b = Obj("B", a);
        var x = Obj("X", b);
        var y = Obj("Y", b);
        var c = Obj("C");
        var xUnderC = Obj("X", c);
        var a2 = Obj("A");
        var z = Obj("Z", a2);

        Assert.Same(x, SceneObject.Find("X"));          // pre-order skips the inactive branch
        Assert.Same(b, SceneObject.Find("B"));
        Assert.Same(x, SceneObject.Find("A/B/X"));      // the inactive first "B" does not hide the active one
        Assert.Same(y, SceneObject.Find("A/B/Y"));
        Assert.Same(z, SceneObject.Find("A/Z"));        // found under the second root named "A"
        Assert.Same(xUnderC, SceneObject.Find("C/X"));
        Assert.Same(xUnderC, SceneObject.Find("/C/X"));
        Assert.Null(SceneObject.Find("B/X"));           // the first segment names a root
        Assert.Null(SceneObject.Find("Q"));
        Assert.Null(SceneObject.Find(""));
        // Child paths of a transform include inactive children.
        Assert.Same(xUnderOff.Transform, a.Transform.Find("B/X"));

        EngineObject.Destroy(x);                        // gone for lookups at once, before the frame ends
        // With x gone and the other X under A in an inactive branch, the walk goes on to the root
        // C.
        Assert.Same(xUnderC, SceneObject.Find("X"));
        Assert.Null(SceneObject.Find("A/B/X"));
        Assert.Null(b.Transform.Find("X"));
        // An inactive root hides its children from both the plain name and the path lookup.
        c.SetActive(false);
        Assert.Null(SceneObject.Find("X"));
        Assert.Null(SceneObject.Find("C/X"));
        // Destroying the first root "A" takes y with it, while the path "A/Z" still resolves
        // through the second root.
        EngineObject.Destroy(a);
        Assert.Same(z, SceneObject.Find("A/Z"));
        Assert.Null(SceneObject.Find("Y"));
    }

    sealed class Tagged : Behaviour { }

    [Fact]
    public void Tag_and_component_lookups_skip_inactive_and_destroyed_objects()
    {
        var a = Obj("A");
        var off = Obj("Off", a, active: false);
        off.Tag = "MainCamera";
        var cam = Obj("Cam", a);
        cam.Tag = "MainCamera";
        var t1 = off.Add<Tagged>();
        var t2 = cam.Add<Tagged>();
        var t3 = a.Add<Tagged>();
        Assert.Same(cam, SceneObject.FindByTag("MainCamera"));
        // The order follows the hierarchy and not the order of adding: t3 was added last but sits
        // on the root, so it comes first. t1 is left out because its object is inactive.
        Assert.Equal([t3, t2], SceneObject.FindAll<Tagged>());
        Assert.Same(t3, SceneObject.FindFirst<Tagged>());
        Assert.Equal([t3, t1, t2], a.FindAllBelow<Tagged>(includeInactive: true));
        // The search upwards begins at the object itself and accepts it although it is inactive.
        Assert.Same(t1, off.FindAbove<Tagged>());
        // The new object has no Tagged of its own, so the search moves up to its parent cam.
        Assert.Same(t2, Obj("Below", cam).FindAbove<Tagged>());
        // Only the component is destroyed here; its object a stays alive, and a.Get returns null
        // from now on.
        EngineObject.Destroy(t3);
        Assert.Same(t2, SceneObject.FindFirst<Tagged>());
        Assert.Null(a.Get<Tagged>());
        EngineObject.Destroy(cam);
        Assert.Null(SceneObject.FindByTag("MainCamera"));
    }

    [Fact]
    public void A_destroyed_object_tests_as_gone_at_once_and_throws_on_member_access_after_the_frame()
    {
        var root = Obj("Root");
        var child = Obj("Child", root);
        var rec = child.Add<Rec>();
        var id = child.InstanceId;
        // Taken while root is alive, because reading root.Transform after the frame would itself
        // throw. The test needs a transform reference that has outlived its object.
        rootTransform = root.Transform;
        string? readInDestroy = null;
        // Registers the read to run in the child's destroy callback, which happens during the
        // Host.Step after Destroy. The parent's name is read too, so the parent must still be
        // readable at that point.
        Rec.At("Child.Destroy", () => readInDestroy = $"{rec.SceneObject.Name} {rec.Transform.Parent!.SceneObject.Name} {rec.Enabled}");
        Host.Step();

        EngineObject.Destroy(root);
        // The flag turns false at once for the whole subtree, also as seen from another thread.
        var seen = (true, true, true);
        // The tuple starts as all true, so a thread that read nothing would fail the check. Join
        // makes the thread's write visible before seen is compared.
        var reader = new Thread(() => seen = (root.IsAlive, child.IsAlive, rec.IsAlive));
        reader.Start();
        reader.Join();
        Assert.Equal((false, false, false), seen);
        // The references themselves are not null; the overloaded operators report a destroyed
        // object as equal to null.
        Assert.True(IsNull(root) && IsNull(rec) && !NotNull(child));
        Assert.False(child.Exists());
        Assert.True(child.ActiveSelf);                  // still readable until the end of the frame
        Host.Step();
        Assert.Equal("Child Root True", readInDestroy);   // OnDestroy may still read its members

        // Name, InstanceId and IsAlive go on working after the frame, so a destroyed object can
        // still be identified in a message.
        Assert.Equal(("Child", id, false), (child.Name, child.InstanceId, child.IsAlive));
        Assert.Equal("Child", rec.Name);
        // Each entry pairs a member access with a label; the label serves only to name the entry
        // when the last check in the loop fails. A new member that must throw on destroyed objects
        // belongs in this list.
        var calls = new (string What, Action Call)[]
        {
            ("Transform", () => _ = child.Transform),
            ("Tag", () => _ = child.Tag),
            ("Layer", () => _ = child.Layer),
            ("ActiveSelf", () => _ = child.ActiveSelf),
            ("SetActive", () => child.SetActive(false)),
            ("Add", () => child.Add<Rec>()),
            ("Get", () => child.Get<Rec>()),
            ("GetAll", () => child.GetAll<Rec>()),
            ("FindBelow", () => child.FindBelow<Rec>()),
            ("FindAbove", () => child.FindAbove<Rec>()),
            ("KeepAcrossLoads", () => child.KeepAcrossLoads()),
            ("Send", () => child.Send("Ping")),
            ("Broadcast", () => child.Broadcast("Ping")),
            ("Component.SceneObject", () => _ = rec.SceneObject),
            ("Component.Transform", () => _ = rec.Transform),
            ("Enabled", () => _ = rec.Enabled),
            ("IsRunning", () => _ = rec.IsRunning),
        };
        foreach (var (what, call) in calls)
        {
            var e = Assert.Throws<DestroyedObjectException>(call);
            Assert.Contains("\"Child\"", e.Message, StringComparison.Ordinal);
            // Accesses through child and through rec share this loop, so the message may name
            // either type.
            Assert.True(e.Message.Contains(nameof(SceneObject), StringComparison.Ordinal)
                || e.Message.Contains(nameof(Rec), StringComparison.Ordinal), what);
        }
        // A transform held on to throws as well.
        var t = Assert.Throws<DestroyedObjectException>(() => _ = rootTransform.Position);
        Assert.Contains("Transform", t.Message, StringComparison.Ordinal);
        EngineObject.Destroy(child);                     // destroying again is a no-op
        EngineObject.DestroyNow(child);
    }

    /// <summary>
    /// Set by the test of destroyed objects before it destroys the root. xUnit creates a new
    /// instance for each test, so nothing carries over to another one.
    /// </summary>
    Transform rootTransform = null!;

    // Through a helper, so that the overloaded operators are what is tested.
    static bool IsNull(EngineObject? o) => o == null;
    static bool NotNull(EngineObject? o) => o != null;

    [Fact]
    public void Destroy_now_runs_the_callbacks_at_once_and_a_delayed_destroy_waits_for_scaled_time()
    {
        var a = Obj("A");
        a.Add<Rec>();
        var b = Obj("B");
        b.Add<Rec>();
        Host.Step();
        // Drops what the first frame recorded, so that the comparison below sees only the
        // destruction.
        Rec.Log.Clear();
        // With steps unrecorded, the four frames run further down add nothing to the log but B's
        // Disable and Destroy.
        Rec.RecordSteps = false;
        EngineObject.DestroyNow(a);
        Assert.Equal(["A.Disable", "A.Destroy"], Rec.Log);
        // DestroyNow needs no frame to finish: the object already throws, whereas after Destroy it
        // would stay readable until the next step.
        Assert.Throws<DestroyedObjectException>(() => a.Transform);

        Rec.Log.Clear();
        Time.Scale = 0.5f;
        EngineObject.Destroy(b, 0.25f);                  // 0.0625 of scaled time a frame: due in frame 4
        Host.Step(3, 0.125);
        // After three frames only 3 * 0.0625 = 0.1875 of the 0.25 seconds have passed.
        Assert.True(b.Exists());
        Host.Step(0.125);
        Assert.False(b.Exists());
        Assert.Equal(["B.Disable", "B.Destroy"], Rec.Log);
    }

    [Fact]
    public void Kept_objects_survive_a_single_load_and_a_child_forwards_to_its_root()
    {
        var kept = Obj("Kept");
        var inner = Obj("Inner", kept);
        var gone = Obj("Gone");
        var moved = Obj("Moved");
        // Asked of a child, the call marks the root and logs one warning, so both kept and inner
        // report IsKept.
        inner.KeepAcrossLoads();
        Assert.Single(Warnings);
        Assert.True(kept.IsKept);
        Assert.True(inner.IsKept);
        Assert.False(gone.IsKept);

        // Never marked itself, moved becomes kept by joining a kept hierarchy.
        moved.Transform.SetParent(kept.Transform);
        Scenes.LoadEmpty("Next");
        // The load already counts gone as destroyed before a frame runs; its members throw only
        // after the step.
        Assert.False(gone.Exists());
        Host.Step();
        Assert.Throws<DestroyedObjectException>(() => gone.Transform);
        Assert.Same(inner, SceneObject.Find("Kept/Inner"));
        // Taken out of a kept hierarchy it stays with the kept objects, findable and alive through the next load.
        moved.Transform.SetParent(null);
        Assert.Same(moved, SceneObject.Find("Moved"));
        Assert.True(moved.IsKept);
        Scenes.LoadEmpty("Third");
        Host.Step();
        Assert.True(moved.Exists());
        Assert.True(kept.Exists());
    }

    [Fact]
    public void An_object_taken_out_of_a_hierarchy_stays_in_its_scene()
    {
        var a = Obj("A");
        var b = Obj("B", a);
        // The two scene checks below can hold together only if the active scene is no longer the
        // first loaded one. Without a second scene this test could not tell "stays in its scene"
        // from "moves to the active scene".
        Scenes.CreateScene("Other");
        b.Transform.SetParent(null);
        Assert.Same(b, SceneObject.Find("B"));
        Assert.Contains(b, Scenes.Loaded[0].RootObjects);
        Assert.DoesNotContain(b, Scenes.Active.RootObjects);
    }

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    static void Near(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        var d = MathF.Abs(expected.x * actual.x + expected.y * actual.y + expected.z * actual.z + expected.w * actual.w);
        // For unit quaternions d is the cosine of half the angle between them, so 0.9999 allows a
        // difference of about 1.6 degrees.
        Assert.True(d > 0.9999f, $"expected ({expected.x}, {expected.y}, {expected.z}, {expected.w}), got ({actual.x}, {actual.y}, {actual.z}, {actual.w})");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_the_world_pose_or_the_local_values(bool keepWorld)
    {
        var p = Obj("P");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = Quaternion.FromAxisAngle(Vector3.Up, 90);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = Obj("C");
        c.Transform.Position = new Vector3(10, 0, 2);
        c.Transform.Rotation = Quaternion.FromAxisAngle(Vector3.Right, 30);
        c.Transform.LocalScale = new Vector3(4, 4, 4);

        c.Transform.SetParent(p.Transform, keepWorld);
        Assert.Same(p.Transform, c.Transform.Parent);
        Assert.Equal("P/C", c.Transform.GetPath());
        if (keepWorld)
        {
            Near(new Vector3(10, 0, 2), c.Transform.Position);
            // The offset from the parent is (0, 0, 2). Undoing the 90° turn gives (-2, 0, 0), and
            // dividing by the scale 2 gives (-1, 0, 0).
            Near(new Vector3(-1, 0, 0), c.Transform.LocalPosition);
            Near(Quaternion.FromAxisAngle(Vector3.Right, 30), c.Transform.Rotation);
            // World scale 4 under a parent of scale 2 leaves a local scale of 2.
            Near(new Vector3(2, 2, 2), c.Transform.LocalScale);
            Near(new Vector3(4, 4, 4), c.Transform.WorldScale);
        }
        else
        {
            Near(new Vector3(10, 0, 2), c.Transform.LocalPosition);
            // (10, 0, 2) scaled by 2, turned 90° about up, moved by (10, 0, 0).
            Near(new Vector3(14, 0, -20), c.Transform.Position);
            Near(Quaternion.FromAxisAngle(Vector3.Up, 90) * Quaternion.FromAxisAngle(Vector3.Right, 30), c.Transform.Rotation);
            Near(new Vector3(8, 8, 8), c.Transform.WorldScale);
        }
        var world = c.Transform.Position;
        // These checks hold in both modes: going to world space and back must return the same
        // point.
        Near(world, p.Transform.LocalToWorld(c.Transform.LocalPosition));
        Near(c.Transform.LocalPosition, p.Transform.WorldToLocal(world));
        Near(Vector3.Right, p.Transform.Forward);
        // Directions take the parent's rotation but not its scale: the result has length 1
        // although the parent is scaled by 2.
        Near(Vector3.Right, p.Transform.LocalToWorldDirection(Vector3.Forward));
        Near(Vector3.Forward, p.Transform.WorldToLocalDirection(Vector3.Right));
    }

    [Fact]
    public void Set_parent_refuses_cycles_and_destroyed_parents()
    {
        var a = Obj("A");
        var b = Obj("B", a);
        // The three refused calls are an object under itself, a root under its own child, and a
        // parent that is already destroyed. Each logs one error and leaves the parent as it was.
        b.Transform.SetParent(b.Transform);
        a.Transform.SetParent(b.Transform);
        var dead = Obj("Dead");
        EngineObject.Destroy(dead);
        var c = Obj("C");
        c.Transform.SetParent(dead.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.Null(c.Transform.Parent);
        Assert.Equal(3, Errors.Count());
        // Runs the frame that finishes off dead; c would go with it if the refused call had
        // attached it after all.
        Host.Step();
        Assert.True(c.Exists());
    }

    [Fact]
    public void Children_keep_append_order_and_is_child_of_walks_up()
    {
        var a = Obj("A");
        var b = Obj("B", a);
        var c = Obj("C", a);
        var d = Obj("D", c);
        Assert.Equal(2, a.Transform.ChildCount);
        Assert.Same(b.Transform, a.Transform.GetChild(0));
        Assert.Same(c.Transform, a.Transform.GetChild(1));
        Assert.True(d.Transform.IsChildOf(a.Transform));
        Assert.False(a.Transform.IsChildOf(d.Transform));
        Assert.Same(a.Transform, d.Transform.Root);
        b.Transform.SetParent(c.Transform);
        // Moving b appends it behind d, the child c already had, so it lands at index 1.
        Assert.Same(b.Transform, c.Transform.GetChild(1));
        Assert.Equal("A/C/B", b.Transform.GetPath());
    }

    [Theory]
    // axis, degrees, vector, expected: the left-handed convention, y up, +z forward
    [InlineData("up", 90, "forward", "right")]
    [InlineData("up", -90, "forward", "left")]
    [InlineData("right", 90, "up", "forward")]
    [InlineData("right", 90, "forward", "down")]
    [InlineData("forward", 90, "right", "up")]
    [InlineData("up", 180, "right", "left")]
    public void Rotations_follow_the_engine_convention(string axis, float degrees, string v, string expected)
    {
        Near(Dir(expected), Quaternion.FromAxisAngle(Dir(axis), degrees) * Dir(v));
    }

    /// <summary>
    /// Attribute arguments must be constants, which a Vector3 cannot be, so the test data names
    /// directions as text.
    /// </summary>
    static Vector3 Dir(string name) => name switch
    {
        "up" => Vector3.Up, "down" => -Vector3.Up, "right" => Vector3.Right, "left" => -Vector3.Right,
        "forward" => Vector3.Forward, "back" => -Vector3.Forward, _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData(90, 90, 0, "forward", "down")]     // x first, then y: down stays down
    [InlineData(0, 90, 90, "up", "forward")]       // z first (up → left), then y (left → forward)
    [InlineData(30, 0, 0, "forward", null)]
    [InlineData(10, 20, 30, "right", null)]
    [InlineData(-45, 200, 370, "up", null)]
    public void From_euler_turns_z_then_x_then_y(float x, float y, float z, string v, string? expected)
    {
        var q = Quaternion.FromEuler(x, y, z);
        // The rightmost factor acts first on a vector, so this product turns about z, then x, then
        // y.
        var composed = Quaternion.FromAxisAngle(Vector3.Up, y) * Quaternion.FromAxisAngle(Vector3.Right, x)
            * Quaternion.FromAxisAngle(Vector3.Forward, z);
        Near(composed * Dir(v), q * Dir(v));
        // Rows without an expected direction are checked only against the composed rotation, as
        // their result is not along an axis.
        if (expected is not null) Near(Dir(expected), q * Dir(v));
    }

    [Theory]
    [InlineData(0, 90, 0, 0, 90, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-45, -90, 370, 315, 270, 10)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(90, 45, 0, 90, 45, 0)]             // straight down: the z turn folds into y
    [InlineData(-90, 0, 30, 270, 30, 0)]           // straight up: z about the local forward is y about world up
    [InlineData(90, 0, 30, 90, 330, 0)]            // straight down: it turns the other way about up
    public void Euler_read_outs_lie_in_0_to_360_and_give_back_the_rotation(float x, float y, float z, float ex, float ey, float ez)
    {
        var q = Quaternion.FromEuler(x, y, z);
        var e = q.EulerAngles;
        // Angles are compared as plain numbers, so a read-out of 359.99 where 0 is expected fails
        // although the rotation is nearly the same. Inputs outside the range come back wrapped:
        // -45 as 315, -90 as 270, 370 as 10.
        Near(new Vector3(ex, ey, ez), e, 0.05f);
        // Turning the read-out back into a rotation also covers the straight up and down rows,
        // where the angles differ from the input but the rotation does not.
        Near(q, Quaternion.FromEuler(e));
        var t = Obj("T").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(q, t.Rotation);
        // The object has no parent, so its local angles equal the world angles just set.
        Near(e, t.LocalEulerAngles, 0.05f);
    }

    [Fact]
    public void Look_rotations_and_signed_angles()
    {
        Assert.Equal(90f, Vector3.SignedAngle(Vector3.Forward, Vector3.Right, Vector3.Up), 3);
        Assert.Equal(-90f, Vector3.SignedAngle(Vector3.Right, Vector3.Forward, Vector3.Up), 3);
        // A zero direction has nothing to look along and gives the identity rotation.
        Assert.Equal(Quaternion.Identity, Quaternion.FromLook(Vector3.Zero, Vector3.Up));
        Near(Quaternion.FromAxisAngle(Vector3.Up, 90), Quaternion.FromLook(Vector3.Right, Vector3.Up));
        // This up vector is not perpendicular to the direction. The checks below want forward met
        // exactly, while up only leans to the given side and stays at a right angle to forward.
        var q = Quaternion.FromLook(new Vector3(1, 2, 3), new Vector3(0, 1, 0.5f));
        Near(new Vector3(1, 2, 3).Normalized, q * Vector3.Forward);
        Assert.True(Vector3.Dot(q * Vector3.Up, new Vector3(0, 1, 0.5f)) > 0);
        Assert.Equal(0f, Vector3.Dot(q * Vector3.Up, q * Vector3.Forward), 4);
        Near(Vector3.Up, Quaternion.FromLook(Vector3.Up, Vector3.Up) * Vector3.Forward);  // up along forward

        var t = Obj("T").Transform;
        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, -5));
        // From (1, 0, 1) to (1, 0, -5) the direction is (0, 0, -6), which is straight back.
        Near(-Vector3.Forward, t.Forward);
        Near(Vector3.Up, t.Up);
        t.Forward = Vector3.Right;
        Near(Vector3.Right, t.Forward);
        Near(-Vector3.Forward, t.Right);
    }

    [Fact]
    public void Rotate_and_translate_in_self_and_world_space()
    {
        var p = Obj("P");
        p.Transform.Rotation = Quaternion.FromAxisAngle(Vector3.Up, 90);
        var t = Obj("T", p).Transform;
        t.Translate(Vector3.Forward);                     // own forward is world right
        Near(Vector3.Right, t.Position);
        // World space ignores the parent's turn, so this step adds (0, 0, 1) to the (1, 0, 0)
        // reached before.
        t.Translate(Vector3.Forward, Space.World);
        Near(new Vector3(1, 0, 1), t.Position);
        t.Rotate(Vector3.Right, 90);                      // about its own right (world back)
        Near(-Vector3.Up, t.Forward);
        // Clears the last turn, so the object faces world right again through its parent; 90°
        // about world up then takes right to back.
        t.LocalRotation = Quaternion.Identity;
        t.Rotate(Vector3.Up, 90, Space.World);
        Near(-Vector3.Forward, t.Forward);
    }
}
