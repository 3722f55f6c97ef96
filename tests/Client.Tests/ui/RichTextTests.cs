/*
 * Exercises rich text from markup to drawn labels. RichLabelManager.Prepare turns markup into
 * coloured, linked and row-breaking parts, and RichLabel measures them, breaks them into rows and
 * draws them with pooled labels and icons. Describe and Rows flatten those two stages into short
 * strings, so a whole layout compares in one assertion. The manager is a singleton with caches and
 * registered handlers, so the constructor loads the Lua data and empties the caches before a test
 * body runs.
 */
using Client.LuaBridge;
using Client.Tests.LuaBridge;
using Orrin;
using Orrin.UI;

namespace Client.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the shared singletons used here
/// need.
/// </summary>
[Collection("Engine")]
public sealed class RichTextTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the Lua environment exists when
    /// initLuaData is called.
    /// </summary>
    readonly LuaTestEnv _env = new();

    public RichTextTests()
    {
        GameGlobalData.instance.initLuaData();
        RichLabelManager.intance.ClearAllCache();
    }

    /// <summary>
    /// Undoes the setup in reverse, so the Lua data is released while its environment still exists.
    /// </summary>
    public void Dispose()
    {
        GameGlobalData.instance.DisposeLuaData();
        _env.Dispose();
    }

    /// <summary>
    /// Writes a part as "^" if it starts a row, "L(id)" if it is a link, then colour, a colon and
    /// the content. An empty part that breaks the row therefore reads "^:".
    /// </summary>
    static string Describe(List<RichPartVO> parts) => string.Join("|", parts.Select(p =>
        (p.isNewLine ? "^" : "") + (p is RichLinkTextVO l ? "L(" + l.linkId + ")" : "") + p.color + ":" + p.content));

    /// <summary>
    /// A break is an empty part of its own, so "a[#BR]b" gives three parts. In "L(data))" one
    /// parenthesis belongs to the link id, "data)", and the other is added by Describe.
    /// </summary>
    public static TheoryData<string, string> Markup => new()
    {
        { "abc[#C1]red[#CEND]def", ":abc|[#C1]:red|:def" },
        { "pre[#LINK(data)]shown[#LEND]post", ":pre|L(data)):shown|:post" },
        { "[#C2]x[#LINK({\"key\":\"k\"})]go[#LEND][#CEND]", "[#C2]:x|L({\"key\":\"k\"}))[#C2]:go" },
        { "a[#BR]b", ":a|^:|:b" },
        { "[#BR]b", "^:|:b" },
        { "a[#BR]", ":a|^:" },
        { "a\nb", ":a|^:|:b" },
        { "[＃BR]x", "^:|:x" },
        { "[ ＃ BR]x", "^:|:x" },
        { "Hi [b]you[/b] [FF0000]x", ":Hi you x" },
        { "[[b]b]bold[[-]-]", ":bold" },
        { "[[FF0000]FF0000]red", ":red" },
        { "[#C1]a[#C2]b[#CEND]", "[#C1]:a[#C2]b" },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_becomes_colour_parts_links_and_rows(string text, string expected)
    {
        Assert.Equal(expected, Describe(RichLabelManager.intance.Prepare(text)));
    }

    [Fact]
    public void Colours_come_from_the_base_data_and_unknown_ids_are_white()
    {
        var m = RichLabelManager.intance;
        Assert.Equal("FF3030", m.GetColorById("[#C1]"));
        Assert.Equal("FFFFFF", m.GetColorById("[#C99]"));
        Assert.Equal("FF0000", RichLabelManager.ColorToColorString(new Color(1, 0, 0, 1)));
        // 10/255 must come out as "0A": a channel below 16 keeps its leading zero, or the string
        // would lose a digit.
        Assert.Equal("000A00", RichLabelManager.ColorToColorString(new Color(0, 10f / 255, 0, 1)));
    }

    [Fact]
    public void A_keyword_that_keeps_coming_back_is_replaced_31_times()
    {
        var m = RichLabelManager.intance;
        var calls = 0;
        m.RegisterTransKeyValues("{me}", (k, _) => { calls++; return "<{me}>"; });
        // The first registration for a keyword wins; had this one replaced it, the counter would
        // stay at 0.
        m.RegisterTransKeyValues("{me}", (k, _) => "ignored");
        var r = m.TransString("{me}", null);
        // The replacement contains the keyword again, so the text never settles and just the pass
        // limit ends the loop.
        Assert.Equal(31, calls);
        Assert.Contains("{me}", r, StringComparison.Ordinal);
    }

    RichLabel Label(int width = 100)
    {
        var go = new SceneObject("Rich");
        var l = go.Add<RichLabel>();
        l.SetWidth(width);
        return l;
    }

    /// <summary>
    /// Orders rows by key, since a dictionary promises no order, and joins them with "/". An icon
    /// reads "&lt;key@startX&gt;".
    /// </summary>
    static string Rows(RichLabel l) => string.Join("/", l.Rows!.OrderBy(r => r.Key).Select(r =>
        string.Concat(r.Value.list.Cast<object>().Select(e => e is RichStringVO s ? s.str : "<" + ((RichEDataVO)e).baseKey + "@" + ((RichEDataVO)e).startX + ">"))));

    // The headless metric: Latin characters are half the font size wide, others the full size.
    public static TheoryData<int, string, string> Wrapping => new()
    {
        { 60, "aaaa bbbb cccc", "aaaa /bbbb /cccc" },
        { 100, "aaaa bbbb cccc", "aaaa bbbb /cccc" },
        { 60, "abcdefghij", "abcdef/ghij" },
        { 100, "一二三四五 六七", "一二三四五/ 六七" },
        { 100, "éclair éclair", "éclair /éclair" },
        { 20, "ab", "ab" },
        { 5, "一二", "一/二" },
        { 100, "ab[#1]cd", "ab<smile@20>cd" },
        { 100, "ab[#77]", "ab[#77]" },
        { 40, "a[#1]b", "a<smile@10>/b" },
        { 35, "a[#1]b", "a/<smile@0>/b" },
    };

    /// <summary>
    /// At font size 20 a Latin character takes 10. At width 40 "a" and the icon share a row, while
    /// at 35 the icon no longer fits and starts the next one at 0. Five full-width characters fill
    /// 100 exactly, so the space after them leads the second row. Width 5 is narrower than a
    /// character, yet a row still takes one, or the loop could not advance.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Rows_break_at_spaces_or_anywhere_and_always_take_a_character(int width, string text, string expected)
    {
        var l = Label(width);
        l.text = text;
        Assert.Equal(expected, Rows(l));
    }

    /// <summary>
    /// Makes Latin characters as wide as the font size, double the headless metric, so a
    /// measurement shows which font was used.
    /// </summary>
    sealed class WideFace : Orrin.Text.IGlyphRasterizer
    {
        public float Advance(int codepoint, int size) => size;
        public float LineHeight(int size) => size;
        public Orrin.Text.GlyphBitmap Rasterize(int codepoint, int size) => new(1, 1, 0, 0, size, [255]);
    }

    [Fact]
    public void The_labels_font_measures_the_rows_and_draws_them_and_spacing_keeps_its_fraction()
    {
        var wide = new Orrin.Text.Font("wide", new WideFace());
        Assert.Equal(60, RichLabelManager.intance.GetTextWidth("abc", 20, wide));
        Assert.Equal(30, RichLabelManager.intance.GetTextWidth("abc", 20, null));
        var l = Label(60);
        l.uiFont = wide;
        l.mEffectStyle = 1;
        l.mFloatSpacingX = 1.5f;
        l.text = "abcdef";
        // Three characters of 20 fill the 60. With the default metric all six would fit on one
        // row.
        Assert.Equal("abc/def", Rows(l));
        var label = l.UsedLabels[0].uiLabel;
        Assert.Same(wide, label.TrueTypeFont);
        Assert.Equal(1.5f, label.FloatSpacingX);
    }

    [Fact]
    public void Heights_line_limits_and_the_emoji_baseline()
    {
        var l = Label(1000);
        l.text = "ab[#BR]cd";
        Assert.Equal(44, l.GetHeight());
        l.text = "";
        // Height is rows * (20 + 4) - 4, so two rows give 44 and no rows give -4.
        Assert.Equal(-4, l.GetHeight());
        l.maxLine = 1;
        l.text = "a[#BR]b[#BR]c";
        // The line count still covers the three rows of the text, although the limit lets one
        // label be drawn.
        Assert.Equal(3, l.GetLineNum());
        Assert.Single(l.UsedLabels);
        Assert.Equal(0, l.lastLineWidth);
        l.maxLine = -1;
        l.text = "x[#1]";
        // The emoji is 30 high: the row is 30 high and the text sits 10 lower than the emoji's top.
        Assert.Equal(30, l.GetHeight());
        Assert.Equal(-10f, l.UsedLabels[0].gameObject.Transform.LocalPosition.y);
        Assert.Equal(0f, l.UsedIcons[0].gameObject.Transform.LocalPosition.y);
        Assert.Equal("emoji_smile", l.UsedIcons[0].uiSprite.SpriteName);
    }

    [Fact]
    public void Coloured_runs_and_links_get_the_toolkit_codes_and_a_link_reaches_its_handler()
    {
        var l = Label(1000);
        // Clears the Lua global first, so the final check can't pass on a value from an earlier
        // run.
        _env.Run("clicked = nil");
        RichLabelManager.intance.RegisterLinkKeyHandler("item", _env.Fn("function(key, params, go, info) clicked = key .. ':' .. params .. ':' .. tostring(info) end"));
        l.SetTextWithParam("[#C1]hi[#CEND][#LINK({\"key\":\"item\",\"params\":\"42\"})]sword[#LEND]", "me");
        Assert.Equal("[FF3030]hi[-]", l.UsedLabels[0].uiLabel.Text);
        var link = l.UsedLabels[1];
        Assert.Equal("[u][000000][url={\"key\":\"item\",\"params\":\"42\"})]sword[/url][-][/u]", link.uiLabel.Text);
        Assert.True(link.GetBoxCollider().Enabled);
        link.gameObject.SendNoArg("OnClick");
        // The handler is picked by the "key" in the link's JSON. It receives that key, the
        // "params" value and, as info, the "me" given to SetTextWithParam.
        Assert.Equal("item:42:me", _env.Run("return clicked"));
    }

    [Fact]
    public void Reused_labels_stay_pooled_and_the_layout_cache_is_bounded()
    {
        var l = Label(1000);
        l.text = string.Join("[#BR]", Enumerable.Range(0, 10).Select(i => "r" + i));
        Assert.Equal(10, l.UsedLabels.Count);
        l.text = "one";
        Assert.Equal(9, l.FreeLabelCount);
        // Of the nine free labels six are hidden by scale and three deactivated.
        Assert.Equal(6, l.FreeLabels.Count(f => f.gameObject.ActiveSelf));
        // 250 different texts need 250 layouts, more than the cache keeps, so its count stops at
        // 200.
        for (var i = 0; i < 250; i++) l.text = "t" + i;
        Assert.Equal(200, RichLabelManager.intance.LayoutCacheCount);
    }
}
