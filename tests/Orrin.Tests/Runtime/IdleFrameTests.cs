using System.Collections;
using Orrin.Physics;
using Orrin.Rendering;
using Orrin.Tests.UI;
using Orrin.UI;

namespace Orrin.Tests.Runtime;

/// <summary>
/// A scene where nothing happens: a UI panel under the pointer, a 3D camera drawing a renderer, a body resting
/// on a floor inside a trigger, a behaviour with empty steps and a routine that waits a frame at a time.
/// </summary>
public sealed class IdleFrameTests : IDisposable
{
    readonly UIScene _ui = new();
    readonly UIPanel _panel;

    sealed class IdleSteps : Behaviour
    {
        public int Frames;
        protected override void OnFixedStep() { }
        protected override void OnFrame() => Frames++;
        protected override void OnLateFrame() { }

        public IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
    }

    public IdleFrameTests()
    {
        var panel = _panel = _ui.Panel("Panel", 1);
        var tex = new Texture2D(8, 8);
        var button = UIScene.Quad("Button", panel.SceneObject, 1, tex);
        UIScene.Collide(button);
        UIScene.Quad("Backdrop", panel.SceneObject, 0, tex, 0, 200, 300, 100);
        // The pointer rests on the button: the UI camera hit-tests it every frame.
        _ui.Host.Input.MoveMouse(360, 640);

        var world = new SceneObject("World Camera");
        world.Transform.Position = new Vector3(0, 2, -10);
        var cam = world.Add<Camera>();
        cam.Order = -1;
        cam.LayerMask = 1;
        var quad = new SceneObject("Quad");
        quad.Add<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        quad.Add<MeshRenderer>().SharedMaterial = new Material("Test/Plain");

        var floor = new SceneObject("Floor");
        floor.Add<BoxCollider>().Size = new Vector3(20, 1, 20);
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 1, 0);
        crate.Add<BoxCollider>();
        crate.Add<RigidBody>();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 1, 0);
        var trigger = zone.Add<BoxCollider>();
        trigger.Size = new Vector3(3, 3, 3);
        trigger.IsTrigger = true;

        var idle = new SceneObject("Idle").Add<IdleSteps>();
        idle.StartRoutine(idle.EveryFrame());
    }

    [Fact]
    public void An_idle_frame_allocates_nothing_once_warmed_up()
    {
        _ui.Step(120);
        var log = _ui.Host.RenderLog;
        // The scene is what it says: the UI and the renderer drawn, the crate at rest on the floor.
        Assert.Contains(log.Last!.Commands, c => c is DrawMeshCommand);
        Assert.Contains(log.Last!.Commands, c => c is DrawRendererCommand);
        Assert.Equal(1, Scenes.AllRoots().Single(o => o.Name == "Crate").Transform.Position.y, 1);

        const int Frames = 60;
        var before = GC.GetAllocatedBytesForCurrentThread();
        _ui.Step(Frames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(120 + Frames, log.FramesRendered);
    }

    [Fact]
    public void A_frame_the_log_keeps_is_not_changed_by_the_frames_after_it()
    {
        _ui.Step(20);
        var log = _ui.Host.RenderLog;
        var kept = log.Last!;
        var number = kept.Frame;
        var commands = kept.Commands.ToArray();
        // Something changes on screen, so that the frames after it differ from it.
        UIScene.Quad("Late", _panel.SceneObject, 5, new Texture2D(4, 4), -200, -200);

        _ui.Step(7);

        Assert.Contains(kept, log.Recent);
        Assert.Equal(number, kept.Frame);
        Assert.Equal(commands, kept.Commands);
        Assert.NotEqual(commands.Length, log.Last!.Commands.Count);
        // Each frame the log keeps is a frame of its own.
        Assert.Equal(log.Recent.Count, log.Recent.Distinct().Count());
        Assert.Equal(log.Recent.Count, log.Recent.Select(f => f.Frame).Distinct().Count());
    }

    [Fact]
    public void A_host_that_gives_its_frames_back_runs_idle_frames_without_allocating()
    {
        // As the window host runs frames: a backend that draws at once and keeps nothing, each frame given back.
        var drawn = new DrawOnly();
        for (var i = 0; i < 120; i++) Engine.ReturnFrame(Engine.RunFrame(1 / 30.0, _ui.Host.Input, drawn)!);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) Engine.ReturnFrame(Engine.RunFrame(1 / 30.0, _ui.Host.Input, drawn)!);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Contains(drawn.LastCommands, c => c is DrawMeshCommand);
    }

    [Fact]
    public void A_frame_given_back_twice_is_handed_out_once()
    {
        var first = Engine.RunFrame(1 / 30.0, _ui.Host.Input, null)!;
        Engine.ReturnFrame(first);
        Engine.ReturnFrame(first);
        var a = Engine.RunFrame(1 / 30.0, _ui.Host.Input, null)!;
        var b = Engine.RunFrame(1 / 30.0, _ui.Host.Input, null)!;
        Assert.NotSame(a, b);
        Assert.Equal(a.Frame + 1, b.Frame);
    }

    sealed class DrawOnly : IRenderBackend
    {
        public readonly List<RenderCommand> LastCommands = new();

        public void Render(RenderFrame frame)
        {
            LastCommands.Clear();
            LastCommands.AddRange(frame.Commands);
        }
    }

    public void Dispose() => _ui.Dispose();
}

