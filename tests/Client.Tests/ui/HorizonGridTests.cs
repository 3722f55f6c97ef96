/*
 * Tests the horizontal grid that shows a long data list with a few recycled item views, with Lua
 * tables as data. Make builds a clipped scroll view with an anchor and the grid below it,
 * registers a Lua SetData callback and passes the item template to the grid. The callback writes
 * what is on show into the Lua global "shown", which Shown reads back as text such as "0@0,1@100".
 * The tests scroll, destroy the scroll root or ask for a snap position, and check views, data and
 * pooled records.
 */
using Client.LuaBridge;
using Client.Tests.LuaBridge;
using Orrin;
using Orrin.Assets;
using Orrin.Physics;
using Orrin.UI;

namespace Client.Tests.UI;

[Collection("Engine")]
public sealed class HorizonGridTests : IDisposable
{
    const string ItemJson = """{ "name": "Page", "components": [ { "type": "CustomGridItem" } ] }""";
    readonly LuaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    (UIScrollView View, HorizonGrid Grid, SceneObject Root) Make(bool snap = true, object? template = null)
    {
        var panelObj = new SceneObject("Scroll");
        var panel = panelObj.Add<UIPanel>();
        panel.Clipping = UIClipping.Hard;
        // The clip is 100 wide, the same as an item, so one item makes one page.
        panel.ClipRegion = new Vector4(50, 0, 100, 100);
        var view = panelObj.Add<UIScrollView>();
        view.Movement = UIScrollMovement.Horizontal;
        var anchor = new SceneObject("Anchor");
        anchor.Transform.SetParent(panelObj.Transform, false);
        anchor.Add<UIAnchor>();
        var gridObj = new SceneObject("Grid");
        // The grid stays inactive until it has its parent and settings, so activation sees the
        // finished hierarchy.
        gridObj.SetActive(false);
        gridObj.Transform.SetParent(anchor.Transform, false);
        gridObj.Add<BoxCollider>();
        var grid = gridObj.Add<HorizonGrid>();
        grid.fixedWidth = true;
        grid.fixedScroll = snap;
        grid.itemMinWidth = 100;
        gridObj.SetActive(true);
        _env.Run("""
            shown = {}; disposed = 0
            function onSetData(views, datas, tables)
                shown = {}
                for i = 1, #datas do shown[i] = datas[i].n .. "@" .. tables[i].x end
            end
            """);
        // The callback is registered before the grid is initialised and before data arrives, so
        // the first layout is recorded too.
        grid.RegisterMethod("SetData", _env.Fn("onSetData"));
        grid.initGameObjGrid(template ?? ObjectTemplate.FromJson("Page", ItemJson, null));
        return (view, grid, panelObj);
    }

    /// <summary>
    /// Lua table pairs have no assured order, so the entries are sorted by their numeric index
    /// before they are joined.
    /// </summary>
    string Shown() => string.Join(",", ((LuaTable)_env.Run("return shown")!).Pairs().OrderBy(p => Convert.ToDouble(p.Key)).Select(p => p.Value));

    [Fact]
    public void Parked_views_never_dispose_the_data_that_stays_listed()
    {
        var (view, grid, _) = Make();
        var data = new System.Collections.ArrayList();
        for (var i = 0; i < 20; i++)
        {
            var t = (LuaTable)_env.Run($"return {{ n = {i} }}")!;
            // Each table counts calls to its own Dispose, so a view that disposed its data on
            // leaving the screen would show up in the total.
            t["Dispose"] = _env.Fn("function() disposed = disposed + 1 end");
            data.Add(t);
        }
        grid.SetData(data, true);
        Assert.Equal("0@0,1@100,2@200,3@300,4@400", Shown());
        // All 20 items count towards the width, 20 * 100, although only five have views.
        Assert.Equal(2000, grid.LastX);
        view.ScrollBy(new Vector3(-1000, 0, 0));
        _env.Host.Step();
        // The left edge is now at 1000 and the first view at 800, so two items ahead of the edge
        // keep their views.
        Assert.StartsWith("8@800,", Shown());
        view.ScrollBy(new Vector3(1000, 0, 0));
        _env.Host.Step();
        Assert.Equal("0@0,1@100,2@200,3@300,4@400", Shown());
        // Lua numbers arrive as doubles, hence 0.0.
        Assert.Equal(0.0, _env.Run("return disposed"));
    }

    [Fact]
    public void A_scene_object_template_names_the_views_and_goes_with_the_grid()
    {
        var source = ObjectTemplate.FromJson("Page", ItemJson, null).Instantiate()!;
        source.Name = "Card";
        var (_, grid, root) = Make(template: source);
        var data = new System.Collections.ArrayList();
        for (var i = 0; i < 3; i++) data.Add(_env.Run($"return {{ n = {i} }}"));
        grid.SetData(data, true);
        Assert.Equal("0@0,1@100,2@200", Shown());
        Assert.Equal(3, grid.SceneObject.FindAllBelow<CustomGridItem>().Count(v => v.SceneObject.Name == "Card"));
        // The grid owns a scene object passed as its template, so destroying the root must destroy
        // the source too.
        EngineObject.Destroy(root);
        _env.Host.Step();
        Assert.False(source.IsAlive);
    }

    [Fact]
    public void Destroying_the_grid_gives_its_layout_records_back()
    {
        // The pool is shared across tests, so it is emptied first to make the counts exact.
        PoolManager.instance.ClearPool();
        var (_, grid, root) = Make();
        var data = new System.Collections.ArrayList();
        for (var i = 0; i < 30; i++) data.Add(_env.Run($"return {{ n = {i} }}"));
        grid.SetData(data, true);
        Assert.Equal(0, PooledRecords());
        EngineObject.Destroy(root);
        _env.Host.Step();
        // Records are held per data item, not per view, so all 30 come back once the frame has
        // carried out the destruction.
        Assert.Equal(30, PooledRecords());
    }

    /// <summary>
    /// A pool that does not exist yet counts as empty.
    /// </summary>
    static int PooledRecords() =>
        PoolManager.instance._dataDic.TryGetValue(typeof(CustomGridPosVO).FullName!, out var pool) ? pool.Count : 0;

    // Pages of 100: a small drag returns to the page it leaves, a flick moves on after a fifth of a page.
    [Theory]
    [InlineData(310f, 15f, 400f)]
    [InlineData(310f, -15f, 300f)]
    [InlineData(310f, 20f, 400f)]
    [InlineData(321f, -30f, 400f)]
    [InlineData(319f, -30f, 300f)]
    [InlineData(381f, 30f, 400f)]
    [InlineData(379f, 30f, 300f)]
    [InlineData(300f, 30f, 300f)]
    [InlineData(-50f, 30f, 0f)]
    [InlineData(5000f, -30f, 1900f)]
    public void A_release_snaps_to_a_whole_page(float pos, float drag, float expected)
    {
        var (_, grid, _) = Make();
        var data = new System.Collections.ArrayList();
        for (var i = 0; i < 20; i++) data.Add(i);
        _env.Run("function onSetData() end");
        grid.SetData(data, true);
        // A positive drag heads for lower positions. At 310 a drag of 15 or 20 goes back to 400,
        // and -15 to 300. At -30 the page turns beyond 320, at 30 below 380. Results stay between
        // 0 and the last page's start, 19 * 100 = 1900.
        Assert.Equal(expected, grid.SnapTarget(pos, drag));
    }
}
