/*
 * Checks units that play animations from meshes baked ahead and cached by animation and clip name.
 * A pump component runs the central worker pass inside each engine frame, so stepping the host
 * moves the units on and delivers their events. The first class sets inline mode to get repeatable
 * frames, while the second lets the worker thread race against motion changes. The bake cache is
 * static and shared between units, so the tests read it directly to see what was made, reused or
 * cleared.
 */
using Client.Render;
using ContentBuilder;
using Orrin.Animation;
using Orrin.Rendering;

namespace Client.Tests.Render;

/// <summary>Runs the worker components' central pass inside each frame, as the client's frame pump does.</summary>
public sealed class WorkerPump : Behaviour
{
    protected override void OnFrame() => ThreadMonoBehavior.StaticUpdate();
}

[Collection("Engine")]
public sealed class DynamicBakeMeshTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCatcher _log = new();
    /// <summary>
    /// Baked once and shared by the tests of this class, so a test that alters it has to put it
    /// back.
    /// </summary>
    static readonly SoldierBaker.Baked s_baked = SoldierBaker.Bake();

    public DynamicBakeMeshTests()
    {
        ThreadMonoBehavior.InlineMode = true;
        // Some tests take steps of 0.6 s and 0.75 s, which have to arrive whole to jump over
        // several baked frames.
        Time.MaxDelta = 2f;
        new SceneObject("Pump").Add<WorkerPump>();
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    static List<AnimationClip> Clips() =>
        SoldierFigure.Clips.Select(c => AnimationClip.FromJson(SoldierBaker.ClipJson(c), c.Name)!).ToList();

    /// <summary>
    /// Makes an active unit whose cache keys start with the given name. The shared animation bears
    /// that name just while Build runs, and is restored before activation, so the name has to be
    /// taken during Build. The setup callback sees the unit before its root is activated.
    /// </summary>
    static DynamicBakeMesh Unit(string animationName = "Soldier", Action<DynamicBakeMesh>? setup = null)
    {
        var anim = s_baked.Animation;
        var saved = anim.name;
        anim.name = animationName;
        var root = BakedMeshUnitBuilder.Build("unit", anim, s_baked.Mesh, new Material("Orrin/Unlit"), Clips());
        anim.name = saved;
        var unit = root.Get<DynamicBakeMesh>()!;
        setup?.Invoke(unit);
        root.SetActive(true);
        return unit;
    }

    /// <summary>
    /// The default step equals the bake interval, so at speed 1 one step moves a unit by one baked
    /// frame.
    /// </summary>
    void Frames(int n, float dt = 0.033f)
    {
        for (var i = 0; i < n; i++) _host.Step(dt);
    }

    [Fact]
    public void Creation_bakes_every_clip_once_per_animation_name_and_swaps_the_skinned_renderer_for_meshes()
    {
        var a = Unit();
        var attack = DynamicBakeMesh.BakeMeshCache["Soldier@attack"];
        Assert.Equal(30, attack.Count);                        // 1.0 s at 0.033 s
        Assert.Equal(Enumerable.Range(0, 30).Select(i => "BakedFrame" + i), attack.Select(m => m.Name));
        Assert.Equal(24, DynamicBakeMesh.BakeMeshCache["Soldier@run"].Count);
        Assert.NotEqual(attack[0].Vertices, attack[15].Vertices);
        var b = Unit();
        // A second unit of the same name must find the finished list and neither replace it nor
        // append another 30 frames to it.
        Assert.Same(attack, DynamicBakeMesh.BakeMeshCache["Soldier@attack"]);
        Assert.Equal(30, attack.Count);
        Unit("Knight");
        Assert.NotSame(attack, DynamicBakeMesh.BakeMeshCache["Knight@attack"]);
        // The swap is checked after one frame, once the pump has run.
        Frames(1);
        Assert.Null(a.SceneObject.FindBelow<SkinnedMeshRenderer>(true));
        Assert.Null(a.SceneObject.Get<AnimationPlayer>());
        Assert.NotNull(a.meshRenderer);
        Assert.False(a.meshRenderer!.CastShadows);
        Assert.Equal("Orrin/Unlit", a.myShader!.Name);
        Assert.Equal("stand", b.curMotionName);
        Assert.Same(DynamicBakeMesh.BakeMeshCache["Soldier@stand"][0], a.meshRenderer.SceneObject.Get<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void A_unit_without_an_animation_name_bakes_nothing_so_models_never_share_meshes_by_accident()
    {
        var u = Unit("");
        // The name is part of the cache key, so two nameless models would otherwise meet under the
        // same keys.
        Assert.Empty(DynamicBakeMesh.BakeMeshCache);
        Assert.Contains(_log.Errors, e => e.Contains("curAnimationName", StringComparison.Ordinal));
        Frames(3);
        Assert.Null(u.meshRenderer);
    }

    [Fact]
    public void A_loop_wraps_its_time_and_an_once_clip_holds_its_last_frame()
    {
        var u = Unit();
        u.ChangeMotion("run", true);                            // 24 frames, L = 0.792 s
        Frames(36);                                             // 1.188 s = 1.5 L
        Assert.Equal(0.396f, u.FrameTimeCount, 3);
        // The index is about 12, but the float quotient can land just below it, so the test
        // repeats the division instead of naming a number.
        Assert.Equal((int)(u.FrameTimeCount / 0.033f), u.CurFrameIndex);
        u.ChangeMotion("die", true);
        Frames(40);
        // Forty steps are 1.32 s, past the 0.99 s of 30 frames. The time is held 0.0001 s short of
        // the end, so the division gives 29.99 and the index stays at 29 rather than running past
        // the list.
        Assert.Equal(0.99f - 0.0001f, u.FrameTimeCount, 4);
        Assert.Equal(29, u.CurFrameIndex);
        Assert.Same(DynamicBakeMesh.BakeMeshCache["Soldier@die"][29], u.CurMesh);
    }

    [Fact]
    public void Events_are_queued_once_per_pass_and_delivered_one_per_frame()
    {
        var u = Unit();
        var got = new List<(string Msg, int Frame)>();
        // The engine frame is stored with each message to prove that two queued events arrive on
        // different frames.
        u.onAnimEvent += (_, msg) => got.Add((msg, Time.Frame));
        u.ChangeMotion("attack", true);
        _host.Step(0.6f);                                       // past the impact frame
        Frames(2);
        Assert.Equal(["2"], got.Select(g => g.Msg));
        Frames(20);                                             // to the end, held there
        Assert.Equal(["2", "1"], got.Select(g => g.Msg));
        Frames(10);
        Assert.Equal(2, got.Count);                             // an once clip fires its events once
        // Reaching the end of a loop in one step queues what remains; the messages arrive on two frames.
        u._animationEvent["Soldier@run"] = new() { [5] = "a", [20] = "b" };
        got.Clear();
        u.ChangeMotion("run", true);
        _host.Step(0.1f);
        // The time goes from 0.1 s (frame 3) to 0.85 s, beyond the 0.792 s length, and wraps to
        // 0.058 s. Events 5 and 20 were both passed on the way.
        _host.Step(0.75f);                                      // both passed, and the loop wrapped
        // Three more steps reach 0.157 s, still in frame 4, so event 5 is not yet due a second
        // time.
        Frames(3);
        Assert.Equal(["a", "b"], got.Select(g => g.Msg));
        Assert.Equal(got[0].Frame + 1, got[1].Frame);
        // Twenty steps add 0.66 s, enough to pass frames 5 and 20 of the second round once more.
        Frames(20);
        Assert.Equal(["a", "b", "a", "b"], got.Select(g => g.Msg));
    }

    [Fact]
    public void Without_subscribers_a_looping_clip_keeps_only_a_bounded_queue()
    {
        var u = Unit();
        u._animationEvent["Soldier@run"] = new() { [1] = "step" };
        u.ChangeMotion("run", true);
        // Eighty rounds of 24 frames pass the event about 80 times with nobody taking it, so the
        // queue has to stop at its limit.
        Frames(24 * 80);
        Assert.Equal(DynamicBakeMesh.MaxQueuedEvents, u.QueuedEventCount);
    }

    [Fact]
    public void Motion_changes_keep_or_reset_time_and_speed_applies_at_once_or_when_the_motion_starts()
    {
        var u = Unit();
        // The unit is still standing here, so this speed is kept for later and takes effect when
        // "run" starts.
        u.SetMotionSpeed("run", 2f);
        Frames(10);
        var t = u.FrameTimeCount;
        u.ChangeMotion("stand", false);                         // the current motion without reset: nothing changes
        Assert.Equal(t, u.FrameTimeCount);
        u.ChangeMotion("run", false);                           // time carries over into the new clip
        Assert.Equal(t, u.FrameTimeCount);
        Frames(1);
        Assert.Equal(t + 2 * 0.033f, u.FrameTimeCount, 4);
        // "run" is now the current motion, so the new speed counts from the next step, and zero
        // freezes the time.
        u.SetMotionSpeed("run", 0f);
        Frames(3);
        Assert.Equal(t + 2 * 0.033f, u.FrameTimeCount, 4);
        u.ChangeMotion("missing", true);                        // no baked meshes: the display stays on its frame
        var shown = u.CurMesh;
        Frames(3);
        Assert.Same(shown, u.CurMesh);
    }

    [Fact]
    public void The_exposed_hand_is_followed_by_its_node()
    {
        var u = Unit();
        var node = u.SceneObject.Transform.Find("R_Hand_Node")!;
        u.ChangeMotion("attack", true);
        Frames(5);
        var early = node.LocalPosition;
        Frames(8);
        // The limits are loose on purpose: they show that the node travels with the baked hand
        // without tying the test to exact poses.
        Assert.True((node.LocalPosition - early).Magnitude > 0.2f, "the hand moved with the swing");
        Assert.True(node.LocalPosition.y > 0.5f);
    }

    [Fact]
    public void Clearing_the_caches_stops_live_units_until_they_are_made_anew()
    {
        var u = Unit();
        u.ChangeMotion("run", true);
        Frames(3);
        var f = u.CurFrameIndex;
        DynamicBakeMesh.ClearBakeMeshCache();
        Frames(5);
        // With its meshes gone the unit no longer advances, and the frame index keeps its last
        // value instead of failing on a missing list.
        Assert.Equal(f, u.CurFrameIndex);
        Assert.Empty(DynamicBakeMesh.BakeMeshCache);
        // Making a new unit bakes again under the same keys.
        Unit();
        Assert.Equal(30, DynamicBakeMesh.BakeMeshCache["Soldier@stand"].Count);
    }
}

/// <summary>The baked-mesh unit with the real worker thread.</summary>
[Collection("Engine")]
public sealed class DynamicBakeMeshThreadTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_motion_change_is_never_undone_by_a_worker_step_running_at_the_same_time()
    {
        new SceneObject("Pump").Add<WorkerPump>();
        var baked = SoldierBaker.Bake();
        var clips = SoldierFigure.Clips.Select(c => AnimationClip.FromJson(SoldierBaker.ClipJson(c), c.Name)!).ToList();
        var root = BakedMeshUnitBuilder.Build("unit", baked.Animation, baked.Mesh, new Material("Orrin/Unlit"), clips);
        var u = root.Get<DynamicBakeMesh>()!;
        root.SetActive(true);
        string[] motions = ["run", "stand", "win", "attack"];
        for (var i = 0; i < 400; i++)
        {
            _host.Step(0.033f);
            // The worker may be stepping this unit right now.
            var m = motions[i % motions.Length];
            u.ChangeMotion(m, true);
            // The played clip name can lag behind the call, so the loop yields up to 50 times
            // before the assertion decides.
            for (var k = 0; k < 50 && u.CurPlayClipName != "Soldier@" + m; k++) Thread.Sleep(0);
            Assert.Equal("Soldier@" + m, u.CurPlayClipName);
            Assert.Equal(m, u.curMotionName);
        }
        // Let the worker drain, then the last change still stands.
        for (var k = 0; k < 200 && ThreadMonoBehavior.QueuedCount > 0; k++) Thread.Sleep(1);
        // The last round has i = 399, and 399 % 4 = 3 picks "attack".
        Assert.Equal("Soldier@attack", u.CurPlayClipName);
    }
}
