/*
 * Tests two UI helpers that depend on screen geometry. HUDWindow moves UI elements to the
 * projected place of their scene targets on each host frame, scales and fades them by distance,
 * and runs their update callbacks in binding order. GuideMask builds a frame mesh with a hole and
 * blocks presses outside it. The constructor sets up a scene camera at the origin and registers it
 * with the UI camera in CameraManager, which the projection uses; the tests then bind elements or
 * build a mask, step the host and compare positions, hits and bindings.
 */
using Orrin.Physics;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.Tests.UI;

/// <summary>The HUD window pinning UI elements to scene objects, and the guide mask's frame and hole.</summary>
[Collection("Engine")]
public sealed class HudAndGuideMaskTests : IDisposable
{
    readonly HeadlessHost _host = new(new EngineSettings { Width = 720, Height = 1280 });
    readonly UITestScene _ui = new();
    readonly Camera _main;
    readonly HUDWindow _hud;

    public HudAndGuideMaskTests()
    {
        // The scene camera at the origin looking along +z.
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _main = cam.Add<Camera>();
        _main.FieldOfView = 60;
        _main.Near = 0.3f;
        _main.Far = 1000;
        // Both cameras must be registered before the first frame, as placing an element goes from
        // the scene camera's view to the UI camera's.
        CameraManager.instance.main_camera = _main;
        CameraManager.instance.ui_camera = _ui.Camera;
        var win = new SceneObject("HUD");
        win.Transform.SetParent(_ui.Root.Transform, false);
        _hud = win.Add<HUDWindow>();
    }

    public void Dispose() => _host.Dispose();

    static Transform Target(Vector3 at)
    {
        var o = new SceneObject("Target");
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>
    /// The label gives the element an alpha that the fade test can read.
    /// </summary>
    SceneObject Element(string name)
    {
        var o = new SceneObject(name);
        o.Add<UILabel>();
        return o;
    }

    [Fact]
    public void The_window_is_the_instance_and_an_element_follows_its_target_with_a_distance_scale_unless_it_ignores_it()
    {
        Assert.Same(_hud, HUDWindow.instance);
        var target = Target(new Vector3(2, 1, 16));
        var scaled = Element("Scaled");
        var fixedSize = Element("Fixed");
        _hud.AddHudUi(scaled, target, false);
        _hud.AddHudUi(fixedSize, target, true);
        Assert.Same(_hud.Transform, scaled.Transform.Parent);
        _host.Step();
        var expected = CameraManager.instance.WorldToUI(target.Position, 1);
        Assert.True(Vector3.Distance(expected, scaled.Transform.Position) < 1e-4f);
        // The scale is 8 / distance, so an element has its own size at 8 units. Here the distance
        // is the square root of 261, about 16.16, and the scale about 0.495.
        Assert.Equal(8f / Vector3.Distance(Vector3.Zero, target.Position), scaled.Transform.LocalScale.x, 4);
        Assert.Equal(Vector3.One, fixedSize.Transform.LocalScale);

        // Straight ahead at 16: scale 0.5, at the centre of the screen.
        target.Position = new Vector3(0, 0, 16);
        _host.Step();
        Assert.Equal(0.5f, scaled.Transform.LocalScale.x, 4);
        var screen = UIProjection.WorldToScreen(_ui.Camera!, scaled.Transform.Position);
        Assert.Equal((360f, 640f), (MathF.Round(screen.x), MathF.Round(screen.y)));
    }

    /// <summary>
    /// With a distance of 100 and a band of 20, alpha is (100 - d) / 20 held between 0 and 1: full
    /// up to 80, 0.5 at 90 and nothing from 100 on.
    /// </summary>
    public static TheoryData<float, float> Fades => new() { { 70, 1 }, { 80, 1 }, { 90, 0.5f }, { 100, 0 }, { 130, 0 } };

    [Theory]
    [MemberData(nameof(Fades))]
    public void An_element_fades_over_the_band_below_its_distance(float distance, float alpha)
    {
        var label = Element("Label");
        _hud.AddHudUi(label, Target(new Vector3(0, 0, distance)), false);
        _hud.SetHudUiAlphaDistance(label, label.Get<UILabel>()!, 100, 20);
        _host.Step();
        Assert.Equal(alpha, label.Get<UILabel>()!.Alpha, 4);
    }

    [Fact]
    public void A_target_behind_the_camera_or_at_it_does_not_show_mirrored_or_scale_without_bound()
    {
        var behind = Element("Behind");
        _hud.AddHudUi(behind, Target(new Vector3(0, 0, -16)), false);
        // A target at the camera has distance 0, for which 8 / distance has no finite value, so
        // the element is parked even though it ignores the scale.
        var at = Element("At");
        _hud.AddHudUi(at, Target(Vector3.Zero), true);
        var front = Element("Front");
        _hud.AddHudUi(front, Target(new Vector3(0, 0, 0.5f)), false);
        _host.Step();
        Assert.Equal(HUDWindow.ParkedPosition, behind.Transform.Position);
        Assert.Equal(HUDWindow.ParkedPosition, at.Transform.Position);
        Assert.True(float.IsFinite(front.Transform.LocalScale.x));
        // Just in front of the camera the formula still holds: 8 / 0.5 = 16.
        Assert.Equal(16f, front.Transform.LocalScale.x, 3);
    }

    [Fact]
    public void A_destroyed_target_hides_its_element_at_the_end_of_the_frame_and_a_hidden_element_keeps_its_callback()
    {
        var calls = new List<string>();
        var a = Element("A");
        var b = Element("B");
        var c = Element("C");
        var ta = Target(new Vector3(0, 0, 10));
        _hud.AddHudUi(a, ta, false);
        _hud.AddHudUi(b, Target(new Vector3(0, 0, 10)), false);
        _hud.AddHudUi(c, Target(new Vector3(0, 0, 10)), false);
        foreach (var e in new[] { a, b, c }) _hud.AddHudUpdate(e, p => calls.Add((string)p!), e.Name);
        _host.Step();
        Assert.Equal(["A", "B", "C"], calls);

        // Binding order survives a removal and a re-binding.
        calls.Clear();
        // Hiding removes the binding but neither the element nor its callback, so binding it again
        // is enough for "B" to be called.
        _hud.RemoveHudUi(b, true);
        Assert.False(b.ActiveSelf);
        _host.Step();
        Assert.Equal(["A", "C"], calls);
        _hud.AddHudUi(b, Target(new Vector3(0, 0, 10)), false);
        calls.Clear();
        _host.Step();
        // A new binding goes to the end of the order, so B now follows C.
        Assert.Equal(["A", "C", "B"], calls);
        Assert.True(b.ActiveSelf);

        EngineObject.Destroy(ta.SceneObject);
        // Two frames leave room for the target's destruction and for the removal of its binding
        // that follows.
        _host.Step();
        _host.Step();
        Assert.False(a.ActiveSelf);
        Assert.True(a.IsAlive);
        Assert.False(_hud._hudUiDic.ContainsKey(a));
        Assert.Empty(_hud._exceptionKey);
    }

    [Fact]
    public void Callbacks_that_unbind_during_the_walk_do_not_break_it_and_removing_without_hiding_destroys()
    {
        var a = Element("A");
        var b = Element("B");
        _hud.AddHudUi(a, Target(new Vector3(0, 0, 10)), false);
        _hud.AddHudUi(b, Target(new Vector3(0, 0, 10)), false);
        var bCalls = 0;
        // A is bound first, so its callback removes B before B's turn in the same walk. B must
        // then be skipped and parked, not called.
        _hud.AddHudUpdate(a, _ => _hud.RemoveBind(b), null);
        _hud.AddHudUpdate(b, _ => bCalls++, null);
        _host.Step();
        Assert.Equal(0, bCalls);
        Assert.Equal(HUDWindow.ParkedPosition, b.Transform.Position);
        // Without hiding, the element itself is destroyed and its callback entry goes with it.
        _hud.RemoveHudUi(a, false);
        _host.Step();
        Assert.False(a.IsAlive);
        Assert.False(_hud._hudUpdateDic.ContainsKey(a));
    }

    /// <summary>
    /// The panel, mesh filter and renderer are added before the mask, and its size is set before
    /// the first frame, in which the mesh can be built.
    /// </summary>
    GuideMask Mask(float w, float h, int depth)
    {
        var o = new SceneObject("GuideMask");
        o.Transform.SetParent(_ui.Root.Transform, false);
        o.Add<UIPanel>().Depth = depth;
        o.Add<MeshFilter>();
        o.Add<MeshRenderer>();
        var m = o.Add<GuideMask>();
        m.width = w;
        m.height = h;
        return m;
    }

    [Fact]
    public void A_mask_of_200_by_100_leaves_its_hole_in_the_middle_of_a_3000_frame_and_only_presses_in_the_hole_reach_below()
    {
        var button = new SceneObject("Button");
        button.Transform.SetParent(_ui.Root.Transform, false);
        button.Add<UIPanel>().Depth = 1;
        // The button covers 200 units to either side of the centre, so all the presses below lie
        // over it and only the mask decides which of them arrive.
        button.Add<BoxCollider>().Size = new Vector3(400, 400, 1);
        var mask = Mask(200, 100, 10);
        _host.Step(2);
        var mesh = mask.SceneObject.Get<MeshFilter>()!.SharedMesh!;
        // The first four vertices are the outer corners at half of 3000, the last four the hole's
        // at half of 200 and 100. Both run top left, top right, bottom left, bottom right.
        Assert.Equal(new Vector3[]
        {
            new(-1500, 1500, 0), new(1500, 1500, 0), new(-1500, -1500, 0), new(1500, -1500, 0),
            new(-100, 50, 0), new(100, 50, 0), new(-100, -50, 0), new(100, -50, 0),
        }, mesh.Vertices);
        // Eight triangles, two for each side of the frame, leave the hole itself without any
        // surface.
        Assert.Equal([0, 1, 4, 4, 1, 5, 5, 1, 7, 7, 1, 3, 7, 3, 2, 7, 2, 6, 6, 2, 4, 4, 2, 0], mesh.Triangles);

        // Root units are pixels; the root's centre is the screen's (360, 640).
        (float x, float y, string hit)[] presses =
        [
            (360, 640, "Button"), (455, 685, "Button"), (360 + 150, 640, "MaskRight"), (360 - 150, 640, "MaskLeft"),
            (360, 640 + 80, "MaskTop"), (360, 640 - 80, "MaskBottom"),
        ];
        foreach (var (x, y, hit) in presses)
            Assert.Equal(hit, UICamera.Raycast(new Vector2(x, y), out _)?.Name);
        // The hole includes its edge: the corner at (100, -50) counts, 101 does not.
        Assert.True(mask.IsInHole(new Vector3(100, -50, 0)));
        Assert.False(mask.IsInHole(new Vector3(101, 0, 0)));

        // Moving and resizing the hole moves what goes through.
        mask.SetPosAndSize(100, 0, 100, 100);
        Assert.Equal("Button", UICamera.Raycast(new Vector2(460, 640), out _)?.Name);
        Assert.Equal("MaskLeft", UICamera.Raycast(new Vector2(360, 640), out _)?.Name);
    }
}
