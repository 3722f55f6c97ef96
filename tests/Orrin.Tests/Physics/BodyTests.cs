using Orrin.Physics;
using static Orrin.Tests.Physics.PhysicsScene;

namespace Orrin.Tests.Physics;

/// <summary>A hero-like mover: drives its body along a direction and slides along what it stays against.</summary>
public sealed class WallSlider : Behaviour
{
    public Vector3 Direction;
    public float Speed = 3;
    public float? MeasuredAngle;
    public Vector3 Slid;

    protected override void OnFixedStep() => SceneObject.Get<RigidBody>()!.Velocity = Direction * Speed;

    public void OnCollisionStay(Collision c)
    {
        // n = −impulse; a = SignedAngle(n → dir); slide along dir turned by (±90 − a), scaled by |impulse|·cos(o − a).
        var n = -c.Impulse;
        var a = Vector3.SignedAngle(n, Direction, Vector3.Up);
        MeasuredAngle = a;
        if (a == 0) return;
        var o = a > 0 ? 90f : -90f;
        var slide = Quaternion.FromAxisAngle(Vector3.Up, o - a) * Direction;
        var move = slide * (c.Impulse.Magnitude * MathF.Cos((o - a) * MathF.PI / 180) * 0.02f);
        Slid += move;
        Transform.Position += move;
    }
}

[Collection("Engine")]
public sealed class BodyTests : EngineTestBase
{
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-30f)]
    [InlineData(80f)]
    [InlineData(-80f)]
    public void The_wall_slide_follows_the_approach_angle_through_the_solver(float angle)
    {
        Box("Wall", new Vector3(0, 1, 3), new Vector3(40, 2, 1));
        var hero = new SceneObject("Hero");
        hero.Transform.Position = new Vector3(0, 1, 2);
        var cap = hero.Add<CapsuleCollider>();
        cap.Radius = 0.4f;
        cap.Height = 1.8f;
        hero.Add<RigidBody>().Gravity = false;
        var slider = hero.Add<WallSlider>();
        slider.Direction = Quaternion.FromAxisAngle(Vector3.Up, angle) * Vector3.Forward;
        Steps(Host, 60);

        // The wall pushes straight back along its normal, whatever the approach: the hero reads the approach angle.
        Assert.NotNull(slider.MeasuredAngle);
        Assert.Equal(angle, slider.MeasuredAngle!.Value, 0);
        // The slide runs along the wall (x), the way the hero was heading; straight on there is none.
        Assert.Equal(0, slider.Slid.z, 3);
        if (angle == 0) Assert.Equal(Vector3.Zero, slider.Slid);
        else Assert.True(MathF.Sign(slider.Slid.x) == MathF.Sign(angle) && MathF.Abs(slider.Slid.x) > 1e-3f, slider.Slid.ToString());
        // Held off the wall's face by the capsule's radius.
        Assert.Equal(2.5f - 0.4f, hero.Transform.Position.z, 1);
    }

    [Fact]
    public void Forces_act_over_one_step_impulses_at_once_and_gravity_only_where_it_is_on()
    {
        var tiles = new[] { Ball("Tile0", Vector3.Zero), Ball("Tile1", new Vector3(5, 0, 0)), Ball("Tile2", new Vector3(10, 0, 0)) };
        var a = tiles[0].Body!;
        var b = tiles[1].Body!;
        var k = tiles[2].Body!;
        a.Mass = 2;
        a.Gravity = false;
        b.Mass = 4;
        k.Kinematic = true;

        a.AddForce(new Vector3(10, 0, 0));
        b.AddImpulse(new Vector3(0, 8, 0));
        Assert.Equal(new Vector3(0, 2, 0), b.Velocity);
        k.AddImpulse(new Vector3(0, 8, 0));
        Assert.Equal(Vector3.Zero, k.Velocity);
        Assert.Equal(Vector3.Zero, a.Velocity);

        Steps(Host, 1);
        Assert.Equal(10f / 2 * Step, a.Velocity.x, 5);
        Assert.Equal(0, a.Velocity.y);
        Assert.Equal(2 - 9.81f * Step, b.Velocity.y, 4);
        Assert.Equal((2 - 9.81f * Step) * Step, b.Transform.Position.y, 4);
        Assert.Equal(Vector3.Zero, k.Velocity);

        // The force was for one step only.
        Steps(Host, 1);
        Assert.Equal(10f / 2 * Step, a.Velocity.x, 5);

        // Writing the transform teleports the body and keeps its velocity.
        tiles[0].Transform.Position = new Vector3(0, 7, 0);
        Steps(Host, 1);
        Assert.Equal(7, tiles[0].Transform.Position.y, 5);
        Assert.Equal(10f / 2 * Step * Step, tiles[0].Transform.Position.x, 5);
    }
}
