/*
 * Places RenderQueueManage members among widgets of known depth, steps the host and compares the
 * queue numbers of the members' materials with those of the panel's draw calls. The panels here
 * number from 3000 upwards in depth order, so a member in between pushes the later draw calls up
 * by one. Panel, Quad and Member build the scene under a given parent. The clip tests set regions
 * in pixels and expect fractions of the 720 by 1280 view in the material vectors.
 */
using Orrin.Particles;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.Tests.UI;

/// <summary>Particles and meshes as members of a UI panel: their queues among the panel's draw calls and their clip values.</summary>
[Collection("Engine")]
public sealed class RenderQueueManageTests : IDisposable
{
    /// <summary>
    /// The expected clip values divide by this width and height, so changing the size changes those
    /// numbers.
    /// </summary>
    readonly HeadlessHost _host = new(new EngineSettings { Width = 720, Height = 1280 });
    readonly UITestScene _ui = new();

    /// <summary>
    /// Tags the camera before any member exists, using the tag that RenderQueueManage defines for
    /// the UI camera.
    /// </summary>
    public RenderQueueManageTests() => _ui.Camera!.SceneObject.Tag = RenderQueueManage.UICameraTag;

    public void Dispose() => _host.Dispose();

    UIPanel Panel(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o.Add<UIPanel>();
    }

    static UITextureWidget Quad(string name, SceneObject parent, int depth, float x = 0, float y = 0)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var w = o.Add<UITextureWidget>();
        w.Depth = depth;
        w.Width = 100;
        w.Height = 100;
        // A texture of its own: every widget needs its own draw call.
        w.MainTexture = new Texture2D(4, 4);
        return w;
    }

    /// <summary>
    /// The object is parented before the component is added, so the member starts under its panel.
    /// Its depth is set after that, and tests step the host before reading a queue.
    /// </summary>
    static RenderQueueManage Member(string name, SceneObject parent, int depth)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var m = o.Add<RenderQueueManage>();
        m.depth = depth;
        return m;
    }

    /// <summary>
    /// Also asserts that the member has exactly one material; a member with none or several fails
    /// here.
    /// </summary>
    static int Queue(RenderQueueManage m) => Assert.Single(m.listMaterial!).RenderQueue;

    /// <summary>
    /// Traced for [2, 5]: widget 1 takes 3000, member 2 takes 3001, widget 3 takes 3002, member 5
    /// takes 3003 and widget 8 takes 3004. A member at 0 goes before all widgets, and one at 9
    /// after them without moving any.
    /// </summary>
    public static TheoryData<int[], int[], int[]> Placements => new()
    {
        // member depths -> member queues, draw-call queues (widgets at depths 1, 3 and 8)
        { [0], [3000], [3001, 3002, 3003] },
        { [5], [3002], [3000, 3001, 3003] },
        { [9], [3003], [3000, 3001, 3002] },
        { [2, 5], [3001, 3003], [3000, 3002, 3004] },
        // Equal depths share a queue; a deeper one of the same slot takes the next.
        { [4, 4, 6], [3002, 3002, 3003], [3000, 3001, 3004] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Members_take_the_queue_between_the_draw_calls_of_the_widgets_around_their_depth(int[] depths, int[] queues, int[] drawCalls)
    {
        var p = Panel("P", _ui.Root);
        Quad("A", p.SceneObject, 1);
        Quad("B", p.SceneObject, 3);
        Quad("C", p.SceneObject, 8);
        var members = depths.Select((d, i) => Member("M" + i, p.SceneObject, d)).ToArray();
        _host.Step(2);
        // Compared in the order the members were created, which is the order of the depths in the
        // row.
        Assert.Equal(queues, members.Select(Queue));
        Assert.Equal(drawCalls, p.DrawCalls.Select(d => d.RenderQueue));
        Assert.All(members, m => Assert.Same(p, m.panel));
    }

    [Fact]
    public void A_destroyed_member_leaves_the_panel_and_the_widgets_close_up()
    {
        var p = Panel("P", _ui.Root);
        Quad("A", p.SceneObject, 1);
        Quad("B", p.SceneObject, 3);
        var gone = Member("Gone", p.SceneObject, 2);
        var stays = Member("Stays", p.SceneObject, 9);
        _host.Step(2);
        // The member at depth 2 holds 3001, which leaves a gap between the two widgets; once it is
        // gone the second widget drops to 3001 and the last member to 3002.
        Assert.Equal([3000, 3002], p.DrawCalls.Select(d => d.RenderQueue));
        Assert.Equal(3003, Queue(stays));
        // Taken before the destruction, so that the material can still be checked when its owner
        // is gone.
        var copy = Assert.Single(gone.listMaterial!);
        EngineObject.Destroy(gone.SceneObject);
        _host.Step(2);
        Assert.Equal([3000, 3001], p.DrawCalls.Select(d => d.RenderQueue));
        Assert.Equal(3002, Queue(stays));
        // Compares references, so the check does not depend on how a destroyed object answers an
        // equality test.
        Assert.DoesNotContain(p._listRenderQueueManage, m => ReferenceEquals(m, gone));
        // Its own material copy goes with it.
        Assert.False(copy.IsAlive);
    }

    [Fact]
    public void A_sprite_member_draws_with_its_own_copies_made_once_and_reports_its_draw_call_slot()
    {
        var p = Panel("P", _ui.Root);
        Quad("A", p.SceneObject, 1);
        Quad("B", p.SceneObject, 8);
        var o = new SceneObject("Sprite");
        o.Transform.SetParent(p.SceneObject.Transform, false);
        var original = new Material("Sprites/Default");
        var sprite = o.Add<SpriteRenderer>();
        // The empty slot must be passed over: the member ends up with one material, not two.
        sprite.SharedMaterials = [original, null];
        var m = o.Add<RenderQueueManage>();
        m.depth = 5;
        _host.Step(2);
        var copy = Assert.Single(m.listMaterial!);
        Assert.NotSame(original, copy);
        Assert.Same(copy, sprite.SharedMaterial);
        Assert.Equal(3001, copy.RenderQueue);
        // The slot counts draw calls from 0: the widget at depth 1 is 0, so a member between the
        // two widgets gets 1.
        Assert.Equal(1, m.drawCallID);
        // A refresh finds the copies made; the shared form hands back the renderer's array as it is.
        m.refreshRenderQueue();
        Assert.Same(copy, Assert.Single(m.listMaterial!));
        m.isSharedMaterial = true;
        m.refreshRenderQueue();
        // The renderer already holds the copy, so the shared form returns that same material and
        // not the original.
        Assert.Same(copy, Assert.Single(m.listMaterial!));
        EngineObject.Destroy(o);
        _host.Step(1);
        Assert.False(copy.IsAlive);
        // The member destroys what it copied, while the material handed in by the caller outlives
        // it.
        Assert.True(original.IsAlive);
    }

    [Fact]
    public void An_object_without_renderer_gets_a_diffuse_mesh_and_a_member_outside_any_panel_is_nowhere()
    {
        var m = Member("Loose", _ui.Root, 1);
        // The renderer is there as soon as the member is added, before any frame has run.
        Assert.Equal(RenderQueueManage.DefaultShader, m.SceneObject.Get<MeshRenderer>()!.SharedMaterial!.ShaderName);
        Assert.Null(m.panel);
        Assert.False(m.isSharedMaterial);
        _host.Step(2);
        // With no panel to number it, the member keeps a queue outside the panel range, though it
        // still has its one material.
        Assert.NotEqual(3000, Queue(m));
    }

    [Fact]
    public void A_particle_system_member_gets_its_queue_and_is_cut_to_its_panel_clip_in_viewport_units()
    {
        var p = Panel("P", _ui.Root);
        p.Clipping = UIClipping.Hard;
        // The root fits 1280 high, so one unit is one pixel; the clip is 200 × 100 around (100, 0).
        p.ClipRegion = new Vector4(100, 0, 200, 100);
        Quad("Below", p.SceneObject, 1);
        Quad("Above", p.SceneObject, 5);
        var o = new SceneObject("Sparks");
        o.Transform.SetParent(p.Transform, false);
        var ps = o.Add<ParticleSystem>();
        ps.Main.StartSpeed = 0;
        // Particles of size 300 that do not move are larger than the 200 by 100 clip, so the clip
        // really cuts them.
        ps.Main.StartSize = 300;
        ps.Renderer.Material = new Material("Particles/Alpha Blended");
        ps.Emission.RateOverTime = 30;
        var m = o.Add<RenderQueueManage>();
        m.depth = 3;
        // Emission needs some frames to give a first particle, so this waits until one is alive
        // and drawn at queue 3001, between the two widgets.
        Assert.True(_host.RunUntil(() => ps.ParticleCount > 0 && _host.RenderLog.Last?.Commands.OfType<DrawBillboardsCommand>().Any(c => c.Queue == 3001) == true, 60));
        Assert.Equal(3001, ps.Renderer.RenderQueue);
        Assert.Equal([3000, 3002], p.DrawCalls.Select(d => d.RenderQueue));
        var range = ps.Renderer.Material!.GetVector("_ClipRange0");
        // The range holds the centre, then half the size. The view centre is at 360, so the clip
        // centre is at 460 of 720; vertically it is 640 of 1280. The half sizes are 100 and 50
        // pixels.
        Assert.Equal(460f / 720, range.x, 3);
        Assert.Equal(0.5f, range.y, 3);
        Assert.Equal(100f / 720, range.z, 3);
        Assert.Equal(50f / 1280, range.w, 3);
        // Sharpness: clip size over the panel's softness (4 by default, whatever the clipping kind).
        Assert.Equal(new Vector4(50, 25, 0, 1), ps.Renderer.Material.GetVector("_ClipArgs0"));
        var drawn = _host.RenderLog.Last!.Commands.OfType<DrawBillboardsCommand>().Single(c => c.Queue == 3001);
        var clip = drawn.Clip!.Value;
        // The drawn clip is a pixel rectangle given by its corner: 460 - 100 = 360 and 640 - 50 =
        // 590, with the full width and height.
        Assert.Equal([360f, 590f, 200f, 100f], new[] { clip.x, clip.y, clip.width, clip.height }.Select(v => MathF.Round(v, 2)));
    }

    [Fact]
    public void Nested_clipping_panels_give_the_inner_range_first_and_the_outer_second_with_softness_as_sharpness()
    {
        var outer = Panel("Outer", _ui.Root);
        outer.Clipping = UIClipping.Soft;
        outer.ClipRegion = new Vector4(0, 0, 400, 400);
        outer.ClipSoftness = new Vector2(10, 0);
        var inner = Panel("Inner", outer.SceneObject);
        // Hard clipping does not switch off the softness set below; it still sets the sharpness.
        inner.Clipping = UIClipping.Hard;
        inner.ClipRegion = new Vector4(0, 0, 200, 100);
        inner.ClipSoftness = new Vector2(4, 5);
        var m = Member("Mesh", inner.SceneObject, 1);
        _host.Step(2);
        // Sends the draw message by hand, so the clip values are written before they are read.
        m.SceneObject.Send("OnBeforeDraw", _ui.Camera);
        var mat = Assert.Single(m.listMaterial!);
        Assert.Equal(100f / 720, mat.GetVector("_ClipRange0").z, 3);
        // Half of the outer width of 400 is 200 pixels, so the second range belongs to the outer
        // panel.
        Assert.Equal(200f / 720, mat.GetVector("_ClipRange1").z, 3);
        // Sharpness: the own panel's clip size over each panel's softness.
        Assert.Equal(new Vector4(50, 20, 0, 1), mat.GetVector("_ClipArgs0"));
        // The inner width of 200 over the outer softness of 10 gives 20. The outer vertical
        // softness is 0, and the value is then 1000 instead of a division by zero.
        Assert.Equal(new Vector4(20, 1000, 0, 1), mat.GetVector("_ClipArgs1"));
    }
}
