using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Client.LuaBridge;
using Client.Shell;
using Orrin;
using Orrin.Text;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// What every rich-text label shares: the markup's patterns, the scripts' substitution keywords and link handlers,
/// the colour ids of the base data, the text measure and the caches of finished layouts.
/// </summary>
public sealed class RichLabelManager
{
    [ProcessWide("a constant that scripts read under this field's name")]
    public static string colorReg = @"\[#C[0-9]{1,3}\]";
    [ProcessWide("a constant that scripts read under this field's name")]
    public static string colorEndReg = @"\[#CEND\]";
    [ProcessWide("a constant that scripts read under this field's name")]
    public static string linkReg = @"\[#LINK\((.+\))\](.*)\[#LEND\]";
    [ProcessWide("a constant that scripts read under this field's name")]
    public static string linkStarReg = @"\[#LINK\]";
    [ProcessWide("a constant that scripts read under this field's name")]
    public static string linkEndReg = @"\[#LEND\]";
    [ProcessWide("a constant that scripts read under this field's name")]
    public static string emojReg = @"\[#\s{0,2}[0-9]+\s{0,2}\]";
    [ProcessWide("a constant that scripts read under this field's name")]
    public static string brReg = @"\[#BR\]";
    [ProcessWide("a constant that scripts read under this field's name")]
    public static string nReg = "\n";
    [ProcessWide("a constant that scripts read under this field's name")]
    public static string sharpReg = @"\s*＃\s*";
    [ProcessWide("a constant that scripts read under this field's name")]
    public static string qeluCodeReg = @"\[c\]|\[b\]|\[i\]|\[u\]|\[s\]|\[sup\]|\[sub\]|\[url=.+?\]|\[-\]|\[/c\]|\[/b\]|\[/i\]|\[/u\]|\[/s\]|\[/sup\]|\[/sub\]|\[/u\]|\[/url\]|\[([0-9]|[A-F]|[a-f]){6}\]";

    const int LayoutCacheSize = 200;
    const int FormatCacheSize = 1000;
    const int MaxKeywordPasses = 31;

    static RichLabelManager? s_instance;
    public static RichLabelManager intance => s_instance ??= new RichLabelManager();

    [ProcessWide("compiled patterns, the same in every run")]
    static readonly Dictionary<string, Regex> s_regexes = new(StringComparer.Ordinal);
    readonly LruCache<string> _cacheFormat = new(FormatCacheSize);

    public SceneObject? labelObj;
    readonly List<KeyValuePair<string, Func<string, object?, string>?>> _valuesMap = new();
    readonly Dictionary<string, LuaFunction> _linkMap = new(StringComparer.Ordinal);
    readonly LruCache<Dictionary<int, RichLineVO>> _cacheValueMap = new(LayoutCacheSize);

    public static Regex Pattern(string pattern)
    {
        if (!s_regexes.TryGetValue(pattern, out var r))
        {
            r = new Regex(pattern, RegexOptions.CultureInvariant);
            s_regexes[pattern] = r;
        }
        return r;
    }

    public int LayoutCacheCount => _cacheValueMap.Count;

    public void RegisterTransKeyValues(string keyword, Func<string, object?, string>? handler)
    {
        foreach (var kv in _valuesMap)
        {
            if (kv.Key != keyword) continue;
            LogManager.LogNormal("RichLabelManager,添加聊天替换语法关键词重复了");
            return;
        }
        _valuesMap.Add(new(keyword, handler));
    }

    public string TransString(string text, object? info)
    {
        foreach (var (keyword, handler) in _valuesMap)
        {
            if (string.IsNullOrEmpty(keyword)) continue;
            for (var pass = 0; pass < MaxKeywordPasses && text.Contains(keyword, StringComparison.Ordinal); pass++)
                text = text.Replace(keyword, handler is null ? "undefind" : handler(keyword, info) ?? "", StringComparison.Ordinal);
        }
        return text;
    }

    public void RegisterLinkKeyHandler(string key, LuaFunction? handler)
    {
        if (handler is null || _linkMap.ContainsKey(key)) return;
        _linkMap[key] = handler;
    }

    public void SendLinkKeyHandler(string key, string? parms, SceneObject? go, object? extra)
    {
        if (_linkMap.TryGetValue(key, out var fn)) fn.Call(key, parms, go, extra);
    }

    /// <summary>The six hexadecimal digits of a colour id ('[#C12]'), from the scripts' "ChatColor" table; white without a row.</summary>
    public string GetColorById(string tag)
    {
        var id = tag.Replace("[", "", StringComparison.Ordinal).Replace("]", "", StringComparison.Ordinal);
        var color = "";
        if (BaseRow("ChatColor", "colorType", id) is { } row)
        {
            color = row["color"] as string ?? "";
            row.Dispose();
        }
        if (color.Length == 0) color = "#FFFFFF";
        return color.Replace("#", "", StringComparison.Ordinal);
    }

    /// <summary>The first row of a base-data table of the scripts whose field equals the value, or null.</summary>
    internal static LuaTable? BaseRow(string table, string field, string value)
    {
        if (LuaManager.luaSvr?.luaState is not { IsClosed: false } s) return null;
        using var query = s.NewTable();
        query[field] = value;
        try
        {
            return GameGlobalData.instance.callLuaFun("BaseDataManager", "getSingleBaseDataByAttr", table, query) as LuaTable;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or InvalidCastException)
        {
            return null;
        }
    }

    public static string ColorToColorString(Color c) =>
        Hex(c.r) + Hex(c.g) + Hex(c.b);

    static string Hex(float channel) =>
        ((int)Math.Round(channel * 255.0, MidpointRounding.ToEven)).ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Removes the toolkit's own inline codes. Removal repeats until none is left, so that nested input such as
    /// "[[b]b]" cannot reassemble a code.
    /// </summary>
    public string FormatQeluCode(string text)
    {
        var r = Pattern(qeluCodeReg);
        for (var m = r.Match(text); m.Success; m = r.Match(text))
        {
            var before = text.Length;
            text = text.Replace(m.Value, "", StringComparison.Ordinal);
            if (text.Length == before) break;
        }
        return text;
    }

    public string FormatColorCode(string text)
    {
        if (_cacheFormat.TryGet(text, out var cached)) return cached;
        var s = Pattern(sharpReg).Replace(text, "#");
        s = RemoveFirst(s, Pattern(colorReg));
        s = RemoveFirst(s, Pattern(colorEndReg));
        _cacheFormat.Set(text, s);
        return s;
    }

    static string RemoveFirst(string s, Regex r)
    {
        for (var i = 0; i < 21; i++)
        {
            var m = r.Match(s);
            if (!m.Success) break;
            s = s.Replace(m.Value, "", StringComparison.Ordinal);
        }
        return s;
    }

    /// <summary>Turns the colour markup of a plain label into the toolkit's colour codes, in its extended label's default colour.</summary>
    public void ForMatColor(SceneObject go)
    {
        var label = go.Get<Orrin.UI.UILabel>();
        if (label is null) return;
        var text = Pattern(colorReg).Replace(label.Text, m => "[" + GetColorById(m.Value) + "]");
        text = text.Replace("[#CEND]", "[-]", StringComparison.Ordinal).Replace("[#BR]", "\n", StringComparison.Ordinal);
        var def = go.Get<ExtendLabel>() is { } ext ? ext.defaultColor : new Color(0, 0, 1, 1);
        label.Text = "[" + ColorToColorString(def) + "]" + text + "[-]";
    }

    /// <summary>The text's width in pixels at a font size, as a label of that font (the default one without) that fits its text draws it.</summary>
    public int GetTextWidth(string text, int fontSize, object? font)
    {
        MeasuringLabel(text, fontSize);
        return MeasureWidth(text, fontSize, font as Font);
    }

    /// <summary>The width in pixels the labels' layout uses, from the glyph metrics of the font (the default one
    /// without); it leaves the measuring label alone.</summary>
    internal static int MeasureWidth(string text, int fontSize, Font? font = null)
    {
        var m = GlyphCache.MetricsOf(font);
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            w += m.Advance(cp, fontSize);
        }
        return (int)MathF.Ceiling(w);
    }

    /// <summary>The layout key: text and width, and what changes the measure (font, size, icon size).</summary>
    public static string CacheKey(string text, int width, object? font, int fontSize, int iconHeight) =>
        text + "_" + width.ToString(CultureInfo.InvariantCulture) + "_" + (font?.ToString() ?? "") + "_"
        + fontSize.ToString(CultureInfo.InvariantCulture) + "_" + iconHeight.ToString(CultureInfo.InvariantCulture);

    internal Dictionary<int, RichLineVO>? GetStringMapFromCache(string key) =>
        _cacheValueMap.TryGet(key, out var rows) ? rows : null;

    internal void AddStringToCache(string key, Dictionary<int, RichLineVO> rows) => _cacheValueMap.Set(key, rows);

    /// <summary>A layout a script stored for a text at a width (key text + "_" + width), or null.</summary>
    public Dictionary<int, RichLineVO>? GetStringMapFromCache(string text, int width) =>
        GetStringMapFromCache(ScriptKey(text, width));

    /// <summary>Stores a layout for a text at a width, as scripts do; the labels' own layouts are keyed apart.</summary>
    public void AddStringToCache(string text, Dictionary<int, RichLineVO>? rows, int width)
    {
        if (rows is not null) AddStringToCache(ScriptKey(text, width), rows);
    }

    static string ScriptKey(string text, int width) => text + "_" + width.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The hidden measuring label ("RichLabelManager-GetTextWidth", far off to the side on the "Qelu" layer below the
    /// pool layer, else below "UI Root"), made on the first measure and given each measured text; the width itself
    /// comes from the glyph metrics, which the label would use too.
    /// </summary>
    void MeasuringLabel(string text, int fontSize)
    {
        if (labelObj is null || !labelObj.IsAlive)
        {
            labelObj = new SceneObject("RichLabelManager-GetTextWidth");
            var parent = LayerManager.LAYER_POOL is { IsAlive: true } pool ? pool : SceneObject.Find("UI Root");
            if (parent is not null) labelObj.Transform.SetParent(parent.Transform, false);
            var layer = Layers.Find("Qelu");
            if (layer >= 0) labelObj.Layer = layer;
            labelObj.Transform.LocalScale = Vector3.One;
            labelObj.Transform.LocalPosition = new Vector3(5000, 0, 0);
            var label = labelObj.Add<UILabel>();
            label.Overflow = UILabelOverflow.ResizeFreely;
        }
        if (labelObj.Get<UILabel>() is { } l)
        {
            l.FontSize = fontSize;
            l.Text = text;
        }
    }

    public void ClearAllCache()
    {
        _cacheValueMap.Clear();
        _cacheFormat.Clear();
    }

    public void ClearAll()
    {
        _linkMap.Clear();
        ClearAllCache();
    }

    /// <summary>Splits a prepared text into colour parts and links (at most one working link per colour piece).</summary>
    public static List<RichPartVO> GetPartVOList(string text)
    {
        var pieces = new List<string>();
        var colorR = Pattern(colorReg);
        var endR = Pattern(colorEndReg);
        while (text.Length > 0)
        {
            var m = colorR.Match(text);
            if (m.Success && m.Index > 0)
            {
                pieces.Add(text[..m.Index]);
                text = text[m.Index..];
            }
            var e = endR.Match(text);
            if (e.Success)
            {
                pieces.Add(text[..e.Index]);
                text = text[(e.Index + e.Length)..];
            }
            else
            {
                pieces.Add(text);
                text = "";
            }
        }
        var parts = new List<RichPartVO>();
        var linkR = Pattern(linkReg);
        foreach (var raw in pieces)
        {
            var piece = raw;
            var color = "";
            var c = colorR.Match(piece);
            if (c.Success)
            {
                color = c.Value;
                piece = piece.Replace(color, "", StringComparison.Ordinal);
            }
            var link = linkR.Match(piece);
            if (!link.Success)
            {
                parts.Add(new RichColorTextVO { content = piece, color = color });
                continue;
            }
            var start = piece.IndexOf("[#LINK", StringComparison.Ordinal);
            parts.Add(new RichColorTextVO { content = piece[..start], color = color });
            parts.Add(new RichLinkTextVO
            {
                source = link.Value, color = color, linkId = link.Groups[1].Value, content = link.Groups[2].Value,
            });
            var end = piece.IndexOf("[#LEND]", StringComparison.Ordinal);
            var after = piece[(end + "[#LEND]".Length)..];
            if (after.Length > 0) parts.Add(new RichColorTextVO { content = after, color = color });
        }
        return parts;
    }

    /// <summary>Splits parts at "[#BR]" and line feeds; a break at the start of a piece becomes an empty new-row part.</summary>
    public static List<RichPartVO> DoBrHandler(List<RichPartVO> parts)
    {
        var result = new List<RichPartVO>();
        foreach (var part in parts)
        {
            var text = part.content;
            var first = true;
            while (true)
            {
                var at = text.IndexOf("[#BR]", StringComparison.Ordinal);
                var len = 5;
                if (at < 0) { at = text.IndexOf('\n'); len = 1; }
                if (at < 0) break;
                if (at == 0)
                {
                    text = text[len..];
                    result.Add(part.CopyWith("", true));
                }
                else
                {
                    var p = part.CopyWith(text[..at], first && part.isNewLine);
                    result.Add(p);
                    text = text[at..];
                }
                first = false;
            }
            if (text.Length > 0) result.Add(part.CopyWith(text, first && part.isNewLine));
        }
        return result;
    }

    /// <summary>Prepares a text for layout: full-width number signs, toolkit codes, keywords, parts, line breaks.</summary>
    public List<RichPartVO> Prepare(string text)
    {
        var sharp = Pattern(sharpReg);
        if (sharp.IsMatch(text)) text = sharp.Replace(text, "#");
        text = FormatQeluCode(text);
        text = TransString(text, null);
        return DoBrHandler(GetPartVOList(text));
    }

    internal static void ResetStatics() => s_instance = null;

    internal static string RoundTripUtf8(string s) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));
}
