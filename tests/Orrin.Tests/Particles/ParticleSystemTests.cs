/*
 * Runs particle systems frame by frame and checks their live counts, play state, ages, positions
 * and billboards. MakeSystem builds a system that emits 8 particles a second living 1 s, which at
 * the step Dt is one new particle a frame, so expected counts can be read off as frame numbers. A
 * particle emitted by rate at the end of a frame has age 0 in that frame. Tests change a system's
 * settings after MakeSystem and before the first step, then drive it with Host.Step or with
 * Simulate.
 */
using Orrin.Particles;
using Orrin.Rendering;

namespace Orrin.Tests.Particles;

[Collection("Engine")]
public class ParticleSystemTests : EngineTestBase
{
    // Steps of 1/8 s keep every sum of times exact, so a particle dies in exactly the frame its age reaches its lifetime.
    const double Dt = 0.125;

    /// <summary>
    /// The default lifetime is 8 frames of Dt and the default cycle 40, so short tests see neither
    /// a death nor the end of a cycle unless they ask for one.
    /// </summary>
    static ParticleSystem MakeSystem(string name, float rate = 8, float lifetime = 1, bool loop = true, float duration = 5, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        var ps = o.Add<ParticleSystem>();
        ps.Main.StartLifetime = lifetime;
        ps.Main.Loop = loop;
        ps.Main.Duration = duration;
        ps.Emission.RateOverTime = rate;
        return ps;
    }

    /// <summary>
    /// The numbers are the live counts after successive frames. In the first row the first
    /// particle, emitted at 0.125 s, dies at 1.125 s, in the frame that emits the ninth, so the
    /// count stays at 8. At double speed a frame adds two and a lifetime lasts four frames, which
    /// again levels off at 8.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>, int[]> CountCases => new()
    {
        { "rate 8/s, lifetime 1 s: one more a frame until the first dies", _ => { }, [1, 2, 3, 4, 5, 6, 7, 8, 8, 8, 8, 8] },
        { "a burst of 5 at the start of each 1 s cycle, living 0.5 s", ps =>
            {
                ps.Emission.RateOverTime = 0;
                // The burst fires at the start of frame 1, so its particles are 0.125 s old when
                // that frame ends and reach 0.5 s in frame 4, which counts 0. The next cycle
                // starts at 1 s, the end of frame 8, and its burst shows in frame 9.
                ps.Emission.Bursts.Add(new ParticleBurst(0, 5));
                ps.Main.StartLifetime = 0.5f;
                ps.Main.Duration = 1;
            }, [5, 5, 5, 0, 0, 0, 0, 0, 5, 5] },
        { "one cycle of 0.5 s without looping: four particles, then they run out", ps =>
            {
                // Particles come at 0.125, 0.25, 0.375 and 0.5 s, the last right at the end of the
                // cycle; from frame 9 on one dies a frame.
                ps.Main.Loop = false;
                ps.Main.Duration = 0.5f;
            }, [1, 2, 3, 4, 4, 4, 4, 4, 3, 2, 1, 0, 0] },
        { "at most 3 alive", ps => ps.Main.MaxParticles = 3, [1, 2, 3, 3, 3] },
        { "simulation speed 2 runs twice as fast", ps => ps.Main.SimulationSpeed = 2, [2, 4, 6, 8, 8] },
        { "emission off", ps => ps.Emission.Enabled = false, [0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(CountCases))]
    public void Particle_counts_over_time(string _, Action<ParticleSystem> setup, int[] expected)
    {
        var ps = MakeSystem("fx");
        setup(ps);
        var counts = new List<int>();
        for (var i = 0; i < expected.Length; i++)
        {
            Host.Step(Dt);
            counts.Add(ps.ParticleCount);
        }
        Assert.Equal(expected, counts);
    }

    [Fact]
    public void A_one_shot_system_is_busy_until_its_last_particle_dies_and_playing_ends_with_it()
    {
        var ps = MakeSystem("fx", loop: false, duration: 0.25f, lifetime: 0.5f);
        Host.Step(Dt);
        Host.Step(Dt);
        // The cycle of 0.25 s is over after two frames, but the living particles keep the system
        // both busy and playing.
        Assert.False(ps.IsEmitting);
        Assert.Equal(2, ps.ParticleCount);
        Assert.True(ps.IsBusy());
        Assert.True(ps.IsPlaying);
        // The second particle, emitted at the end of frame 2, reaches 0.5 s at frame 6.
        Host.Step(3, Dt);
        // The first particle died in this fifth frame, at 0.625 s; the one left is enough to stay
        // busy.
        Assert.True(ps.IsBusy());
        Host.Step(Dt);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsBusy());
        Assert.False(ps.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stop_and_clear_reach_the_child_systems_only_with_children(bool withChildren)
    {
        var root = MakeSystem("root");
        var child = MakeSystem("child", parent: root.SceneObject);
        // Hung below the child and not the root, so stopping and clearing have to go down more
        // than one level.
        var grandChild = MakeSystem("grandchild", parent: child.SceneObject);
        Host.Step(2, Dt);

        root.Stop(withChildren);
        Assert.False(root.IsEmitting);
        Assert.False(root.IsPlaying);
        Assert.Equal(!withChildren, child.IsEmitting);
        Assert.Equal(!withChildren, grandChild.IsEmitting);
        // Stopped systems keep their particles until they are cleared.
        Assert.Equal(2, root.ParticleCount);
        Assert.True(root.IsBusy(withChildren: false));
        Host.Step(Dt);
        Assert.Equal(2, root.ParticleCount);
        // A system that was not stopped emitted a third particle in the last frame; nothing has
        // reached its 1 s lifetime yet.
        Assert.Equal(withChildren ? 2 : 3, grandChild.ParticleCount);

        root.Clear(withChildren);
        Assert.Equal(0, root.ParticleCount);
        Assert.Equal(withChildren ? 0 : 3, child.ParticleCount);
        Assert.Equal(withChildren ? 0 : 3, grandChild.ParticleCount);
        Assert.False(root.IsBusy(withChildren: false));
        // Without children cleared, the root is empty itself but counts as busy when its
        // descendants are asked too.
        Assert.Equal(!withChildren, root.IsBusy(withChildren: true));
    }

    [Fact]
    public void Pause_freezes_and_play_resumes_a_paused_system_where_it_was()
    {
        var ps = MakeSystem("fx");
        Host.Step(2, Dt);
        ps.Pause();
        Host.Step(3, Dt);
        Assert.Equal(2, ps.ParticleCount);
        // Two frames of 0.125 s; the three paused frames add nothing.
        Assert.Equal(0.25f, ps.Elapsed);
        Assert.False(ps.IsPlaying);
        ps.Play();
        Host.Step(Dt);
        Assert.Equal(3, ps.ParticleCount);
        // Play after Pause goes on from 0.25 s. A restart would give 0.125 s and one particle.
        Assert.Equal(0.375f, ps.Elapsed);
    }

    [Fact]
    public void Simulate_drives_the_systems_at_time_scale_zero_and_keeps_the_frame_step_off()
    {
        Time.Scale = 0;
        var root = MakeSystem("root", loop: false, duration: 0.5f);
        var child = MakeSystem("child", parent: root.SceneObject);
        Host.Step(3, Dt);
        Assert.Equal(0, root.ParticleCount);
        Assert.Equal(0f, root.Elapsed);

        // As a time-independent effect does it: each frame by the unscaled delta, with children, not restarting.
        for (var i = 0; i < 3; i++)
        {
            Host.Step(Dt);
            // Called after the host's step, so that UnscaledDelta is that frame's 0.125 s even
            // though the scaled time stands still. Three calls make 0.375 s and one particle each.
            root.Simulate(Time.UnscaledDelta, withChildren: true, restart: false);
        }
        Assert.Equal(3, root.ParticleCount);
        Assert.Equal(3, child.ParticleCount);
        Assert.Equal(0.375f, root.Elapsed);
        Assert.True(root.IsPaused);

        // Back at normal speed the frame step leaves a simulated system alone until it plays again.
        Time.Scale = 1;
        Host.Step(Dt);
        Assert.Equal(3, root.ParticleCount);

        // A restart clears and runs the given time from a fresh cycle: one second of 8/s with a lifetime of 1 s.
        root.Simulate(1f, withChildren: false, restart: true);
        // The cycle of 0.5 s does not loop, so it emits four and not eight; the oldest, from 0.125
        // s, is 0.875 s old and still alive.
        Assert.Equal(4, root.ParticleCount);
        Assert.False(root.IsEmitting);
        Assert.Equal(3, child.ParticleCount);
    }

    [Fact]
    public void Simulating_a_long_time_at_once_ages_each_particle_from_its_own_emission()
    {
        var once = MakeSystem("once");
        once.Main.PlayOnStart = false;
        once.Shape.Enabled = false;
        once.Main.StartSpeed = 2;
        // This one call spans four emission times. Moving each particle by the whole 0.5 s would
        // put them all at 1 m.
        once.Simulate(0.5f);
        // Emitted at 0.125, 0.25, 0.375 and 0.5 s: ages 0.375 .. 0, along +z at 2 m/s.
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f], once.Particles.Select(p => p.Position.z));
        Assert.Equal([0.375f, 0.25f, 0.125f, 0f], once.Particles.Select(p => p.Age));
    }

    static Vector3[] Run(ParticleSystem ps, int frames, HeadlessHost host)
    {
        // The step advances the other systems in the scene too, which is why the seed test runs a
        // and then reads b and c without stepping again.
        host.Step(frames, Dt);
        return ps.Particles.Select(p => p.Position).ToArray();
    }

    [Theory]
    [InlineData(ParticleShapeKind.Cone)]
    [InlineData(ParticleShapeKind.Sphere)]
    [InlineData(ParticleShapeKind.Box)]
    public void The_same_seed_gives_the_same_particles_and_a_restart_repeats_them(ParticleShapeKind kind)
    {
        var a = MakeSystem("a");
        var b = MakeSystem("b");
        var c = MakeSystem("c");
        foreach (var ps in new[] { a, b, c }) ps.Shape.Kind = kind;
        a.RandomSeed = 42;
        b.RandomSeed = 42;
        c.RandomSeed = 43;
        var first = Run(a, 5, Host);
        Assert.Equal(first, b.Particles.Select(p => p.Position));
        Assert.NotEqual(first, c.Particles.Select(p => p.Position));
        Assert.Equal(5, first.Distinct().Count());

        // Stop ends the cycle, so Play starts a new one from the seed instead of resuming. Without
        // Clear the five old particles, younger than their 1 s lifetime, would still be in the
        // list.
        a.Stop();
        a.Clear();
        a.Play();
        Assert.Equal(first, Run(a, 5, Host));
    }

    [Fact]
    public void Shapes_start_particles_inside_them_heading_their_way()
    {
        // At 80 a second one step emits ten particles from each shape.
        var cone = MakeSystem("cone", rate: 80);
        cone.Shape.Kind = ParticleShapeKind.Cone;
        cone.Shape.Angle = 30;
        cone.Shape.Radius = 2;
        var sphere = MakeSystem("sphere", rate: 80);
        sphere.Shape.Kind = ParticleShapeKind.Sphere;
        sphere.Shape.Radius = 3;
        var box = MakeSystem("box", rate: 80);
        box.Shape.Kind = ParticleShapeKind.Box;
        box.Shape.BoxSize = new Vector3(2, 4, 6);
        // Only the particles emitted at the end of the frame have age 0 and sit where they started.
        Host.Step(Dt);
        // A direction within 30° of +z has a unit z of at least cos 30°, about 0.866; the small
        // margin allows for rounding.
        var limit = MathF.Cos(30 * MathF.PI / 180) - 1e-4f;
        foreach (var p in cone.Particles)
        {
            // Velocity is constant here, so going back by velocity times age gives the point of
            // emission.
            var start = p.Position - p.Velocity * p.Age;
            Assert.Equal(0, start.z, 4);
            Assert.True(new Vector2(start.x, start.y).Magnitude <= 2.0001f);
            Assert.True(p.Velocity.Normalized.z >= limit);
        }
        foreach (var p in sphere.Particles)
        {
            var start = p.Position - p.Velocity * p.Age;
            Assert.True(start.Magnitude <= 3.0001f);
            // A dot product near 1 means that the particle flies straight out from the centre
            // through its starting point.
            Assert.True(Vector3.Dot(start.Normalized, p.Velocity.Normalized) > 0.999f);
        }
        foreach (var p in box.Particles)
        {
            var start = p.Position - p.Velocity * p.Age;
            // Half the box size of 2, 4 and 6 on either side of the centre.
            Assert.True(MathF.Abs(start.x) <= 1 && MathF.Abs(start.y) <= 2 && MathF.Abs(start.z) <= 3);
            // Box particles share one direction, +z, at the default start speed, which MakeSystem
            // leaves alone.
            Assert.Equal(Vector3.Forward * 5, p.Velocity);
        }
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_system_moves_and_local_ones_move_with_it()
    {
        var world = MakeSystem("world");
        world.Main.SimulationSpace = SimulationSpace.World;
        var local = MakeSystem("local");
        foreach (var ps in new[] { world, local })
        {
            ps.Shape.Enabled = false;
            ps.Main.StartSpeed = 0;
            ps.Transform.Position = new Vector3(1, 0, 0);
        }
        Host.Step(Dt);
        // Moved with no step afterwards: the local system's billboards must take up the new
        // transform when they are built, while the world particle keeps the position it was
        // emitted at.
        world.Transform.Position = new Vector3(5, 0, 0);
        local.Transform.Position = new Vector3(5, 0, 0);
        var cam = new SceneObject("cam").Add<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        Assert.Equal(new Vector3(1, 0, 0), world.Particles[0].Position);
        Assert.Equal(new Vector3(5, 0, 0), Centre(local.Renderer.BuildBillboards(cam), 0));
        Assert.Equal(new Vector3(1, 0, 0), Centre(world.Renderer.BuildBillboards(cam), 0));
    }

    /// <summary>
    /// Corners 0 and 1 of a quad are diagonal, so their midpoint is its centre.
    /// </summary>
    static Vector3 Centre(BillboardMesh m, int quad) => (m.Positions[quad * 4] + m.Positions[quad * 4 + 1]) * 0.5f;
}
