/*
 * Checks the animation code from single curves up to the animator's state machine, mostly by
 * stepping frames of a quarter second and comparing positions with values worked out by hand.
 * Slide builds clips whose x is slope times clip time, so a position tells both which clip plays
 * and how far it has got. The animator tests share the clips in s_clips and, for the most part,
 * the controller in SiegeController, which MakeAnimator puts on a new object. Parameters are set
 * before a step and take effect in it, so the order of Set, Trigger and Host.Step matters
 * throughout. EventLog and ClipReader are behaviours that record what reaches an object during
 * those frames.
 */
using Orrin.Animation;

namespace Orrin.Tests.Animation;

/// <summary>Curves, clip wrap modes and events, the player, the two-bone bake, and the animator's state machine.</summary>
[Collection("Engine")]
public sealed class AnimationTests : EngineTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this is set before a test's first step; the
    /// steps of 0.25 stay well below it.
    /// </summary>
    public AnimationTests() => Time.MaxDelta = 2f;

    /// <summary>A clip moving the child at path (or the root) along x from 0 to length·2 over its length.</summary>
    static AnimationClip Slide(string name, float length, WrapMode wrap = WrapMode.Default, string path = "", float slope = 2f)
    {
        var clip = new AnimationClip(name) { Length = length, WrapMode = wrap };
        // The value at time t is t · slope: with the default slope of 2, x is 1 at 0.5 s. An empty
        // path addresses the object that carries the player or animator.
        clip.Curves.Add(new CurveBinding { Path = path, Property = "LocalPosition.x", Curve = AnimationCurve.Linear(0, 0, length, length * slope) });
        return clip;
    }

    public static TheoryData<float, float> CurvePoints => new()
    {
        { -1f, 1f },          // before the first key: its value
        { 0f, 1f },
        { 0.5f, 1.125f },     // h00 = 0.5, h10 = 0.125, h01 = 0.5, h11 = −0.125 with slopes 0 and 3: 0.5 + 1 − 0.375
        { 1f, 2f },
        { 1.5f, 2.5f },       // a linear segment
        { 3f, 3f },           // past the last key: its value
    };

    [Theory]
    [MemberData(nameof(CurvePoints))]
    public void Curves_interpolate_between_keys_and_hold_outside(float t, float expected)
    {
        // The arguments are time, value, incoming and outgoing tangent. The middle key arrives
        // with slope 3 and leaves with slope 1, so the first segment is a cubic and the second a
        // straight line from 2 to 3.
        var curve = new AnimationCurve(new Keyframe(0, 1, 0, 0), new Keyframe(1, 2, 3, 1), new Keyframe(2, 3, 1, 1));
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    /// <summary>Times visited in order by one caller: forward steps, repeats, jumps back (a loop starting over), and
    /// times before, on and past the keys.</summary>
    public static TheoryData<float[]> SampleRuns => new()
    {
        new[] { 0.1f, 0.4f, 0.45f, 1.9f, 2.6f, 0.2f, 0.2f, 3.5f, 5f, 1f, -1f, 2f, 0.35f },
        new[] { 4.9f, 0f, 2f, 2f, 1.99f, 0.5f, 3f, 2.5f, float.NaN, 0.75f },
    };

    [Theory]
    [MemberData(nameof(SampleRuns))]
    public void A_remembered_segment_samples_as_a_fresh_search_does(float[] times)
    {
        // Uneven keys with two at one time, as clips read from files may have.
        var curve = new AnimationCurve(new Keyframe(0, 1, 0, 2), new Keyframe(0.3f, 2, 1, -1), new Keyframe(1, 0.5f, 0, 0),
            new Keyframe(2, 4, 3, 3), new Keyframe(2, 5, 0, 1), new Keyframe(3, 3, -2, -2), new Keyframe(4.5f, 6, 0, 0));
        // The hint is carried from one time to the next, as a playing clip would do, so a jump
        // back or past the end meets a hint left by another segment. Results are compared without
        // tolerance: the hint may change the search but not the value. NaN passes too, because
        // Assert.Equal takes NaN as equal to NaN.
        var hint = 1;
        foreach (var t in times)
            Assert.Equal(curve.Evaluate(t), curve.Evaluate(t, ref hint));
    }

    /// <summary>
    /// The names cover characters of one, two, three and four UTF-8 bytes; the surrogate pair must
    /// be hashed as one four-byte character, not as two halves.
    /// </summary>
    public static TheoryData<string> HashNames => new() { "", "curMotion", "run", "战斗", "naïve", "a\uD83D\uDE00b" };

    [Theory]
    [MemberData(nameof(HashNames))]
    public void Names_hash_as_fnv1a_of_their_utf8_bytes(string name)
    {
        // The expected hash is computed here independently: xor with the byte first, then
        // multiply, wrapping at 32 bits. The result is reinterpreted as a signed int, so it can be
        // negative, and unchecked keeps that cast from throwing.
        var h = 2166136261u;
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(name)) h = unchecked((h ^ b) * 16777619u);
        Assert.Equal(unchecked((int)h), Animator.Hash(name));
    }

    [Fact]
    public void A_step_tangent_holds_the_left_key()
    {
        // An infinite outgoing tangent turns the segment into a step: the value stays 0 up to the
        // second key and becomes 1 exactly on it.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1));
        Assert.Equal(0f, curve.Evaluate(0.99f));
        Assert.Equal(1f, curve.Evaluate(1f));
    }

    /// <summary>
    /// Play time u against a clip of one second. A whole number of loops maps to the clip's end, so
    /// 2.0 gives 1 and not 0. Ping-pong runs back on odd passes, so 1.25 gives 2 - 1.25 = 0.75, and
    /// 2.25 is forward again at 0.25.
    /// </summary>
    public static TheoryData<WrapMode, double, float> WrapPoints => new()
    {
        { WrapMode.Once, 1.5, 1f },
        { WrapMode.ClampForever, 5, 1f },
        { WrapMode.Loop, 1.25, 0.25f },
        { WrapMode.Loop, 2.0, 1f },
        { WrapMode.PingPong, 1.25, 0.75f },
        { WrapMode.PingPong, 2.25, 0.25f },
    };

    [Theory]
    [MemberData(nameof(WrapPoints))]
    public void Wrap_modes_map_play_time_to_clip_time(WrapMode mode, double u, float expected) =>
        Assert.Equal(expected, ClipTime.Wrap(mode, u, 1f), 4);

    public static TheoryData<string> PathChanges => new() { "rename", "reparent", "destroy", "curve path" };

    /// <summary>A looping clip drives "Body/Arm"; after the change the curve must land on the object now at that path.</summary>
    [Theory]
    [MemberData(nameof(PathChanges))]
    public void A_curve_follows_its_path_when_the_hierarchy_below_the_player_changes(string change)
    {
        var root = new SceneObject("Rig");
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(body.Transform, false);
        var other = new SceneObject("Other");
        other.Transform.SetParent(root.Transform, false);
        var clip = Slide("move", 1f, WrapMode.Loop, "Body/Arm");
        var player = root.Add<AnimationPlayer>();
        player.Clips.Add(clip);
        player.Play("move");
        // Two steps bring the clip to 0.5 s, so x is 1. Playing before the change matters: the
        // curve has already been applied to the first arm when the hierarchy is altered.
        Host.Step(2, 0.25);
        Assert.Equal(1f, arm.Transform.LocalPosition.x, 4);

        var next = new SceneObject("Next");
        switch (change)
        {
            // The old arm gives up its name before the new object takes the path, so that only one
            // child of Body is called Arm.
            case "rename": arm.Name = "Old"; next.Name = "Arm"; next.Transform.SetParent(body.Transform, false); break;
            // The arm keeps its name here but its path becomes "Other/Arm", which the curve must
            // no longer reach.
            case "reparent": arm.Transform.SetParent(other.Transform, false); next.Name = "Arm"; next.Transform.SetParent(body.Transform, false); break;
            case "destroy": EngineObject.Destroy(arm); next.Name = "Arm"; next.Transform.SetParent(body.Transform, false); break;
            // The hierarchy below Body stays as it is; the binding's own path is edited while the
            // clip plays.
            case "curve path": next.Transform.SetParent(other.Transform, false); clip.Curves[0].Path = "Other/Next"; break;
        }
        // Read after the change and before the step, so the last check shows that the old arm is
        // no longer written to. The 0 for a dead arm is not compared.
        var armBefore = arm.IsAlive ? arm.Transform.LocalPosition.x : 0;
        Host.Step(1, 0.25);
        // The third step reaches 0.75 s, so x is 1.5; play goes on across the change and does not
        // start again.
        Assert.Equal(1.5f, next.Transform.LocalPosition.x, 4);
        if (arm.IsAlive) Assert.Equal(armBefore, arm.Transform.LocalPosition.x, 4);
    }

    [Fact]
    public void Once_stops_at_the_end_clamp_forever_holds_and_loop_goes_round()
    {
        var once = new SceneObject("Once");
        once.Add<AnimationPlayer>().Clips.Add(Slide("a", 1f, WrapMode.Once));
        var hold = new SceneObject("Hold");
        hold.Add<AnimationPlayer>().Clips.Add(Slide("a", 1f, WrapMode.ClampForever));
        var loop = new SceneObject("Loop");
        loop.Add<AnimationPlayer>().Clips.Add(Slide("a", 1f, WrapMode.Loop));
        foreach (var o in new[] { once, hold, loop }) o.Get<AnimationPlayer>()!.Play("a");
        // Five steps make 1.25 s of a one-second clip. Once and ClampForever both leave x at the
        // end value 2 and differ in IsPlaying; Loop is at 0.25 s of its second round, where x is
        // 0.5.
        Host.Step(5, 0.25);
        Assert.Equal(2f, once.Transform.LocalPosition.x, 4);
        Assert.False(once.Get<AnimationPlayer>()!.IsPlaying());
        Assert.Equal(2f, hold.Transform.LocalPosition.x, 4);
        Assert.True(hold.Get<AnimationPlayer>()!.IsPlaying("a"));
        Assert.Equal(0.5f, loop.Transform.LocalPosition.x, 4);
    }

    [Fact]
    public void Sample_applies_the_pose_at_the_set_position_at_once()
    {
        var root = new SceneObject("Figure");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform);
        var clip = Slide("wave", 2f, WrapMode.Loop, "Arm");
        var turn = Quaternion.FromAxisAngle(Vector3.Up, 90);
        // A rotation is animated as four separate curves, one for each quaternion component; here
        // they are constant, so the arm holds a quarter turn about y at any time.
        foreach (var (axis, value) in new[] { ("x", turn.x), ("y", turn.y), ("z", turn.z), ("w", turn.w) })
            clip.Curves.Add(new CurveBinding { Path = "Arm", Property = "LocalRotation." + axis, Curve = AnimationCurve.Linear(0, value, 2, value) });
        // The infinite incoming tangent on the second key makes this a step as well: the value is
        // 1 until 1 s and 0 from then on, so the arm is active at 0.5 s and inactive at 1.5 s.
        clip.Curves.Add(new CurveBinding { Path = "Arm", Property = "Active", Curve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 0, float.PositiveInfinity, 0)) });
        var player = root.Add<AnimationPlayer>();
        player.Clips.Add(Slide("idle", 1f));
        player.Clips.Add(clip);
        // Enumerating the player gives its states in the order in which the clips were added.
        Assert.Equal(["idle", "wave"], player.Select(s => s.Name));
        player.Play("wave");
        player["wave"]!.Position = 0.5f;
        // Applies the pose without a frame being stepped. Setting Position alone is not relied on
        // to move anything; x becomes 0.5 · 2 = 1 here and 1.5 · 2 = 3 below.
        player.Sample();
        Assert.Equal(1f, arm.Transform.LocalPosition.x, 4);
        Assert.Equal(90f, arm.Transform.LocalEulerAngles.y, 2);
        Assert.True(arm.ActiveSelf);
        player["wave"]!.Position = 1.5f;
        player.Sample();
        Assert.Equal(3f, arm.Transform.LocalPosition.x, 4);
        Assert.False(arm.ActiveSelf);
        // The curves of "wave" address only the child, so the root must stay where it was.
        Assert.Equal(0f, root.Transform.LocalPosition.x);
    }

    /// <summary>Records the clip events it is sent.</summary>
    public sealed class EventLog : Behaviour
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Reached by name: the events in these tests give "Hit" as their Operation, so renaming
        /// this method means changing them too. The event's Argument arrives as arg.
        /// </summary>
        public void Hit(string arg) => Heard.Add(arg);
    }

    /// <summary>
    /// Eight steps end at exactly 2 s. Loop fires 1 and then 0 when it wraps at 1 s, but at 2 s
    /// only the 1, as the next round has not begun. Ping-pong fires 1 once at the turn, meets 0.5
    /// on the way back and ends on 0.
    /// </summary>
    public static TheoryData<WrapMode, string[]> EventCases => new()
    {
        // Events at 0, 0.5 and 1 of a one-second clip; eight steps of a quarter second.
        { WrapMode.Loop, ["0", "0.5", "1", "0", "0.5", "1"] },
        { WrapMode.PingPong, ["0", "0.5", "1", "0.5", "0"] },
        { WrapMode.Once, ["0", "0.5", "1"] },
        { WrapMode.ClampForever, ["0", "0.5", "1"] },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void Each_crossing_fires_an_event_once_loop_wrap_included(WrapMode wrap, string[] expected)
    {
        var o = new SceneObject("Unit");
        var log = o.Add<EventLog>();
        var clip = Slide("attack", 1f, wrap);
        // Added out of time order on purpose, so that SortEvents has work to do before the clip
        // plays. The invariant culture writes 0.5 with a point on any machine, as the expected
        // lists have it.
        foreach (var t in new[] { 1f, 0f, 0.5f })
            clip.Events.Add(new AnimationEvent { Time = t, Operation = "Hit", Argument = t.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        clip.SortEvents();
        var player = o.Add<AnimationPlayer>();
        player.Clips.Add(clip);
        player.Play("attack");
        Host.Step(8, 0.25);
        Assert.Equal(expected, log.Heard);
    }

    [Fact]
    public void Clips_read_from_json()
    {
        var clip = AnimationClip.FromJson("""
            {"name": "walk", "length": 2, "frameRate": 30, "wrapMode": "Loop",
             "curves": [{"path": "Leg", "property": "LocalScale.y", "keys": [{"time": 0, "value": 1, "inTangent": 0, "outTangent": 0.5}, {"time": 2, "value": 2, "inTangent": 0.5, "outTangent": 0}]}],
             "events": [{"time": 1.5, "operation": "Step", "string": "left"}, {"time": 0.5, "operation": "Step", "string": "right"}]}
            """)!;
        Assert.Equal(("walk", 2f, WrapMode.Loop), (clip.Name, clip.Length, clip.WrapMode));
        // The JSON lists the event at 1.5 s first; reading puts the events in time order, so
        // "right" at 0.5 s leads.
        Assert.Equal(["right", "left"], clip.Events.Select(e => e.Argument));
        // Both tangents facing the segment are 0.5, the slope from 1 to 2 over two seconds, so the
        // curve is a straight line and gives 1.5 at 1 s.
        Assert.Equal(1.5f, clip.Curves[0].Curve.Evaluate(1f), 4);
        // Broken JSON gives null and one warning instead of an exception.
        Assert.Null(AnimationClip.FromJson("{ broken", "bad"));
        Assert.Single(Warnings);
    }

    [Fact]
    public void Baking_a_two_bone_rig_skins_in_renderer_space_without_its_scale()
    {
        var rig = new SceneObject("Rig");
        rig.Transform.LocalPosition = new Vector3(5, 0, 0);
        // An offset of 5 and a scale of 2 make a mistake visible: were the renderer's matrix not
        // cancelled out, the skinned vertices would come out moved and doubled.
        rig.Transform.LocalScale = new Vector3(2, 2, 2);
        var root = new SceneObject("Root");
        root.Transform.SetParent(rig.Transform, keepWorld: false);
        var elbow = new SceneObject("Elbow");
        elbow.Transform.SetParent(root.Transform, keepWorld: false);
        elbow.Transform.LocalPosition = new Vector3(0, 1, 0);
        Transform[] bones = [root.Transform, elbow.Transform];
        var rigMatrix = CpuSkinning.LocalToWorld(rig.Transform);
        // Bind poses: from the renderer's space into each bone's, taken at bind time.
        var bind = new float[32];
        for (var i = 0; i < 2; i++)
        {
            // Renderer space to world, then world to bone. For the elbow, the vertex (0, 2, 0)
            // goes to world (5, 4, 0) and then to (0, 1, 0) in the elbow's space. These must be
            // taken before the elbow is turned below.
            var m = Multiply(CpuSkinning.Inverse(CpuSkinning.LocalToWorld(bones[i])), rigMatrix);
            Array.Copy(m, 0, bind, i * 16, 16);
        }
        Vector3[] vertices = [new(0, 0, 0), new(0, 2, 0), new(0, 1, 0), new(1, 1, 0)];
        Vector3[] normals = [Vector3.Up, Vector3.Up, Vector3.Up, Vector3.Right];
        // Four bone indices and four weights for each vertex. Unused slots name bone 0 with weight
        // 0, so they add nothing. Vertex 0 follows the root, 1 and 3 the elbow, and 2 is shared
        // half and half.
        int[] indices = [0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0];
        float[] weights = [1, 0, 0, 0, 1, 0, 0, 0, 0.5f, 0.5f, 0, 0, 1, 0, 0, 0];
        var outV = new Vector3[4];
        var outN = new Vector3[4];

        // With the bones still in the bind pose, bone matrix times bind pose is the renderer's own
        // matrix, and its inverse cancels that, so the vertices must come back unchanged.
        CpuSkinning.Skin(vertices, normals, indices, weights, CpuSkinning.LocalToWorld(bones), bind, CpuSkinning.Inverse(rigMatrix), outV, outN);
        for (var i = 0; i < 4; i++) AssertNear(vertices[i], outV[i]);

        // A quarter turn about z at (0, 1, 0). The vertex (0, 2, 0) lies one above the elbow and
        // swings to (-1, 1, 0); (1, 1, 0) lies one to its right and swings up to (0, 2, 0).
        // Normals turn the same way but take no offset.
        elbow.Transform.LocalRotation = Quaternion.FromAxisAngle(Vector3.Forward, 90);
        CpuSkinning.Skin(vertices, normals, indices, weights, CpuSkinning.LocalToWorld(bones), bind, CpuSkinning.Inverse(rigMatrix), outV, outN);
        AssertNear(new Vector3(0, 0, 0), outV[0]);
        AssertNear(new Vector3(-1, 1, 0), outV[1]);   // the upper bone's tip turns about the elbow
        AssertNear(new Vector3(0, 1, 0), outV[2]);    // halfway between: the elbow itself, under both bones
        AssertNear(new Vector3(0, 2, 0), outV[3]);
        AssertNear(new Vector3(-1, 0, 0), outN[1]);
        AssertNear(new Vector3(0, 1, 0), outN[3]);
        AssertNear(Vector3.Up, outN[0]);
    }

    /// <summary>
    /// Product a · b of 4×4 matrices stored row by row, so b applies first to a column vector. The
    /// sums rely on the new array starting at zero.
    /// </summary>
    static float[] Multiply(float[] a, float[] b)
    {
        var r = new float[16];
        for (var row = 0; row < 4; row++)
            for (var col = 0; col < 4; col++)
                for (var k = 0; k < 4; k++) r[row * 4 + col] += a[row * 4 + k] * b[k * 4 + col];
        return r;
    }

    /// <summary>
    /// Compares by distance, since the matrix products leave small rounding errors that an exact
    /// comparison would reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // ----- animator -----

    static readonly Dictionary<string, AnimationClip> s_clips = new()
    {
        ["stand"] = Slide("stand", 1f, slope: 1f),
        ["run"] = Slide("run", 1f, slope: 3f),
        ["attack"] = Slide("attack", 1f, slope: 5f),
        ["fire"] = Fire(),
    };

    static AnimationClip Fire()
    {
        var clip = Slide("fire", 1f, slope: 7f);
        clip.Events.Add(new AnimationEvent { Time = 0.5f, Operation = "Hit", Argument = "shot" });
        return clip;
    }

    /// <summary>
    /// The default of -1 for curMotion meets no condition, so the state then plays on. An Int
    /// condition holds as long as the value stays: with allowSelf, leaving 0 or 1 in place restarts
    /// the state each frame, whereas attack, without it, runs on while the value is 2 and returns
    /// to stand at its end.
    /// </summary>
    const string SiegeController = """
        {"name": "soldier",
         "parameters": [{"name": "curMotion", "type": "Int", "default": -1}, {"name": "shoot", "type": "Trigger"},
                        {"name": "runMotionSpeed", "type": "Float", "default": 1}],
         "defaultState": "stand",
         "states": [{"name": "stand", "clip": "stand"}, {"name": "run", "clip": "run", "speedParameter": "runMotionSpeed"},
                    {"name": "attack", "clip": {"$asset": "attack"}, "loop": false}, {"name": "fire", "clip": "fire"}],
         "transitions": [
            {"from": "any", "to": "stand", "conditions": [{"parameter": "curMotion", "op": "==", "threshold": 0}], "allowSelf": true},
            {"from": "any", "to": "run", "conditions": [{"parameter": "curMotion", "op": "==", "threshold": 1}], "allowSelf": true},
            {"from": "any", "to": "attack", "conditions": [{"parameter": "curMotion", "op": "==", "threshold": 2}]},
            {"from": "attack", "to": "stand", "exitTime": 1},
            {"from": "any", "to": "fire", "conditions": [{"parameter": "shoot", "op": "set"}], "allowSelf": true}]}
        """;

    static Animator MakeAnimator(string name = "Soldier")
    {
        var o = new SceneObject(name);
        var a = o.Add<Animator>();
        // Clip names in the JSON are looked up in s_clips; an unknown name gives null instead of
        // throwing.
        a.Controller = AnimatorController.FromJson(SiegeController, n => s_clips.GetValueOrDefault(n))!;
        return a;
    }

    /// <summary>(curMotion written before the frame or null, state after it, its normalised time after it).</summary>
    public static TheoryData<int?[], string[], float[]> TransitionTable => new()
    {
        {
            [null, 1, null, -1, 2, null, -1, null, null],
            ["stand", "run", "run", "run", "attack", "attack", "attack", "attack", "stand"],
            [0.25f, 0f, 0f, 0.25f, 0f, 0.25f, 0.5f, 0.75f, 0f]
        },
        {
            [0, null, -1, 0],
            ["stand", "stand", "stand", "stand"],
            [0f, 0f, 0.25f, 0f]
        },
    };

    [Theory]
    [MemberData(nameof(TransitionTable))]
    public void Any_state_transitions_follow_the_table_with_self_transitions(int?[] writes, string[] states, float[] times)
    {
        var a = MakeAnimator();
        for (var i = 0; i < writes.Length; i++)
        {
            // The pattern tells null, which leaves the parameter alone, from 0, which is a value
            // to write.
            if (writes[i] is { } m) a.Set("curMotion", m);
            Host.Step(0.25);
            Assert.True(a.CurrentState.Is(states[i]), $"frame {i}: expected {states[i]}, playing {a.CurrentClipName}");
            Assert.Equal(times[i], a.CurrentState.NormalizedTime, 4);
        }
    }

    [Fact]
    public void An_animator_writes_its_clip_over_what_others_wrote_between_frames_and_keeps_the_rest()
    {
        // Holds a quarter turn about y and lifts the object; x, z, scale are not animated.
        var clip = new AnimationClip("hold") { Length = 1f };
        var q = Quaternion.FromAxisAngle(Vector3.Up, 90);
        (string property, float value)[] holds = [("LocalRotation.x", q.x), ("LocalRotation.y", q.y), ("LocalRotation.z", q.z), ("LocalRotation.w", q.w), ("LocalPosition.y", 2f)];
        foreach (var (property, value) in holds)
            clip.Curves.Add(new CurveBinding { Property = property, Curve = AnimationCurve.Linear(0, value, 1, value) });
        var o = new SceneObject("Hero");
        var a = o.Add<Animator>();
        var c = new AnimatorController("c") { DefaultState = "hold" };
        c.States.Add(new AnimatorState { Name = "hold", Clip = clip });
        a.Controller = c;
        Host.Step(0.25);
        Assert.Equal(new Vector3(0, 2, 0), o.Transform.LocalPosition);
        // These writes stand for other code moving the object between frames. The next step must
        // restore the rotation and y, which have curves, and leave x, z and the scale as written
        // here.
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalPosition = new Vector3(5, 0, 1);
        o.Transform.LocalScale = new Vector3(3, 3, 3);
        Host.Step(0.25);
        // Exact equality holds because the four components are normalised together before they are
        // written, as the expected value is.
        Assert.Equal(QuaternionMath.Normalize(q), o.Transform.LocalRotation);
        Assert.Equal(new Vector3(5, 2, 1), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 3, 3), o.Transform.LocalScale);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)]   // a rig of many bones: the pose keeps an index of its transforms
    public void A_cross_fade_blends_every_animated_child(int bones)
    {
        static AnimationClip Spread(string name, int bones, float slope)
        {
            var clip = new AnimationClip(name) { Length = 1f };
            // Bone i starts at x = i, so a value written to the wrong bone would show; a slope of
            // 0 makes the clip hold still.
            for (var i = 0; i < bones; i++)
                clip.Curves.Add(new CurveBinding { Path = "b" + i, Property = "LocalPosition.x", Curve = AnimationCurve.Linear(0, i, 1, i + slope) });
            return clip;
        }
        var o = new SceneObject("Rig");
        for (var i = 0; i < bones; i++) new SceneObject("b" + i).Transform.SetParent(o.Transform, false);
        var c = new AnimatorController("c") { DefaultState = "a" };
        c.Parameters.Add(new AnimatorParameter { Name = "go", Type = AnimatorParameterType.Trigger });
        c.States.Add(new AnimatorState { Name = "a", Clip = Spread("a", bones, 0) });
        c.States.Add(new AnimatorState { Name = "b", Clip = Spread("b", bones, 4) });
        var t = new AnimatorTransition { From = "a", To = "b", Duration = 1f };
        t.Conditions.Add(new AnimatorCondition { Parameter = "go" });
        c.Transitions.Add(t);
        var a = o.Add<Animator>();
        a.Controller = c;
        Host.Step(0.25);
        // Set after a first step, so state a is already playing when the fade begins. The
        // following step starts b at time 0 with no weight yet, and the one after it brings both
        // its time and its weight to 0.25.
        a.Trigger("go");
        Host.Step(0.25);
        Host.Step(0.25);
        // The fade starts in the frame after the trigger; a quarter of the way in, b is at 0.25 s (i + 1), a holds i.
        for (var i = 0; i < bones; i++)
            Assert.Equal(i + 0.25f, o.Transform.Find("b" + i)!.LocalPosition.x, 4);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_uses_it()
    {
        var a = MakeAnimator();
        var events = a.SceneObject.Add<EventLog>();
        Host.Step(0.25);
        a.Trigger("shoot");
        // A trigger reads as true from the call until a transition uses it, so it is still set
        // before the step and cleared after it.
        Assert.True(a.GetBool("shoot"));
        Host.Step(0.25);
        Assert.Equal("fire", a.CurrentClipName);
        Assert.False(a.GetBool("shoot"));
        Host.Step(0.25);
        Assert.Equal(0.25f, a.CurrentState.NormalizedTime, 4);   // not taken again
        // Set by hash and reset by name, both reaching the same parameter. As the fire transition
        // allows self, a trigger left set would restart the clip at 0; reaching 0.5 proves the
        // reset worked, and 0.5 is also where the clip's event fires.
        a.Trigger(Animator.Hash("shoot"));
        a.ResetTrigger("shoot");
        Host.Step(0.25);
        Assert.Equal(0.5f, a.CurrentState.NormalizedTime, 4);
        Assert.Equal(["shot"], events.Heard);   // the fire clip's event, sent to the animator's object
    }

    [Fact]
    public void Unscaled_animators_play_at_time_scale_zero_and_speed_multiplies()
    {
        var scaled = MakeAnimator("A");
        var unscaled = MakeAnimator("B");
        unscaled.Unscaled = true;
        var fast = MakeAnimator("C");
        fast.Unscaled = true;
        fast.Speed = 2f;
        fast.Set("curMotion", 1);
        fast.Set("runMotionSpeed", 0.5f);
        Time.Scale = 0f;
        Host.Step(0.25);
        // Without this, the condition on 1 would still hold and restart run in the second frame,
        // leaving its time at 0.
        fast.Set("curMotion", -1);
        Host.Step(0.25);
        // At time scale 0 the scaled animator gets no time at all, while the unscaled one gains
        // 0.25 in both frames.
        Assert.Equal(0f, scaled.CurrentState.NormalizedTime);
        Assert.Equal(0.5f, unscaled.CurrentState.NormalizedTime, 4);
        Assert.Equal(0.25f, fast.CurrentState.NormalizedTime, 4);   // run entered in the first frame, then 0.25 · 2 · 0.5
        Assert.Equal(0.5f, unscaled.Transform.LocalPosition.x, 4);
    }

    /// <summary>Reads the animator during the late step of each frame.</summary>
    public sealed class ClipReader : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, since the late step reads it without a null check.
        /// </summary>
        public Animator? Animator;
        public readonly List<string> Seen = new();
        protected override void OnLateFrame() => Seen.Add(Animator!.CurrentClipName);
    }

    [Fact]
    public void The_clip_name_is_the_destination_from_the_frame_the_cross_fade_starts()
    {
        // The replacement adds a one-second fade to the transitions with allowSelf, those to
        // stand, run and fire; the two without it keep their immediate change.
        var json = SiegeController.Replace("\"allowSelf\": true}", "\"allowSelf\": true, \"duration\": 1}");
        var o = new SceneObject("Hero");
        var a = o.Add<Animator>();
        a.Controller = AnimatorController.FromJson(json, n => s_clips.GetValueOrDefault(n))!;
        var reader = o.Add<ClipReader>();
        reader.Animator = a;
        Host.Step(0.25);
        a.Set("curMotion", 1);
        Host.Step(0.25);
        // The fade starts from the pose left: stand at 0.5 s.
        Assert.Equal(0.5f, o.Transform.LocalPosition.x, 4);
        // Stops the run transition from being taken again, which would start the fade over in each
        // frame.
        a.Set("curMotion", -1);
        Host.Step(2, 0.25);
        Assert.Equal(["stand", "run", "run", "run"], reader.Seen);
        // Halfway through a one-second fade: between stand at 1 s (x 1) and run at 0.5 s (x 1.5).
        Assert.Equal(1.25f, o.Transform.LocalPosition.x, 4);
        Host.Step(2, 0.25);
        // After two more steps the one-second fade is complete, so only run counts: it is at 1 s,
        // where x is 3. The end of a loop shows the end value, not the start.
        Assert.Equal(3f, o.Transform.LocalPosition.x, 4);
        Assert.Equal(Animator.Hash("run"), a.CurrentState.NameHash);
        Assert.Equal(1f, a.CurrentState.Length);
    }

    [Fact]
    public void A_freeform_blend_weighs_its_motions_by_the_two_parameters()
    {
        var o = new SceneObject("Hero");
        var a = o.Add<Animator>();
        // No default state is named, and the only state, "move", plays. Its three motions sit at
        // points of the plane spanned by the two parameters, which both start at 0, the point of
        // "stand".
        a.Controller = AnimatorController.FromJson("""
            {"parameters": [{"name": "Horizontal", "type": "Float"}, {"name": "Vertical", "type": "Float"}],
             "states": [{"name": "move", "blend": {"x": "Horizontal", "y": "Vertical",
                "motions": [{"clip": "stand", "x": 0, "y": 0}, {"clip": "run", "x": 0, "y": 1}, {"clip": "attack", "x": 1, "y": 0}]}}]}
            """, n => s_clips.GetValueOrDefault(n))!;
        Host.Step(0.25);
        Assert.Equal(0.25f, o.Transform.LocalPosition.x, 4);     // at the stand motion's point
        Assert.Equal("stand", a.CurrentClipName);
        a.Set("Vertical", 1f);
        Host.Step(0.25);
        Assert.Equal(1.5f, o.Transform.LocalPosition.x, 4);      // run at 0.5 s
        Assert.Equal("run", a.CurrentClipName);
        // Halfway between the points of stand and run, and away from attack, the weights are one
        // half each. Clip time has gone on to 0.75 s, as changing the parameters does not restart
        // the state.
        a.Set("Vertical", 0.5f);
        Host.Step(0.25);
        Assert.Equal(0.75f * (1f + 3f) / 2f, o.Transform.LocalPosition.x, 4);   // half stand, half run
        // The blend stays one state throughout, though the clip name reported above changed with
        // the weights.
        Assert.True(a.CurrentState.Is("move"));
    }

    [Fact]
    public void Disabled_and_destroyed_animators_stop_and_unknown_names_warn()
    {
        var a = MakeAnimator();
        Host.Step(0.25);
        // The step that follows must not advance the clip, so its time stays at the 0.25 reached
        // before.
        a.Enabled = false;
        Host.Step(0.25);
        Assert.Equal(0.25f, a.CurrentState.NormalizedTime, 4);
        a.Enabled = true;
        // The second argument is a normalised start time: attack begins at 0.5 and the step below
        // takes it to 0.75, short of the exit at 1.
        Assert.True(a.Play("attack", 0.5f));
        Assert.False(a.Play("swim"));
        a.Set("nothing", 1f);
        // One warning for the unknown state and one for the unknown parameter; neither call
        // throws.
        Assert.Equal(2, Warnings.Count());
        Host.Step(0.25);
        Assert.Equal(0.75f, a.CurrentState.NormalizedTime, 4);
        EngineObject.Destroy(a.SceneObject);
        // Steps on after the destruction, to show that frames without the object raise no error.
        Host.Step(2, 0.25);
        Assert.Empty(Errors);
    }
}
