/*
 * Checks the way from widgets to rendered commands. A panel sorts its widgets by depth, merges
 * neighbours with the same texture into draw calls and numbers these with render queues from 3000
 * up, leaving places for registered `FakeMember` objects; the next panel continues the count. The
 * frame then receives the draw calls as mesh commands in queue order, in screen pixels and with
 * their clip rectangle. Some tests read `DrawCalls` on the panel, others the commands in the
 * host's `RenderLog`, and both are filled only by stepping the scene.
 */
using Orrin.Rendering;
using Orrin.UI;

namespace Orrin.Tests.UI;

/// <summary>
/// Keeps these tests from running in parallel with others of the collection, as the panel pass is
/// static and works across panels.
/// </summary>
[Collection("Engine")]
public sealed class PanelTests
{
    [Fact]
    public void Widgets_merge_while_texture_agrees_in_depth_order()
    {
        using var ui = new UIScene();
        Texture2D a = new(4, 4), b = new(4, 4);
        var p = ui.Panel("P", 0);
        UIScene.Quad("A1", p.SceneObject, 0, a);
        UIScene.Quad("A2", p.SceneObject, 1, a);
        UIScene.Quad("B", p.SceneObject, 2, b);
        UIScene.Quad("A3", p.SceneObject, 3, a);
        ui.Step();
        // A3 has the same texture as A1 and A2 but cannot join them, because B lies between in
        // depth and merging would draw A3 beneath it. The calls are A1 with A2, then B, then A3.
        Assert.Equal(3, p.DrawCalls.Count);
        Assert.Equal(["A1", "A2"], p.DrawCalls[0].Widgets.Select(w => w.Name));
        Assert.Equal(new[] { 3000, 3001, 3002 }, p.DrawCalls.Select(d => d.RenderQueue));

        // Equal depths break by creation order; moving A3 below B merges it into the first call.
        p.SceneObject.Transform.Find("A3")!.SceneObject.Get<UIWidget>()!.Depth = 1;
        ui.Step();
        Assert.Equal(2, p.DrawCalls.Count);
        Assert.Equal(["A1", "A2", "A3"], p.DrawCalls[0].Widgets.Select(w => w.Name));
        // Three merged quads with four vertices each make 12.
        Assert.Equal(8 * 0 + 12, p.DrawCalls[0].Verts.Count);
    }

    [Fact]
    public void Two_automatic_panels_number_their_queues_one_after_the_other()
    {
        using var ui = new UIScene();
        Texture2D a = new(4, 4), b = new(4, 4), c = new(4, 4);
        var first = ui.Panel("First", 0);
        UIScene.Quad("1", first.SceneObject, 0, a);
        UIScene.Quad("2", first.SceneObject, 1, b);
        UIScene.Quad("3", first.SceneObject, 2, c);
        // Members at depths 10 and 11 come after the last quad and each use a queue of their own.
        // With three draw calls the panel takes 3000 to 3004, which is why the second starts at
        // 3005.
        first.addRenderQueueManage(new FakeMember(10));
        first.addRenderQueueManage(new FakeMember(11));
        var second = ui.Panel("Second", 1);
        UIScene.Quad("4", second.SceneObject, 0, a);
        ui.Step();
        Assert.Equal(3, first.DrawCalls.Count);
        Assert.Equal(3000, first.startingRenderQueue);
        Assert.Equal(3005, second.startingRenderQueue);
        Assert.Equal(3005, second.DrawCalls[0].RenderQueue);
    }

    [Fact]
    public void Members_take_slots_between_draw_calls_and_equal_depths_share_a_queue()
    {
        using var ui = new UIScene();
        Texture2D a = new(4, 4), b = new(4, 4);
        var p = ui.Panel("P", 0);
        UIScene.Quad("D0", p.SceneObject, 0, a);
        UIScene.Quad("D1", p.SceneObject, 10, b);
        // The depths are chosen around the quads at 0 and 10: one below both, three between them
        // and one above. Only the two members at depth 5 are equal, so only they share.
        var below = new FakeMember(-5);
        var m1 = new FakeMember(5);
        var m2 = new FakeMember(5);
        var m3 = new FakeMember(7);
        var top = new FakeMember(50);
        foreach (var m in new[] { below, m1, m2, m3, top }) p.addRenderQueueManage(m);
        ui.Step();
        // slot 0: below (3000); D0 3001; slot 1: m1, m2 share 3002, m3 3003; D1 3004; last slot: top 3005.
        Assert.Equal(3000, below.Last);
        Assert.Equal(3001, p.DrawCalls[0].RenderQueue);
        Assert.Equal(3002, m1.Last);
        Assert.Equal(3002, m2.Last);
        Assert.Equal(3003, m3.Last);
        Assert.Equal(3004, p.DrawCalls[1].RenderQueue);
        Assert.Equal(3005, top.Last);
        // Each member knows the slot it was placed at: before D0, before D1, after the last draw call.
        Assert.Equal([0, 1, 1, 1, 2], new[] { below, m1, m2, m3, top }.Select(m => m.drawCallID));
    }

    [Fact]
    public void Adding_or_removing_a_member_keeps_every_other_member_numbered()
    {
        using var ui = new UIScene();
        Texture2D a = new(4, 4), b = new(4, 4);
        var p = ui.Panel("P", 0);
        UIScene.Quad("D0", p.SceneObject, 0, a);
        UIScene.Quad("D1", p.SceneObject, 10, b);
        var m1 = new FakeMember(5);
        p.addRenderQueueManage(m1);
        ui.Step();
        // D0 has 3000, so the member follows at 3001 and D1 moves to 3002.
        Assert.Equal(3001, m1.Last);

        var m2 = new FakeMember(6);
        p.addRenderQueueManage(m2);
        ui.Step();
        // The new member is placed after the first one and pushes only D1 up; the first must be
        // neither dropped nor renumbered.
        Assert.Equal(3001, m1.Last);
        Assert.Equal(3002, m2.Last);
        Assert.Equal(3003, p.DrawCalls[1].RenderQueue);

        p.removeRenderQueueManage(m1);
        // Counted after the removal, so the comparison below shows that the next frame gives the
        // removed member no further queue.
        var before = m1.Queues.Count;
        ui.Step();
        // The remaining member moves down into the freed 3001 and D1 follows at 3002, so no gap is
        // left.
        Assert.Equal(3001, m2.Last);
        Assert.Equal(before, m1.Queues.Count);
        Assert.Equal(3002, p.DrawCalls[1].RenderQueue);
    }

    [Fact]
    public void A_member_after_hidden_leading_widgets_precedes_the_first_draw_call()
    {
        using var ui = new UIScene();
        var tex = new Texture2D(4, 4);
        var p = ui.Panel("P", 0);
        // Neither a widget with alpha 0 nor a plain `UIWidget` produces a draw call, yet both come
        // before the member in depth. The member must still land ahead of "Shown" at 3000, because
        // slots are counted by draw calls and not by widgets.
        UIScene.Quad("Hidden", p.SceneObject, 0, tex).Alpha = 0;
        UIScene.Widget<UIWidget>("Empty", p.SceneObject, 1);
        UIScene.Quad("Shown", p.SceneObject, 5, tex);
        var m = new FakeMember(3);
        p.addRenderQueueManage(m);
        ui.Step();
        Assert.Single(p.DrawCalls);
        Assert.Equal(3000, m.Last);
        Assert.Equal(3001, p.DrawCalls[0].RenderQueue);
    }

    /// <summary>
    /// Sharpness is half the size divided by the softness: 100 / 4 = 25 and 50 / 5 = 10. Zero
    /// softness gives 1000 instead of a division by zero, and hard clipping gives 1000 whatever the
    /// softness is.
    /// </summary>
    [Theory]
    [InlineData(UIClipping.Soft, 4f, 5f, 25f, 10f)]
    [InlineData(UIClipping.Soft, 0f, 0f, 1000f, 1000f)]
    [InlineData(UIClipping.Hard, 4f, 5f, 1000f, 1000f)]
    public void Clip_uniforms_are_centre_half_size_and_sharpness(UIClipping mode, float sx, float sy, float ax, float ay)
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        p.Clipping = mode;
        p.ClipRegion = new Vector4(10, 20, 200, 100);
        p.ClipSoftness = new Vector2(sx, sy);
        p.ClipOffset = new Vector2(5, 0);
        UIScene.Quad("Q", p.SceneObject, 0, new Texture2D(2, 2));
        ui.Step();
        var dc = p.DrawCalls[0];
        // The centre is the region's (10, 20) plus the offset (5, 0), and the size of 200 by 100
        // is halved.
        Assert.Equal(new Vector4(15, 20, 100, 50), dc.ClipRange0);
        Assert.Equal(new Vector4(ax, ay, 0, 1), dc.ClipArgs0);
    }

    [Fact]
    public void Draw_calls_reach_the_frame_in_queue_order_in_screen_pixels_with_their_clip()
    {
        using var ui = new UIScene();
        Texture2D a = new(4, 4), b = new(4, 4);
        // The panel with the higher depth is created first, so the order asserted below can only
        // come from depth, not from creation.
        var high = ui.Panel("High", 5);
        UIScene.Quad("Top", high.SceneObject, 0, b, 0, 0, 100, 100);
        var low = ui.Panel("Low", 1);
        low.Clipping = UIClipping.Hard;
        low.ClipRegion = new Vector4(0, 0, 200, 200);
        UIScene.Quad("Under", low.SceneObject, 0, a, 50, 0, 100, 100);
        ui.Step();
        ui.Step();
        var draws = ui.Host.RenderLog.Last!.Commands.OfType<DrawMeshCommand>().ToList();
        Assert.Equal(2, draws.Count);
        Assert.Same(a, draws[0].Texture);
        Assert.Same(b, draws[1].Texture);
        Assert.True(draws[0].Queue < draws[1].Queue);
        // Root (50, 0) with a 100 wide quad: bottom left at screen (360 + 0, 640 - 50).
        Assert.Equal(360, draws[0].Positions[0].x, 2);
        Assert.Equal(590, draws[0].Positions[0].y, 2);
        // The clip is 200 wide and high around the screen centre (360, 640), so its corner lies
        // 100 before that on both axes.
        Assert.Equal(new Rect(260, 540, 200, 200), draws[0].Clip!.Value);
        Assert.Null(draws[1].Clip);
    }

    [Fact]
    public void A_panel_inside_a_clipping_panel_is_clipped_by_both()
    {
        using var ui = new UIScene();
        var outer = ui.Panel("Outer", 0);
        outer.Clipping = UIClipping.Hard;
        outer.ClipRegion = new Vector4(0, 0, 200, 200);
        var inner = ui.Panel("Inner", 1, outer.SceneObject);
        inner.Clipping = UIClipping.Soft;
        inner.ClipRegion = new Vector4(100, 0, 200, 100);
        UIScene.Quad("Q", inner.SceneObject, 0, new Texture2D(2, 2));
        var plain = ui.Panel("Plain", 2, outer.SceneObject);
        UIScene.Quad("R", plain.SceneObject, 0, new Texture2D(2, 2));
        ui.Step(2);
        var draws = ui.Host.RenderLog.Last!.Commands.OfType<DrawMeshCommand>().ToList();
        // In panel units the outer clip spans -100 to 100 on both axes, the inner one 0 to 200 by
        // -50 to 50. They overlap in 0 to 100 by -50 to 50, which from the centre (360, 640) gives
        // a corner at (360, 590) and a size of 100 by 100.
        Assert.Equal(new Rect(360, 590, 100, 100), draws[0].Clip!.Value);
        // A panel with no clipping of its own still takes over the outer rectangle unchanged.
        Assert.Equal(new Rect(260, 540, 200, 200), draws[1].Clip!.Value);
    }

    [Fact]
    public void Vertex_alpha_is_the_widget_alpha_times_the_panel_alpha()
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        p.Alpha = 0.5f;
        var q = UIScene.Quad("Q", p.SceneObject, 0, new Texture2D(2, 2));
        q.Alpha = 0.5f;
        ui.Step();
        // 0.5 * 0.5 * 255 is 63.75; the range allows for rounding either way.
        Assert.InRange(p.DrawCalls[0].Colors[0].a, 63, 65);
        p.Alpha = 0;
        ui.Step();
        // At panel alpha 0 the draw calls are dropped altogether, not kept with transparent
        // vertices.
        Assert.Empty(p.DrawCalls);
    }

    [Fact]
    public void Only_the_UI_camera_draws_the_UI()
    {
        using var ui = new UIScene();
        // A second camera in the scene would give a second copy of the quad if it drew the UI as
        // well, so a single command proves that it does not.
        var scene = new SceneObject("Main").Add<Camera>();
        scene.Order = -1;
        var p = ui.Panel("P", 0);
        UIScene.Quad("Q", p.SceneObject, 0, new Texture2D(2, 2));
        ui.Step(2);
        Assert.Single(ui.Host.RenderLog.Last!.Commands.OfType<DrawMeshCommand>());
    }

    [Fact]
    public void The_panel_pass_runs_once_a_frame_unless_refreshed()
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        var q = UIScene.Quad("Q", p.SceneObject, 0, new Texture2D(2, 2));
        ui.Step();
        q.Width = 300;
        // `Step` has already run the pass for this frame, so this call does nothing and the vertex
        // still shows the old width of 100, with its left edge at -50.
        UIPanel.StaticLateUpdate();
        Assert.Equal(-50, p.DrawCalls[0].Verts[0].x, 3);
        // `Refresh` rebuilds within the same frame, which moves the left edge to half of 300.
        p.Refresh();
        Assert.Equal(-150, p.DrawCalls[0].Verts[0].x, 3);
    }
}
