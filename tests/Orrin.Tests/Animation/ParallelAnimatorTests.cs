using System.Globalization;
using System.Text;
using Orrin.Animation;
using Orrin.Rendering;
using WrapMode = Orrin.Animation.WrapMode;

namespace Orrin.Tests.Animation;

/// <summary>
/// Many animators are evaluated on several threads: each scene must come out of a run exactly as it does when one
/// thread evaluates them in order — every transform, every event (order and argument), every logged failure and every
/// draw (what is drawn and where, which needs the render list told of every move).
/// </summary>
[Collection("Engine")]
public sealed class ParallelAnimatorTests : Orrin.Tests.Rendering.SceneFixture
{
    public ParallelAnimatorTests() => Time.MaxDelta = 2f;

    /// <summary>Receives clip events and its object's switching, into one log shared by the whole scene.</summary>
    public sealed class Listener : Behaviour
    {
        public static readonly List<string> Heard = new();
        public void Hit(string arg) => Heard.Add(Name + " hit " + arg);
        protected override void OnEnable() => Heard.Add(Name + " on");
        protected override void OnDisable() => Heard.Add(Name + " off");
    }

    /// <summary>How many of each kind of hierarchy a scene holds.</summary>
    public sealed record Scene(string Name, int Soldiers, int Squads, bool Throwing, bool Switching, bool Unlisted = false)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Scene> Scenes => new()
    {
        new Scene("soldiers alone", 40, 0, false, false),
        new Scene("squads sharing roots", 6, 12, false, false),
        new Scene("failing and switching among them", 24, 6, true, true),
        // The switching strike is taken out of its controller while some soldiers play it.
        new Scene("switching in a state no longer listed", 24, 2, false, true, Unlisted: true),
    };

    const int Frames = 24;

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Several_threads_give_what_one_thread_gives(Scene scene)
    {
        var serial = Run(scene, parallelFrom: int.MaxValue);
        var parallel = Run(scene, parallelFrom: 2);
        Assert.NotEmpty(serial.Events);
        if (scene.Throwing) Assert.NotEmpty(serial.Errors);
        Assert.Equal(serial.Errors, parallel.Errors);
        Assert.Equal(serial.Events, parallel.Events);
        Assert.Equal(serial.Draws, parallel.Draws);
        Assert.Equal(serial.Places, parallel.Places);
    }

    [Fact]
    public void Stamps_taken_on_several_threads_lie_above_every_stamp_read_before()
    {
        var scene = new Scene("stamps", 40, 4, false, false);
        AnimationSystem.ParallelFrom = 2;
        var roots = Build(scene);
        var all = roots.SelectMany(r => r.PreOrder(true)).Select(o => o.Transform).ToList();
        for (var frame = 0; frame < 6; frame++)
        {
            var before = Transform.CurrentStamp;
            var versions = all.Select(t => t.Version).ToArray();
            Host.Step(0.1);
            var after = Transform.CurrentStamp;
            var written = all.Where((t, i) => t.Version != versions[i]).ToList();
            Assert.NotEmpty(written);
            Assert.All(written, t => Assert.InRange(t.Version, before + 1, after));
            Assert.Equal(written.Count, written.Select(t => t.Version).Distinct().Count());
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Animators_that_come_to_lie_one_below_another_are_evaluated_together(bool throughUnanimatedParent)
    {
        AnimationSystem.ParallelFrom = 2;
        var controller = SoldierController(switching: false);
        var soldiers = Enumerable.Range(0, 4).Select(i => Soldier("S" + i, new Vector3(i, 0, 10), controller)).ToArray();
        var holder = new SceneObject("Holder");
        var animators = soldiers.Select(s => s.Get<Animator>()!).ToArray();
        Host.Step(0.1);
        Assert.Equal(4, animators.Select(AnimationSystem.GroupOf).Where(g => g >= 0).Distinct().Count());
        if (throughUnanimatedParent)
        {
            soldiers[3].Transform.SetParent(holder.Transform, false);
            Host.Step(0.1);
            // Moving the unanimated holder under a soldier takes the soldier below it along.
            holder.Transform.SetParent(soldiers[1].Transform.Find("Body")!, false);
        }
        else soldiers[3].Transform.SetParent(soldiers[1].Transform.Find("Body")!, false);
        Host.Step(0.1);
        Assert.Equal(AnimationSystem.GroupOf(animators[1]), AnimationSystem.GroupOf(animators[3]));
        Assert.Equal(3, animators.Select(AnimationSystem.GroupOf).Distinct().Count());
    }

    sealed record Trace(List<string> Events, List<string> Errors, List<string> Draws, List<string> Places);

    Trace Run(Scene scene, int parallelFrom)
    {
        AnimationSystem.ParallelFrom = parallelFrom;
        Listener.Heard.Clear();
        var logged = Logged.Count;
        var roots = Build(scene);
        var animators = roots.SelectMany(r => r.FindAllBelow<Animator>(true)).ToList();
        var trace = new Trace(new(), new(), new(), new());
        for (var frame = 0; frame < Frames; frame++)
        {
            // Between frames the game drives them, as its behaviours would.
            for (var i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                if ((i + frame) % 7 == 0) a.Trigger("go");
                if (frame % 5 == i % 5) a.Set("speed", (i * 0.37f + frame * 0.11f) % 1.2f);
            }
            if (scene.Unlisted && frame == 3)
                foreach (var c in animators.Select(a => a.Controller!).Where(c => c.Name == "switching soldier").Distinct())
                    c.States.RemoveAll(st => st.Name == "strike");
            Listener.Heard.Add("frame " + frame);
            Host.Step(0.1);
            foreach (var d in Draws) trace.Draws.Add(frame + " " + d.Renderer.Transform.GetPath() + " " + Text(d.Model));
            foreach (var r in roots)
                foreach (var o in r.PreOrder(true))
                    trace.Places.Add(frame + " " + o.Transform.GetPath() + " " + Text(o.Transform.LocalPosition) + " "
                        + Text(o.Transform.LocalRotation) + " " + Text(o.Transform.LocalScale) + " " + o.ActiveSelf);
        }
        trace.Events.AddRange(Listener.Heard);
        trace.Errors.AddRange(Logged.Skip(logged).Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text));
        foreach (var r in roots) EngineObject.Destroy(r);
        Host.Step(0.1);
        return trace;
    }

    static string Text(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.x:R},{v.y:R},{v.z:R}");
    static string Text(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"{q.x:R},{q.y:R},{q.z:R},{q.w:R}");

    static string Text(Matrix4x4 m)
    {
        var s = new StringBuilder();
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++) s.Append(m[r, c].ToString("R", CultureInfo.InvariantCulture)).Append(' ');
        return s.ToString();
    }

    // ----- the scenes -----

    /// <summary>Soldiers (an animator on a root above a body and an arm, each a quad) walking across the edge of the
    /// view, striking with events and fading back; squads (an animator on a root and on two of its children, the root's
    /// writing one of those children too); one soldier whose controller fails on a worker and one whose controller fails
    /// on the main thread; soldiers whose strike switches a flag below them on and off.</summary>
    static List<SceneObject> Build(Scene scene)
    {
        var roots = new List<SceneObject>();
        var controller = SoldierController(switching: false);
        var switching = SoldierController(switching: true);
        for (var i = 0; i < scene.Soldiers; i++)
        {
            var c = controller;
            if (scene.Switching && i % 6 == 1) c = switching;
            if (scene.Throwing && i == 3)
            {
                // Fails in a transition, on whichever thread evaluates it.
                c = SoldierController(switching: false);
                c.Transitions.Insert(1, null!);
            }
            if (scene.Throwing && i == 8)
            {
                // A blend with a missing motion: such a controller stays on the main thread, and fails there.
                c = SoldierController(switching: false);
                c.States.First(s => s.Name == "idle").Motions.Add(null!);
            }
            roots.Add(Soldier("S" + i, new Vector3(-14 + i * 0.7f, (i % 5) - 2, 10 + i % 3), c));
        }
        for (var j = 0; j < scene.Squads; j++) roots.Add(Squad("Q" + j, new Vector3(-6 + j * 1.3f, 1, 12), childrenFirst: j % 2 == 0));
        return roots;
    }

    static SceneObject Soldier(string name, Vector3 at, AnimatorController controller)
    {
        var root = new SceneObject(name);
        root.Transform.LocalPosition = at;
        var body = Part(root, name + "/Body", "Body", new Vector3(0, 0.5f, 0));
        Part(body, name + "/Arm", "Arm", new Vector3(0.3f, 0.2f, 0));
        var flag = new SceneObject("Flag");
        flag.Transform.SetParent(root.Transform, false);
        flag.Add<Listener>();
        root.Add<Listener>();
        root.Add<Animator>().Controller = controller;
        return root;
    }

    static SceneObject Part(SceneObject parent, string materialName, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        o.Add<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        var r = o.Add<MeshRenderer>();
        r.SharedMaterial = new Material("Test/Plain") { Name = materialName };
        return o;
    }

    static SceneObject Squad(string name, Vector3 at, bool childrenFirst)
    {
        var root = new SceneObject(name);
        root.Transform.LocalPosition = at;
        root.Add<Listener>();
        var members = new[] { Part(root, name + "/M0", "M0", new Vector3(-0.5f, 0, 0)), Part(root, name + "/M1", "M1", new Vector3(0.5f, 0, 0)) };
        var own = SoldierController(switching: false);
        // The root's controller moves itself and M0, which M0's own animator writes too: the later one in the list wins.
        var lead = new AnimatorController(name + " lead") { DefaultState = "walk" };
        var walk = new AnimationClip("lead walk") { Length = 2f, WrapMode = WrapMode.Loop };
        walk.Curves.Add(Curve("", "LocalPosition.x", at.x, at.x + 3));
        walk.Curves.Add(Curve("M0", "LocalPosition.y", 0, 1.5f));
        walk.Events.Add(new AnimationEvent { Time = 0.5f, Operation = "Hit", Argument = name + " lead" });
        lead.States.Add(new AnimatorState { Name = "walk", Clip = walk });
        if (childrenFirst)
            foreach (var m in members) m.Add<Animator>().Controller = own;
        root.Add<Animator>().Controller = lead;
        if (!childrenFirst)
            foreach (var m in members) m.Add<Animator>().Controller = own;
        foreach (var m in members) m.Add<Listener>();
        return root;
    }

    static CurveBinding Curve(string path, string property, float from, float to) =>
        new() { Path = path, Property = property, Curve = AnimationCurve.Linear(0, from, 1, to) };

    /// <summary>walk (a loop across the view), strike (events, then a fade back to walk; switching: the flag goes off
    /// and on), idle (a blend of two clips by speed); "go" strikes from any state, a speed above 1 idles.</summary>
    static AnimatorController SoldierController(bool switching)
    {
        var walk = new AnimationClip("walk") { Length = 1f, WrapMode = WrapMode.Loop };
        walk.Curves.Add(Curve("", "LocalPosition.x", -4, 16));
        walk.Curves.Add(Curve("Body", "LocalRotation.y", 0, 0.3f));
        walk.Curves.Add(Curve("Body", "LocalRotation.w", 1, 0.95f));
        walk.Curves.Add(Curve("Body/Arm", "LocalRotation.x", -0.2f, 0.4f));
        walk.Curves.Add(Curve("Body/Arm", "LocalRotation.w", 1, 0.9f));
        var strike = new AnimationClip("strike") { Length = 0.6f };
        strike.Curves.Add(Curve("Body/Arm", "LocalPosition.z", 0, 0.8f));
        strike.Curves.Add(Curve("Body", "LocalScale.y", 1, 1.4f));
        if (switching) strike.Curves.Add(new CurveBinding { Path = "Flag", Property = "Active", Curve = new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(0.3f, 1, 0, 0)) });
        strike.Events.Add(new AnimationEvent { Time = 0.1f, Operation = "Hit", Argument = "raise" });
        strike.Events.Add(new AnimationEvent { Time = 0.4f, Operation = "Hit", Argument = "blow" });
        var slow = new AnimationClip("slow") { Length = 1f, WrapMode = WrapMode.Loop };
        slow.Curves.Add(Curve("Body", "LocalPosition.y", 0.5f, 0.7f));
        var fast = new AnimationClip("fast") { Length = 0.5f, WrapMode = WrapMode.Loop };
        fast.Curves.Add(Curve("Body", "LocalPosition.y", 0.5f, 1.1f));
        fast.Events.Add(new AnimationEvent { Time = 0.25f, Operation = "Hit", Argument = "step" });

        var c = new AnimatorController(switching ? "switching soldier" : "soldier") { DefaultState = "walk" };
        c.Parameters.Add(new AnimatorParameter { Name = "go", Type = AnimatorParameterType.Trigger });
        c.Parameters.Add(new AnimatorParameter { Name = "speed", Type = AnimatorParameterType.Float });
        c.States.Add(new AnimatorState { Name = "walk", Clip = walk });
        c.States.Add(new AnimatorState { Name = "strike", Clip = strike, Loop = false });
        var idle = new AnimatorState { Name = "idle", BlendX = "speed" };
        idle.Motions.Add(new BlendMotion { Clip = slow, X = 0 });
        idle.Motions.Add(new BlendMotion { Clip = fast, X = 1 });
        c.States.Add(idle);
        var go = new AnimatorTransition { From = AnimatorTransition.Any, To = "strike" };
        go.Conditions.Add(new AnimatorCondition { Parameter = "go", Op = "set" });
        c.Transitions.Add(go);
        c.Transitions.Add(new AnimatorTransition { From = "strike", To = "walk", ExitTime = 1f, Duration = 0.3f });
        var rest = new AnimatorTransition { From = "walk", To = "idle", Duration = 0.2f };
        rest.Conditions.Add(new AnimatorCondition { Parameter = "speed", Op = ">", Threshold = 1f });
        c.Transitions.Add(rest);
        var back = new AnimatorTransition { From = "idle", To = "walk" };
        back.Conditions.Add(new AnimatorCondition { Parameter = "speed", Op = "<", Threshold = 0.3f });
        c.Transitions.Add(back);
        return c;
    }
}
