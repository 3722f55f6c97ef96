/*
 * Tests the bullets of a siege: their flight arc, trail, pooling and behaviour under a stopped
 * time scale. Template builds a source bullet, AddBulletSrc registers it under its type, and
 * GetBullet hands out bullets of that type. A bullet gets its start position from ReadyShot or
 * directly from the test, and Init then fixes the target and flight time. The pool is static and
 * keyed by type, so idle and made counts are read by type name and not from a bullet.
 */
using Client.Scenes.Siege;
using Orrin.Rendering;

namespace Client.Tests.Scenes.Siege;

[Collection("Engine")]
public sealed class SiegeBulletTests : SiegeTestBase
{
    static SiegeBulletBase Template(string type)
    {
        var o = new SceneObject(type + "Src");
        o.Add<MeshFilter>().SharedMesh = Mesh.CreateCube();
        o.Add<MeshRenderer>().SharedMaterial = new Material("Mobile/Diffuse");
        var tail = new SceneObject("Tail");
        tail.Transform.SetParent(o.Transform, false);
        var mf = tail.Add<MeshFilter>();
        tail.Add<MeshRenderer>().SharedMaterial = new Material("Orrin/Unlit Transparent");
        var b = o.Add<SiegeBulletBase>();
        b.bulletType = type;
        b.tail = mf;
        b.Woken();
        // The source is woken by hand and then disabled, so it serves only as a model and does not
        // update as a bullet itself.
        b.Enabled = false;
        return b;
    }

    public static IEnumerable<object[]> Flights() =>
    [
        // distance, flight time, initial vertical speed, rise over the line at mid-flight
        [4f, 3f, 1.5f, 1.125f],
        [6f, MathF.Sqrt(6) * 1.5f, MathF.Sqrt(6) * 0.75f, 6 * 2.25f / 8],
    ];

    [Theory]
    [MemberData(nameof(Flights))]
    public void A_shot_flies_an_arc_of_the_square_root_of_its_distance_and_lands_on_its_aim_point(float d, float t, float v, float rise)
    {
        SiegeBulletBase.AddBulletSrc(Template("arrow"), 0);
        var b = SiegeBulletBase.GetBullet("arrow")!;
        var launch = new SceneObject("launch");
        launch.Transform.Position = new Vector3(10, 1, 10);
        // Puts the bullet at the launch point before Init, which is why the flight position at
        // time 0 equals that point.
        b.ReadyShot(null, launch.Transform, null);
        var target = new Vector3(10, 1, 10 + d);
        b.Init(null, target, null, false);
        Assert.Equal(t, b.moveTime, 4);
        Assert.Equal(v, b.startSpeedV, 4);
        var mid = b.FlightPosition(t / 2);
        // Launch and target are both at height 1, so the straight line stays at 1 and the rise is
        // added to it.
        Assert.Equal(1 + rise, mid.y, 4);
        Assert.Equal(new Vector3(10, 1, 10), b.FlightPosition(0));
        var end = b.FlightPosition(t);
        Assert.Equal(target.z, end.z, 4);
        Assert.Equal(target.y, end.y, 4);
        var landed = 0;
        b.onDamageHandler = () => landed++;
        // The cast drops a part frame, so two extra frames make sure the landing has happened. A
        // count of exactly 1 also rules out a second landing.
        Frames((int)(t / Dt) + 2);
        Assert.Equal(1, landed);
    }

    [Fact]
    public void The_trail_grows_to_its_longest_at_two_thirds_of_the_flight_then_drops_and_shrinks_to_nothing()
    {
        SiegeBulletBase.AddBulletSrc(Template("arrow"), 0);
        var b = SiegeBulletBase.GetBullet("arrow")!;
        b.Transform.Position = new Vector3(10, 0, 10);
        b.Init(null, new Vector3(10, 0, 14), null, false);
        Assert.Equal(0f, b.TailLength(0), 5);
        // Distance 4 gives a flight of 3 s, and the trail peaks at 0.66 * 3 = 1.98 s. At 1.5 s it
        // is 0.6 * 1.5 / 1.98, about 0.45; at 1.98 s it jumps from 0.6 to about 0.31, then shrinks
        // to 0 at 3 s.
        Assert.Equal(0.6f * 1.5f / 1.98f, b.TailLength(1.5f), 4);
        Assert.Equal(0.6f, b.TailLength(0.66f * 3 - 1e-4f), 3);
        Assert.Equal(0.6f * 0.34f / 0.66f, b.TailLength(0.66f * 3), 3);
        Assert.Equal(0f, b.TailLength(3), 5);
        Assert.Equal(32, b.tailMesh!.VertexCount);
        // 84 indices make 28 triangles.
        Assert.Equal(84, b.tailMesh.Triangles.Length);
    }

    [Fact]
    public void A_bullet_recycled_twice_is_pooled_once_and_parked_under_the_pool_not_its_launch_point()
    {
        SiegeBulletBase.AddBulletSrc(Template("arrow"), 0);
        var shooter = new SceneObject("shooter");
        var b = SiegeBulletBase.GetBullet("arrow")!;
        b.ReadyShot(null, shooter.Transform, null);
        b.Recycle();
        b.Recycle();
        Assert.Equal(1, SiegeBulletBase.IdleCount("arrow"));
        // Destroying the shooter would take the bullet with it if the bullet were still its child,
        // and the pool would then hold a dead object.
        EngineObject.Destroy(shooter);
        Frame();
        Assert.True(b.IsAlive);
        Assert.Same(b, SiegeBulletBase.GetBullet("arrow"));
        // The pool is empty after the first request, so a new bullet is made. Had the double
        // recycle stored it twice, the same bullet would come out again.
        Assert.NotSame(b, SiegeBulletBase.GetBullet("arrow"));
    }

    [Fact]
    public void Clearing_the_pool_removes_the_bullets_still_in_flight_when_the_battle_ended()
    {
        SiegeBulletBase.AddBulletSrc(Template("stone"), 0);
        var b = SiegeBulletBase.GetBullet("stone")!;
        b.Transform.Position = new Vector3(10, 0, 10);
        // Twenty units take about 6.7 s, so after three frames the bullet is still far from
        // landing when the battle ends.
        b.Init(null, new Vector3(10, 0, 30), null, false);
        Frames(3);
        SiegeBattleData.isBattling = false;
        Frame();
        Assert.False(b.Enabled, string.Join("\n", EngineLines.Select(l => l.ToString())));
        // The end of the battle only disables the bullet; it still counts as made until ClearBuff
        // removes it.
        Assert.Equal(1, SiegeBulletBase.MadeCount("stone"));
        SiegeBulletBase.ClearBuff();
        Frame();
        Assert.False(b.IsAlive);
        Assert.Equal(0, SiegeBulletBase.MadeCount("stone"));
    }

    [Fact]
    public void Pre_fill_makes_one_bullet_a_frame_up_to_the_asked_number_and_a_second_registration_starts_none()
    {
        SiegeBulletBase.AddBulletSrc(Template("stone"), 6);
        // The first bullet is made during registration itself; the others follow one per frame,
        // giving 2 after the first frame and stopping at 6.
        Assert.Equal(1, SiegeBulletBase.IdleCount("stone"));
        // Asks for 20 under a type already registered. A second fill would push the counts faster
        // or beyond 6.
        SiegeBulletBase.AddBulletSrc(Template("stone"), 20);
        var counts = new List<int>();
        for (var i = 0; i < 8; i++) { Frame(); counts.Add(SiegeBulletBase.IdleCount("stone")); }
        Assert.Equal([2, 3, 4, 5, 6, 6, 6, 6], counts);
    }

    [Fact]
    public void With_the_time_scale_at_zero_only_a_bullet_that_ignores_it_flies_on()
    {
        SiegeBulletBase.AddBulletSrc(Template("arrow"), 0);
        var a = SiegeBulletBase.GetBullet("arrow")!;
        var b = SiegeBulletBase.GetBullet("arrow")!;
        // Set before Init on one bullet only; the other keeps the default and serves as the
        // comparison.
        b.isIgnoreTimeScale = true;
        foreach (var x in new[] { a, b })
        {
            x.Transform.Position = new Vector3(10, 0, 10);
            x.Init(null, new Vector3(10, 0, 20), null, false);
        }
        Time.Scale = 0;
        Frames(5);
        Assert.Equal(new Vector3(10, 0, 10), a.Transform.Position);
        Assert.True(b.Transform.Position.z > 10);
    }

    [Fact]
    public void A_shot_at_a_boss_lands_within_its_aim_spread_of_one_of_its_aim_points()
    {
        var troop = Troop<SiegeBossTroop>("b", new Vector3(10, 0, 20), false);
        var boss = SiegeFigureFactory.Boss("boss", new Vector3(10, 0, 20));
        boss.InitTroop(troop, Vector3.Zero);
        troop.AddArmy(boss);
        // Two separate body parts serve as aim points. The landing is accepted near either one,
        // since the test does not fix which is chosen.
        var aims = new[] { boss.Transform.Find("Model/Body")!, boss.Transform.Find("Model/Body/Head")! };
        boss.hitPositions = aims;
        SiegeBulletBase.AddBulletSrc(Template("arrow"), 0);
        var b = SiegeBulletBase.GetBullet("arrow")!;
        b.Transform.Position = new Vector3(10, 0, 10);
        var landedAt = Vector3.Zero;
        // Records the position at the moment of the hit, before later frames can move or recycle
        // the bullet.
        b.onDamageHandler = () => landedAt = b.Transform.Position;
        b.Init(boss, boss.Transform.Position, null, false);
        Frames((int)(b.moveTime / Dt) + 2);
        // The spread is checked on x and z separately, 2.2 each way, so the allowed area is a
        // square around the point; height is not checked.
        Assert.Contains(aims, p => MathF.Abs(landedAt.x - p.Position.x) <= 2.2f && MathF.Abs(landedAt.z - p.Position.z) <= 2.2f);
    }
}
