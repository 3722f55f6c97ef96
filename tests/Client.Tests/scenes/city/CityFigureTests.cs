/*
 * Exercises the moving figures of the city scene: walkers that follow segments and pause, figure
 * variants, cut-scene messages and a trail of dots that vanishes. Most components are driven by
 * calling Step with a chosen time, so distances and durations can be worked out exactly. Animators
 * get a small controller built from JSON, and the tests read its parameters to see which trigger
 * was fired.
 */
using Client.Scenes.City;
using Orrin.Animation;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

[Collection("Engine")]
public sealed class CityFigureTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Declares the parameters the components set; they are what the tests observe, so a trigger
    /// added to a test must be added here too.
    /// </summary>
    const string Controller = """
        {"name":"walker","parameters":[{"name":"playWalk","type":"Trigger"},{"name":"playIdle1","type":"Trigger"},
         {"name":"playStand","type":"Trigger"},{"name":"actType","type":"Int","default":1}],
         "states":[{"name":"walk"}]}
        """;

    static Animator RecordingAnimator(SceneObject o)
    {
        var a = o.Add<Animator>();
        a.Controller = AnimatorController.FromJson(Controller, _ => null);
        return a;
    }

    [Fact]
    public void A_walker_pauses_one_second_into_its_second_two_unit_segment_and_resumes_there()
    {
        // The pause length is random, so a fixed seed keeps the run repeatable.
        CityRandom.Seed(1);
        var o = new SceneObject("walker");
        var w = o.Add<CityNpcMoveTaskList>();
        w.m_Animator = RecordingAnimator(o);
        w.m_ActionList = "playIdle1";
        // Turns m_ActionList into the idle triggers to choose from. The next test leaves both out,
        // and its walker falls back to playStand.
        w.BuildActions();
        w.m_MyItemList = [new MoveTaskItem { fromPos = Vector3.Zero, toPos = new(2, 0, 0) }, new MoveTaskItem { fromPos = new(2, 0, 0), toPos = new(2, 0, 2) }];
        w.Play();
        // Steps of 1/8 s add up exactly: 2 s on the first segment (the step past its end is dropped), 1 s on the second.
        for (var i = 0; i < 25; i++) w.Step(0.125f);
        Assert.Equal("pause", w._currStatus);
        Assert.Equal(1, w._currTaskIndex);
        Assert.Equal(new Vector3(2, 0, 1), o.Transform.LocalPosition, new Vec3Near());
        Assert.True(w.m_Animator.GetBool("playIdle1"));
        Assert.InRange(w._pauseTime, 5, 8);
        var pause = w._pauseTime;
        // At most 25 seconds of steps, well beyond the longest pause of 8, so a walker that never
        // resumes fails instead of hanging.
        for (var i = 0; i < 200 && w._currStatus == "pause"; i++) w.Step(0.125f);
        Assert.Equal("play", w._currStatus);
        w.Step(0.125f);
        // One step after the pause adds 0.125 to z = 1, which shows that the walker goes on from
        // where it stopped.
        Assert.Equal(1.125f, o.Transform.LocalPosition.z, 3);
        Assert.True(pause > 0);
    }

    [Fact]
    public void A_walker_without_idle_triggers_stands_and_a_zero_length_segment_is_passed_over()
    {
        var o = new SceneObject("walker");
        var w = o.Add<CityNpcMoveTaskList>();
        w.m_Animator = RecordingAnimator(o);
        // Length 0 with speed 0 would give 0 / 0 as the segment's duration, hence the NaN check on
        // the position.
        w.m_MyItemList = [new MoveTaskItem { fromPos = new(1, 0, 1), toPos = new(1, 0, 1), speed = 0 }, new MoveTaskItem { fromPos = new(1, 0, 1), toPos = new(5, 0, 1) }];
        w.Play();
        for (var i = 0; i < 40; i++) w.Step(0.1f);
        Assert.False(float.IsNaN(o.Transform.LocalPosition.x));
        Assert.Equal("pause", w._currStatus);
        Assert.True(w.m_Animator.GetBool("playStand"));
    }

    /// <summary>
    /// The fraction is cut off and the result held to the range: 1.7 becomes 1, -3 is raised to 1
    /// and 5 is lowered to 2.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1)]
    [InlineData(-3f, 1)]
    [InlineData(5f, 2)]
    [InlineData(2f, 2)]
    public void The_figure_variant_is_held_to_one_or_two(float actType, int variant)
    {
        var o = new SceneObject("figure");
        var c = o.Add<XiaoRenActionControll>();
        c.animator = RecordingAnimator(o);
        c.actType = actType;
        _host.Step();
        Assert.Equal(variant, c.animator.GetInt("actType"));
    }

    [Fact]
    public void A_cut_scene_message_sends_the_fire_event_walks_the_figure_and_starts_its_death_fade()
    {
        var root = new SceneObject("cut scene");
        // The handler looks for its figures below the child called npc_list, so the tree built
        // here has to keep that name.
        var handler = root.Add<OpenAreaEventHandler>();
        var list = new SceneObject("npc_list");
        list.Transform.SetParent(root.Transform, false);
        var guard = new SceneObject("guard");
        guard.Transform.SetParent(list.Transform, false);
        var animator = RecordingAnimator(guard);
        var blood = new SceneObject("liuxue");
        blood.Transform.SetParent(guard.Transform, false);
        var body = new SceneObject("body");
        body.Transform.SetParent(guard.Transform, false);
        body.Add<MeshFilter>().SharedMesh = Mesh.CreateCube();
        var r = body.Add<MeshRenderer>();
        r.SharedMaterial = new Material("Orrin/Unlit Transparent");
        r.SharedMaterial.SetFloat("_Alpha", 1);
        var fadeHolder = new SceneObject("fade");
        fadeHolder.Transform.SetParent(body.Transform, false);
        var fade = fadeHolder.Add<ZombieDeadFade>();
        fade.zombieModel = r;
        _host.Step();
        var fired = new List<object?>();
        EventManager.instance.AddHandler(OpenAreaEventHandler.StartFireEvent, (_, _, args) => fired.Add(args![0]));

        // Entries are separated by | and split into name and action at the underscore. The last
        // two, a figure that does not exist and an entry without an action, must be passed over
        // without an error.
        handler.HandlerMessage("StartFire_3|guard_walk|guard_dead|nobody_walk|lonely");

        // The part after the underscore arrives as text, not as a number.
        Assert.Equal(["3"], fired);
        Assert.True(animator.GetBool("playWalk"));
        Assert.False(blood.ActiveSelf);
        Assert.True(fade.started);
        var frames = 0;
        // The fade is stepped by hand: ten steps of 0.05 s make half a second, after which the
        // body is switched off.
        while (body.ActiveSelf && frames < 100) { fade.Step(0.05f); frames++; }
        Assert.Equal(10, frames);
    }

    [Fact]
    public void A_trail_finds_its_dots_up_to_the_first_gap_and_shrinks_them_one_after_another()
    {
        var trail = new SceneObject("trail");
        // dian3 is missing, so the search stops after two dots and dian4 is never collected.
        foreach (var n in new[] { 1, 2, 4 })
        {
            var d = new SceneObject("dian" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            d.Transform.SetParent(trail.Transform, false);
        }
        var ctrl = trail.Add<JingjidiPathCtrl>();
        ctrl.Init();
        Assert.Equal(2, ctrl._childList.Count);
        ctrl.PlayHide();
        // Three seconds of steps, enough for both dots to shrink in turn.
        for (var i = 0; i < 30; i++) ctrl.Step(0.1f);
        // The two found dots are gone; the unfound one keeps the trail alive.
        Assert.Equal(1, trail.Transform.ChildCount);
        Assert.True(trail.IsAlive);
    }

    sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).Magnitude < 1e-3f;
        /// <summary>
        /// Vectors that count as near must share a hash code, and a constant is the simple way to
        /// guarantee it.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
