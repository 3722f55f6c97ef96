/*
 * Steps the physics world and checks which contact and trigger callbacks the objects hear, in what
 * order and with what impulses. Scenes are built with the PhysicsScene helpers, and ContactLog
 * listeners write into one static list shared by all objects, so the two sides of a pair appear
 * there in the order they were told. Several tests clear that list halfway, so that what follows
 * shows just the later callbacks. Layer rules are changed through PhysicsWorld, or read from a
 * settings file when the engine boots.
 */
using Orrin.Physics;
using static Orrin.Tests.Physics.PhysicsScene;

namespace Orrin.Tests.Physics;

/// <summary>
/// xunit runs the tests of one collection one after another, which the static log and the shared
/// physics world depend on.
/// </summary>
[Collection("Engine")]
public sealed class ContactTests : EngineTestBase
{
    /// <summary>
    /// xunit makes a new instance for each test, so this empties the static log of what the test
    /// before left in it.
    /// </summary>
    public ContactTests() => ContactLog.Log.Clear();

    [Fact]
    public void A_sphere_against_a_wall_gets_the_impulse_that_stops_it_pointing_away_from_the_wall()
    {
        var wall = Box("Wall", new Vector3(2, 0, 0), new Vector3(1, 4, 4));
        var ball = Ball("Ball", Vector3.Zero);
        var body = ball.Body!;
        body.Gravity = false;
        body.Mass = 2;
        body.Velocity = new Vector3(3, 0, 0);
        var ballLog = Log(ball);
        var wallLog = Log(wall);
        // Stops at the first recorded contact, so the velocity read below is the one right after
        // the hit.
        Host.RunUntil(() => ballLog.Collisions.Count > 0, 100, Step);

        var hit = ballLog.Collisions[0];
        Assert.Equal("Wall.CollisionBegin(Ball)", ContactLog.Log[0]);
        Assert.Equal("Ball.CollisionBegin(Wall)", ContactLog.Log[1]);
        // A record describes the other side: here the wall's collider, and no body because the
        // wall has none.
        Assert.Same(wall, hit.Collider);
        Assert.Null(hit.RigidBody);
        // Stopping 2 kg at 3 m/s takes an impulse of 6, against the motion along -x.
        Assert.Equal(-6, hit.Impulse.x, 1);
        Assert.Equal(0, hit.Impulse.y, 3);
        Assert.True(body.Velocity.Magnitude < 0.05f, body.Velocity.ToString());
        Assert.NotEmpty(hit.Contacts);
        // The wall's near face is at 2 - 0.5 = 1.5, and the normals point from it towards the
        // ball.
        Assert.All(hit.Contacts, c => Assert.True(c.Normal.x < -0.99f && MathF.Abs(c.Point.x - 1.5f) < 0.05f, $"{c.Point} {c.Normal}"));
        // The other side's velocity less the ball's own: 0 - 3.
        Assert.Equal(-3, hit.RelativeVelocity.x, 1);
        // The wall's record is the mirror image.
        var back = wallLog.Collisions[0];
        Assert.Same(body, back.RigidBody);
        Assert.Equal(6, back.Impulse.x, 1);
        Assert.All(back.Contacts, c => Assert.True(c.Normal.x > 0.99f));
    }

    [Fact]
    public void Contacts_begin_stay_and_end_and_a_body_rests_on_a_floor()
    {
        Log(Box("Floor", Vector3.Zero, new Vector3(20, 1, 20)));
        var box = new SceneObject("Crate");
        box.Transform.Position = new Vector3(0, 5, 0);
        box.Add<BoxCollider>();
        box.Add<RigidBody>();
        var log = box.Add<ContactLog>();
        Steps(Host, 180);
        // The floor's top is at 0.5 and the crate's half height is 0.5.
        Assert.Equal(1, box.Transform.Position.y, 1);
        // The collider enabled first hears of a pair first.
        Assert.Equal(["Floor.CollisionBegin(Crate)", "Crate.CollisionBegin(Floor)", "Floor.CollisionStay(Crate)", "Crate.CollisionStay(Floor)"], ContactLog.Log.Take(4));
        // One begin and no end over the whole run: a resting contact must not break and form
        // again.
        Assert.Equal(1, ContactLog.Log.Count(l => l == "Crate.CollisionBegin(Floor)"));
        Assert.Equal(0, ContactLog.Log.Count(l => l.Contains("End")));
        // The last entry is still a stay, so a crate that has come to rest goes on being reported.
        Assert.Equal("Crate.CollisionStay(Floor)", ContactLog.Log[^1]);
        // Resting: each step's impulse carries the weight, m·g·dt, upward.
        Assert.Equal(9.81f * Step, log.Collisions[^1].Impulse.y, 2);

        // Lifted away by writing its transform: one end, then nothing.
        box.Transform.Position = new Vector3(0, 8, 0);
        ContactLog.Log.Clear();
        // The first step brings the ends; the other two show that nothing follows them.
        Steps(Host, 3);
        Assert.Equal(["Floor.CollisionEnd(Crate)", "Crate.CollisionEnd(Floor)"], ContactLog.Log);
    }

    [Fact]
    public void A_body_added_after_steps_with_only_colliders_lands_on_the_floor_where_it_was_moved()
    {
        // Steps with colliders and no body leave the solver idle; the floor moved meanwhile must be met where it is.
        var floor = Box("Floor", new Vector3(50, 0, 0), new Vector3(20, 1, 20));
        Log(floor);
        Steps(Host, 10);
        floor.Transform.Position = Vector3.Zero;
        Steps(Host, 10);
        var box = new SceneObject("Crate");
        box.Transform.Position = new Vector3(0, 5, 0);
        box.Add<BoxCollider>();
        box.Add<RigidBody>();
        Steps(Host, 180);
        // If the solver still held the floor at x = 50, the crate would fall past y = 1.
        Assert.Equal(1, box.Transform.Position.y, 1);
        Assert.Equal(1, ContactLog.Log.Count(l => l == "Floor.CollisionBegin(Crate)"));
    }

    [Fact]
    public void Triggers_need_no_body_follow_their_transform_and_skip_layers_the_matrix_keeps_apart()
    {
        // Neither object gets a rigid body, so the callbacks below come from the colliders and
        // their transforms alone.
        var wall = Box("Wall", Vector3.Zero, new Vector3(1, 1, 1), Layers.Find("ShootingWall"));
        var rig = Box("Rig", new Vector3(5, 0, 0), Vector3.One);
        rig.IsTrigger = true;
        Log(wall);
        Log(rig);
        Steps(Host, 2);
        Assert.Empty(ContactLog.Log);

        rig.Transform.Position = new Vector3(0.8f, 0, 0);
        // Unit boxes 0.8 apart overlap by 0.2. The first step reports the begin, the second the
        // stay.
        Steps(Host, 2);
        Assert.Equal(["Wall.TriggerBegin(Rig)", "Rig.TriggerBegin(Wall)", "Wall.TriggerStay(Rig)", "Rig.TriggerStay(Wall)"], ContactLog.Log);
        ContactLog.Log.Clear();
        rig.Transform.Position = new Vector3(5, 0, 0);
        Steps(Host, 2);
        Assert.Equal(["Wall.TriggerEnd(Rig)", "Rig.TriggerEnd(Wall)"], ContactLog.Log);

        ContactLog.Log.Clear();
        // Set while the two are apart, so that no pair exists yet. The check below asks with the
        // layers swapped, because the rule holds both ways.
        PhysicsWorld.SetLayersCollide(0, Layers.Find("ShootingWall"), false);
        Assert.False(PhysicsWorld.LayersCollide(Layers.Find("ShootingWall"), 0));
        rig.Transform.Position = new Vector3(0.8f, 0, 0);
        Steps(Host, 2);
        Assert.Empty(ContactLog.Log);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_row_of_triggers_pairs_each_with_its_neighbours_and_the_wall_along_it_whatever_its_axis(int axis)
    {
        static Vector3 Along(int axis, float d) => axis == 0 ? new Vector3(d, 0, 0) : axis == 1 ? new Vector3(0, d, 0) : new Vector3(0, 0, d);
        const int count = 8;
        // The wall starts before the first trigger and ends after the last; each trigger overlaps only its neighbours.
        var wall = Box("Wall", Along(axis, 3), Vector3.One + Along(axis, 12));
        Log(wall);
        for (var i = 0; i < count; i++)
        {
            // Unit boxes 0.9 apart overlap their neighbour by 0.1; the next but one is 1.8 away
            // and leaves a gap of 0.8.
            var t = Box("T" + i, Along(axis, i * 0.9f), Vector3.One);
            t.IsTrigger = true;
            Log(t);
        }
        // Overlapping the wall on a layer the matrix keeps from it, and far from the rest.
        var apart = Box("Apart", Along(axis, -1.5f), Vector3.One, Layers.Find("ShootingWall"));
        apart.IsTrigger = true;
        Log(apart);
        PhysicsWorld.SetLayersCollide(0, Layers.Find("ShootingWall"), false);
        var far = Box("Far", Along(axis, 40), Vector3.One);
        far.IsTrigger = true;
        Log(far);
        Steps(Host, 1);

        // Cuts the other object's name out of the entries, so "T3.TriggerBegin(Wall)" gives
        // "Wall". Sorting leaves the order of pairs within a step out of the test, while a pair
        // reported twice would still show up as a duplicate.
        string[] Partners(string name) => ContactLog.Log.Where(l => l.StartsWith(name + ".TriggerBegin(", StringComparison.Ordinal))
            .Select(l => l[(name.Length + ".TriggerBegin(".Length)..^1]).Order(StringComparer.Ordinal).ToArray();
        for (var i = 0; i < count; i++)
        {
            var expected = new List<string> { "Wall" };
            // The ends of the row have one neighbour: T0 expects T1 and the wall, T7 expects T6
            // and the wall.
            if (i > 0) expected.Add("T" + (i - 1));
            if (i < count - 1) expected.Add("T" + (i + 1));
            Assert.Equal(expected.Order(StringComparer.Ordinal), Partners("T" + i));
        }
        Assert.Equal(Enumerable.Range(0, count).Select(i => "T" + i).Order(StringComparer.Ordinal), Partners("Wall"));
        Assert.Empty(Partners("Apart"));
        Assert.Empty(Partners("Far"));
        // After a single step a pair can have begun but not yet stayed.
        Assert.DoesNotContain(ContactLog.Log, l => l.Contains("Stay", StringComparison.Ordinal));
    }

    [Fact]
    public void Disabling_a_collider_inside_a_callback_drops_its_pairs_at_once_without_an_end()
    {
        var rig = Box("Rig", Vector3.Zero, Vector3.One);
        rig.IsTrigger = true;
        var wall = Box("Wall", new Vector3(0.5f, 0, 0), Vector3.One);
        var other = Box("Other", new Vector3(-0.5f, 0, 0), Vector3.One);
        var rigLog = Log(rig);
        Log(wall);
        Log(other);
        rigLog.OnNextName = "TriggerBegin";
        // Runs inside the rig's own callback, after the rig was told of the wall and before the
        // wall is told of the rig. ContactLog clears the action before calling it, so the later
        // begin with Other does not run it again.
        rigLog.OnNext = () => wall.Enabled = false;
        Steps(Host, 3);
        // The wall hears nothing of its pair once disabled; the other pair goes on.
        Assert.Equal(["Rig.TriggerBegin(Wall)", "Rig.TriggerBegin(Other)", "Other.TriggerBegin(Rig)",
            "Rig.TriggerStay(Other)", "Other.TriggerStay(Rig)", "Rig.TriggerStay(Other)", "Other.TriggerStay(Rig)"], ContactLog.Log);

        // Deactivating an object drops its pairs the same way; enabling again begins anew.
        ContactLog.Log.Clear();
        other.SceneObject.SetActive(false);
        wall.Enabled = true;
        Steps(Host, 1);
        // No end for the deactivated object, and a begin instead of a stay for the wall, whose old
        // pair was forgotten.
        Assert.Equal(["Rig.TriggerBegin(Wall)", "Wall.TriggerBegin(Rig)"], ContactLog.Log);
    }

    [Fact]
    public void The_layer_matrix_lets_a_body_fall_through_a_floor_of_a_layer_it_ignores()
    {
        var players = Layers.Find("ShootingPlayers");
        var floors = Layers.Find("ShootingFloor");
        Box("Floor", Vector3.Zero, new Vector3(20, 1, 20), floors);
        var ball = Ball("Ball", new Vector3(0, 2, 0));
        ball.SceneObject.Layer = players;
        Log(ball);
        // The rule is set before the first step, so the ball does not meet the floor at any point
        // of its fall.
        PhysicsWorld.SetLayersCollide(players, floors, false);
        Steps(Host, 60);
        Assert.True(ball.Transform.Position.y < -3, ball.Transform.Position.ToString());
        Assert.Empty(ContactLog.Log);
    }

    [Fact]
    public void The_settings_file_gives_gravity_and_the_pairs_that_never_collide()
    {
        using var tmp = new TempDir("orrin-physics");
        var dir = tmp.Path;
        Directory.CreateDirectory(Path.Combine(dir, "Settings"));
        File.WriteAllText(Path.Combine(dir, "Settings", "Physics.json"),
            """{ "gravity": [0, -2, 0], "ignoreCollisions": [["TransparentFX", "*"], ["ShootingPlayerBullets", "ShootingPlayers"]] }""");
        Engine.Boot(new EngineSettings { BuiltinPath = dir });
        Assert.Equal(new Vector3(0, -2, 0), PhysicsWorld.Gravity);
        // The "*" pairs the layer with all layers, itself included, as the next check shows.
        Assert.False(PhysicsWorld.LayersCollide(1, 0));
        Assert.False(PhysicsWorld.LayersCollide(1, 1));
        // Asked in the opposite order to the file's.
        Assert.False(PhysicsWorld.LayersCollide(Layers.Find("ShootingPlayers"), Layers.Find("ShootingPlayerBullets")));
        // A layer named in one ignored pair still collides with layers it was not paired with.
        Assert.True(PhysicsWorld.LayersCollide(Layers.Find("ShootingMonsters"), Layers.Find("ShootingPlayerBullets")));
        var ball = Ball("Ball", Vector3.Zero);
        Steps(Host, 1);
        // One step from rest gives the velocity g·dt, so the gravity from the file reaches the
        // solver and not just the property.
        Assert.Equal(-2 * Step, ball.Body!.Velocity.y, 5);
    }
    /// <summary>How a resting pair that its layers kept apart is let collide: by the layer matrix, or by a new layer.</summary>
    public static TheoryData<bool> LetCollideCases => new() { true, false };

    [Theory]
    [MemberData(nameof(LetCollideCases))]
    public void A_resting_pair_kept_apart_by_its_layers_touches_once_they_may_collide(bool byMatrix)
    {
        var players = Layers.Find("ShootingPlayers");
        var floors = Layers.Find("ShootingFloor");
        Box("Floor", Vector3.Zero, new Vector3(20, 1, 20), floors);
        // Sunk into the floor and never moving by itself: nothing files its shape again on its own.
        var ball = Ball("Ball", new Vector3(0, 0.7f, 0));
        ball.SceneObject.Layer = players;
        // Without gravity the ball stays at 0.7, overlapping the floor's top at 0.5, until a
        // contact pushes it.
        ball.Body!.Gravity = false;
        Log(ball);
        PhysicsWorld.SetLayersCollide(players, floors, false);
        Steps(Host, 5);
        Assert.Empty(ContactLog.Log);

        // Both ways change the rule for two shapes that have not moved, so the pair must be looked
        // for again without any motion to prompt it.
        if (byMatrix) PhysicsWorld.SetLayersCollide(players, floors, true);
        else ball.SceneObject.Layer = 0;
        Steps(Host, 5);
        Assert.Contains("Ball.CollisionBegin(Floor)", ContactLog.Log);
        // Rising above 0.7 shows that the solver now pushes the ball out, beyond reporting the
        // contact.
        Assert.True(ball.Transform.Position.y > 0.7f, ball.Transform.Position.ToString());
    }

    public static TheoryData<string> PlacementCases => new() { "offset second", "offset first", "centre moved later" };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void Colliders_on_one_body_collide_where_they_sit_whether_centred_on_it_or_not(string placement)
    {
        Box("Wall", new Vector3(6, 0, 0), new Vector3(1, 4, 4));
        var o = new SceneObject("Cart");
        BoxCollider? nose = null;
        // The offset box is added before or after the centred sphere because the result must not
        // depend on which collider the body gets first. The third case has no box and moves the
        // sphere instead.
        if (placement == "offset first") nose = o.Add<BoxCollider>();
        var hub = o.Add<SphereCollider>();
        if (placement == "offset second") nose = o.Add<BoxCollider>();
        if (nose is not null) nose.Center = new Vector3(2, 0, 0);
        var body = o.Add<RigidBody>();
        body.Gravity = false;
        body.Velocity = new Vector3(3, 0, 0);
        // Lets the body run with the sphere centred first, so that the later edit changes a shape
        // already in use.
        Steps(Host, 5);
        // The hub, centred on the body at first, moves ahead of it once its centre is edited.
        if (placement == "centre moved later") hub.Center = new Vector3(2, 0, 0);
        Steps(Host, 100);
        // The leading shape's face meets the wall's at 5.5: the body stops 2.5 short of it, not 0.5.
        Assert.Equal(3, o.Transform.Position.x, 1);
    }

    /// <summary>
    /// True puts the listener on the parent that has the body, false on the child that has the
    /// collider.
    /// </summary>
    public static TheoryData<bool> ListenerCases => new() { false, true };

    [Theory]
    [MemberData(nameof(ListenerCases))]
    public void A_listener_added_during_a_contact_hears_its_next_steps_and_none_once_removed(bool onBodyObject)
    {
        Box("Floor", Vector3.Zero, new Vector3(20, 1, 20));
        var cart = new SceneObject("Cart");
        cart.Transform.Position = new Vector3(0, 1, 0);
        cart.Add<RigidBody>();
        var wheel = new SceneObject("Wheel");
        wheel.Transform.SetParent(cart.Transform, false);
        wheel.Add<SphereCollider>();
        // The wheel settles on the floor with nobody listening, so the contact's begin has passed
        // before the listener exists.
        Steps(Host, 30);
        Assert.Empty(ContactLog.Log);

        var log = (onBodyObject ? cart : wheel).Add<ContactLog>();
        Steps(Host, 2);
        var name = onBodyObject ? "Cart" : "Wheel";
        // A late listener gets one stay a step and no begin made up for it.
        Assert.Equal([$"{name}.CollisionStay(Floor)", $"{name}.CollisionStay(Floor)"], ContactLog.Log);

        // The contact itself goes on, so the empty log shows that the removed listener is no
        // longer called.
        EngineObject.DestroyNow(log);
        ContactLog.Log.Clear();
        Steps(Host, 2);
        Assert.Empty(ContactLog.Log);
    }
}
