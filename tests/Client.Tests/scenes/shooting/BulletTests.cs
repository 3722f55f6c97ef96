/*
 * Fires arc and homing bullets from a hand-built gun and follows them until they are parked. A
 * bullet normally goes through InitBullet, ReadyShot and Shot, then Recycle, which parks it at
 * BulletBase.POSITION and calls onRecycleHandler. The fixture collects the names of hit objects
 * through the weapon's damage handler and the recycled bullets through their own handler, so a
 * double report shows up as an extra entry. Flight times are turned into frames of Dt, 0.02 s.
 */
using Client.Samples.Shooting;
using Client.Scenes.Shooting;

namespace Client.Tests.Scenes;

/// <summary>The weapon's bullets: the arc and its tail, contacts and walls, the pool's bookkeeping, the homing bullet.</summary>
[Collection("Engine")]
public sealed class BulletTests : ShootingFixture
{
    readonly WeaponBase _weapon;
    readonly SceneObject _muzzle;
    readonly List<string> _hits = new();
    readonly List<object?> _recycled = new();

    public BulletTests()
    {
        // Half the thickness is 0.05, so the floor's top lies at y = 0, one unit below the muzzle.
        Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(60, 0.1f, 60), ShootingLayerAndTags.layerFloor);
        var gun = new SceneObject("Gun");
        _muzzle = new SceneObject("Muzzle");
        _muzzle.Transform.SetParent(gun.Transform, false);
        // The muzzle is a child of the gun and bullets hang on the muzzle while readied, so
        // destroying the gun would take such a bullet with it.
        _muzzle.Transform.Position = new Vector3(0, 1, 0);
        _weapon = gun.Add<WeaponBase>();
        _weapon.onDamageHandler = (p, b, impulse, target, hero) => _hits.Add(target.Name);
    }

    /// <summary>
    /// Takes a bullet through its whole start sequence. With follow null it flies to the fixed
    /// point; otherwise the end of the arc keeps up with the followed transform. The recycle
    /// handler is set first, so even a flight that ends at once is recorded.
    /// </summary>
    BulletEntity Arc(Vector3 target, Transform? follow = null, bool throwWall = false)
    {
        var b = ShootingTemplates.ArcBullet(ShootingLayerAndTags.layerPlayerBullets, Color.White);
        b.isThrowWall = throwWall;
        b.onRecycleHandler = o => _recycled.Add(o);
        b.InitBullet(_weapon);
        b.ReadyShot(_muzzle.Transform, null, Vector3.Zero);
        b.Shot(follow, target, true);
        return b;
    }

    /// <summary>
    /// For d = 6 the flight takes 6 / 1.5 = 4 s and rises 16 / 8 = 2 above the line; for d = 3 it
    /// takes 2 s and rises 4 / 8 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(6f, 4f, 2f)]
    [InlineData(3f, 2f, 0.5f)]
    public void The_arc_takes_distance_over_1_5_seconds_and_peaks_T_squared_over_8_above_the_line(float d, float flight, float rise)
    {
        var b = Arc(new Vector3(d, 1, 0));
        Assert.Equal(flight, b.moveTime, 4);
        // Half the flight puts the bullet at the top of the arc: 100 frames for the 4 s case.
        Frame((int)MathF.Round(flight / 2 / Dt));
        Assert.Equal(d / 2, b.Transform.Position.x, 2);
        Assert.Equal(1 + rise, b.Transform.Position.y, 2);
        // The two extra frames carry the bullet past its end in spite of rounding.
        Frame((int)MathF.Round(flight / 2 / Dt) + 2);
        Assert.True(b.isParked);
        Assert.Equal(BulletBase.POSITION, b.Transform.Position);
        Assert.Equal([b], _recycled);
    }

    [Fact]
    public void A_moving_target_is_still_reached_at_the_end_of_the_flight()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(6, 1, 0);
        var b = Arc(target.Transform.Position, target.Transform);
        // The flight lasts 200 frames. Stopping at 199 reads the bullet just before it ends, since
        // parking would move it away from the target.
        for (var i = 0; i < 199; i++)
        {
            target.Transform.Position += new Vector3(0, 0, 0.01f);
            Frame();
        }
        Assert.True(Vector3.Distance(b.Transform.Position, target.Transform.Position) < 0.1f, b.Transform.Position + " vs " + target.Transform.Position);
    }

    [Fact]
    public void The_tail_grows_behind_the_head_with_finite_vertices()
    {
        var b = Arc(new Vector3(6, 1, 0));
        Frame(50);
        var v = b.tailMesh!.Vertices;
        Assert.Equal(32, v.Length);
        // The counts fit two strips of eight vertex pairs: 7 quads × 6 indices = 42, twice.
        Assert.Equal(84, b.tailMesh.Triangles.Length);
        Assert.All(v, p => Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z)));
        // Pair 0 is the head (at the bullet), pair 7 the far end, behind it.
        var head = (v[0] + v[1]) / 2;
        var end = (v[14] + v[15]) / 2;
        // The vertices are relative to the bullet. It has flown for 1 s by now, yet the head is
        // still near zero.
        Assert.True(head.Magnitude < 0.05f);
        Assert.True((end - head).Magnitude > 0.3f);
    }

    [Fact]
    public void A_shot_at_its_own_position_draws_no_broken_tail_and_ends_at_once()
    {
        // The target equals the muzzle position, so distance and flight time are both 0. A
        // division by either would show up as NaN or infinity in the tail.
        var b = Arc(new Vector3(0, 1, 0));
        Assert.Equal(0, b.moveTime);
        Assert.All(b.tailMesh!.Vertices, p => Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y)));
        Frame();
        Assert.True(b.isParked);
    }

    [Theory]
    [InlineData(false, new[] { "Wall" })]
    [InlineData(true, new string[0])]
    public void Walls_stop_and_report_a_bullet_unless_it_passes_through_them(bool throwWall, string[] hits)
    {
        // The wall reaches y = 4, while the arc peaks at y = 3 right at x = 3, so the bullet
        // cannot clear it.
        Box("Wall", new Vector3(3, 1, 0), new Vector3(0.5f, 6, 4), ShootingLayerAndTags.layerWall);
        var b = Arc(new Vector3(6, 1, 0), throwWall: throwWall);
        // 210 frames cover the full flight of 200, so the bullet that passes through also ends, at
        // its target.
        Frame(210);
        Assert.Equal(hits, _hits);
        Assert.True(b.isParked);
        Assert.Single(_recycled);
    }

    [Fact]
    public void A_monster_in_the_way_is_reported_with_the_direction_toward_it()
    {
        // The box spans y from 0 to 4 at the top of the arc, so the bullet meets it on the way. As
        // a trigger it reports contact without blocking.
        Box("Monster", new Vector3(3, 2, 0), new Vector3(1, 4, 1), ShootingLayerAndTags.layerMonsters, trigger: true);
        var impulses = new List<Vector3>();
        _weapon.onDamageHandler = (p, b, impulse, target, hero) => { _hits.Add(target.Name); impulses.Add(impulse); };
        Arc(new Vector3(6, 1, 0));
        Frame(210);
        Assert.Equal(["Monster"], _hits);
        Assert.True(impulses[0].x > 0.5f);
    }

    [Fact]
    public void Recycling_twice_tells_the_pool_once_and_a_parked_bullet_ignores_contacts()
    {
        var b = Arc(new Vector3(6, 1, 0));
        b.Recycle();
        b.Recycle();
        Assert.Single(_recycled);
        // The wall is put exactly where the bullet is parked, so they overlap and only the parked
        // state keeps the contact from counting.
        Box("Wall", BulletBase.POSITION, new Vector3(2, 2, 2), ShootingLayerAndTags.layerWall);
        Frame(3);
        Assert.Single(_recycled);
        Assert.Empty(_hits);
    }

    [Fact]
    public void Two_contacts_in_one_step_end_an_ownerless_bullet_once()
    {
        var b = ShootingTemplates.ArcBullet(ShootingLayerAndTags.layerPlayerBullets, Color.White);
        b.onRecycleHandler = o => _recycled.Add(o);
        // Without InitBullet the bullet has no weapon, and with no muzzle it is readied at the
        // given point instead.
        b.ReadyShot(null, null, new Vector3(20, 1, 20));
        // The two walls share the plane z = 20, which runs through the bullet, so both contacts
        // come up in the same step.
        Box("W1", new Vector3(20, 1, 20.1f), new Vector3(1, 2, 0.2f), ShootingLayerAndTags.layerWall);
        Box("W2", new Vector3(20, 1, 19.9f), new Vector3(1, 2, 0.2f), ShootingLayerAndTags.layerWall);
        Frame(2);
        Assert.Single(_recycled);
    }

    [Fact]
    public void A_parked_bullet_leaves_its_muzzle_and_survives_the_shooter()
    {
        var b = ShootingTemplates.ArcBullet(ShootingLayerAndTags.layerPlayerBullets, Color.White);
        b.ReadyShot(_muzzle.Transform, null, Vector3.Zero);
        Assert.Same(_muzzle.Transform, b.Transform.Parent);
        // Recycling must detach the bullet before the gun is destroyed, because children go with
        // their parent and the pool would be left holding a dead bullet.
        b.Recycle();
        EngineObject.Destroy(_weapon.SceneObject);
        Frame();
        Assert.True(b.IsAlive);
        Assert.Null(b.Transform.Parent);
    }

    [Fact]
    public void Ending_the_game_parks_every_bullet_still_in_flight()
    {
        var a = Arc(new Vector3(6, 1, 0));
        var c = Arc(new Vector3(0, 1, 6));
        Frame(10);
        BulletBase.RecycleAll();
        Assert.True(a.isParked && c.isParked);
        Assert.Equal(2, _recycled.Count);
        // The count is static, shared by all bullets, so one that ended without being counted down
        // would show here.
        Assert.Equal(0, BulletBase.activeCount);
    }

    [Fact]
    public void Callbacks_get_luaParam_except_recycle_which_gets_the_bullet_and_update_which_gets_the_frame_time()
    {
        var b = ShootingTemplates.ArcBullet(ShootingLayerAndTags.layerPlayerBullets, Color.White);
        var args = new List<object?>();
        b.luaParam = "lp";
        b.onReadyHandler = o => args.Add(o);
        b.onShotHandler = o => args.Add(o);
        // Updates repeat each frame. The count guard keeps only the first one after ready and
        // shot, which leaves index 3 for the recycle argument.
        b.onUpdateHandler = o => { if (args.Count == 2) args.Add(o); };
        b.onRecycleHandler = o => args.Add(o);
        b.InitBullet(_weapon);
        b.ReadyShot(_muzzle.Transform, null, Vector3.Zero);
        b.Shot(null, new Vector3(3, 1, 0), true);
        Frame();
        b.Recycle();
        Assert.Equal("lp", args[0]);
        Assert.Equal("lp", args[1]);
        Assert.Equal(Dt, Assert.IsType<float>(args[2]), 4);
        Assert.Same(b, args[3]);
    }

    /// <summary>
    /// Stops at the readied state so each test can set its heading and turn rate before calling
    /// Shot. A maxFlyTime of 0 does not end the flight at once.
    /// </summary>
    BulletTrack Homing()
    {
        var b = ShootingTemplates.HomingBullet(ShootingLayerAndTags.layerPlayerBullets, Color.White);
        b.maxFlyTime = 0;
        b.onRecycleHandler = o => _recycled.Add(o);
        b.InitBullet(_weapon);
        b.ReadyShot(_muzzle.Transform, null, Vector3.Zero);
        return b;
    }

    [Fact]
    public void A_homing_bullet_readied_but_not_shot_stays_where_it_was_put()
    {
        var b = Homing();
        Frame(20);
        Assert.Equal(new Vector3(0, 1, 0), b.Transform.Position);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void ChangeTarget_ends_the_homing_bullet_only_for_minus_one(int id, bool ends)
    {
        // Two frames get the bullet under way, so the id alone decides whether it ends.
        var b = Homing();
        b.Shot(null, new Vector3(0, 2, 10), true);
        Frame(2);
        b.ChangeTarget(id);
        Assert.Equal(ends, b.isParked);
    }

    [Fact]
    public void A_homing_bullet_turns_onto_a_target_behind_it_and_hits()
    {
        var monster = Box("Monster", new Vector3(-6, 1, 0), new Vector3(1, 4, 1), ShootingLayerAndTags.layerMonsters, trigger: true);
        var b = Homing();
        b.rSpeed = 3;
        // Set after ReadyShot so that the heading is +z whatever the muzzle gave it. The monster
        // lies toward −x, a turn of 90 degrees.
        b.Transform.Rotation = Quaternion.Identity;
        b.Shot(monster.Transform, monster.Transform.Position, true);
        Assert.InRange(b.speed, 8, 10);
        Frame(200);
        Assert.Equal(["Monster"], _hits);
        Assert.True(b.isParked);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(3f)]
    [InlineData(4f)]
    [InlineData(8f)]
    public void A_homing_bullet_steers_to_the_middle_of_a_short_monster_and_hits_it(float distance)
    {
        var monster = ShootingTemplates.Monster("Monster", new Vector3(1, 0, distance));
        var b = Homing();
        b.rSpeed = 4;
        b.Transform.Rotation = Quaternion.Identity;
        b.Shot(monster.Transform, monster.Transform.Position, true);
        var highest = 0f;
        for (var i = 0; i < 150 && _hits.Count == 0; i++)
        {
            Frame();
            // Parking moves the bullet to a far position, so its height counts only while it is in
            // flight.
            if (!b.isParked) highest = MathF.Max(highest, b.Transform.Position.y);
        }
        Assert.True(_hits.Count == 1 && _hits[0] == "Monster", $"no hit; the bullet rose to {highest}");
        // The bullet starts at height 1. Staying below 1.3 shows that it steers at the body and
        // does not climb over the monster.
        Assert.True(highest < 1.3f, "rose to " + highest);
    }

    [Fact]
    public void A_homing_bullet_that_misses_ends_after_its_longest_flight()
    {
        var b = Homing();
        b.maxFlyTime = 2;
        b.Shot(null, new Vector3(0, 2, 30), true);
        // 2 s are 100 frames: the bullet is still flying after 99 and has ended by 101. The
        // target, 30 away, is too far to reach in that time at the 8 to 10 units a second expected
        // of a fresh shot.
        Frame(99);
        Assert.False(b.isParked);
        Frame(2);
        Assert.True(b.isParked);
    }
}
