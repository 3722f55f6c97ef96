/*
 * Tests CustomGrid, a scrolling list that keeps views only for the elements near the visible
 * window and lets Lua handlers fill them. Make builds panel, scroll view, anchor and grid,
 * registers the Lua functions and initialises the grid with an item template. A test then passes
 * Lua tables to SetData, scrolls with ScrollTo and reads the latest layout through Shown. The
 * handlers report through Lua globals such as shown, removed and sizes, which Make resets, so
 * counters belong to the grid made last.
 */
using Client.LuaBridge;
using Client.Tests.LuaBridge;
using Orrin;
using Orrin.Assets;
using Orrin.Physics;
using Orrin.UI;

namespace Client.Tests.UI;

[Collection("Engine")]
public sealed class CustomGridTests : IDisposable
{
    /// <summary>
    /// The smallest usable item: a single object with the CustomGridItem component.
    /// </summary>
    const string ItemJson = """{ "name": "Item", "components": [ { "type": "CustomGridItem" } ] }""";
    readonly LuaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    sealed record Grid(SceneObject Panel, UIPanel UIPanel, UIScrollView View, CustomGrid Component);

    /// <summary>Clip area 100 high at the panel's origin, the grid's top at the clip area's top.</summary>
    Grid Make(int clipHeight = 100, bool fixedHeight = true, int itemHeight = 20, object? template = null,
        UIClipping clipping = UIClipping.Hard, bool anchor = true)
    {
        var panelObj = new SceneObject("Scroll");
        var panel = panelObj.Add<UIPanel>();
        panel.Clipping = clipping;
        // The region's centre lies half its height below the origin, which puts its upper edge at
        // y = 0, where the grid begins.
        panel.ClipRegion = new Vector4(0, -clipHeight / 2f, 200, clipHeight);
        var view = panelObj.Add<UIScrollView>();
        var anchorObj = new SceneObject("Anchor");
        anchorObj.Transform.SetParent(panelObj.Transform, false);
        // Added disabled, because the grid itself switches it on during setup, which a test below
        // checks.
        if (anchor) anchorObj.Add<UIAnchor>().Enabled = false;
        var gridObj = new SceneObject("Grid");
        gridObj.Transform.SetParent(anchorObj.Transform, false);
        gridObj.Add<BoxCollider>();
        var grid = gridObj.Add<CustomGrid>();
        grid.fixedHeight = fixedHeight;
        grid.itemMinHeight = itemHeight;
        // onSetData rebuilds shown on each call, so it holds only the latest window, as entries of
        // element number and distance from the top. onCalSize counts its calls to reveal repeated
        // measuring.
        _env.Run("""
            shown = {}; removed = 0; sizes = 0
            function onSetData(views, datas, tables)
                shown = {}
                for i = 1, #datas do shown[i] = datas[i].n .. "@" .. tables[i].y end
            end
            function onRemove(a, b) removed = removed + #a end
            function onCalSize(data, view) sizes = sizes + 1; return { height = data.h, width = 0 } end
            """);
        grid.RegisterMethod("SetData", _env.Fn("onSetData"));
        grid.RegisterMethod("RemoveItem", _env.Fn("onRemove"));
        grid.RegisterMethod("CalSize", _env.Fn("onCalSize"));
        // The first handler registered under a name stays; if this one replaced it, any layout
        // would raise the error.
        grid.RegisterMethod("SetData", _env.Fn("function() error('second registration must be ignored') end"));
        grid.initGameObjGrid(template ?? ObjectTemplate.FromJson("Item", ItemJson, null));
        return new Grid(panelObj, panel, view, grid);
    }

    /// <summary>
    /// The height is pasted into Lua source as text, so a test can pass a fraction or a quoted
    /// string as well as a whole number.
    /// </summary>
    System.Collections.ArrayList Items(int count, int from = 0, string h = "20")
    {
        var list = new System.Collections.ArrayList();
        for (var i = 0; i < count; i++) list.Add(_env.Run($"return {{ n = {from + i}, h = {h} }}"));
        return list;
    }

    /// <summary>
    /// Sorted by numeric key, so that the result does not depend on the table's enumeration order.
    /// </summary>
    string Shown() => string.Join(",", ((LuaTable)_env.Run("return shown")!).Pairs().OrderBy(p => Convert.ToDouble(p.Key)).Select(p => p.Value));

    void ScrollTo(Grid g, float distance)
    {
        var now = g.Component.GetCurrentDistance();
        // ScrollBy takes a relative move, so the current distance is subtracted; the frame after
        // it lets the grid lay out again.
        g.View.ScrollBy(new Vector3(0, distance - now, 0));
        _env.Host.Step();
    }

    [Fact]
    public void An_empty_list_hands_empty_arrays_and_puts_the_bottom_at_the_clip_height()
    {
        var g = Make();
        _env.Host.Step();
        Assert.Equal("", Shown());
        // Positions run downwards from 0, so the bottom is negative, and an empty list still fills
        // the clip height of 100.
        Assert.Equal(-100, g.Component.getBttomY);
    }

    [Fact]
    public void Scrolling_reuses_a_handful_of_views_and_maps_indices_at_both_ends()
    {
        var g = Make();
        g.Component.SetData(Items(1000), true);
        // 100 visible at 20 each: elements 0..5 plus two more after.
        Assert.Equal("0@0,1@20,2@40,3@60,4@80,5@100,6@120,7@140,8@160", Shown());
        var views = g.Component.LiveItemCount;
        // Distance 19880 lies at element 994, and two extra elements before it make the window
        // start at 992.
        ScrollTo(g, 19980 - 100);
        Assert.StartsWith("992@19840,", Shown());
        Assert.EndsWith("999@19980", Shown());
        // Views are recycled: even at the far end of 1000 elements, live and parked ones together
        // may exceed the first window by only three.
        Assert.True(g.Component.LiveItemCount + g.Component.ParkedItemCount <= views + 3);
        ScrollTo(g, 0);
        Assert.StartsWith("0@0,", Shown());
        Assert.True((double)_env.Run("return removed")! > 0);
        Assert.Equal(-20000, g.Component.getBttomY);
    }

    [Fact]
    public void Inserting_at_the_front_shifts_records_and_sizes_are_asked_once_per_element()
    {
        var g = Make(fixedHeight: false);
        g.Component.SetData(Items(3, 0, "30"), true);
        Assert.Equal(3.0, _env.Run("return sizes"));
        // Passing false puts the new element in front. Its height of 10 moves the three older ones
        // to 10, 40 and 70, and only the new one is measured.
        g.Component.SetData(Items(1, 100, "10"), false);
        Assert.Equal(4.0, _env.Run("return sizes"));
        Assert.Equal("100@0,0@10,1@40,2@70", Shown());
        Assert.Equal(100, g.Component.totalHeight);
    }

    [Fact]
    public void Clearing_and_resetting_while_scrolled_recomputes_for_the_new_data()
    {
        var g = Make();
        g.Component.SetData(Items(50), true);
        // Element 25 starts at 500, and two extra ones before it give 23 at 460.
        ScrollTo(g, 500);
        Assert.StartsWith("23@460,", Shown());
        g.Component.ClearData();
        g.Component.SetData(Items(2, 200), true);
        // The window is still the one for the old distance, beyond the new data, until the view comes back.
        Assert.Equal("", Shown());
        g.View.ReturnWithinBounds(true);
        _env.Host.Step();
        Assert.Equal("200@0,201@20", Shown());
    }

    [Fact]
    public void End_handlers_run_only_on_relayout_frames_and_a_reset_lays_out_for_the_top()
    {
        var g = Make();
        _env.Run("tops = 0; bottoms = 0");
        g.Component.RegisterMethod("TopHandler", _env.Fn("function(grid, d) tops = tops + 1 end"));
        g.Component.RegisterMethod("BottomHandler", _env.Fn("function(grid, d) bottoms = bottoms + 1 end"));
        g.Component.SetData(Items(10), true);
        // Pulls the list 50 above its top. The extra frame that follows has no movement and must
        // not call the handler again.
        ScrollTo(g, -50);
        _env.Host.Step();
        Assert.Equal(1.0, _env.Run("return tops"));
        // Ten elements of 20 are 200 high with 100 visible, so 250 is far beyond the last valid
        // distance of 100.
        ScrollTo(g, 250);
        Assert.Equal(1.0, _env.Run("return bottoms"));
        g.Component.ResetSize();
        Assert.StartsWith("0@0,", Shown());
    }

    [Fact]
    public void Without_extra_items_the_window_is_exactly_the_visible_elements()
    {
        var g = Make();
        // With the default the top window runs to 8@160; without the two extra elements it ends at
        // 6@120.
        g.Component.moreItem = 0;
        g.Component.SetData(Items(20), true);
        g.Component.ResetSize();
        // 0..100 shows elements 0 to 4; the element starting at 120 is the first below the bottom edge.
        Assert.Equal("0@0,1@20,2@40,3@60,4@80,5@100,6@120", Shown());
    }

    [Theory]
    [InlineData("20.5")]
    [InlineData("'x'")]
    public void A_size_that_is_not_a_whole_number_fails_the_pass(string h)
    {
        // Heights must not be fixed here, or CalSize would not supply the bad value. The failure
        // surfaces from SetData itself.
        var g = Make(fixedHeight: false);
        Assert.ThrowsAny<Exception>(() => g.Component.SetData(Items(1, 0, h), true));
    }

    [Fact]
    public void Destroying_the_grid_keeps_the_data_elements_and_the_template_usable()
    {
        var template = ObjectTemplate.FromJson("Item", ItemJson, null);
        var g = Make(template: template);
        _env.Run("disposed = 0");
        var data = Items(3);
        // Gives the elements a Dispose function that would be counted if the grid disposed of its
        // data when destroyed.
        foreach (LuaTable t in data) t["Dispose"] = _env.Fn("function() disposed = disposed + 1 end");
        g.Component.SetData(data, true);
        // Destroying the panel takes the grid below it along; the next frame lets the destruction
        // finish.
        EngineObject.Destroy(g.Panel);
        _env.Host.Step();
        Assert.Equal(0.0, _env.Run("return disposed"));
        Assert.True(template.IsAlive);
        Assert.NotNull(template.Instantiate());
    }

    [Fact]
    public void A_scene_object_template_makes_the_views_and_goes_with_the_grid()
    {
        // A live scene object instead of an ObjectTemplate. The grid takes ownership of it, so it
        // is destroyed with the grid, unlike the shared template in the previous test.
        var source = ObjectTemplate.FromJson("Item", ItemJson, null).Instantiate()!;
        source.Name = "Row";
        var g = Make(template: source);
        g.Component.SetData(Items(3), true);
        Assert.Equal("0@0,1@20,2@40", Shown());
        Assert.Equal(3, g.Component.LiveItemCount);
        // The anchor that places the grid is switched on when the grid sets up.
        Assert.True(g.Panel.FindAllBelow<UIAnchor>().Single().Enabled);
        EngineObject.Destroy(g.Panel);
        _env.Host.Step();
        Assert.False(source.IsAlive);
    }

    [Fact]
    public void A_template_that_cannot_be_copied_or_a_parent_without_anchor_leaves_the_grid_empty()
    {
        // Opened before the grid is made, so that messages from its setup are caught too.
        using var log = new TestSupport.LogCatcher();
        // This object was not made from a template, so it cannot be copied. That is logged with
        // its name and gives no views instead of an exception.
        var g = Make(template: new SceneObject("Hand made"));
        g.Component.SetData(Items(3), true);
        Assert.Equal("", Shown());
        Assert.True(log.Contains("Hand made"));
        // A parent without an anchor is treated more strictly: the setup inside Make throws.
        Assert.Throws<InvalidOperationException>(() => Make(anchor: false));
    }

    [Theory]
    [InlineData(UIClipping.Hard, 0f)]
    [InlineData(UIClipping.Soft, 4f)]
    public void Soft_clipping_adds_its_softness_to_the_scroll_distance(UIClipping clipping, float atRest)
    {
        var g = Make(clipping: clipping);
        // Only the vertical softness of 4 counts for the distance, and only with soft clipping;
        // hard clipping stays at 0.
        g.UIPanel.ClipSoftness = new Vector2(6, 4);
        g.Component.SetData(Items(10), true);
        Assert.Equal(atRest, g.Component.GetCurrentDistance(), 3);
    }

    [Fact]
    public void Two_references_to_one_table_are_two_elements_and_each_is_measured()
    {
        var g = Make(fixedHeight: false);
        var t = (LuaTable)_env.Run("item = { n = 1, h = 20 } return item")!;
        g.Component.SetData(t, true);
        // Returns the same Lua table again. Elements count by position and not by identity, so it
        // is measured and placed a second time, at 20.
        g.Component.SetData(_env.Run("return item"), true);
        Assert.Equal(2.0, _env.Run("return sizes"));
        Assert.Equal("1@0,1@20", Shown());
    }
}
