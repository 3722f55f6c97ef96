using Orrin.UI;

namespace Orrin.Tests.UI;

[Collection("Engine")]
public sealed class LabelTests
{
    static UILabel Label(UIScene ui, string text, int width, UILabelOverflow overflow = UILabelOverflow.ResizeHeight)
    {
        var panel = ui.Panel("P", 0);
        var l = UIScene.Widget<UILabel>("L", panel.SceneObject, 0, 0, 0, width, 20);
        l.FontSize = 20;
        l.Overflow = overflow;
        l.Text = text;
        _ = l.Geometry;
        return l;
    }

    [Theory]
    // Latin advances 10 at size 20, CJK 20.
    [InlineData("Hello World", 60, new[] { "Hello", "World" })]
    [InlineData("Hello World", 200, new[] { "Hello World" })]
    [InlineData("一二三四五", 50, new[] { "一二", "三四", "五" })]
    [InlineData("ab\ncd", 200, new[] { "ab", "cd" })]
    [InlineData("[ff0000]red[-] text", 200, new[] { "red text" })]
    public void Lines_break_at_spaces_anywhere_in_CJK_and_at_newlines(string text, int width, string[] lines)
    {
        using var ui = new UIScene();
        var l = Label(ui, text, width);
        Assert.Equal(lines, l.PrintedLines);
        Assert.Equal(lines.Length * 20, l.Height);
    }

    [Fact]
    public void Resize_freely_sizes_to_the_printed_text_and_colours_follow_the_markup()
    {
        using var ui = new UIScene();
        var l = Label(ui, "ab[00ff00]c[-]d", 10, UILabelOverflow.ResizeFreely);
        Assert.Equal(40, l.Width);
        Assert.Equal(20, l.Height);
        var g = l.Geometry;
        Assert.Equal(16, g.Verts.Count);
        Assert.Equal(255, g.Colors[8].g);
        Assert.Equal(0, g.Colors[8].r);
        Assert.Equal(255, g.Colors[12].r);
    }

    [Fact]
    public void Url_at_a_point_finds_the_linked_text()
    {
        using var ui = new UIScene();
        var l = Label(ui, "go [url=shop]here[/url]", 400, UILabelOverflow.ResizeFreely);
        l.Pivot = UIPivot.BottomLeft;
        _ = l.Geometry;
        // "go " is 30 wide; "here" spans 30..70.
        Assert.Equal("shop", l.UrlAt(l.Transform.LocalToWorld(new Vector3(45, 10, 0))));
        Assert.Null(l.UrlAt(l.Transform.LocalToWorld(new Vector3(10, 10, 0))));
    }
}
