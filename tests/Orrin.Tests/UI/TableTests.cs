using Orrin.UI;

namespace Orrin.Tests.UI;

[Collection("Engine")]
public sealed class TableTests
{
    [Fact]
    public void A_table_puts_its_children_in_columns_as_wide_and_rows_as_tall_as_their_largest_widgets()
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        var table = new SceneObject("Table");
        table.Transform.SetParent(p.Transform, false);
        UIScene.Widget<UIWidget>("a", table, 0, 0, 0, 100, 20);
        UIScene.Widget<UIWidget>("b", table, 0, 0, 0, 50, 40);
        var c = UIScene.Widget<UIWidget>("c", table, 0, 0, 0, 80, 30);
        UIScene.Widget<UIWidget>("d", table, 0, 0, 0, 10, 10).SceneObject.SetActive(false);
        var t = table.Add<UITable>();
        t.Columns = 2;
        t.Padding = new Vector2(5, 5);
        var repositioned = 0;
        t.onReposition = () => repositioned++;
        ui.Step();

        // Each child's top left sits one padding into its cell: column 1 starts at 100 + 2·5, row 1 at 40 + 2·5.
        Assert.Equal(new[] { new Vector3(55, -15, 0), new Vector3(140, -25, 0), new Vector3(45, -70, 0) },
            t.GetChildList().Select(x => x.LocalPosition).ToArray());
        Assert.Equal(1, repositioned);
        Assert.IsAssignableFrom<UIWidgetContainer>(table.Get<UIWidgetContainer>());

        // One row without a column count; a wider child moves the ones after it.
        t.Columns = 0;
        c.Width = 200;
        t.RepositionNow = true;
        ui.Step();
        Assert.Equal(new[] { 55f, 140f, 275f }, t.GetChildList().Select(x => x.LocalPosition.x).ToArray());
    }
}
