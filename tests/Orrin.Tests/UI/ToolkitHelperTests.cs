/*
 * Checks the toolkit's static helpers for markup, colour tags, object trees, index and spring
 * maths, and text measuring. The text and maths helpers are called directly with fixed inputs,
 * while the object and font tests build a UIScene first, because they need live objects and
 * widgets to compare with.
 */
using Orrin.UI;

namespace Orrin.Tests.UI;

[Collection("Engine")]
public sealed class ToolkitHelperTests
{
    /// <summary>
    /// A bracket is dropped only as part of a tag the label knows: [12345] has five digits where a
    /// colour such as [FF0000] has six, so it stays, as does a bracket left open.
    /// </summary>
    [Theory]
    [InlineData("[FF0000]red[-] and [b]bold[/b]", "red and bold")]
    [InlineData("[url=a]link[/url] [x] [12345]", "link [x] [12345]")]
    [InlineData("no [markup", "no [markup")]
    [InlineData("", "")]
    public void Stripping_removes_the_markup_a_label_reads_and_keeps_other_brackets(string text, string printed) =>
        Assert.Equal(printed, UIText.StripSymbols(text));

    [Fact]
    public void Colour_tags_are_written_and_read_back()
    {
        // 0.5 × 255 = 127.5 is written as 80 hex, which is 128, and the alpha of 0.3 is not
        // written, so reading back gives 1.
        Assert.Equal("FF8000", UIText.EncodeColor(new Color(1f, 0.5f, 0f, 0.3f)));
        // The offset 1 points past the opening bracket; text that is no colour reads as white.
        var c = UIText.ParseColor("[FF8000]", 1);
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), c);
        Assert.Equal(Color.White, UIText.ParseColor("[zz]", 1));
    }

    [Fact]
    public void Object_helpers_add_children_in_the_layer_and_find_depths_panels_and_bounds()
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        p.SceneObject.Layer = 5;
        var child = UITools.AddChild(p.SceneObject, "Item");
        Assert.Same(p.Transform, child.Transform.Parent);
        Assert.Equal(5, child.Layer);
        Assert.Same(p, UITools.FindPanel(child));
        Assert.Same(ui.UIRoot, UITools.FindRoot(child));
        // With no widget below the object the next depth is 0; a widget at depth 7 makes it 8.
        Assert.Equal(0, UITools.CalculateNextDepth(child));
        UIScene.Widget<UIWidget>("W", child, 7, 10, 0, 40, 20);
        Assert.Equal(8, UITools.CalculateNextDepth(p.SceneObject));
        // A 40×20 widget centred on x 10 spans 10 ± 20 and 0 ± 10.
        var b = UIMath.WidgetBounds(p.Transform, child);
        Assert.Equal(new Vector3(-10, -10, 0), b.Min);
        Assert.Equal(new Vector3(30, 10, 0), b.Max);
        UITools.SetChildrenActive(p.SceneObject, false);
        Assert.False(child.ActiveSelf);

        Assert.Equal(1f - MathF.Exp(-2f), UIMath.SpringLerp(4f, 0.5f), 5);
        // An index is held within 0 to count - 1, and an empty list gives 0.
        Assert.Equal(new[] { 0, 2, 0 }, new[] { UIMath.ClampIndex(-1, 3), UIMath.ClampIndex(9, 3), UIMath.ClampIndex(4, 0) });
    }

    [Theory]
    [InlineData("ab\n[FF0000]abc[-]", 20, 0, 0)]
    [InlineData("中文 and\ntext", 16, 2, 3)]
    public void The_font_measures_text_as_a_freely_sized_label_prints_it(string text, int size, int sx, int sy)
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        var label = UIScene.Widget<UILabel>("L", p.SceneObject, 0);
        label.Overflow = UILabelOverflow.ResizeFreely;
        label.FontSize = size;
        label.SpacingX = sx;
        label.SpacingY = sy;
        label.Text = text;
        // Read only to have the text laid out, since no frame runs before TextSize is compared.
        _ = label.Geometry;
        Assert.Equal(label.TextSize, new UIFont().CalculatePrintedSize(text, size, sx, sy));
        // The widest line is "abc", 30 wide at size 20 with the tags taking no room, and two lines
        // of 20 make 40.
        Assert.Equal(new Vector2(30, 40), new UIFont(20).CalculatePrintedSize("ab\n[FF0000]abc[-]"));
    }
}
