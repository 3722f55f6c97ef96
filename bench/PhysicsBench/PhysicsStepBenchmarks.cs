/*
 * Builds the same floor and spheres once through the engine and once directly in Jitter2, then
 * times a single step of each. Each setup is bound to its own benchmark, so only the world being
 * measured is prepared. Positions, step length and settling time are shared, and must stay so for
 * the ratio to mean anything.
 */
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Orrin;
using Orrin.Physics;

namespace PhysicsBench;

/// <summary>
/// One fixed step of 500 spheres resting on a floor: through the engine's physics (transforms read and written,
/// gravity, contacts gathered and sent) against the same world stepped by Jitter2 alone.
/// </summary>
public class PhysicsStepBenchmarks
{
    public const int Bodies = 500;
    const float Step = 0.02f;

    HeadlessHost? _host;
    World? _world;

    /// <summary>
    /// A grid of 25 columns and 20 rows, 1.5 apart: ball 26 lands at x -16.5, z -13.5. Height 0.5
    /// equals the radius, so the balls just touch the floor's top at 0.
    /// </summary>
    static Vector3 Place(int i) => new(i % 25 * 1.5f - 18, 0.5f, i / 25 * 1.5f - 15);

    [GlobalSetup(Target = nameof(Facade))]
    public void SetupFacade()
    {
        _host = new HeadlessHost();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add<BoxCollider>().Size = new Vector3(60, 1, 60);
        for (var i = 0; i < Bodies; i++)
        {
            var o = new SceneObject("Ball");
            o.Transform.Position = Place(i);
            o.Add<SphereCollider>().Radius = 0.5f;
            o.Add<Orrin.Physics.RigidBody>();
        }
        // 60 steps of 0.02 s simulate 1.2 s, so the timed steps start from settled contacts.
        for (var i = 0; i < 60; i++) PhysicsWorld.Step(Step);
    }

    [GlobalSetup(Target = nameof(JitterAlone))]
    public void SetupJitter()
    {
        // The settings the engine gives its world and bodies, with gravity left to the solver.
        _world = new World { AllowDeactivation = false, Gravity = new JVector(0, -9.81f, 0) };
        var floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(60, 1, 60), MassInertiaUpdateMode.Preserve);
        floor.MotionType = MotionType.Static;
        floor.Restitution = 0;
        floor.Position = new JVector(0, -0.5f, 0);
        for (var i = 0; i < Bodies; i++)
        {
            var b = _world.CreateRigidBody();
            b.AllowedMotion = MotionAxes.Linear;
            b.Damping = (0, 0);
            b.Restitution = 0;
            // Preserve keeps the shape from setting the mass; SetMassInertia below gives mass 1,
            // its false meaning the values are not inverses.
            b.AddShape(new SphereShape(0.5f), MassInertiaUpdateMode.Preserve);
            var inertia = JSymmetricMatrix.Identity;
            b.SetMassInertia(in inertia, 1, false);
            var p = Place(i);
            b.Position = new JVector(p.x, p.y, p.z);
        }
        for (var i = 0; i < 60; i++) _world.Step(Step, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _world?.Dispose();
    }

    [Benchmark]
    public void Facade() => PhysicsWorld.Step(Step);

    /// <summary>
    /// The false keeps Jitter2 on one thread.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void JitterAlone() => _world!.Step(Step, false);
}
