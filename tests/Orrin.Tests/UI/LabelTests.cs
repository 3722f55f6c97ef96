/*
 * Checks line breaking, markup, links, refilling and measuring of UILabel. A label lays itself out
 * when its Geometry is read, so the tests set properties, read Geometry and only then look at
 * PrintedLines, Width or Height. The expected numbers follow from the glyph advances: at size 20 a
 * Latin letter is 10 wide and a CJK one 20. WideFace replaces those advances where a test needs a
 * different font.
 */
using Orrin.Text;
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
        // Reading Geometry forces the layout, so callers get a label whose lines and size are
        // already worked out.
        _ = l.Geometry;
        return l;
    }

    /// <summary>
    /// At width 60 "Hello" takes 50 and fits, while "Hello World" would take 110. At width 50 two
    /// CJK glyphs take 40 and a third would need 60. Markup tags take no width and are not printed.
    /// </summary>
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
        // Four letters of 10 each make 40. The width of 10 passed in has no effect under
        // ResizeFreely.
        Assert.Equal(40, l.Width);
        Assert.Equal(20, l.Height);
        var g = l.Geometry;
        Assert.Equal(16, g.Verts.Count);
        // Each glyph has four vertices, so "c" starts at vertex 8 and "d" at 12. The red value at
        // 12 shows that [-] restored the colour used before the tag.
        Assert.Equal(255, g.Colors[8].g);
        Assert.Equal(0, g.Colors[8].r);
        Assert.Equal(255, g.Colors[12].r);
    }

    [Fact]
    public void Url_at_a_point_finds_the_linked_text()
    {
        using var ui = new UIScene();
        var l = Label(ui, "go [url=shop]here[/url]", 400, UILabelOverflow.ResizeFreely);
        // With the pivot at the bottom left, local x 0 is the start of the text, so the x values
        // below can be compared with the letter positions.
        l.Pivot = UIPivot.BottomLeft;
        _ = l.Geometry;
        // "go " is 30 wide; "here" spans 30..70.
        Assert.Equal("shop", l.UrlAt(l.Transform.LocalToWorld(new Vector3(45, 10, 0))));
        Assert.Null(l.UrlAt(l.Transform.LocalToWorld(new Vector3(10, 10, 0))));
    }

    [Fact]
    public void Setting_what_the_label_already_shows_fills_nothing_again()
    {
        using var ui = new UIScene();
        var l = Label(ui, "", 200);
        var fills = 0;
        // The helper has already caused the first fill, so this counts only those that follow.
        l.AfterFill += (_, _) => fills++;
        // A script hands over the same text as a new string every frame, or nothing for an empty label.
        l.Text = null!;
        l.Text = new string(' ', 0);
        l.Overflow = UILabelOverflow.ResizeHeight;
        l.FontSize = 20;
        l.Alignment = l.Alignment;
        l.Effect = l.Effect;
        l.EffectColor = l.EffectColor;
        l.EffectDistance = l.EffectDistance;
        l.SpacingX = l.SpacingX;
        l.SpacingY = l.SpacingY;
        l.MaxLines = l.MaxLines;
        _ = l.Geometry;
        Assert.Equal(0, fills);
        l.Text = "log";
        _ = l.Geometry;
        // Concat builds a new string with equal content. The count stays at 1 only if the label
        // compares text by value and not by reference.
        l.Text = string.Concat("l", "og");
        _ = l.Geometry;
        Assert.Equal(1, fills);
    }

    /// <summary>
    /// Both cases stop at three lines: the first because a height of 60 holds three lines of 20,
    /// the second because MaxLines is 3.
    /// </summary>
    [Theory]
    [InlineData(UILabelOverflow.ClampContent, 0)]
    [InlineData(UILabelOverflow.ResizeHeight, 3)]
    public void A_long_text_prints_only_the_lines_that_fit(UILabelOverflow overflow, int maxLines)
    {
        using var ui = new UIScene();
        var panel = ui.Panel("P", 0);
        var l = UIScene.Widget<UILabel>("L", panel.SceneObject, 0, 0, 0, 100, 60);
        l.FontSize = 20;
        l.Overflow = overflow;
        l.MaxLines = maxLines;
        // Makes 20000 short lines followed by 20001 opening brackets that are never closed, so the
        // tail contains no complete tag.
        l.Text = string.Concat(Enumerable.Range(0, 20000).Select(i => $"line{i % 10}\n")) + "[" + new string('[', 20000);
        _ = l.Geometry;
        Assert.Equal(["line0", "line1", "line2"], l.PrintedLines);
    }

    /// <summary>A face twice as wide as the default for Latin letters.</summary>
    internal sealed class WideFace : IGlyphRasterizer
    {
        public float Advance(int codepoint, int size) => size;
        public float LineHeight(int size) => size;
        /// <summary>
        /// The array holds one byte for each cell of a square with sides of size / 2: 100 zero
        /// bytes at size 20.
        /// </summary>
        public GlyphBitmap Rasterize(int codepoint, int size) => new(size / 2, size / 2, 0, 0, size, new byte[size / 2 * (size / 2)]);
    }

    /// <summary>
    /// Spacing counts between letters, so "abcd" has three gaps, and the sum is rounded up. 40 + 3
    /// × 1.5 = 44.5 gives 45, and 40 + 3 × 0.4 = 41.2 gives 42. Dropping the fraction first would
    /// give 43 and 40.
    /// </summary>
    [Theory]
    // font, spacing -> width of "abcd" at size 20 (Latin is 10 wide by default)
    [InlineData(false, 0f, 40)]
    [InlineData(true, 0f, 80)]
    [InlineData(false, 1.5f, 45)]
    [InlineData(false, 0.4f, 42)]
    public void A_label_measures_with_its_font_and_keeps_the_fraction_of_its_spacing(bool wide, float spacing, int width)
    {
        using var ui = new UIScene();
        var panel = ui.Panel("P", 0);
        var l = UIScene.Widget<UILabel>("L", panel.SceneObject, 0, 0, 0, 10, 20);
        l.Overflow = UILabelOverflow.ResizeFreely;
        if (wide) l.TrueTypeFont = new Font("wide", new WideFace());
        l.FloatSpacingX = spacing;
        l.Text = "abcd";
        _ = l.Geometry;
        Assert.Equal(width, l.Width);
    }
}
