/*
 * Exercises localization tables, the shared manager that caches them by language folder,
 * error-code lookup and placeholder replacement. Language, preferences, cached tables and event
 * handlers live outside the test class, so the constructor resets them before a test and Dispose
 * resets them after it. Write puts table files under a temporary folder that AppPaths.Builtin
 * points to, while Table feeds a table from memory without a file. Event names collected in
 * _events and log texts caught by _log let the tests check side effects as well as returned texts.
 */
using System.Collections;
using System.Text;
using Client.Net;
using Client.Shell;
using Client.UI;
using Orrin;

namespace Client.Tests.UI;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which this class relies on because it
/// swaps process-wide state.
/// </summary>
[Collection("Engine")]
public sealed class LocalizationTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly TempDir _tmp = new("loc");
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path as it was before
    /// the temporary folder replaces it.
    /// </summary>
    readonly string _oldBuiltin = AppPaths.Builtin;
    readonly List<string> _events = new();
    readonly LogCatcher _log = new();

    public LocalizationTests()
    {
        AppPaths.Builtin = _tmp.Path.Replace('\\', '/');
        XLocalization.Preferences.Clear();
        XLocalizationManager.instance.ClearAllText();
        XLocalizationTextPath.ChangeLg("zh-CN");
        // The handlers go on after the language reset above, so nothing that reset raises can end
        // up in _events.
        foreach (var name in new[] { "BEFORE_ON_LOCALIZE", "CHANGE_LANGUAGE" })
            EventManager.instance.AddHandler(name, (_, n, _) => _events.Add(n));
    }

    public void Dispose()
    {
        _log.Dispose();
        // The path goes back and the cached tables are dropped before the temporary folder they
        // were read from is disposed.
        AppPaths.Builtin = _oldBuiltin;
        XLocalizationManager.instance.ClearAllText();
        XLocalizationTextPath.ChangeLg("zh-CN");
        XLocalization.Preferences.Clear();
        EventManager.instance.Init();
        _host.Dispose();
        _tmp.Dispose();
    }

    /// <summary>
    /// Writes raw bytes because GetBytes emits no byte order mark; the mark is in the file exactly
    /// when the test asks for it.
    /// </summary>
    void Write(string lg, string file, string text, bool bom = false)
    {
        var folder = Path.Combine(_tmp.Path, "GameData", "language_F", lg);
        Directory.CreateDirectory(folder);
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bom) bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(bytes).ToArray();
        File.WriteAllBytes(Path.Combine(folder, file), bytes);
    }

    /// <summary>
    /// The load function is set after the constructor has run, so the text is read later, on use.
    /// It ignores the requested name and returns the same bytes for any of them.
    /// </summary>
    static XLocalization Table(string text)
    {
        var t = new XLocalization("mem.txt") { loadFunction = _ => Encoding.UTF8.GetBytes(text) };
        return t;
    }

    [Fact]
    public void A_table_file_is_cut_at_its_first_comma_with_line_feeds_and_variants()
    {
        // The header has a control character in front and a CR LF end, followed by a blank line,
        // yet zh-CN is still recognised. The second hello line replaces the first and is logged as
        // a duplicate.
        var t = Table("\u0001key,zh-CN\r\n\r\nhello,你好, world\nmulti,a\\nb\nempty,\n,nokey\nsolo\nhello,again\nbtn,desk\nbtn Mobile,phone\n");
        Assert.Equal("again", t.Get("hello"));
        Assert.Contains(_log.AllTexts, l => l == "Localization key 'hello' is already present");
        Assert.Equal("a\nb", t.Get("multi"));
        // An empty value stays empty, unlike an absent key, which comes back as the key itself.
        Assert.Equal("", t.Get("empty"));
        Assert.Equal("solo", t.Get("solo"));
        // The entry whose key ends in " Mobile" wins over the plain one, so btn gives phone and
        // not desk.
        Assert.Equal("phone", t.Get("btn"));
        Assert.Equal("missing", t.Get("missing"));
        Assert.Equal(["zh-CN"], t.knownLanguages!);
    }

    [Fact]
    public void A_leading_byte_order_mark_does_not_reach_the_first_key()
    {
        Write("zh-CN", "Bom.txt", "k=v\nother = two\n// comment = no\n", bom: true);
        // With the mark left in, the first key would be U+FEFF plus k, and this lookup would
        // return the key instead of v.
        Assert.Equal("v", XLocalizationManager.instance.GetValue("Bom.txt", "k", null));
        Assert.Equal("two", XLocalizationManager.instance.GetValue("Bom", "other", null));
        // The commented line makes no entry, so the lookup falls back to the key rather than
        // giving "no".
        Assert.Equal("// comment", XLocalizationManager.instance.GetValue("Bom", "// comment", null));
    }

    [Fact]
    public void Loading_a_header_less_file_announces_nothing()
    {
        Write("zh-CN", "Plain.txt", "greet=hi\n");
        // The folder part of the name is dropped: the file sits directly in the language folder,
        // without ui.
        Assert.Equal("hi", XLocalizationManager.instance.GetValue("ui/Plain.txt", "greet", null));
        Assert.Empty(_events);
    }

    [Fact]
    public void A_table_that_cannot_be_loaded_gives_nothing_and_error_keys_resolve()
    {
        Assert.Null(ErrorCodeManager.instance.GetErrorCodeTxt(1001, 0, -5));
        // Clears whatever the failed lookup left behind, so that the file written next is read.
        XLocalizationManager.instance.ClearAllText();
        Write("zh-CN", "ErrorCode.txt", "key,zh-CN\n-1_-5,金币不足\n");
        // The file has no 1001_-5 line, so the answer comes from -1_-5. When nothing matches, as
        // for -10005, the first and third arguments joined by an underscore come back.
        Assert.Equal("金币不足", ErrorCodeManager.instance.GetErrorCodeTxt(1001, 0, -5));
        Assert.Equal("1001_-10005", ErrorCodeManager.instance.GetErrorCodeTxt(1001, 0, -10005));
        Assert.Equal("", XLocalizationManager.instance.GetValue("ErrorCode.txt", "", null));
    }

    [Fact]
    public void Placeholders_fill_by_position_and_extra_parameters_are_ignored()
    {
        var m = XLocalizationManager.instance;
        // Entry i is a one-element array that fills placeholder i; with two entries, placeholder 2
        // stays as written.
        Assert.Equal("5 and 7 [&2&]", m.ReplaceTextLabel("[&0&] and [&1&] [&2&]", [new object?[] { 5 }, new object?[] { 7 }]));
        var many = Enumerable.Range(0, 15).Select(i => (object?)new object?[] { i }).ToArray();
        var all = string.Concat(m.replaceList);
        // Fifteen entries meet eleven placeholders, so the output stops at 10 and the other four
        // entries are reported in the log.
        Assert.Equal("012345678910", m.ReplaceTextLabel(all, many));
        Assert.Contains(_log.AllTexts, l => l.Contains("the rest are ignored"));
        // A wrong-shaped entry is skipped: later entries move up one placeholder.
        Assert.Equal("5 7", m.ReplaceTextLabel("[&0&] [&1&]", [new object?[] { 5 }, new object?[] { 1, 2 }, new object?[] { 7 }]));
        Assert.Contains(_log.AllTexts, l => l == "动态替换文本的格式有误，请先检查");
        Assert.Equal("[&0&]", m.ReplaceTextLabel("[&0&]", []));
        Assert.Null(m.ReplaceTextLabel(null, [new object?[] { 1 }]));
    }

    [Fact]
    public void Parameter_records_keep_literals()
    {
        var texts = new List<string>();
        var records = new List<LocationParmVO>();
        // An ArrayList is accepted like an object array, while the two-element entry adds neither
        // a text nor a record.
        XLocalizationManager.instance.ReplaceTextByArr([new ArrayList { "x" }, new object?[] { 1, 2 }], texts, records);
        Assert.Single(records);
        Assert.Equal("x", records[0].numberValue);
        Assert.Equal(["x"], texts);
    }

    [Theory]
    [InlineData("en", true)]
    [InlineData("zh-CN", true)]
    [InlineData("pt-BR", true)]
    [InlineData("fil", true)]
    [InlineData("../../etc", false)]
    [InlineData("en/../..", false)]
    [InlineData("", false)]
    [InlineData("e", false)]
    [InlineData("zh-Hans-CN", false)]
    public void ChangeLg_accepts_only_language_ids(string id, bool accepted)
    {
        // Caches one table first, so the count below tells the outcomes apart: 0 after an accepted
        // change, 1 after a refused one.
        XLocalizationManager.instance.GetModuleLocal("A");
        XLocalizationManager.instance.ChangeLg(id);
        Assert.Equal(accepted ? id : "zh-CN", XLocalizationManager.instance.GetCurrentLg());
        // Choosing zh-CN while it is already current still raises both events, in this order.
        Assert.Equal(accepted ? ["BEFORE_ON_LOCALIZE", "CHANGE_LANGUAGE"] : [], _events);
        Assert.Equal(accepted ? 0 : 1, XLocalizationManager.instance.mLocalDice.Count);
    }

    [Fact]
    public void Tables_follow_the_language_folder()
    {
        Write("zh-CN", "Ui.txt", "key,zh-CN\nok,好\n");
        Write("en", "Ui.txt", "key,en\nok,OK\n");
        Assert.Equal("好", XLocalizationManager.instance.GetValue("Ui", "ok", null));
        XLocalizationManager.instance.ChangeLg("en");
        Assert.Equal("OK", XLocalizationManager.instance.GetValue("Ui", "ok", null));
        // Single also proves that the zh-CN table left the cache when the language changed.
        Assert.Equal("GameData/language_F/en/Ui.txt", XLocalizationManager.instance.mLocalDice.Keys.Single());
    }

    [Fact]
    public void Built_in_texts_use_the_device_language_then_english()
    {
        Directory.CreateDirectory(Path.Combine(_tmp.Path, "PreLanguage"));
        File.WriteAllText(Path.Combine(_tmp.Path, "PreLanguage", "Language.txt"), "key,all\nloading5_en,Unpacking\nloading8_zh-CN,出错\nloading8_en,Error\n");
        var m = new XLocalizationManager();
        var code = XLocalizationManager.DeviceLanguageCode(Application.DeviceLanguage);
        Assert.Equal("Unpacking", m.GetResourcesLanguage("loading5"));
        // loading5 has an English line alone, so it reads the same on any device; loading8 also
        // has a zh-CN line, which a zh-CN device gets.
        Assert.Equal(code == "zh-CN" ? "出错" : "Error", m.GetResourcesLanguage("loading8"));
    }

    [Theory]
    [InlineData("Chinese", "zh-CN")]
    [InlineData("ChineseTraditional", "zh-TW")]
    [InlineData("German", "de")]
    [InlineData("Japanese", "en")]
    public void Device_language_codes(string device, string code) =>
        Assert.Equal(code, XLocalizationManager.DeviceLanguageCode(device));
}
