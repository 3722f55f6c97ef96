/*
 * Drives tweens frame by frame on the headless clock and checks values, callback order and
 * lifetime. Tests build a tween with Tweens.To or a transform, material or component call, step
 * the host by chosen fractions of the duration, and compare with values that can be worked out by
 * hand, which is why linear easing is set so often. Tables feed the eases, loop kinds and value
 * types to shared theory methods. A tween handle outlives its tween, so IsActive, the callbacks
 * and Tweens.ActiveCount tell whether a tween has really ended.
 */
using Orrin.Tween;

namespace Orrin.Tests.Tween;

/// <summary>Tween values over time, loops, kills, update kinds, callbacks, paths and destroyed targets, on the headless clock.</summary>
[Collection("Engine")]
public sealed class TweenTests : EngineTestBase
{
    /// <summary>
    /// Tolerance for comparing positions, colours and sampled values after several float additions.
    /// </summary>
    const float Eps = 1e-4f;

    // Frames longer than the usual clamp keep the tables short.
    public TweenTests() => Time.MaxDelta = 2f;

    /// <summary>
    /// Rows hold an ease, a time fraction and the expected output, picked where the formula gives a
    /// short number. InOutQuad at 0.25 is 2 · 0.25² = 0.125; InExpo at 0.5 is 2^−5 = 0.03125;
    /// InCirc at 0.6 is 1 − √(1 − 0.36) = 0.2. InBounce mirrors OutBounce, so their values at 0.5
    /// add up to 1. The Back rows use the overshoot 1.70158, which Evaluate has to apply when none
    /// is given.
    /// </summary>
    public static TheoryData<Ease, float, float> EasePoints => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InSine, 0.5f, 1f - MathF.Cos(MathF.PI / 4f) },
        { Ease.OutSine, 0.5f, MathF.Sin(MathF.PI / 4f) },
        { Ease.InOutSine, 0.25f, (1f - MathF.Cos(MathF.PI / 4f)) / 2f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InOutQuart, 0.75f, 0.96875f },
        { Ease.InQuint, 0.5f, 0.03125f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InOutQuint, 0.25f, 0.015625f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InCirc, 0.6f, 0.2f },
        { Ease.OutCirc, 0.4f, 0.8f },
        { Ease.InOutCirc, 0.5f, 0.5f },
        { Ease.InBack, 0.5f, 2.70158f * 0.125f - 1.70158f * 0.25f },
        { Ease.OutBack, 0.5f, 1f - 2.70158f * 0.125f + 1.70158f * 0.25f },
        { Ease.InOutBack, 0.5f, 0.5f },
        { Ease.OutElastic, 0.1f, 1f + 0.5f * 0.5f },   // 2^−1 · sin((0.1 − 0.075) · 2π / 0.3) = 0.5 · sin(π/6), plus 1
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.OutBounce, 1f / 2.75f, 1f },
        { Ease.InOutBounce, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(EasePoints))]
    public void Eases_pass_their_fixed_points(Ease ease, float t, float expected)
    {
        // The ends are checked for each ease because some formulas miss them: a plain 2^(10(t −
        // 1)) is about 0.001 at 0, which four decimals would reject.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Ease_settings_reach_the_tween()
    {
        float v = 0;
        // The second argument is the overshoot: (3 + 1) · 0.25³ − 3 · 0.25² = −0.125, so the value
        // first goes below its start.
        Tweens.To(() => v, x => v = x, 1f, 1f)!.SetEase(Ease.InBack, 3f);
        float w = 0;
        // A custom ease receives elapsed time and duration and returns the fraction itself: 0.25 /
        // 1 · 0.5 = 0.125.
        Tweens.To(() => w, x => w = x, 1f, 1f)!.SetEase((time, duration, o, p) => time / duration * 0.5f);
        float c = 0;
        // The curve runs from 0 to 2 over the unit interval, so a quarter of the way in it gives
        // 0.5.
        Tweens.To(() => c, x => c = x, 1f, 1f)!.SetEase(AnimationCurve.Linear(0, 0, 1, 2));
        Host.Step(0.25);
        Assert.Equal(4f * 0.015625f - 3f * 0.0625f, v, 4);
        Assert.Equal(0.125f, w, 4);
        Assert.Equal(0.5f, c, 4);
    }

    /// <summary>Value after each quarter second of a linear 0→10 tween of one second.</summary>
    public static TheoryData<int, LoopType, float[]> LoopCases => new()
    {
        { 2, LoopType.Restart, [2.5f, 5f, 7.5f, 10f, 2.5f, 5f, 7.5f, 10f, 10f] },
        { 2, LoopType.Yoyo, [2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 0f] },
        { 2, LoopType.Incremental, [2.5f, 5f, 7.5f, 10f, 12.5f, 15f, 17.5f, 20f, 20f] },
        { -1, LoopType.Yoyo, [2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 2.5f] },
    };

    /// <summary>
    /// A frame that lands exactly on a loop end shows that loop's end value, 10, and not the start
    /// of the next. Incremental begins its second loop where the first stopped. For a finite count
    /// the ninth sample lies past the end and must hold the last value; the endless one moves on to
    /// 2.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_go_back_or_carry_on(int loops, LoopType type, float[] expected)
    {
        float v = 0;
        var steps = 0;
        var done = 0;
        var t = Tweens.To(() => v, x => v = x, 10f, 1f)!.SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => done++);
        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++) { Host.Step(0.25); seen.Add(v); }
        Assert.Equal(expected, seen.ToArray(), new FloatComparer());
        // Nine quarter seconds are 2.25 loops, so the endless tween has passed two loop ends as
        // well.
        Assert.Equal(loops < 0 ? 2 : 2, steps);
        Assert.Equal(loops < 0 ? 0 : 1, done);
        Assert.Equal(loops < 0, t.IsActive);
    }

    sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < Eps;
        /// <summary>
        /// Values within the tolerance count as equal but can differ in their bits, so a constant
        /// hash keeps equal values from getting different hashes.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_completes_first()
    {
        var log = new List<string>();
        float v = 0;
        // The relative start is read late: v becomes 3 during the delay, after the tween was made,
        // and the end is therefore 3 + 10 = 13.
        var t = Tweens.To(() => v, x => v = x, 10f, 1f)!.SetRelative().SetDelay(5f)
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        v = 3f;
        Host.Step(0.25);   // still waiting out its delay
        // Completing works even before the delay is over, and complete has to be logged ahead of
        // kill.
        t.Kill(complete: true);
        Assert.Equal(13f, v, 4);
        Assert.Equal(["complete", "kill"], log);
        Assert.False(t.IsActive);

        // Calls on a dead handle must do nothing: no second callback, no revival and no change of
        // v.
        t.Kill(true);
        t.Restart();
        t.SetDelay(0);
        Host.Step(0.25);
        Assert.Equal(["complete", "kill"], log);
        Assert.Equal(13f, v, 4);

        float w = 0;
        var plain = Tweens.To(() => w, x => w = x, 10f, 1f)!.OnComplete(() => log.Add("never"));
        Host.Step(0.25);
        plain.Kill();
        Host.Step(1);
        Assert.DoesNotContain("never", log);
        // No ease is set here, so only the range is checked: the value stays where the kill found
        // it.
        Assert.True(w > 0 && w < 10);
    }

    [Fact]
    public void Complete_without_auto_kill_keeps_the_tween_for_a_restart()
    {
        float v = 0;
        var ends = 0;
        var t = Tweens.To(() => v, x => v = x, 4f, 1f)!.SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => ends++);
        // Four quarters reach the end exactly. With auto kill off the tween then stays active but
        // stops playing.
        Host.Step(4, 0.25);
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
        t.Restart();
        // Restart writes the start value at once, before any step.
        Assert.Equal(0f, v);
        Host.Step(0.25);
        Assert.Equal(1f, v, 4);
        t.Complete();
        Assert.Equal(4f, v);
        // One completion came from running out and one from the Complete call, so a restart arms
        // the callback again.
        Assert.Equal(2, ends);
    }

    [Fact]
    public void Independent_tweens_run_at_time_scale_zero()
    {
        // With scale 0 the scaled clock stands still, so movement shows which tweens use the
        // unscaled one; the Late tween proves that the flag works together with an update kind.
        Time.Scale = 0f;
        float scaled = 0, unscaled = 0, late = 0;
        Tweens.To(() => scaled, x => scaled = x, 1f, 1f)!.SetEase(Ease.Linear);
        Tweens.To(() => unscaled, x => unscaled = x, 1f, 1f)!.SetEase(Ease.Linear).SetUpdate(true);
        Tweens.To(() => late, x => late = x, 1f, 1f)!.SetEase(Ease.Linear).SetUpdate(UpdateType.Late, true);
        Host.Step(2, 0.25);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
        Assert.Equal(0.5f, late, 4);
    }

    [Fact]
    public void Speed_based_duration_comes_from_the_distance()
    {
        var o = new SceneObject("Mover");
        o.Transform.LocalPosition = new Vector3(1, 0, 0);
        // With SetSpeedBased the 5 is units per second: the distance of 10 gives 2 seconds, and a
        // quarter second covers 1.25.
        var t = o.Transform.LocalMoveTo(new Vector3(1, 0, 10), 5f).SetSpeedBased().SetEase(Ease.Linear);
        Host.Step(1, 0.25);
        Assert.Equal(2f, t.Duration, 4);
        Assert.Equal(1.25f, o.Transform.LocalPosition.z, 4);
        Host.Step(7, 0.25);
        Assert.Equal(new Vector3(1, 0, 10), o.Transform.LocalPosition);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Linear_path_goes_through_its_points_at_an_even_speed()
    {
        var o = new SceneObject("Walker");
        var points = new List<int>();
        // The legs measure 1, 1 and 2 units from the origin, so 4 seconds give one unit per second
        // and each half-second step moves 0.5. Even speed means time is shared out by length: the
        // last leg takes twice as long as the others.
        o.Transform.LocalPath([new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(1, 1, 2)], 4f)
            .SetEase(Ease.Linear).OnWaypointChange(points.Add);
        var seen = new List<Vector3>();
        for (var i = 0; i < 8; i++) { Host.Step(0.5); seen.Add(o.Transform.LocalPosition); }
        Vector3[] expected =
        [
            new(0.5f, 0, 0), new(1, 0, 0), new(1, 0.5f, 0), new(1, 1, 0),
            new(1, 1, 0.5f), new(1, 1, 1), new(1, 1, 1.5f), new(1, 1, 2),
        ];
        for (var i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], seen[i]) < Eps, $"step {i}: {seen[i]}");
        Assert.Equal([0, 1, 2], points);
    }

    [Fact]
    public void Catmull_rom_path_passes_its_waypoints_and_relative_points_are_offsets()
    {
        var o = new SceneObject("Curve");
        o.Transform.LocalPosition = new Vector3(10, 0, 0);
        var points = new List<int>();
        // As offsets from (10, 0, 0) the points become (11, 1, 0) and (12, 0, 0); the relative
        // flag is set after the path is given and must still apply to it.
        var t = o.Transform.LocalPath([new Vector3(1, 1, 0), new Vector3(2, 0, 0)], 1f, PathType.CatmullRom, PathMode.Full3D, 20)
            .SetRelative().SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnWaypointChange(points.Add);
        Host.Step(0.25);
        var p = o.Transform.LocalPosition;
        // Straight legs would stand at y 0.5 after a quarter of the way, so a larger y shows that
        // the path is curved.
        Assert.True(p.y > 0.5f && p.x > 10, p.ToString());
        Host.Step(0.75);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), o.Transform.LocalPosition) < Eps);
        // The second yoyo loop runs the path backwards and ends at the start.
        Host.Step(1.0);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), o.Transform.LocalPosition) < Eps);
        // Out through 0 and 1, back through 0: the far end is the turn, reached once.
        Assert.Equal([0, 1, 0], points);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_destroyed_target_kills_its_tween_silently()
    {
        var soldier = new SceneObject("Soldier");
        var calls = new List<string>();
        var sink = soldier.Transform.LocalMoveY(-2f, 4f).OnKill(() => calls.Add("kill")).OnComplete(() => calls.Add("complete"))
            .OnUpdate(() => calls.Add("update"));
        var other = new SceneObject("Other");
        // This tween has no object of its own, so SetTarget is what ties its life to other.
        var alsoMoving = Tweens.To(() => 0f, _ => { }, 1f, 4f)!.SetTarget(other);
        Host.Step(2, 0.5);
        // Drops the updates logged while the target lived; whatever appears afterwards would be a
        // callback run for a destroyed target.
        calls.Clear();
        EngineObject.Destroy(soldier);
        EngineObject.Destroy(other);
        Host.Step(3, 0.5);
        Assert.Empty(calls);
        Assert.False(sink.IsActive);
        Assert.False(alsoMoving.IsActive);
        Assert.Empty(Errors);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_material_colour_fades_to_its_end_and_its_tween_dies_with_the_material()
    {
        var m = new Orrin.Rendering.Material("Test/Fade") { Color = new Color(0, 0, 0, 1) };
        var fade = m.ColorTo(new Color(1, 0.5f, 0, 1), 1f).SetEase(Ease.Linear);
        Host.Step(2, 0.25);
        var c = m.Color;
        // Half a second of one gives half of each change: red 0.5, green 0.25, blue and alpha as
        // they were.
        Assert.True(MathF.Abs(c.r - 0.5f) + MathF.Abs(c.g - 0.25f) + MathF.Abs(c.b) + MathF.Abs(c.a - 1) < Eps, c.ToString());
        // ColorTo sets the material as target by itself, and that link is what ends the tween when
        // the material is destroyed.
        Assert.Same(m, fade.Target);
        EngineObject.Destroy(m);
        Host.Step(1, 0.25);
        Assert.False(fade.IsActive);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Callbacks_run_in_order()
    {
        var log = new List<string>();
        float v = 0;
        var t = Tweens.To(() => v, x => v = x, 1f, 0.5f)!.SetDelay(0.25f).SetLoops(2)
            .OnStart(() => log.Add("start")).OnPlay(() => log.Add("play")).OnPause(() => log.Add("pause"))
            .OnRewind(() => log.Add("rewind")).OnUpdate(() => log.Add("update")).OnStepComplete(() => log.Add("step"))
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        Host.Step(0.125);
        Assert.Empty(log);             // the delay
        // The clock is now at 0.375, so 0.125 of the first loop has been played once the 0.25
        // delay is taken off.
        Host.Step(0.25);
        t.Pause();
        Host.Step(0.25);
        t.Play();
        // Adds up to 0.5 played, which ends the first loop; the paused frame before it added no
        // time and logged no update.
        Host.Step(0.375);
        Host.Step(0.5);
        // Within a frame update comes before step, and on the last frame complete and then kill
        // follow.
        Assert.Equal(["start", "play", "update", "pause", "play", "update", "step", "update", "step", "complete", "kill"], log);

        log.Clear();
        v = 0;
        var r = Tweens.To(() => v, x => v = x, 1f, 1f)!.OnRewind(() => log.Add("rewind")).OnPlay(() => log.Add("play"));
        Host.Step(0.25);
        // Rewind returns to the start value and leaves the tween paused, so the next step must not
        // move it; play is logged again after Play.
        r.Rewind();
        Host.Step(0.25);
        Assert.False(r.IsPlaying);
        Assert.Equal(0f, v);
        r.Play();
        Host.Step(0.25);
        Assert.Equal(["play", "rewind", "play"], log);
    }

    [Fact]
    public void Update_kinds_step_at_their_places_in_the_frame()
    {
        var rec = new SceneObject("R").Add<Rec>();
        // Gets the creation and start entries out of the way, so the log can be cleared and hold
        // just one measured frame.
        Host.Step();
        Rec.Log.Clear();
        float a = 0, b = 0, c = 0;
        Tweens.To(() => a, x => a = x, 1f, 10f)!.OnUpdate(() => Rec.Log.Add("normal"));
        Tweens.To(() => b, x => b = x, 1f, 10f)!.SetUpdate(UpdateType.Late).OnUpdate(() => Rec.Log.Add("late"));
        Tweens.To(() => c, x => c = x, 1f, 10f)!.SetUpdate(UpdateType.Fixed).OnUpdate(() => Rec.Log.Add("fixed"));
        // 0.04 seconds hold two fixed steps, hence the repeated pair. In each phase the behaviour
        // callbacks run first and the tweens of that kind after them.
        Host.Step(0.04);
        Assert.Equal(["R.Fixed", "fixed", "R.Fixed", "fixed", "R.Frame", "normal", "R.Late", "late"], Rec.Log);
    }

    [Fact]
    public void A_tween_made_during_a_pass_steps_from_the_next_and_throwers_are_killed()
    {
        float v = 0, inner = 0;
        TweenHandle? made = null;
        // The inner tween is created while the pass is running; it must not be stepped in that
        // same pass, so inner stays 0 until the next frame.
        Tweens.To(() => v, x => v = x, 1f, 1f)!.OnStart(() => made = Tweens.To(() => inner, x => inner = x, 1f, 1f));
        Host.Step(0.25);
        Assert.NotNull(made);
        Assert.Equal(0f, inner);
        Host.Step(0.25);
        Assert.True(inner > 0);

        var kills = 0;
        // A throwing setter ends its tween, yet OnKill still runs, once.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f)!.OnKill(() => kills++);
        var badCallback = Tweens.To(() => 0f, _ => { }, 1f, 1f)!.OnUpdate(() => throw new InvalidOperationException("update"));
        Host.Step(0.25);
        Assert.False(bad.IsActive);
        Assert.False(badCallback.IsActive);
        Assert.Equal(1, kills);
        // One error for each thrower: both were killed in the frame in which they threw and did
        // not throw again.
        Assert.Equal(2, Logged.Count(l => l.Level == LogLevel.Error && l.Text.Contains("InvalidOperationException")));
    }

    /// <summary>
    /// Start, end and expected midpoint. The long row lies where doubles are 1024 apart, so a start
    /// and end turned into doubles would lose the difference of 10. A string grows by characters:
    /// half of four gives two.
    /// </summary>
    public static TheoryData<object, object, object> ValueTypes => new()
    {
        { 0, 10, 5 },
        { 0u, 10u, 5u },
        { long.MaxValue - 10, long.MaxValue, long.MaxValue - 5 },
        { 0ul, 10ul, 5ul },
        { 0.0, 10.0, 5.0 },
        { "", "abcd", "ab" },
        { new Vector2(0, 0), new Vector2(2, 4), new Vector2(1, 2) },
        { new Vector4(0, 0, 0, 0), new Vector4(2, 4, 6, 8), new Vector4(1, 2, 3, 4) },
        { Color.Black, Color.White, new Color(0.5f, 0.5f, 0.5f, 1f) },
        { new Rect(0, 0, 2, 2), new Rect(2, 2, 4, 4), new Rect(1, 1, 3, 3) },
    };

    [Theory]
    [MemberData(nameof(ValueTypes))]
    public void Every_value_type_reaches_its_midpoint(object start, object end, object mid)
    {
        // The rows arrive as object, so Midpoint is closed over the runtime type by reflection;
        // Tweens.To then sees the real type and not object. The binding flags match its being
        // private and static.
        var m = typeof(TweenTests).GetMethod(nameof(Midpoint), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(start.GetType());
        Assert.Equal(mid, m.Invoke(null, [start, end]));
    }

    static T Midpoint<T>(T start, T end)
    {
        var v = start;
        Tweens.To(() => v, x => v = x, end, 1f)!.SetEase(Ease.Linear);
        // A static method has no test instance to step, so the frame is run on the engine
        // directly; 0.5 of the one-second tween gives the midpoint.
        Engine.RunFrame(0.5, null, null);
        return v;
    }

    [Fact]
    public void Rotation_turns_along_the_shorter_arc_and_other_types_are_refused()
    {
        var o = new SceneObject("Turn");
        o.Transform.RotateTo(new Vector3(0, 90, 0), 1f).SetEase(Ease.Linear);
        Host.Step(0.5);
        Assert.Equal(45f, o.Transform.EulerAngles.y, 2);
        // DateTime has no tween support: the call returns null and logs one error instead of
        // throwing.
        Assert.Null(Tweens.To(() => DateTime.Now, _ => { }, DateTime.Now, 1f));
        Assert.Single(Errors);
    }

    /// <summary>Receives the completion of a tween component by name.</summary>
    public sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Two tests name this method in the string operation of a TweenCallback, so a rename has
        /// to be made there too.
        /// </summary>
        public void Done(string what) => Heard.Add(what);
    }

    [Fact]
    public void Tween_component_plays_calls_its_completion_by_name_and_restarts_from_the_current_position()
    {
        var o = new SceneObject("Unit");
        var listener = o.Add<Listener>();
        var anim = o.Add<TweenAnimation>();
        anim.AnimationType = TweenAnimationType.LocalMove;
        anim.Duration = 1f;
        anim.Ease = Ease.Linear;
        anim.EndValue = new Vector3(4, 0, 0);
        anim.onComplete = new TweenCallback { target = listener, operation = "Done", argument = "impact" };
        Host.Step(4, 0.25);
        Assert.Equal(new Vector3(4, 0, 0), o.Transform.LocalPosition);
        Assert.Equal(["impact"], listener.Heard);

        o.Transform.LocalPosition = new Vector3(1, 0, 0);
        // fromCurrent takes the position set just above as the new start, so half a second later z
        // is halfway from 0 to −2.
        anim.ChangeEndValue(new Vector3(1, 0, -2), fromCurrent: true);
        Host.Step(0.5);
        Assert.True(Vector3.Distance(new Vector3(1, 0, -1), o.Transform.LocalPosition) < Eps);
        anim.Pause();
        Host.Step(0.5);
        Assert.True(Vector3.Distance(new Vector3(1, 0, -1), o.Transform.LocalPosition) < Eps);
        // Goes back to the start taken by ChangeEndValue, (1, 0, 0), not to the origin where the
        // first run began, and also lifts the pause.
        anim.Restart();
        Assert.Equal(new Vector3(1, 0, 0), o.Transform.LocalPosition);
        Host.Step(2, 0.5);
        // The second entry shows that the completion callback survives the change of end value.
        Assert.Equal(["impact", "impact"], listener.Heard);
        // The component's tween must go with its object, even though it had completed and could
        // still be restarted.
        EngineObject.Destroy(o);
        Host.Step();
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Path_component_moves_through_its_waypoints_from_where_it_stands_and_completes_by_name()
    {
        var o = new SceneObject("Bird");
        o.Transform.LocalPosition = new Vector3(1, 0, 0);
        var listener = o.Add<Listener>();
        var path = o.Add<TweenPathAnimation>();
        // As offsets from (1, 0, 0) these become (3, 0, 0) and (3, 2, 0): two legs of 2 units,
        // covered in one second.
        path.Waypoints = [new Vector3(2, 0, 0), new Vector3(2, 2, 0)];
        path.IsRelative = true;
        path.Duration = 1f;
        path.Ease = Ease.Linear;
        path.onComplete = new TweenCallback { target = listener, operation = "Done", argument = "landed" };
        // The component can be looked up by its base type, so code that holds just the base can
        // find either kind.
        Assert.Same(path, o.Get<TweenAnimationBase>());
        Host.Step(2, 0.25);   // halfway along 4 units: the first waypoint
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), o.Transform.LocalPosition) < Eps, o.Transform.LocalPosition.ToString());
        Host.Step(2, 0.25);
        Assert.True(Vector3.Distance(new Vector3(3, 2, 0), o.Transform.LocalPosition) < Eps, o.Transform.LocalPosition.ToString());
        Assert.Equal(["landed"], listener.Heard);
        // Takes effect without a step and returns to where the object stood before the path began,
        // not to the first waypoint.
        path.Restart();
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), o.Transform.LocalPosition) < Eps, o.Transform.LocalPosition.ToString());
    }
}
