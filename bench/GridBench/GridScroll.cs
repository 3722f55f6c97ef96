using System.Diagnostics;
using Client.LuaBridge;
using Client.UI;
using Orrin;
using Orrin.Assets;
using Orrin.Physics;
using Orrin.UI;

namespace GridBench;

/// <summary>
/// A list of a thousand items 40 units high in a clip area 400 high, scrolled 20 items a frame (back and forth
/// between its ends): either in the virtualized grid, or as a thousand item views laid out once.
/// </summary>
public static class GridScroll
{
    public const int Items = 1000;
    const int ItemHeight = 40;
    const int ClipHeight = 400;
    const float Step = 20 * ItemHeight;
    const string ItemJson = """
        { "name": "Item", "components": [ { "type": "CustomGridItem" } ], "children": [
          { "name": "Bg", "components": [ { "type": "UISprite", "fields": { "Width": 276, "Height": 36, "Pivot": "TopLeft" } } ] },
          { "name": "Text", "components": [ { "type": "UILabel", "fields": { "Text": "item", "FontSize": 22, "Width": 250, "Height": 26, "Pivot": "TopLeft" } } ] }
        ] }
        """;

    public sealed record Result(double MsPerFrame, double BytesPerFrame, int ItemViews);

    static (UIScrollView View, SceneObject Grid, SceneObject Root) Scene()
    {
        var root = new SceneObject("UI Root");
        root.Add<UIRoot>();
        new SceneObject("UI Passes").Add<UIPasses>();
        var panelObj = new SceneObject("Scroll");
        panelObj.Transform.SetParent(root.Transform, false);
        var panel = panelObj.Add<UIPanel>();
        panel.Clipping = UIClipping.Hard;
        panel.ClipRegion = new Vector4(0, -ClipHeight / 2f, 280, ClipHeight);
        var view = panelObj.Add<UIScrollView>();
        var anchor = new SceneObject("Anchor");
        anchor.Transform.SetParent(panelObj.Transform, false);
        anchor.Add<UIAnchor>();
        var gridObj = new SceneObject("Grid");
        gridObj.Transform.SetParent(anchor.Transform, false);
        return (view, gridObj, root);
    }

    public static Result Virtualized(LuaState lua, HeadlessHost host, int frames)
    {
        var (view, gridObj, root) = Scene();
        gridObj.Add<BoxCollider>();
        var grid = gridObj.Add<CustomGrid>();
        grid.fixedHeight = true;
        grid.itemMinHeight = ItemHeight;
        // The script's part kept small: it reads what it is handed, as a script filling its views starts.
        lua.DoBuffer("return function(views, datas, tables) for i = 1, #views do local d = datas[i] end end"u8.ToArray(), "=bench", out var r);
        grid.RegisterMethod("SetData", (LuaFunction)LuaState.Collapse(r)!);
        grid.initGameObjGrid(ObjectTemplate.FromJson("Item", ItemJson, null));
        var list = new System.Collections.ArrayList();
        for (var i = 0; i < Items; i++)
        {
            lua.DoBuffer(System.Text.Encoding.UTF8.GetBytes("return { n = " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " }"), "=item", out var t);
            list.Add(LuaState.Collapse(t));
        }
        grid.SetData(list, true);
        var result = Run(view, host, frames);
        var views = grid.LiveItemCount + grid.ParkedItemCount;
        EngineObject.Destroy(root);
        host.Step();
        return result with { ItemViews = views };
    }

    public static Result Full(HeadlessHost host, int frames)
    {
        var (view, gridObj, root) = Scene();
        var template = ObjectTemplate.FromJson("Item", ItemJson, null);
        for (var i = 0; i < Items; i++)
        {
            var o = template.Instantiate(gridObj.Transform)!;
            o.Transform.LocalPosition = new Vector3(0, -i * ItemHeight, 0);
        }
        var result = Run(view, host, frames);
        EngineObject.Destroy(root);
        host.Step();
        return result with { ItemViews = Items };
    }

    /// <summary>Scrolls by the step each frame, turning at the list's ends; warm-up frames first, then the measured ones.</summary>
    static Result Run(UIScrollView view, HeadlessHost host, int frames)
    {
        var span = Items * ItemHeight - ClipHeight;
        var at = 0f;
        var dir = 1f;
        void Frame()
        {
            var next = at + dir * Step;
            if (next > span || next < 0) { dir = -dir; next = at + dir * Step; }
            view.ScrollBy(new Vector3(0, next - at, 0));
            at = next;
            host.Step();
        }
        for (var i = 0; i < 120; i++) Frame();
        GC.Collect();
        // The stopwatch is made before the count starts: its own 40 bytes are not the frames'.
        var sw = new Stopwatch();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (var i = 0; i < frames; i++) Frame();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Result(sw.Elapsed.TotalMilliseconds / frames, bytes / (double)frames, 0);
    }
}
