using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Client.Resources;
using Orrin;
using Orrin.Particles;
using Orrin.Physics;
using Orrin.Tween;
using Orrin.UI;

namespace Client.LuaBridge;

/// <summary>
/// Small functions for what scripts do badly or cannot reach: 64-bit integers carried as decimal text, text and
/// chat helpers, number lists, file listing, and thin wrappers over tweens, widgets, rays and particles. A call
/// that cannot give a right answer fails with an error the calling script sees.
/// </summary>
public static partial class LuaManager
{
    static readonly TimeSpan s_regexBudget = TimeSpan.FromSeconds(1);

    /// <summary>A coordinate triple typed in chat ("K:1 X:100 Y:200"); groups 1 and 2 are x and y.</summary>
    public static readonly Regex KXY_REG = new(@".[:|：|]\s{0,1}[0-9]+ .[:|：|]\s{0,1}([0-9]{1,3}) .[:|：|]\s{0,1}([0-9]{1,4})", RegexOptions.None, s_regexBudget);

    /// <summary>An x:y pair typed in chat; groups 1 and 2.</summary>
    public static readonly Regex XY_REG = new(@"([1-9][0-9]{0,2})\s{0,1}[:|：|]\s{0,1}([1-9][0-9]{0,3})", RegexOptions.None, s_regexBudget);

    /// <summary>An escaped high surrogate D83C or D83D followed by an escaped low surrogate, in escaped text.</summary>
    static readonly Regex s_emoji = new(@"(\\ud83[c-d])(\\u[d-e][0-9a-zA-Z]{1,3})", RegexOptions.None, s_regexBudget);

    /// <summary>At most this many emoji are handled in one text.</summary>
    const int MaxEmoji = 101;

    public static ArrayList? lista;
    public static int a;

    // ---------- 64-bit integers as text ----------

    static long ParseLong(string? text) =>
        long.Parse(text ?? throw new FormatException("a 64-bit integer text is expected, not nil"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public static int CompareLong(string longValue1, string longValue2) => Math.Sign(ParseLong(longValue1).CompareTo(ParseLong(longValue2)));

    /// <summary>
    /// "+", "-" and "*" wrap around in 64 bits; "/" truncates toward zero. A division by zero, and the one quotient
    /// outside the range (the smallest value divided by −1), fail instead of answering a wrong number.
    /// </summary>
    public static string LongOperation(string longValue1, string longValue2, string operation)
    {
        var x = ParseLong(longValue1);
        var y = ParseLong(longValue2);
        long r;
        switch (operation)
        {
            case "+": r = unchecked(x + y); break;
            case "-": r = unchecked(x - y); break;
            case "*": r = unchecked(x * y); break;
            case "/":
                if (y == 0) throw new DivideByZeroException("LongOperation: " + longValue1 + " / 0");
                if (x == long.MinValue && y == -1) throw new OverflowException("LongOperation: " + longValue1 + " / -1 is outside the 64-bit range");
                r = x / y;
                break;
            default: return "0";
        }
        return r.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The 64-bit value as a double combined with the double, truncated toward zero; a result outside the
    /// 64-bit range or not a number (a division by 0.0 among them) fails instead of being clamped.</summary>
    public static string LongOperation2(string longSrcValue, double doubleValue, string operation)
    {
        var x = (double)ParseLong(longSrcValue);
        double r;
        switch (operation)
        {
            case "+": r = x + doubleValue; break;
            case "-": r = x - doubleValue; break;
            case "*": r = x * doubleValue; break;
            case "/": r = x / doubleValue; break;
            default: return "0";
        }
        return ToLongExactly(Math.Truncate(r), "LongOperation2").ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A whole double inside the 64-bit range as a long; anything else is an overflow.</summary>
    static long ToLongExactly(double whole, string what)
    {
        // 2^63 is exact as a double; the range is [-2^63, 2^63).
        if (double.IsNaN(whole) || whole < -9223372036854775808.0 || whole >= 9223372036854775808.0)
            throw new OverflowException(what + ": " + whole.ToString("R", CultureInfo.InvariantCulture) + " is outside the 64-bit range");
        return (long)whole;
    }

    public static void AddLongToArrayList(string longStrValue, ArrayList ary) => ary.Add(ParseLong(longStrValue));

    public static void AddNumParmToAry(ArrayList ary, double num)
    {
        var n = ToLongExactly(Math.Round(num, MidpointRounding.ToEven), "AddNumParmToAry");
        if (n == num) ary.Add(n);
        else ary.Add(num);
    }

    // ---------- text ----------

    public static ArrayList StringSplit(string? srcString, string separator)
    {
        var list = new ArrayList();
        if (string.IsNullOrEmpty(srcString)) return list;
        foreach (var part in srcString.Trim().Split(separator)) list.Add(part);
        return list;
    }

    public static string StringSub(string content, int startIndex, int len) => content.Substring(startIndex, len);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "Scripts compare digests with the game server's; no secret relies on it.")]
    public static string GetMD5Value(string srcString) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(srcString ?? "")));

    public static string DecodeBase64(string base64) => Encoding.UTF8.GetString(Convert.FromBase64String(base64));

    /// <summary>Every UTF-16 unit as "\u" and its lower-case hexadecimal code without leading zeros.</summary>
    static string Escape(string str)
    {
        var sb = new StringBuilder(str.Length * 6);
        foreach (var c in str) sb.Append("\\u").Append(((int)c).ToString("x", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public static string FromUnicodeString(string? str)
    {
        if (string.IsNullOrEmpty(str)) return "";
        var parts = str.Replace("\\", "", StringComparison.Ordinal).Split('u');
        var sb = new StringBuilder(parts.Length);
        for (var i = 1; i < parts.Length; i++)
            sb.Append((char)int.Parse(parts[i], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>The text without its emoji.</summary>
    public static string RemoveUnioceString(string str)
    {
        var escaped = Escape(str ?? "");
        var matches = s_emoji.Matches(escaped);
        for (var i = 0; i < matches.Count && i < MaxEmoji; i++)
            escaped = escaped.Replace(matches[i].Value, "", StringComparison.Ordinal);
        return FromUnicodeString(escaped);
    }

    /// <summary>The text with its emoji replaced by the font's substitutes from the base data's "ChatEmojiSetting".</summary>
    public static string ToUnicodeString(string str)
    {
        var escaped = Escape(str ?? "");
        var matches = s_emoji.Matches(escaped);
        for (var i = 0; i < matches.Count && i < MaxEmoji; i++)
        {
            var m = matches[i];
            var key = m.Value[m.Groups[1].Length..].Replace('\\', '/');
            var query = CreatLuaTable() ?? throw new InvalidOperationException("ToUnicodeString needs the Lua runtime");
            query["unicode"] = key;
            var rows = GameGlobalData.instance.callLuaFun("BaseDataManager", "getBaseDataByAttrToCS", "ChatEmojiSetting", query, false);
            query.Dispose();
            if (rows is not ArrayList list)
                throw new InvalidOperationException("ToUnicodeString: the base data gave no list of rows" + (rows is null ? " (not loaded yet)" : ""));
            var replacement = list.Count > 0 && list[0] is LuaTable row && row["replaceUnicode"] is string s ? s.Replace('/', '\\') : "";
            escaped = escaped.Replace(m.Value, replacement, StringComparison.Ordinal);
        }
        return FromUnicodeString(escaped);
    }

    public static LuaTable? FormatKXY(string content, int maxX, int maxY) => Coordinate(KXY_REG, content, maxX, maxY);

    public static LuaTable? FormatXAndY(string content, int maxX, int maxY) => Coordinate(XY_REG, content, maxX, maxY);

    /// <summary>Where the first coordinate typed in the text starts (1-based, for Lua's string functions) and how long it is.</summary>
    static LuaTable? Coordinate(Regex pattern, string? content, int maxX, int maxY)
    {
        if (string.IsNullOrEmpty(content)) return null;
        var m = pattern.Match(content);
        if (!m.Success) return null;
        var x = int.Parse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture);
        var y = int.Parse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture);
        if (x <= 0 || y <= 0 || x > maxX || y > maxY) return null;
        var t = CreatLuaTable();
        if (t is null) return null;
        t["startIndex"] = m.Index + 1;
        t["len"] = m.Length;
        return t;
    }

    // ---------- lists ----------

    public static Vector3[] GetVectorArray(ArrayList src)
    {
        var r = new Vector3[src.Count];
        for (var i = 0; i < r.Length; i++)
            r[i] = src[i] is Vector3 v ? v : throw new InvalidCastException("GetVectorArray: element " + i + " is not a Vector3");
        return r;
    }

    public static object? GetArrayItem(Array ary, int index) => ary.GetValue(index);

    // ---------- files ----------

    /// <summary>
    /// Creates a folder, with its parents, inside the persistent folder only: scripts come with downloads, so a
    /// name is taken relative to the persistent folder, and a full path must lie inside it.
    /// </summary>
    public static void CreateDirectory(string path)
    {
        var root = AppPaths.Persistent;
        var name = path ?? "";
        if (Path.IsPathRooted(name))
        {
            var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            var full = Path.GetFullPath(name);
            if (full.StartsWith(rootFull + "/", StringComparison.Ordinal)) name = full[(rootFull.Length + 1)..];
        }
        var target = PathGuard.Resolve(root, root, name, "CreateDirectory")
            ?? throw new UnauthorizedAccessException("CreateDirectory: \"" + path + "\" is not inside the persistent folder");
        if (!Directory.Exists(target)) Directory.CreateDirectory(target);
    }

    /// <summary>The base names of the base-data files, each cut at its first ".".</summary>
    public static string[] GetFileData()
    {
        var folder = AppPaths.Data + "/ResourcesData/GameData/basedb_F/basedata";
        return Directory.GetFileSystemEntries(folder, "*.*", SearchOption.TopDirectoryOnly)
            .Select(f => Path.GetFileName(f).Split('.')[0]).ToArray();
    }

    // ---------- tweens ----------

    public static void StopTween(TweenHandle? tween, bool isComplete) => tween?.Kill(isComplete);

    public static void SetTweenEase(TweenHandle? tween, Ease ease) => tween?.SetEase(ease);

    public static void SetTweenUpdate(TweenHandle? tween, bool updateValue) => tween?.SetUpdate(updateValue);

    /// <summary>On completion calls onComplete(parm), then releases parm when it is a Lua reference; a second
    /// completion passes null.</summary>
    public static void SetTweenOnComplete(TweenHandle? tween, Action<object?>? onComplete, object? parm)
    {
        if (tween is null) return;
        var held = parm;
        tween.OnComplete(() =>
        {
            var p = held;
            held = null;
            try { onComplete?.Invoke(p); }
            finally { (p as LuaVar)?.Dispose(); }
        });
    }

    // ---------- widgets, rays, particles ----------

    public static void SetIntAnchor(UIRect rect, SceneObject? target, int left, int bottom, int right, int top) =>
        rect.SetAnchor(target?.Transform, left, bottom, right, top);

    public static bool IsOverUI() => UICamera.Raycast(Input.PointerPosition, out _) is not null;

    /// <summary>The first hit of an unlimited ray on the default layers; the zero record without collider on a miss.</summary>
    public static RayHit GetRaycaseHitInfo(Vector3 origin, Vector3 direction) =>
        PhysicsWorld.Raycast(new Ray(origin, direction), out var hit) ? hit : default;

    /// <summary>The area of a UI element as a rectangle; (0.5, 0.5) sized (1, 1) for nothing.</summary>
    public static Rect GetWidgetFun(SceneObject? box)
    {
        Vector2 center = new(0.5f, 0.5f), size = new(1f, 1f);
        if (box is not null)
        {
            if (box.Get<UIWidget>() is { } w)
            {
                // Widgets here always draw their whole rectangle: the corners give the area.
                var c = w.LocalCorners;
                center = new Vector2((c[0].x + c[2].x) / 2f, (c[0].y + c[2].y) / 2f);
                size = new Vector2(c[2].x - c[0].x, c[2].y - c[0].y);
            }
            else
            {
                var (min, max) = UIWidget.CalculateBounds(box, box.Transform);
                center = new Vector2((min.x + max.x) / 2f, (min.y + max.y) / 2f);
                size = new Vector2(max.x - min.x, max.y - min.y);
            }
        }
        return new Rect(center.x - size.x / 2f, center.y - size.y / 2f, size.x, size.y);
    }

    public static void SetParticeSystemSpeed(ParticleSystem system, float speed) => system.Main.SimulationSpeed = speed;

    /// <summary>A probe: fills a list once and counts over it; no other effect.</summary>
    public static object? Test1(SceneObject? obj)
    {
        if (lista is null)
        {
            lista = new ArrayList(1000);
            for (var i = 0; i < 1000; i++) lista.Add(i);
        }
        for (var i = 0; i < lista.Count; i++) a++;
        return null;
    }
}
