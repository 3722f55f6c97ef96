/*
 * Drives DecompressPackage through first starts of the client over a small content build: parts
 * holding the bundles are copied from the streaming folder, decoded, split into files and
 * recorded, with VersionTime.txt as the mark that they are installed. The constructor builds the
 * package; Start sets the static hooks, decides the version and begins the unpacking, Run steps
 * frames until it ends, and AssertInstalled checks the files. Reports, progress, tips and
 * committed writes are collected in lists for the assertions. A second Start reuses the same
 * folders, which is how interrupted and repeated starts are played out.
 */
using System.Collections;
using Client.Platform;
using Client.Resources;
using Client.Shell;
using Client.UI;
using Orrin;
using W = Client.Tests.Resources.ResourceWorld;

namespace Client.Tests.Resources;

/// <summary>The first run over a content build that ships its bundles in the built-in package: copy, decode, split, record.</summary>
[Collection("Engine")]
public class FirstRunTests : IDisposable
{
    readonly W _w = new();
    /// <summary>
    /// Replaced by the second and later starts, so the helpers step this field and not _w.Host.
    /// </summary>
    HeadlessHost _host;
    readonly List<Hashtable> _reports = new();
    readonly List<(int Phase, float Value, bool PreReady)> _progress = new();
    readonly List<string> _tips = new();
    readonly List<string> _writes = new();
    /// <summary>
    /// Counts over all starts of a test and is not reset, so a second successful start brings it to
    /// 2.
    /// </summary>
    int _callbacks;
    bool _started;

    public FirstRunTests()
    {
        _host = _w.Host;
        // The spaces matter: loading6 followed by loading13 must give "copy failed disk full", and
        // [&0&] is the place where "need 500MB" gets its amount.
        _w.Write("Builtin/PreLanguage/Language.txt", "KEY,Text\nloading1_en,copy \nloading2_en,unpack\nloading4_en,need [&0&]\nloading5_en,OK\n"
            + "loading6_en,copy failed\nloading7_en,damaged\nloading8_en,split failed\nloading12_en,wait\nloading13_en, disk full\n");
        // Parts of about two bundles each: several parts, each decoded by its own job.
        new ContentBuilder.Builder(_w.Content, _w.Out, new ContentBuilder.PackageOptions(PartSize: 200)).Build();
    }

    public void Dispose()
    {
        // The hook is static; left set, a later test could add its writes to this instance's list.
        DecompressPackage.committed = null;
        _w.Dispose();
    }

    string StreamingDir => _w.Out + "/streaming";
    /// <summary>
    /// GetFiles promises no order; sorting keeps Parts[0] the same file from call to call.
    /// </summary>
    string[] Parts => Directory.GetFiles(StreamingDir, DecompressPackage.LZMA_NAME + "*").Order(StringComparer.Ordinal).ToArray();

    /// <summary>A start of the client over the same folders: fresh engine and framework, the version decision, the unpacking.</summary>
    DecompressPackage Start(long? free = null, Func<string, DesktopNativeCalls.CopyScript?>? script = null)
    {
        // The first start uses the host that ResourceWorld made. Later ones replace it over the
        // same three paths, so files left by the earlier start are what the new one finds.
        if (_started)
        {
            _host = new HeadlessHost(new EngineSettings { BuiltinPath = _w.Out + "/builtin", StreamingPath = StreamingDir, PersistentPath = _w.Persistent });
            PersistentFileUtil.InitPersistentPath();
        }
        _started = true;
        // Copy and decode work runs inline on the calling thread, so the frame at which a stage is
        // reached does not depend on thread timing.
        DesktopNativeCalls.copyRunner = work => work();
        DecompressPackage.jobRunner = work => work();
        DesktopNativeCalls.freeSpace = free ?? 2_000_000_000;
        DesktopNativeCalls.copyScript = script;
        BigDataManager.sent = _reports.Add;
        DecompressPackage.committed = _writes.Add;
        EventManager.instance.AddHandler(GameEventType.UPDATE_GAME_START_PROGRESS, (_, _, a) =>
            _progress.Add((Convert.ToInt32(a![0], System.Globalization.CultureInfo.InvariantCulture), Convert.ToSingle(a[1], System.Globalization.CultureInfo.InvariantCulture), (bool)a[3]!)));
        EventManager.instance.AddHandler(GameEventType.UPDATE_GAME_START_PROGRESS_TIPS, (_, _, a) => _tips.Add((string)a![0]!));
        GameVersion.instance.InitGameVersionConfig(false);
        AndroidBright.Init();
        var dp = new SceneObject("DecompressPackage").Add<DecompressPackage>();
        dp.DoDecompress(() => _callbacks++);
        return dp;
    }

    /// <summary>Frames until the unpacking ended or failed, then two more, in which a failure shows its alert.</summary>
    bool Run(DecompressPackage dp)
    {
        // States below STATE_NONE are the failures. True means only that the run ended within 300
        // frames, so callers also check the state or the callback count.
        var ended = _host.RunUntil(() => !dp.IsAlive || dp.state < DecompressPackage.STATE_NONE, 300);
        _host.Step(2);
        return ended;
    }

    void AssertInstalled()
    {
        foreach (var (path, info) in DecompressPackageFileManager.instance.data)
        {
            // A bundle lies on disk under its guidName, not its path, so the version entry is
            // looked up first; the expected md5 comes from the package's own data.
            var vo = GameVersion.instance.GetResourceByVersionTxt()[path];
            var file = _w.Persistent + "/ABAsset/" + vo.guidName;
            Assert.True(File.Exists(file), path);
            Assert.Equal(info.md5, PersistentFileUtil.GetFileMD5(file));
            Assert.NotNull(GameVersion.instance.GetCurResVO(path));
        }
        Assert.Equal("1.0.7", PersistentFileUtil.ReadFile("ABAsset/VersionTime.txt"));
        Assert.Empty(Directory.GetFiles(_w.Persistent, "ABAsset.pkg*"));
    }

    [Fact]
    public void A_fresh_folder_is_unpacked_in_two_phases_recorded_last_by_its_mark_and_a_second_start_unpacks_nothing()
    {
        Assert.True(Parts.Length >= 2);
        var dp = Start();
        Assert.True(Run(dp));
        Assert.Equal(1, _callbacks);
        Assert.False(dp.IsAlive);
        AssertInstalled();
        // The order is the rule being tested: VersionTime.txt comes last, so a run stopped earlier
        // leaves no mark and the next start unpacks again.
        Assert.Equal(["PackageVersion.txt", "Version.txt", "VersionTime.txt"], _writes);

        var raw = File.ReadAllBytes(_w.Persistent + "/ABAsset/PackageVersion.txt");
        // The byte order mark is checked and then cut off, because GetString would keep it as a
        // character and StartsWith would fail.
        Assert.Equal([0xEF, 0xBB, 0xBF], raw[..3]);
        var text = System.Text.Encoding.UTF8.GetString(raw[3..]);
        Assert.StartsWith("{\"data\":[{\"pathName\":", text, StringComparison.Ordinal);
        Assert.Contains("\"abHash\":\"\",\"md5\":\"\",\"size\":0,\"dynamic\":false}", text, StringComparison.Ordinal);
        Assert.Equal(DecompressPackageFileManager.instance.data.Count, System.Text.RegularExpressions.Regex.Count(text, "pathName"));

        Assert.Contains(_progress, p => p.Phase == 6 && !p.PreReady);
        Assert.Contains(_progress, p => p is { Phase: 7, Value: 0, PreReady: true });
        Assert.Contains(_progress, p => p.Phase == 7 && !p.PreReady && p.Value > 0.01f);
        Assert.Contains(_tips, t => t.StartsWith("copy ", StringComparison.Ordinal));
        Assert.Contains("unpack", _tips);
        Assert.Equal(["1", "10", "11"], _reports.Select(r => (string)r["type"]!).ToArray());

        _reports.Clear();
        _writes.Clear();
        var again = Start();
        // Checked before any frame has run: with everything installed, the callback comes during
        // the start itself.
        Assert.Equal(2, _callbacks);
        Assert.Equal(DecompressPackage.STATE_NONE, again.state);
        Assert.Empty(_reports);
        Assert.Empty(_writes);
        Assert.False(GameVersion.instance.isNewApp);
        AssertInstalled();
    }

    public static TheoryData<string> Stages => new() { "copying", "copied", "decoding", "before the mark" };

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_run_cut_short_at_any_stage_is_unpacked_again_by_the_next_start(string stage)
    {
        var dp = Start();
        if (stage == "before the mark")
        {
            // The mark cannot be written: the run stops with nothing marked installed.
            AtomicFile.replace = (temp, target) =>
            {
                // Only the mark is refused; the two earlier files are really moved into place, so
                // the run gets as far as it can without being installed.
                if (target.EndsWith("VersionTime.txt", StringComparison.Ordinal)) throw new IOException("rename refused");
                File.Move(temp, target, true);
            };
            // The hook is static and must be cleared before the next start, which has to write its
            // mark.
            try { Assert.True(Run(dp)); }
            finally { AtomicFile.replace = null; }
            Assert.Equal(["PackageVersion.txt", "Version.txt"], _writes);
            Assert.Equal(DecompressPackage.STATE_DECOMPRESS_ERROR, dp.state);
            Assert.Equal("split failed", GameAlert.LastContent);
        }
        else
        {
            // The run is simply left at the first frame where the condition holds: one part
            // copied, the copy ended, or one part decoded.
            Func<bool> reached = stage switch
            {
                "copying" => () => dp.hasCopyCount == 1,
                "copied" => () => dp.state == DecompressPackage.STATE_COPY_STREAMING_END,
                _ => () => dp.hasLzmaCount == 1,
            };
            Assert.True(_host.RunUntil(reached, 300));
        }
        Assert.Equal(0, _callbacks);
        Assert.False(File.Exists(_w.Persistent + "/ABAsset/VersionTime.txt"));

        var next = Start();
        Assert.True(GameVersion.instance.isNewApp);
        Assert.True(Run(next));
        // One in total, as the interrupted run added none.
        Assert.Equal(1, _callbacks);
        AssertInstalled();
    }

    [Fact]
    public void A_damaged_part_ends_in_the_alert_and_leaves_nothing_marked_installed_until_a_start_with_a_sound_part()
    {
        var part = Parts[0];
        var good = File.ReadAllBytes(part);
        var bad = (byte[])good.Clone();
        bad[5] ^= 1; // the stated size no longer matches the decoded part
        File.WriteAllBytes(part, bad);
        var dp = Start();
        Assert.True(Run(dp));
        Assert.Equal(DecompressPackage.STATE_LZMA_ERROR, dp.state);
        Assert.Equal("damaged", GameAlert.LastContent);
        Assert.Equal(0, _callbacks);
        Assert.False(File.Exists(_w.Persistent + "/ABAsset/VersionTime.txt"));
        Assert.Contains(_reports, r => (string)r["type"]! == "17" && ((string)r["error"]!).Contains("长度 比对不一致", StringComparison.Ordinal));

        File.WriteAllBytes(part, good);
        var next = Start();
        Assert.True(Run(next));
        Assert.Equal(1, _callbacks);
        AssertInstalled();
    }

    public static TheoryData<string> DamagedDescriptions => new() { "garbage", "an empty object", "a file in a part that does not exist" };

    /// <summary>A package description that does not read, or that leaves a listed bundle unwritten, fails the unpacking
    /// with its alert; nothing is marked installed.</summary>
    [Theory]
    [MemberData(nameof(DamagedDescriptions))]
    public void A_damaged_package_description_ends_in_the_alert_and_marks_nothing_installed(string damage)
    {
        var info = _w.Out + "/builtin/PackageFileInfo.txt";
        switch (damage)
        {
            case "garbage":
                var random = new byte[4096];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(random);
                File.WriteAllBytes(info, random);
                break;
            case "an empty object":
                // Valid JSON that lists no bundle must count as damage, not as nothing to do.
                File.WriteAllText(info, "{}");
                break;
            default:
                var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(info))!.AsObject();
                // One bundle is assigned to a part that was not built, so it cannot be written
                // although the rest of the description is sound; that alone must fail the run.
                var first = root["fileInfo"]!.AsObject().First().Value!.AsObject();
                first["parentName"] = DecompressPackage.PACKAGE_NAME + "_99";
                File.WriteAllText(info, root.ToJsonString());
                break;
        }
        var dp = Start();
        Assert.True(Run(dp));
        Assert.Equal(DecompressPackage.STATE_DECOMPRESS_ERROR, dp.state);
        Assert.Equal("split failed", GameAlert.LastContent);
        Assert.Equal(0, _callbacks);
        Assert.False(File.Exists(_w.Persistent + "/ABAsset/VersionTime.txt"));
        Assert.DoesNotContain("VersionTime.txt", _writes);
    }

    [Fact]
    public void Copies_that_keep_failing_end_in_the_copy_alert_after_three_tries_per_part()
    {
        // The script answers every copy alike, so no retry can succeed. tryCount adds up over the
        // parts: with two parts and three tries each it ends at 6.
        var dp = Start(script: _ => new DesktopNativeCalls.CopyScript(ShortBy: 1));
        Assert.True(Run(dp));
        Assert.Equal(DecompressPackage.STATE_COPY_STREAMING_ERROR, dp.state);
        Assert.Equal(3 * Parts.Length, dp.tryCount);
        Assert.Equal("copy failed", GameAlert.LastContent);
        _host.Step(3);
        Assert.Equal(0, _callbacks);

        var errorText = Start(script: _ => new DesktopNativeCalls.CopyScript(ErrorMessage: "read failed"));
        Assert.True(Run(errorText));
        Assert.Equal(DecompressPackage.STATE_COPY_STREAMING_ERROR, errorText.state);
    }

    [Fact]
    public void A_full_disk_shows_the_alert_with_the_full_disk_text_and_reports_it_once()
    {
        var dp = Start(script: _ => new DesktopNativeCalls.CopyScript(DiskFull: true));
        Assert.True(Run(dp));
        // Extra frames give a repeated report the chance to appear before Assert.Single.
        _host.Step(5);
        Assert.True(dp.diskFull);
        Assert.Equal("copy failed disk full", GameAlert.LastContent);
        Assert.Single(_reports, r => r.ContainsKey("disFull"));
        Assert.False(File.Exists(_w.Persistent + "/ABAsset/VersionTime.txt"));
    }

    /// <summary>
    /// Limits in bytes: 500, 800 and 1536 times 1048576. One byte under the first means the alert
    /// and no job. The first allows one job, the second two, and the third the processor count held
    /// between 2 and 4, so 8 processors give 4 and one gives 2.
    /// </summary>
    public static TheoryData<long, bool, int> FreeSpace => new()
    {
        { 524_287_999, false, 0 },
        { 524_288_000, true, 1 },
        { 838_860_800, true, 2 },
        { 1_610_612_736, true, Math.Clamp(Environment.ProcessorCount, 2, 4) },
    };

    [Theory]
    [MemberData(nameof(FreeSpace))]
    public void Free_space_decides_between_the_alert_and_the_number_of_jobs(long free, bool unpacks, int jobs)
    {
        // Leftovers of an interrupted run: a copied compressed part and a decoded part.
        File.WriteAllText(_w.Persistent + "/" + DecompressPackage.LZMA_NAME + "_0", "partial");
        File.WriteAllText(_w.Persistent + "/" + DecompressPackage.PACKAGE_NAME + "_3", "partial");
        var dp = Start(free);
        // No frame has run yet, so the start itself must have removed both leftovers.
        Assert.Empty(Directory.GetFiles(_w.Persistent, "ABAsset.pkg*"));
        _host.Step(20);
        if (!unpacks)
        {
            Assert.Equal("need 500MB", GameAlert.LastContent);
            Assert.Contains(_reports, r => (string)r["type"]! == "17" && r["unenough"] is long n && n == free);
            Assert.Equal(0, ((Hashtable)_reports[0])["lowSDCardUse"]);
            Assert.Equal(0, dp.hasCopyCount);
            // After 20 frames nothing has been copied and the state is still the beginning of the
            // copy, not an error, so the test returns here instead of calling Run.
            Assert.Equal(DecompressPackage.STATE_COPY_STREAMING_BEGIN, dp.state);
            return;
        }
        Assert.Equal(jobs, dp.maxThread);
        Assert.True(Run(dp));
        Assert.Equal(1, _callbacks);
    }
}
