/*
 * Checks the static helpers of LuaManager, mostly by direct calls from C# and, where the crossing
 * matters, from a Lua chunk. The constructor prepares what the emoji helpers need: it writes a
 * small global-data script, starts the main script and then loads the global data, in that order.
 * Numbers a script returns or a Lua table holds come back as doubles, hence expectations such as
 * 1.0. Exceptions thrown by a helper reach a script as Lua errors, which the chunks catch with
 * pcall.
 */
using System.Collections;
using Client.LuaBridge;
using Orrin.Particles;
using Orrin.Physics;
using Orrin.Tween;
using Orrin.UI;

namespace Client.Tests.LuaBridge;

/// <summary>The scripts' small functions: 64-bit text arithmetic, chat text, lists, files and the engine wrappers.</summary>
[Collection("Engine")]
public sealed class LuaUtilityTests : IDisposable
{
    /// <summary>
    /// The main script is held back so that the constructor can put its own data script on disk
    /// first.
    /// </summary>
    readonly LuaTestEnv _env = new(startMain: false);

    /// <summary>
    /// The stub answers a query for the low surrogate "/ude00" with one row and returns an empty
    /// list for other queries.
    /// </summary>
    public LuaUtilityTests()
    {
        // The base data's emoji table: only the grinning face has a substitute.
        _env.Write(GameLuaGlobalData.ScriptPath, """
            local G = {}
            G.BaseDataManager = {}
            function G.BaseDataManager:getBaseDataByAttrToCS(name, query, all)
                local rows = System.Collections.ArrayList()
                if name == "ChatEmojiSetting" and query.unicode == "/ude00" then rows:Add({ replaceUnicode = "/ue001" }) end
                return rows
            end
            function main() return G end
            """);
        _env.StartMain();
        GameGlobalData.instance.initLuaData();
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Both ends of the range are kept as text because a double cannot hold this one: it rounds to
    /// 2^63, one too high.
    /// </summary>
    const string Max = "9223372036854775807";
    const string Min = "-9223372036854775808";

    /// <summary>
    /// Add, subtract and multiply wrap around: Max * 2 is 2^64 - 2, which leaves -2. Division drops
    /// the fraction towards zero, so -7 / 2 is -3. An operator outside the four, even "%", gives
    /// "0" and no error.
    /// </summary>
    public static TheoryData<string, string, string, string> LongCases() => new()
    {
        { Max, "1", "+", Min },
        { Min, "1", "-", Max },
        { Max, "2", "*", "-2" },
        { Min, "-1", "*", Min },
        { Max, "-1", "/", "-" + Max },
        { Min, "1", "/", Min },
        { "7", "2", "/", "3" },
        { "-7", "2", "/", "-3" },
        { Max, Max, "-", "0" },
        { "5", "3", "%", "0" },
        { "5", "3", "", "0" },
    };

    [Theory]
    [MemberData(nameof(LongCases))]
    public void Text_arithmetic_is_exact_at_the_ends_of_the_64_bit_range(string a, string b, string op, string expected) =>
        Assert.Equal(expected, LuaManager.LongOperation(a, b, op));

    [Fact]
    public void Text_arithmetic_fails_clearly_where_no_right_answer_exists()
    {
        // The quotient would be 2^63, one above Max. Division throws here, although multiplying
        // the same operands wraps to Min.
        Assert.Throws<OverflowException>(() => LuaManager.LongOperation(Min, "-1", "/"));
        Assert.Throws<DivideByZeroException>(() => LuaManager.LongOperation("1", "0", "/"));
        Assert.Throws<FormatException>(() => LuaManager.LongOperation("1.5", "1", "+"));
        // This operand is Max + 1, so it fails while being parsed, before any addition.
        Assert.Throws<OverflowException>(() => LuaManager.LongOperation("9223372036854775808", "1", "+"));
        // LongOperation2 takes a number as its second operand and cuts the result to a whole one:
        // 10 / 3 gives 3 and -10 / 3 gives -3.
        Assert.Equal("5", LuaManager.LongOperation2("10", 0.5, "*"));
        Assert.Equal("3", LuaManager.LongOperation2("10", 3, "/"));
        Assert.Equal("-3", LuaManager.LongOperation2("-10", 3, "/"));
        // Min is -2^63, which a double holds exactly, so it survives. Max becomes 2^63 as a double
        // and is out of range even when 0 is added.
        Assert.Equal(Min, LuaManager.LongOperation2(Min, 0, "+"));
        Assert.Throws<OverflowException>(() => LuaManager.LongOperation2(Max, 0, "+"));
        // Dividing by 0.0 gives infinity, or NaN for 0 / 0.0; both end as OverflowException, not
        // as DivideByZeroException.
        Assert.Throws<OverflowException>(() => LuaManager.LongOperation2("1", 0.0, "/"));
        Assert.Throws<OverflowException>(() => LuaManager.LongOperation2("0", 0.0, "/"));
        Assert.Equal(1, LuaManager.CompareLong(Max, "-1"));
        Assert.Equal(-1, LuaManager.CompareLong(Min, Max));
        Assert.Equal(0, LuaManager.CompareLong(Max, Max));

        var list = new ArrayList();
        // A whole number is stored as a long and a fractional one stays a double, so the list's
        // element types depend on the value.
        LuaManager.AddNumParmToAry(list, 3.0);
        LuaManager.AddNumParmToAry(list, 3.5);
        LuaManager.AddLongToArrayList(Max, list);
        Assert.Equal(new object[] { 3L, 3.5, long.MaxValue }, list.ToArray());
        // 2^63 is the first whole double above the long range.
        Assert.Throws<OverflowException>(() => LuaManager.AddNumParmToAry(list, 9223372036854775808.0));
        Assert.Throws<OverflowException>(() => LuaManager.AddNumParmToAry(list, double.NaN));
    }

    [Fact]
    public void Scripts_do_text_arithmetic_and_see_its_failures_as_errors()
    {
        // Five values come back, in the order of the return line. For the division by zero only
        // pcall's first result is kept, so its message is dropped.
        var r = (object?[])_env.Run($"""
            local M = GameFrameWork.LuaManager
            local ok, err = pcall(M.LongOperation, "{Min}", "-1", "/")
            local zero = pcall(M.LongOperation, "1", "0", "/")
            return M.LongOperation("{Max}", "1", "+"), M.CompareLong("{Max}", "-1"), ok, err, zero
            """)!;
        Assert.Equal(Min, r[0]);
        Assert.Equal(1.0, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("outside the 64-bit range", (string)r[3]!, StringComparison.Ordinal);
        Assert.Equal(false, r[4]);
    }

    [Fact]
    public void Emoji_in_chat_text_are_replaced_or_removed_and_escaped_text_decodes_back()
    {
        // The three emoji take different paths. The first ends in the surrogate DE00, which the
        // stub knows, so it is replaced. The second ends in DE03, has no row and is removed. The
        // third starts with D83E instead of D83D and stays as it is.
        const string text = "hi😀 there😃 and🤔";
        Assert.Equal("hi\ue001 there and🤔", LuaManager.ToUnicodeString(text));
        Assert.Equal("hi there and🤔", LuaManager.RemoveUnioceString(text));
        Assert.Equal("plain text, 中文", LuaManager.RemoveUnioceString("plain text, 中文"));
        // Escapes need not have four digits: 41 and 42 are the hex codes of A and B.
        Assert.Equal("AB", LuaManager.FromUnicodeString("\\u41\\u42"));
        Assert.Equal("", LuaManager.FromUnicodeString(null));
        // The backslashes are halved twice, by C# and by Lua, so the helper receives a single one
        // before each u. The last two escapes are a surrogate pair that must join into one emoji.
        Assert.Equal("ok😀", _env.Run("return GameFrameWork.LuaManager.FromUnicodeString('\\\\u6f\\\\u6b\\\\ud83d\\\\ude00')"));
        Assert.Equal("a\ue001", _env.Run("return GameFrameWork.LuaManager.ToUnicodeString('a😀')"));
    }

    [Fact]
    public void Emoji_replacement_fails_before_the_global_data_is_loaded()
    {
        // Undoes the constructor's load. Text without emoji still passes afterwards, since it
        // needs no lookup.
        GameGlobalData.instance.DisposeLuaData();
        Assert.Throws<InvalidOperationException>(() => LuaManager.ToUnicodeString("a😀"));
        Assert.Equal("a", LuaManager.ToUnicodeString("a"));
    }

    /// <summary>
    /// Starts and lengths count characters, not UTF-8 bytes: 城 takes three bytes, yet the 12 after
    /// it starts at 3. A leading zero is left out of the match, so "05:12" starts at its 5 with
    /// length 4. A coordinate above its maximum gives no match, as does X:0 in the K form.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int> Coordinates() => new()
    {
        // kind, text, max x, max y, 1-based start (0: none), length
        { "xy", "go to 12:345 now", 500, 500, 7, 6 },
        { "xy", "go to 12:345 now", 500, 300, 0, 0 },
        { "xy", "at 05:12", 500, 500, 5, 4 },
        { "xy", "城 12：34", 500, 500, 3, 5 },
        { "xy", "here 7 | 8 and", 500, 500, 6, 5 },
        { "xy", "no numbers", 500, 500, 0, 0 },
        { "kxy", "坐标 K:1 X:100 Y:200", 999, 999, 4, 15 },
        { "kxy", "坐标 K:1 X:100 Y:200", 99, 999, 0, 0 },
        { "kxy", "K:1 X:0 Y:5", 999, 999, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Coordinates))]
    public void Map_coordinates_typed_in_chat_are_found_with_their_place(string kind, string text, int maxX, int maxY, int start, int len)
    {
        var t = kind == "xy" ? LuaManager.FormatXAndY(text, maxX, maxY) : LuaManager.FormatKXY(text, maxX, maxY);
        if (start == 0)
        {
            // No match is reported as null, not as an empty table.
            Assert.Null(t);
            return;
        }
        Assert.NotNull(t);
        Assert.Equal((double)start, t["startIndex"]);
        Assert.Equal((double)len, t["len"]);
        // The place is one Lua's string functions take: the script cuts the coordinate out with it.
        var cut = _env.Fn("function(s, t) return string.sub(s, 1) and t.startIndex end").Call(text, t);
        // The chunk's "and" yields t.startIndex, so this checks that a script reads the same
        // number from the table as C# does.
        Assert.Equal((double)start, Assert.Single(cut!));
    }

    [Fact]
    public void Text_and_list_helpers()
    {
        // Outer spaces are dropped, but the empty piece between two adjacent commas is kept.
        Assert.Equal(new object[] { "a", "", "b" }, LuaManager.StringSplit("  a,,b  ", ",").ToArray());
        Assert.Empty(LuaManager.StringSplit(null, ","));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", LuaManager.GetMD5Value("abc"));
        // The arguments are a 0-based start and a length: two characters from index 2 of "abcdef"
        // are "cd".
        Assert.Equal("cd", LuaManager.StringSub("abcdef", 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaManager.StringSub("ab", 1, 5));
        Assert.Equal("hi", LuaManager.DecodeBase64("aGk="));
        Assert.Throws<FormatException>(() => LuaManager.DecodeBase64("not base64!"));
        var vs = LuaManager.GetVectorArray(new ArrayList { new Vector3(1, 2, 3) });
        Assert.Equal(new Vector3(1, 2, 3), Assert.Single(vs));
        Assert.Throws<InvalidCastException>(() => LuaManager.GetVectorArray(new ArrayList { 1 }));
        Assert.Equal(2, LuaManager.GetArrayItem(new[] { 1, 2 }, 1));
        Assert.Null(LuaManager.Test1(null));
        Assert.Equal(1000, LuaManager.lista!.Count);
    }

    [Fact]
    public void Scripts_create_folders_inside_the_persistent_folder_only()
    {
        var persistent = AppPaths.Persistent;
        // Relative paths are resolved below the persistent folder, and a full path is accepted
        // when it lies inside it. The first pcall in the return list is cut to one value, so r[1]
        // is already the second call's status.
        var r = (object?[])_env.Run($"""
            local M = GameFrameWork.LuaManager
            M.CreateDirectory("made/below")
            M.CreateDirectory("{persistent}/full/path")
            return pcall(M.CreateDirectory, "../escape"), pcall(M.CreateDirectory, "/tmp/elsewhere-by-script")
            """)!;
        Assert.True(Directory.Exists(Path.Combine(persistent, "made", "below")));
        Assert.True(Directory.Exists(Path.Combine(persistent, "full", "path")));
        Assert.Equal(false, r[0]);
        Assert.Equal(false, r[1]);
        // A refused call must also leave nothing on disk, so the folders are checked besides the
        // errors.
        Assert.False(Directory.Exists("/tmp/elsewhere-by-script"));
        Assert.False(Directory.Exists(Path.Combine(persistent, "..", "escape")));
    }

    [Fact]
    public void A_tween_completion_hands_its_table_once_and_releases_it()
    {
        var v = 0f;
        var tween = Tweens.To(() => v, x => v = x, 1f, 0.1f)!;
        // The list is a global so that the later chunks can read it. The callback records the name
        // from the table passed along, or "nil" if none arrives.
        _env.Fn("""
            function(t)
                got = {}
                local M = GameFrameWork.LuaManager
                M.SetTweenUpdate(t, true)
                M.SetTweenOnComplete(t, function(p) got[#got + 1] = p and p.name or "nil" end, { name = "mine" })
            end
            """).Call(tween);
        Assert.True(tween.IsIndependentUpdate);
        // Six steps have to cover the tween's 0.1 s; after that, one entry in the list shows that
        // the callback ran once.
        _env.Host.Step(6);
        Assert.Equal(1f, v);
        Assert.Equal("mine", _env.Run("return got[1]"));
        Assert.Equal(1.0, _env.Run("return #got"));

        // Stopping with true jumps to the end value at once: v goes from 1 to 5 without a step,
        // although the tween lasts 10 s.
        var stopped = Tweens.To(() => v, x => v = x, 5f, 10f)!;
        _env.Fn("function(t) GameFrameWork.LuaManager.StopTween(t, true) end").Call(stopped);
        Assert.Equal(5f, v);
        Assert.False(stopped.IsActive);
    }

    [Fact]
    public void Widget_ray_and_particle_wrappers()
    {
        var box = new SceneObject("box");
        var w = box.Add<UIWidget>();
        w.Width = 100;
        w.Height = 40;
        var area = LuaManager.GetWidgetFun(box);
        // The area is centred on the widget, so its corner is at (-50, -20). A null object gives a
        // 1 by 1 area with its corner at (0, 0).
        Assert.Equal((0f, 0f, 100f, 40f), (area.x + area.width / 2, area.y + area.height / 2, area.width, area.height));
        var none = LuaManager.GetWidgetFun(null);
        Assert.Equal((0.5f, 0.5f, 1f, 1f), (none.x + none.width / 2, none.y + none.height / 2, none.width, none.height));

        var wall = new SceneObject("wall");
        wall.Add<BoxCollider>();
        _env.Host.Step();
        var hit = LuaManager.GetRaycaseHitInfo(new Vector3(0, 0, -10), new Vector3(0, 0, 1));
        Assert.NotNull(hit.Collider);
        // The ray starts at z = -10 and meets the box's near face at z = -0.5, hence 9.5.
        Assert.Equal(9.5f, hit.Distance, 3);
        // At y = 50 the ray passes over the wall. A miss still returns a hit value, so callers
        // must test its Collider.
        var miss = LuaManager.GetRaycaseHitInfo(new Vector3(0, 50, -10), new Vector3(0, 0, 1));
        Assert.Null(miss.Collider);
        Assert.Equal(0f, miss.Distance);

        var ps = new SceneObject("fx").Add<ParticleSystem>();
        _env.Fn("function(p) GameFrameWork.LuaManager.SetParticeSystemSpeed(p, 2.5) end").Call(ps);
        Assert.Equal(2.5f, ps.Main.SimulationSpeed);
        Assert.Equal(false, _env.Run("return GameFrameWork.LuaManager.IsOverUI()"));
    }
}
