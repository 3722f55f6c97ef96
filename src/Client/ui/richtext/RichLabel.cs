/*
 * Turns markup into positioned runs and emoji, then into child widgets. Setting the text runs
 * SetText, which calls Layout and then Draw. Layout takes the rows from the manager's cache or
 * builds them part by part in CalStrLen, with row and tempLen carrying the position from one part
 * to the next. Draw hands the widgets of the previous text back to the free lists before taking
 * what the new rows need. The public fields are only read during these passes, so a changed width,
 * font or colour shows once the text is set again.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Client.Shell;
using Client.Shell.Json;
using Orrin;
using Orrin.Text;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// Shows a text in the rich-text markup within a width: rows broken at spaces (anywhere in scripts written without
/// spaces), emoji sprites between the runs on the row's bottom line, coloured runs and clickable links. Draws with
/// pooled child labels and sprites.
/// </summary>
[OrrinComponent("RichLabel")]
public sealed class RichLabel : UIWidget
{
    const int MaxEmojiPerPart = 98;
    /// <summary>
    /// Compared with the free list's size before the returned item is added, so with 4 here five
    /// sprites escape RealSetActive(false), and with 6 below seven labels do.
    /// </summary>
    const int KeepActiveSprites = 4;
    const int KeepActiveLabels = 6;

    string _text = "";
    public int fontSize = 20;
    public int gap = 4;
    public int maxLine = -1;
    int _curHeight;
    int _curWidth;
    public int curWidth;
    public int labelWidget;
    public int iconWidget;
    public Color textColor = Color.Black;
    public int mEffectStyle;
    public Color mEffectColor = Color.Black;
    public float mFloatSpacingX, mFloatSpacingY;
    /// <summary>The font of the text labels and of the width measurement; null: the default one.</summary>
    public Font? uiFont;
    public UIAtlas? uiAtlas;
    /// <summary>
    /// From 1 up, each emoji becomes a square of this side; below that, the size found by FindEmoji
    /// applies.
    /// </summary>
    public int iconHeight;

    readonly List<LabelObject> _labelList = new();
    readonly List<SpriteObject> _iconList = new();
    readonly List<LabelObject> _useLabelList = new();
    readonly List<SpriteObject> _useIconList = new();
    /// <summary>
    /// When this is not null, links are underlined, get a collider and pass it to the click
    /// handler; when null, they are drawn as plain coloured text.
    /// </summary>
    object? _addInfo;
    int _lastLineWidth;
    /// <summary>
    /// May be the same object the manager's cache holds, so nothing may alter the rows once Layout
    /// has finished.
    /// </summary>
    Dictionary<int, RichLineVO>? lineMap;
    /// <summary>
    /// Width already taken on the current row by finished runs and emoji; the run still growing in
    /// CalStrLen is not included until it closes.
    /// </summary>
    int tempLen;
    int row;

    public string text { get => _text; set => SetText(value, null); }
    public int fontHeight => fontSize;
    public int lastLineWidth => _lastLineWidth;
    /// <summary>The labels and sprites drawn now, for tests and tools.</summary>
    public IReadOnlyList<LabelObject> UsedLabels => _useLabelList;
    public IReadOnlyList<SpriteObject> UsedIcons => _useIconList;
    public int FreeLabelCount => _labelList.Count;
    public IReadOnlyList<LabelObject> FreeLabels => _labelList;
    public IReadOnlyDictionary<int, RichLineVO>? Rows => lineMap;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (curWidth <= 0) curWidth = 100;
        Pivot = UIPivot.TopLeft;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _addInfo = null;
    }

    public void SetTextWithParam(string? value, object? info) => SetText(value, info);

    /// <summary>
    /// Only stores the width, with 20 in place of zero or less; the rows keep their old breaks
    /// until the text is set again.
    /// </summary>
    public void SetWidth(int width) => curWidth = width <= 0 ? 20 : width;
    public int GetHeight() => _curHeight;
    public int GetWidth() => _curWidth;
    public int GetLineNum() => lineMap?.Count ?? 0;
    public bool GetOverLastLineWidth(int width) => width >= _lastLineWidth;

    void SetText(string? value, object? info)
    {
        if (value is null)
        {
            LogManager.LogWarning("RichLabel.SetText(string value) value 不能为null 引发异常");
            value = "";
        }
        // The setter does not compare with the old text, so assigning the same string again is
        // enough to apply changed fields.
        _text = RichLabelManager.RoundTripUtf8(value);
        _addInfo = info;
        Layout();
        Draw();
    }

    void Layout()
    {
        _lastLineWidth = 0;
        tempLen = 0;
        row = 0;
        var manager = RichLabelManager.intance;
        // The key covers what the row breaks depend on. Colour, maxLine and the link info are left
        // out because Draw applies them, so texts differing only in those share one layout.
        var key = RichLabelManager.CacheKey(_text, curWidth, uiFont, fontSize, iconHeight);
        if (manager.GetStringMapFromCache(key) is { } cached)
        {
            lineMap = cached;
            return;
        }
        lineMap = new Dictionary<int, RichLineVO>();
        foreach (var part in manager.Prepare(_text))
        {
            // Without a new line, the part goes on where the last one stopped: after a part 40
            // wide, the next run starts at x 40 of the same row.
            if (part.isNewLine)
            {
                row++;
                tempLen = 0;
            }
            CalStrLen(part.content, part);
        }
        manager.AddStringToCache(key, lineMap);
    }

    static Dictionary<int, RichEDataVO> FindEmoji(string content)
    {
        var found = new Dictionary<int, RichEDataVO>();
        var count = 0;
        // The cap counts matches, also those with no settings row; matches beyond it, or without a
        // row, stay in the content and are laid out as ordinary text.
        for (var m = RichLabelManager.Pattern(RichLabelManager.emojReg).Match(content); m.Success && count < MaxEmojiPerPart; m = m.NextMatch(), count++)
        {
            // Whitespace is stripped for the lookup only. The name keeps the match as written,
            // because CalStrLen skips the markup by the name's length.
            var key = Regex.Replace(m.Value, @"\s", "");
            using var rowData = RichLabelManager.BaseRow("ChatEmojiSetting", "changeUnicodeDec", key);
            if (rowData is null) continue;
            var e = new RichEDataVO { index = m.Index, name = m.Value, width = 25, height = 25 };
            e.baseKey = rowData["baseKey"]?.ToString() ?? "";
            e.spriteName = rowData["spriteName"]?.ToString() ?? "";
            if (rowData["emojiSize"] is string size)
            {
                // A size such as "[30,28]" gives width 30 and height 28. Unless both numbers
                // parse, the emoji keeps 25 by 25.
                var wh = size.Replace("[", "", StringComparison.Ordinal).Replace("]", "", StringComparison.Ordinal).Split(',');
                if (wh.Length == 2
                    && int.TryParse(wh[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
                    && int.TryParse(wh[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var h))
                {
                    e.width = w;
                    e.height = h;
                }
            }
            // Keyed by position in the content, which is how CalStrLen recognises an emoji when it
            // reaches that character.
            found[m.Index] = e;
        }
        return found;
    }

    RichLineVO CurrentRow()
    {
        if (!lineMap!.TryGetValue(row, out var line))
        {
            line = new RichLineVO();
            lineMap[row] = line;
        }
        return line;
    }

    /// <summary>
    /// Lays out one part's content into rows. Every row takes at least one character or emoji, so a width smaller
    /// than a single character still ends; scripts written without spaces break anywhere, the others at spaces.
    /// </summary>
    void CalStrLen(string content, RichPartVO info)
    {
        var emoji = FindEmoji(content);
        // Creates the row even when the content is empty, so a blank line still takes up a row,
        // one fontSize high.
        var line = CurrentRow();
        var runStart = 0;
        RichStringVO? open = null;
        var openWidth = 0;
        var manager = RichLabelManager.intance;
        var n = 0;
        while (n < content.Length)
        {
            if (emoji.TryGetValue(n, out var e))
            {
                var w = iconHeight >= 1 ? iconHeight : e.height;
                var rowEmpty = line.list.Count == 0 && open is null && tempLen == 0;
                // With curWidth 100, tempLen 60, an open run of 20 and an emoji of 25, the sum is
                // 105, so the run closes on this row and the emoji opens the next at x 0. On an
                // empty row the emoji stays whatever its size, since moving it down would gain
                // nothing.
                if (tempLen + openWidth + w > curWidth && !rowEmpty)
                {
                    if (open is not null) line.list.Add(open);
                    row++;
                    line = CurrentRow();
                    e.startX = 0;
                    line.list.Add(e);
                    tempLen = w;
                }
                else
                {
                    if (open is not null) line.list.Add(open);
                    e.startX = tempLen + openWidth;
                    line.list.Add(e);
                    tempLen += openWidth + w;
                }
                n += e.name.Length;
                runStart = n;
                open = null;
                openWidth = 0;
                continue;
            }
            // A surrogate pair advances as one unit, so a row break cannot split it.
            var step = char.IsHighSurrogate(content[n]) && n + 1 < content.Length && char.IsLowSurrogate(content[n + 1]) ? 2 : 1;
            var candidate = content[runStart..(n + step)];
            // Measures the whole run from runStart again at each step, so the stored width belongs
            // to the string as drawn and not to a sum of single characters.
            var width = RichLabelManager.MeasureWidth(candidate, fontSize, uiFont);
            var fits = tempLen + width <= curWidth;
            // A row with nothing on it takes its first character even when it is wider than the row.
            if (!fits && runStart == n && tempLen == 0 && line.list.Count == 0) fits = true;
            if (fits)
            {
                open ??= new RichStringVO { otherInfo = info, height = fontSize, startX = tempLen, startIndex = runStart };
                open.str = candidate;
                // The end index is inclusive.
                open.endIndex = n + step - 1;
                open.width = width;
                openWidth = width;
                n += step;
                continue;
            }
            var lastSpace = candidate.LastIndexOf(' ');
            // One such character anywhere in the run lets the entire run break at the overflowing
            // character, even if it also has spaces. A run without a space breaks there too, as it
            // offers no better place.
            var anywhere = BreaksAnywhere(candidate[0]) || candidate.Any(BreaksAnywhere) || lastSpace < 0;
            int next;
            if (anywhere)
            {
                if (open is not null) line.list.Add(open);
                next = n;
            }
            else
            {
                // If "ab cd" overflows at the d, the row keeps "ab " with its space, and layout
                // goes back to the c at index 3 to measure "cd" afresh on the next row. A run of
                // nothing but spaces is dropped.
                var keep = candidate[..(lastSpace + 1)];
                if (open is not null && keep.Trim().Length > 0)
                {
                    open.str = keep;
                    open.endIndex = runStart + lastSpace;
                    open.width = RichLabelManager.MeasureWidth(keep, fontSize, uiFont);
                    line.list.Add(open);
                }
                next = runStart + lastSpace + 1;
            }
            row++;
            line = CurrentRow();
            tempLen = 0;
            open = null;
            openWidth = 0;
            runStart = next;
            // Each pass still ends: the new row is empty, so the character at next is accepted at
            // any width, and going back never passes the last space.
            n = next;
        }
        if (open is not null) line.list.Add(open);
        // Counts the last run in, so the next part starts to its right.
        tempLen += openWidth;
    }

    /// <summary>Characters of scripts written without spaces between words, where a row may break anywhere.</summary>
    public static bool BreaksAnywhere(char c) =>
        c is >= '\u0E00' and <= '\u0EFF'      // Thai, Lao
        or >= '\u1000' and <= '\u109F'        // Myanmar
        or >= '\u1780' and <= '\u17FF'        // Khmer
        or >= '\u2E80' and <= '\u2FDF'        // CJK radicals
        or >= '\u3000' and <= '\u30FF'        // CJK punctuation, kana
        or >= '\u3100' and <= '\u31FF'        // bopomofo, kana extensions
        or >= '\u3400' and <= '\u4DBF'        // CJK extension A
        or >= '\u4E00' and <= '\u9FFF'        // CJK ideographs
        or >= '\uF900' and <= '\uFAFF'        // CJK compatibility ideographs
        or >= '\uFF00' and <= '\uFFEF'        // full-width forms
        or >= '\uD840' and <= '\uD87F';       // high surrogates of the supplementary ideographs

    void Draw()
    {
        // Widgets go back first so that the new drawing can reuse them; new ones are made only
        // when a free list runs out.
        foreach (var s in _useIconList) ReturnSprite(s);
        _useIconList.Clear();
        foreach (var l in _useLabelList) ReturnLabel(l);
        _useLabelList.Clear();
        var rows = lineMap!.Keys.ToList();
        // A dictionary promises no order, and row numbers can skip: a first part that begins a new
        // line leaves row 0 without an entry. Sorted keys stack the rows with no hole.
        rows.Sort();
        var drawn = maxLine != -1 && maxLine < rows.Count ? maxLine : rows.Count;
        // Taken from all rows, not just the drawn ones, so when maxLine cuts off the last row,
        // _lastLineWidth stays at the 0 set by Layout.
        var lastRow = rows.Count == 0 ? int.MinValue : rows[^1];
        var y = 0;
        var width = 0;
        var defaultColor = RichLabelManager.ColorToColorString(textColor);
        var manager = RichLabelManager.intance;
        for (var r = 0; r < drawn; r++)
        {
            var line = lineMap[rows[r]];
            // With fontSize 20 and an emoji 30 high, the row is 30 high; its text starts 10 below
            // the row's top and the emoji at the top.
            var h = fontSize;
            foreach (var el in line.list)
                if (el is RichEDataVO e) h = Math.Max(h, EmojiHeight(e));
            foreach (var el in line.list)
            {
                int right;
                if (el is RichEDataVO e)
                {
                    var s = TakeSprite();
                    s.uiSprite.Atlas = uiAtlas;
                    s.uiSprite.SpriteName = e.spriteName;
                    s.uiSprite.Width = iconHeight >= 1 ? iconHeight : e.width;
                    s.uiSprite.Height = EmojiHeight(e);
                    s.gameObject.Transform.LocalPosition = new Vector3(e.startX, -(y + h - EmojiHeight(e)), 0);
                    _useIconList.Add(s);
                    right = e.startX + e.width;
                }
                else
                {
                    var run = (RichStringVO)el;
                    var l = TakeLabel();
                    // Pooled labels may come from a drawing with another font.
                    l.uiLabel.TrueTypeFont = uiFont;
                    l.uiLabel.FontSize = fontSize;
                    l.uiLabel.Width = run.width;
                    l.uiLabel.Height = run.height;
                    l.uiLabel.Depth = labelWidget;
                    l.uiLabel.Text = DisplayText(run, defaultColor, manager);
                    // Text sits on the row's bottom line, as the emoji do, with or without a fixed icon size.
                    l.gameObject.Transform.LocalPosition = new Vector3(run.startX, -(y + h - fontSize), 0);
                    // A pooled label may still hold the link of an earlier text; its collider was
                    // already switched off by SetActive when it was returned and taken.
                    l.link = null;
                    if (run.otherInfo is RichLinkTextVO linkPart && _addInfo is not null)
                    {
                        l.link = linkPart.linkId;
                        var box = l.GetBoxCollider();
                        box.Size = new Vector3(run.width, run.height, 1);
                        // The label's pivot is its top left corner, so the collider's centre lies
                        // half a size right and down.
                        box.Center = new Vector3(run.width / 2, -run.height / 2, 0);
                        UIEventListener.Get(l.gameObject).onClick = LabelClickHandler;
                    }
                    _useLabelList.Add(l);
                    right = run.startX + run.width;
                }
                width = Math.Max(width, right);
                // Elements are stored left to right, so the last one assigned gives the row's
                // right end.
                if (rows[r] == lastRow) _lastLineWidth = right;
            }
            y += h + gap;
        }
        // Two rows of 20 with a gap of 4 bring y to 48; the gap after the last row is taken off,
        // leaving 44.
        _curHeight = y - gap;
        _curWidth = width;
    }

    int EmojiHeight(RichEDataVO e) => iconHeight >= 1 ? iconHeight : e.height;

    string DisplayText(RichStringVO run, string defaultColor, RichLabelManager manager)
    {
        string Colored(RichPartVO p, string s) =>
            "[" + (p.color.Length > 0 ? manager.GetColorById(p.color) : defaultColor) + "]" + s + "[-]";
        switch (run.otherInfo)
        {
            case RichLinkTextVO link:
                // A link split over several rows gets its own url tag in each run, so each piece
                // can be clicked. Underline goes outside the colour, and the colour outside the
                // url.
                var t = Colored(link, "[url=" + link.linkId + "]" + run.str + "[/url]");
                return _addInfo is not null ? "[u]" + t + "[/u]" : t;
            case RichColorTextVO c:
                return Colored(c, run.str);
            default:
                return run.str;
        }
    }

    void LabelClickHandler(SceneObject go)
    {
        var label = go.Get<UILabel>();
        if (label is null) return;
        // Each label shows one run of one part, so its link is the run's link data (what the url under the hit is).
        var url = label.UrlAt(UICamera.LastWorldPosition);
        if (string.IsNullOrEmpty(url)) url = _useLabelList.Find(l => l.gameObject == go)?.link;
        if (string.IsNullOrEmpty(url)) return;
        LogManager.LogNormal(url);
        try
        {
            // The link data keeps the closing parenthesis of its markup.
            var json = url.EndsWith(')') ? url[..^1] : url;
            var node = JSON.Parse(json) ?? throw new FormatException("no JSON in the link");
            var key = node["key"]?.Value ?? "";
            // A plain value is passed as its bare text, while an object or array is passed on as
            // JSON text.
            var parms = node["params"] is { } p ? (p is JSONData ? p.Value : p.ToString()) : "";
            // Runs inside the try, so an exception from the link handler is logged as a warning
            // just like malformed link data.
            RichLabelManager.intance.SendLinkKeyHandler(key, parms, go, _addInfo);
        }
        catch (Exception e)
        {
            LogManager.LogWarning("Richlabel.LabelClickHandler:" + e.Message + "," + e.StackTrace + ",string:" + url);
        }
    }

    LabelObject TakeLabel()
    {
        if (_labelList.Count > 0)
        {
            var l = _labelList[0];
            _labelList.RemoveAt(0);
            l.SetActive(true);
            return l;
        }
        var made = new LabelObject(Transform);
        // The effect is set only when a label is made; labels already in use or in the free list
        // keep theirs if mEffectStyle changes later. Values other than 1 and 2 set none.
        switch (mEffectStyle)
        {
            case 1:
                made.uiLabel.Effect = UILabelEffect.Outline8;
                SetEffect(made.uiLabel);
                break;
            case 2:
                made.uiLabel.Effect = UILabelEffect.Shadow;
                SetEffect(made.uiLabel);
                break;
        }
        return made;
    }

    void SetEffect(UILabel l)
    {
        l.EffectColor = mEffectColor;
        l.FloatSpacingX = mFloatSpacingX;
        l.FloatSpacingY = mFloatSpacingY;
    }

    SpriteObject TakeSprite()
    {
        if (_iconList.Count > 0)
        {
            var s = _iconList[0];
            s.SetActive(true);
            _iconList.RemoveAt(0);
            return s;
        }
        return new SpriteObject(Transform, iconWidget);
    }

    void ReturnSprite(SpriteObject s)
    {
        s.SetActive(false);
        if (_iconList.Count > KeepActiveSprites) s.RealSetActive(false);
        _iconList.Add(s);
    }

    void ReturnLabel(LabelObject l)
    {
        l.SetActive(false);
        // The first seven free labels stay active and are hidden by scale alone; those returned
        // after them are deactivated, and SetActive(true) activates them again when they are
        // taken.
        if (_labelList.Count > KeepActiveLabels) l.RealSetActive(false);
        _labelList.Add(l);
    }
}
