/*
 * Boots a second headless engine in the process of the first and checks, area by area, that
 * nothing of the first carries over. Each entry of Areas is a two-stage delegate: the outer part
 * builds state in the first host and returns a closure, which compares its captured locals with
 * what it finds once the second host exists. The theory method drives the stages in that order, so
 * state must be built before the new HeadlessHost and judged after it. Errors is checked last for
 * every area, which covers leftovers that show only as a logged exception.
 */
using System.Collections;
using Orrin.Animation;
using Orrin.Particles;
using Orrin.Physics;
using Orrin.Tests.Physics;
using Orrin.Tween;

namespace Orrin.Tests.Runtime;

/// <summary>
/// A second boot in the same process starts each area from nothing: what the first engine registered, changed or
/// asked for is neither stepped nor seen by the second, which reads only its defaults.
/// </summary>
[Collection("Engine")]
public sealed class RebootTests : EngineTestBase
{
    const float Step = PhysicsScene.Step;

    /// <summary>Counts its frames, and the advances of a routine it runs.</summary>
    sealed class Counter : Behaviour
    {
        public int Frames;
        public int RoutineSteps;

        protected override void OnFrame() => Frames++;

        /// <summary>
        /// Never ends by itself, so a count that stops rising means the engine no longer resumes
        /// it.
        /// </summary>
        public IEnumerator Count()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }
    }

    /// <summary>Per area, what the first engine is left with, and the check that the second engine holds none of it.</summary>
    public static TheoryData<string, Func<HeadlessHost, Action<HeadlessHost>>> Areas => new()
    {
        { "physics members and contacts", first =>
            {
                var floor = PhysicsScene.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
                var ball = PhysicsScene.Ball("Ball", new Vector3(0, 0.6f, 0));
                // The zone is centred on the origin, so the ball starts inside it and trigger
                // contacts come without any aiming.
                var trigger = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4));
                trigger.IsTrigger = true;
                var logs = new[] { PhysicsScene.Log(floor), PhysicsScene.Log(ball), PhysicsScene.Log(trigger) };
                first.Step(10, Step);
                // Proves that contacts were being reported; without this the empty logs expected
                // of the second engine would prove nothing.
                Assert.NotEmpty(logs[1].Collisions);
                Assert.Contains(ContactLog.Log, l => l.Contains("Trigger", StringComparison.Ordinal));
                var rest = ball.Transform.Position;
                return second =>
                {
                    // Cleared after the boot, so that an entry found below can only come from the
                    // second engine's own steps.
                    ContactLog.Log.Clear();
                    foreach (var log in logs) log.Collisions.Clear();
                    second.Step(10, Step);
                    Assert.Empty(ContactLog.Log);
                    Assert.All(logs, log => Assert.Empty(log.Collisions));
                    Assert.Equal(rest, ball.Transform.Position);
                    Assert.Empty(Collider.AllEnabled);
                    // Cast down from y 10 through the spot where ball and floor stand, so an old
                    // collider still in the world would be hit.
                    Assert.False(PhysicsWorld.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.Up), out _));
                };
            } },
        { "physics settings", first =>
            {
                PhysicsWorld.Gravity = new Vector3(1, 2, 3);
                PhysicsWorld.SetLayersCollide(8, 9, false);
                return second =>
                {
                    Assert.Equal(new Vector3(0, -9.81f, 0), PhysicsWorld.Gravity);
                    Assert.True(PhysicsWorld.LayersCollide(8, 9));
                    // The first collider of the new world is the first in its pair order again.
                    var c = PhysicsScene.Box("New", Vector3.Zero, Vector3.One);
                    second.Step(1, Step);
                    Assert.Equal(1, c.Order);
                };
            } },
        { "lifecycle", first =>
            {
                var counter = new SceneObject("Counted").Add<Counter>();
                var doomed = new SceneObject("Doomed");
                // The destroy is still pending when the second engine boots; doomed being alive
                // after 80 more steps shows the request was dropped.
                EngineObject.Destroy(doomed, 1f);
                first.Step(3, Step);
                var frames = counter.Frames;
                return second =>
                {
                    // Read before any step, so it shows what the boot itself leaves.
                    Assert.Equal(0, Lifecycle.LiveBehaviourCount);
                    second.Step(80, Step);
                    Assert.Equal(frames, counter.Frames);
                    Assert.True(doomed.IsAlive);
                };
            } },
        { "routines", first =>
            {
                var counter = new SceneObject("Routine").Add<Counter>();
                counter.StartRoutine(counter.Count());
                first.Step(3, Step);
                var steps = counter.RoutineSteps;
                return second =>
                {
                    second.Step(5, Step);
                    Assert.Equal(steps, counter.RoutineSteps);
                };
            } },
        { "scenes", first =>
            {
                Scenes.CreateScene("First");
                var kept = new SceneObject("Kept");
                kept.KeepAcrossLoads();
                // No step of the first host follows, so whatever Load leaves for a later frame is
                // still waiting at the second boot.
                Scenes.Load("NoSuchScene");
                Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("a listener of the first engine");
                return second =>
                {
                    Assert.Empty(Scenes.Loaded);
                    Assert.Equal("Untitled", Scenes.Active.Name);
                    Assert.DoesNotContain(kept, Scenes.AllRoots());
                    // Carries no assertion of its own: an exception logged in these frames is
                    // caught by the Errors check after the delegate returns.
                    second.Step(2, Step);
                };
            } },
        { "tweens", first =>
            {
                var value = 0f;
                // The setter writes the captured local, so a tween that lived on would show as a
                // change of value.
                Tweens.To(() => value, v => value = v, 10f, 1f);
                first.Step(3, Step);
                var reached = value;
                return second =>
                {
                    Assert.Equal(0, Tweens.ActiveCount);
                    second.Step(5, Step);
                    Assert.Equal(reached, value);
                };
            } },
        { "particles", first =>
            {
                var sparks = new SceneObject("Sparks").Add<ParticleSystem>();
                var seed = sparks.RandomSeed;
                sparks.Play();
                first.Step(3, Step);
                var elapsed = sparks.Elapsed;
                return second =>
                {
                    second.Step(5, Step);
                    Assert.Equal(elapsed, sparks.Elapsed);
                    // Systems made in the same order get the same seeds in every engine.
                    Assert.Equal(seed, new SceneObject("Again").Add<ParticleSystem>().RandomSeed);
                };
            } },
        { "animation", first =>
            {
                var root = new SceneObject("Rig");
                // Looping keeps the clip from ending, so an unchanged x later means the player is
                // not stepped, not that the clip ran out.
                var clip = new AnimationClip("move") { Length = 1f, WrapMode = WrapMode.Loop };
                clip.Curves.Add(new CurveBinding { Property = "LocalPosition.x", Curve = AnimationCurve.Linear(0, 0, 1, 2) });
                var player = root.Add<AnimationPlayer>();
                player.Clips.Add(clip);
                player.Play("move");
                first.Step(3, Step);
                var x = root.Transform.LocalPosition.x;
                return second =>
                {
                    second.Step(5, Step);
                    Assert.Equal(x, root.Transform.LocalPosition.x);
                };
            } },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void A_second_boot_starts_from_nothing(string area, Func<HeadlessHost, Action<HeadlessHost>> leaveState)
    {
        Assert.NotNull(area);
        var check = leaveState(Host);
        ContactLog.Log.Clear();
        // Constructing the host is the second boot; check has to run after it and before the using
        // disposes it.
        using var second = new HeadlessHost();
        check(second);
        Assert.Empty(Errors);
        ContactLog.Log.Clear();
    }
}
