/*
 * Runs CustomDataControler over real folders: the copy of packaged files to the persistent folder,
 * the padding of audio files and its removal, and the same calls from a Lua script. The copy tests
 * write files and register them through Record, then RunCopy drives frames and the write worker
 * and collects progress in _events, which is compared as a whole. The controller and the version
 * table are static instances, so the classes share the "Engine" collection, in which xUnit runs
 * tests one after another.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Resources;
using Client.Tests.LuaBridge;

namespace Client.Tests.Resources;

/// <summary>The first-run copy of plain files from the packaged assets to the persistent folder: its choice of
/// files, its progress sequence, and that a file the write worker refuses still lets the copy end.</summary>
[Collection("Engine")]
public sealed class CustomDataCopyTests : IDisposable
{
    readonly ResourceWorld _w = new(sample: false);
    /// <summary>
    /// Progress is kept as total/completed, so "3/1" means one of three files is done; "complete"
    /// is added by the final callback.
    /// </summary>
    readonly List<string> _events = new();

    public CustomDataCopyTests()
    {
        Directory.CreateDirectory(_w.Out + "/streaming");
        StreamingFileUtil.InitStreamPath();
    }

    public void Dispose() => _w.Dispose();

    void Packaged(string name, string text) => WriteUnder(_w.Out + "/streaming/" + name, text);
    void Installed(string name, string text) => WriteUnder(_w.Persistent + "/" + name, text);

    static void WriteUnder(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Registers a file without creating it. Size and md5 are taken from UTF-8 bytes without a byte
    /// order mark, which is also what File.WriteAllText writes, so they match a file made with the
    /// same text unless another md5 is given.
    /// </summary>
    static void Record(string name, string text, string? md5 = null)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        GameVersion.instance.resNotABVersionConfigDic[name] = new ResVO
        {
            name = name, guidName = name, md5 = md5 ?? Convert.ToHexString(MD5.HashData(bytes)), size = bytes.Length, isCustomAsset = true,
        };
    }

    /// <summary>The copy, frames and worker turns until it completes (or a bound is passed).</summary>
    void RunCopy()
    {
        var done = false;
        CustomDataControler.instance.StartCustomDataCheck(() => { done = true; _events.Add("complete"); },
            p => _events.Add(p.allAsynNum + "/" + p.curCompleteAsynNum));
        // If the copy has not ended after 50 frames the loop just stops, and the missing
        // "complete" event fails the caller's comparison. If the callback came during the start
        // call, no frame is run.
        for (var i = 0; i < 50 && !done; i++)
        {
            // Waits for the worker before the frame, so the number of frames needed does not
            // depend on thread timing.
            if (DecompressionAndWriteFileUtil.Current is { } u) Assert.True(u.WaitUntilWorked());
            _w.Host.Step();
        }
    }

    public sealed record CopyCase(string Name, string[] PackagedOnly, string[] Both, string[] Neither, string[] Events)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The total counts only files that are packaged and not installed: the third case records
    /// three files but expects 1/1.
    /// </summary>
    public static TheoryData<CopyCase> CopyCases => new()
    {
        new CopyCase("nothing missing", [], ["CustomDatas/a.txt"], [], ["complete"]),
        new CopyCase("three missing", ["CustomDatas/a.txt", "CustomDatas/Audio/b.bnk", "CustomDatas/c.txt"], [], [], ["3/1", "3/2", "3/3", "complete"]),
        new CopyCase("present in both or in neither", ["CustomDatas/a.txt"], ["CustomDatas/b.txt"], ["CustomDatas/c.txt"], ["1/1", "complete"]),
    };

    [Theory]
    [MemberData(nameof(CopyCases))]
    public void Copies_the_missing_packaged_files_with_progress(CopyCase c)
    {
        foreach (var n in c.PackagedOnly) { Packaged(n, "packaged " + n); Record(n, "packaged " + n); }
        // The record carries the packaged text's md5 while the installed file has other content,
        // so a copy decided by hash would overwrite it; the differing texts make that visible.
        foreach (var n in c.Both) { Packaged(n, "packaged " + n); Installed(n, "installed " + n); Record(n, "packaged " + n); }
        foreach (var n in c.Neither) Record(n, "packaged " + n);

        RunCopy();

        Assert.Equal(c.Events, _events);
        foreach (var n in c.PackagedOnly) Assert.Equal("packaged " + n, File.ReadAllText(_w.Persistent + "/" + n));
        foreach (var n in c.Both) Assert.Equal("installed " + n, File.ReadAllText(_w.Persistent + "/" + n));
        foreach (var n in c.Neither) Assert.False(File.Exists(_w.Persistent + "/" + n));
        Assert.Equal(0, CustomDataControler.instance.failedNum);
    }

    [Fact]
    public void A_refused_file_is_logged_and_skipped_and_the_copy_still_completes()
    {
        Packaged("CustomDatas/bad.txt", "damaged");
        // Only the recorded md5 is wrong; the size still fits. The file counts as completed in the
        // progress, 2/1 then 2/2, but also in failedNum.
        Record("CustomDatas/bad.txt", "damaged", md5: "00000000000000000000000000000000");
        Packaged("CustomDatas/good.txt", "fine");
        Record("CustomDatas/good.txt", "fine");

        RunCopy();

        Assert.Equal(["2/1", "2/2", "complete"], _events);
        Assert.Equal(1, CustomDataControler.instance.failedNum);
        Assert.False(File.Exists(_w.Persistent + "/CustomDatas/bad.txt"));
        Assert.Equal("fine", File.ReadAllText(_w.Persistent + "/CustomDatas/good.txt"));
        Assert.True(_w.WarningsWith("复制失败") >= 1);
    }
}

/// <summary>The audio padding: the tool over a packaged audio folder and the reader that takes the padding off.</summary>
[Collection("Engine")]
public sealed class AudioPaddingTests : IDisposable
{
    readonly ResourceWorld _w = new(sample: false);
    readonly string _audio;

    public AudioPaddingTests()
    {
        _audio = _w.Out + "/streaming/CustomDatas/Audio";
        Directory.CreateDirectory(_audio + "/Banks");
        StreamingFileUtil.InitStreamPath();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>The built-in text whose code units sum to N + 1.</summary>
    void AliasText(string text)
    {
        Directory.CreateDirectory(_w.Out + "/builtin");
        File.WriteAllText(_w.Out + "/builtin/AliasNameExt.txt", text);
    }

    static byte[] Bytes(int n, byte seed) => Enumerable.Range(0, n).Select(i => (byte)(seed + i)).ToArray();

    [Fact]
    public void The_tool_pads_renames_and_pads_again_idempotently_and_never_touches_Init_bnk()
    {
        // The code unit of \b is 8, which is N + 1, so N is 7: names get _7 and files seven more
        // bytes, 100 becoming 107 and 30 becoming 37.
        AliasText("\b");
        var bank = Bytes(100, 1);
        var sound = Bytes(30, 50);
        // One bank lies in a subfolder to show that the tool descends. Init.bnk is exempt by name
        // although its extension matches, and notes.txt by its extension.
        File.WriteAllBytes(_audio + "/Banks/sfx.bnk", bank);
        File.WriteAllBytes(_audio + "/music.wem", sound);
        File.WriteAllBytes(_audio + "/Init.bnk", Bytes(10, 9));
        File.WriteAllBytes(_audio + "/notes.txt", Bytes(5, 3));

        CustomDataControler.AudioFileConfusion();

        Assert.Equal(7, CustomDataControler.GetAliasLen());
        Assert.Equal("_7", CustomDataControler.GetAliasNameExt());
        var padded = File.ReadAllBytes(_audio + "/Banks/sfx_7.bnk");
        Assert.Equal(bank.Concat(new byte[7]), padded);
        Assert.False(File.Exists(_audio + "/Banks/sfx.bnk"));
        Assert.Equal(37, new FileInfo(_audio + "/music_7.wem").Length);
        Assert.Equal(Bytes(10, 9), File.ReadAllBytes(_audio + "/Init.bnk"));
        Assert.Equal(Bytes(5, 3), File.ReadAllBytes(_audio + "/notes.txt"));
        Assert.Equal(bank, CustomDataControler.AudioFileUnConfusion(padded, "sfx_7.bnk"));
        Assert.Contains(_w.Lines, l => l.Text.Contains("音频文件混淆成功", StringComparison.Ordinal));

        // A second run must recognise the _7 names; otherwise the bank would grow to 114 bytes and
        // be renamed again.
        CustomDataControler.AudioFileConfusion();

        Assert.Equal(padded, File.ReadAllBytes(_audio + "/Banks/sfx_7.bnk"));
        Assert.Equal(["Init.bnk", "music_7.wem", "notes.txt"], Directory.GetFiles(_audio).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_empty_alias_text_only_renames()
    {
        AliasText("");
        File.WriteAllBytes(_audio + "/sfx.bnk", Bytes(100, 1));

        CustomDataControler.AudioFileConfusion();

        Assert.Equal(Bytes(100, 1), File.ReadAllBytes(_audio + "/sfx_0.bnk"));
        Assert.False(File.Exists(_audio + "/sfx.bnk"));
    }

    [Fact]
    public void Without_the_alias_text_the_length_is_an_error()
    {
        Assert.Throws<InvalidOperationException>(() => CustomDataControler.GetAliasLen());
    }

    /// <summary>
    /// A null length means the name must be refused. 107 bytes less 7 leave 100; padding may be the
    /// whole file, as in 5 less 5, but not more, as in 108 of 107. The longest number does not fit
    /// an int. Init.bnk needs no suffix, unlike sfx.bnk.
    /// </summary>
    public static TheoryData<string, int, int?> ReaderCases => new()
    {
        { "sfx_7.bnk", 107, 100 },
        { "Init.bnk", 12, 12 },
        { "music_0.wem", 5, 5 },
        { "music_5.wem", 5, 0 },
        { "sfx.bnk", 107, null },
        { "sfx_x.bnk", 107, null },
        { "sfx_-1.bnk", 107, null },
        { "sfx_108.bnk", 107, null },
        { "sfx_99999999999.bnk", 107, null },
    };

    [Theory]
    [MemberData(nameof(ReaderCases))]
    public void The_reader_takes_off_the_padding_its_name_gives_and_refuses_bad_names(string name, int length, int? expected)
    {
        // The last bytes here are not zero, so the reader must go by the name alone and not look
        // for zeros.
        var data = Bytes(length, 7);
        if (expected is { } n) Assert.Equal(data[..n], CustomDataControler.AudioFileUnConfusion(data, name));
        else Assert.Throws<InvalidDataException>(() => CustomDataControler.AudioFileUnConfusion(data, name));
    }
}

/// <summary>The scripts reach the custom-data copy and the padding helpers under their listed names.</summary>
[Collection("Engine")]
public sealed class CustomDataLuaTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Scripts_reach_the_copy_and_the_padding_helpers()
    {
        File.WriteAllText(Path.Combine(_env.Builtin, "AliasNameExt.txt"), "\b");
        // The script reads done straight after the start call, so with nothing to copy the
        // callback must come before that call returns. math.tointeger keeps a float result from
        // being printed as 7.0.
        var result = _env.Run("""
            local c = CustomDataControler.instance
            local done = false
            c:StartCustomDataCheck(function() done = true end, function(p) end)
            return tostring(done) .. "|" .. CustomDataControler.GetAliasNameExt() .. "|" .. tostring(math.tointeger(CustomDataControler.GetAliasLen()))
            """);
        Assert.Equal("true|_7|7", result);
    }
}
