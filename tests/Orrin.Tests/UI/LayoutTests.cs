/*
 * Checks the sizes and positions that the root, anchors, panels and sprites work out. Most tests
 * build a small hierarchy, run one Step so that anchors and scales are applied, and compare the
 * result with numbers derived by hand. World corners are converted back to panel space first,
 * which removes the root's scale from the comparison. The sprite tests need no step, since reading
 * Geometry or calling SpriteUvs produces the values on demand.
 */
using Orrin.Rendering;
using Orrin.UI;

namespace Orrin.Tests.UI;

[Collection("Engine")]
public sealed class LayoutTests
{
    /// <summary>
    /// Fitting the width gives manual width × screen height / screen width: 720 × 1600 / 600 =
    /// 1920. Fitting the height gives the manual height. With both on, the screen's aspect decides,
    /// and with neither the screen height is used as it is.
    /// </summary>
    [Theory]
    // manual w, h, fit width, fit height, screen w, h -> active height
    [InlineData(720, 1280, false, true, 1080, 1920, 1280)]
    [InlineData(720, 1280, true, false, 1080, 1920, 1280)]
    [InlineData(720, 1280, true, false, 1000, 1000, 720)]
    [InlineData(720, 1280, true, true, 1000, 1000, 1280)] // wider than the design: its height fits
    [InlineData(720, 1280, true, true, 600, 1600, 1920)] // narrower: its width fits
    [InlineData(720, 1280, false, false, 640, 1136, 1136)]
    public void Fit_rules_give_the_active_height(int mw, int mh, bool fitW, bool fitH, int sw, int sh, int expected)
    {
        using var ui = new UIScene(sw, sh);
        ui.UIRoot.ManualWidth = mw;
        ui.UIRoot.ManualHeight = mh;
        ui.UIRoot.FitWidth = fitW;
        ui.UIRoot.FitHeight = fitH;
        Assert.Equal(expected, ui.UIRoot.ActiveHeight);
        ui.Step();
        // The active height is scaled to two world units, so one root unit is 2 / height.
        // ActiveHeight can be read at once, but the scale is checked only after a step.
        Assert.Equal(2f / expected, ui.Root.Transform.LocalScale.y, 6);
    }

    [Fact]
    public void Anchors_follow_the_target_edges_with_offsets()
    {
        using var ui = new UIScene();
        var panel = ui.Panel("P", 0);
        var frame = UIScene.Widget<UIWidget>("Frame", panel.SceneObject, 0, 100, 50, 400, 300);
        var inner = UIScene.Widget<UIWidget>("Inner", frame.SceneObject, 1);
        // The offsets are left, bottom, right and top. Positive values move an edge right or up,
        // so the negative right and top offsets pull those edges inwards.
        inner.SetAnchor(frame.Transform, 10, 20, -30, -40);
        ui.Step();
        // Frame spans x -100..300, y -100..200 in panel space; inner is in frame space (-200..200, -150..150).
        Assert.Equal(400 - 10 - 30, inner.Width);
        Assert.Equal(300 - 20 - 40, inner.Height);
        var c = inner.WorldCorners;
        // Corner 0 is the bottom left and corner 2 the top right.
        var bl = panel.Transform.WorldToLocal(c[0]);
        var tr = panel.Transform.WorldToLocal(c[2]);
        Assert.Equal(-100 + 10, bl.x, 3);
        Assert.Equal(-100 + 20, bl.y, 3);
        Assert.Equal(300 - 30, tr.x, 3);
        Assert.Equal(200 - 40, tr.y, 3);

        // Every-frame anchors follow the target when it moves and grows.
        frame.Width = 500;
        ui.Step();
        Assert.Equal(500 - 40, inner.Width);
    }

    [Fact]
    public void A_single_edge_anchor_moves_only_that_edge_and_a_camera_target_means_the_screen()
    {
        using var ui = new UIScene();
        var panel = ui.Panel("P", 0);
        var bar = UIScene.Widget<UIWidget>("Bar", panel.SceneObject, 0, 0, 0, 100, 50);
        // Relative 1 means the upper edge of the target and -10 lowers it from there: 640 - 10 =
        // 630.
        bar.topAnchor.Set(ui.Camera.Transform, 1f, -10);
        ui.Step();
        // The screen top is +640 root units; the bottom edge stays at -25.
        var c = bar.WorldCorners;
        Assert.Equal(630, panel.Transform.WorldToLocal(c[1]).y, 2);
        Assert.Equal(-25, panel.Transform.WorldToLocal(c[0]).y, 2);
        Assert.Equal(100, bar.Width);
    }

    [Fact]
    public void The_rect_pass_walks_a_snapshot_so_rects_enabled_during_it_update_from_the_next_pass()
    {
        using var ui = new UIScene();
        var panel = ui.Panel("P", 0);
        var late = UIScene.Widget<CountingWidget>("Late", panel.SceneObject, 0);
        late.SceneObject.SetActive(false);
        var enabler = UIScene.Widget<EnablingWidget>("Enabler", panel.SceneObject, 0);
        enabler.Target = late.SceneObject;
        using var log = new LogCatcher();
        // Calling the pass directly runs it exactly once, so the two passes can be told apart.
        UIRect.StaticUpdate();
        Assert.Empty(log.Errors);
        Assert.Equal(0, late.Updates);
        // The widget is already registered although it was not updated, which shows that it joined
        // during the pass and waits for the next one.
        Assert.Contains(late, UIRect._monos);
        UIRect.StaticUpdate();
        Assert.Equal(1, late.Updates);
    }

    sealed class CountingWidget : UIWidget
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    sealed class EnablingWidget : UIWidget
    {
        public SceneObject? Target;
        /// <summary>
        /// Switches the target on from inside the pass, which adds a rect while the rects are being
        /// walked. A null target is skipped.
        /// </summary>
        protected override void OnUpdate() => Target?.SetActive(true);
    }

    [Fact]
    public void Notch_offset_lowers_a_window_panel_anchored_to_the_window_top()
    {
        using var ui = new UIScene(1440, 2560);
        // The screen is 2560 pixels high for 1280 units, so one unit is two pixels. The inset of
        // 40 pixels then becomes the 20 units expected below.
        ui.UIRoot.ManualHeight = 1280;
        var window = new SceneObject("Window");
        window.Transform.SetParent(ui.Root.Transform, false);
        var frame = window.Add<UIWidget>();
        frame.Width = 720;
        frame.Height = 1280;
        UIServices.IsWindowRoot = o => o == window;
        UIServices.TopInset = () => 40;
        var po = new SceneObject("Content");
        po.Transform.SetParent(window.Transform, false);
        var panel = po.Add<UIPanel>();
        panel.Clipping = UIClipping.Hard;
        panel.SetAnchor(window.Transform, 0, 0, 0, 0);
        ui.Step();
        Assert.Equal(-20, panel.topAnchor.absolute);
        var f = panel.FinalClipRegion;
        // The clip region holds a centre and a size, so its top edge is y plus half of w. The
        // window's top is at 640, and the inset lowers it to 620.
        Assert.Equal(640 - 20, f.y + f.w / 2, 2);
    }

    [Fact]
    public void Sprites_fill_simple_sliced_and_tiled_geometry_with_atlas_uvs()
    {
        using var ui = new UIScene();
        var tex = new Texture2D(200, 100);
        var atlas = new UIAtlas("A") { Material = new Material("Unlit/Transparent Colored", tex) };
        // The 40×40 sprite sits in the top left of a 200×100 texture. It ends at u = 40 / 200 =
        // 0.2 and starts at v = 1 - 40 / 100 = 0.6. Borders of 10 leave a 20×20 centre, which is
        // the tile size used at the end.
        atlas.spriteList.Add(new UISpriteData { name = "btn", x = 0, y = 0, width = 40, height = 40, borderLeft = 10, borderRight = 10, borderTop = 10, borderBottom = 10 });
        var panel = ui.Panel("P", 0);
        var s = UIScene.Widget<UISprite>("S", panel.SceneObject, 0, 0, 0, 100, 60);
        s.Atlas = atlas;
        s.SpriteName = "btn";
        var g = s.Geometry;
        Assert.Equal(4, g.Verts.Count);
        // Sprite rects count from the top left; uv from the bottom left.
        Assert.Equal(new Vector2(0, 0.6f), g.Uvs[0]);
        Assert.Equal(new Vector2(0.2f, 1f), g.Uvs[2]);

        s.Type = UISpriteType.Sliced;
        Assert.Equal(9 * 4, s.Geometry.Verts.Count);
        Assert.Equal(-50 + 10, s.Geometry.Verts[4].x, 3); // the centre column starts one border in

        s.Type = UISpriteType.Tiled;
        // 20×20 tiles over 100×60: 5 × 3.
        Assert.Equal(15 * 4, s.Geometry.Verts.Count);
    }

    [Fact]
    public void A_sprite_on_a_half_size_texture_maps_its_atlas_rect_to_half_the_pixels()
    {
        using var ui = new UIScene();
        var small = new Texture2D(512, 512);
        // Sprite rects are in pixels of the 1024 atlas, while the loaded texture has only 512.
        var atlas = new UIAtlas("A") { Material = new Material("s", small), materialTextureWidth = 1024, materialTextureHeight = 1024, lowScale = 2 };
        atlas.spriteList.Add(new UISpriteData { name = "icon", x = 0, y = 0, width = 100, height = 100 });
        var panel = ui.Panel("P", 0);
        var s = UIScene.Widget<UISprite>("S", panel.SceneObject, 0);
        s.Atlas = atlas;
        s.SpriteName = "icon";
        var (outer, _) = s.SpriteUvs();
        // The right edge is 100 / 1024, the same as 50 / 512. Dividing 100 by the real texture
        // width would give twice as much.
        Assert.Equal(50f / 512f, outer.z, 5);
    }
}
