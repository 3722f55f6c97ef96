/*
 * Pins down how resource versions are read, compared and stored, from the version string up to the
 * start-up choice between keeping an installation and making a new one. The first two classes work
 * on literal text and build no engine host. ResVOTests runs a headless host over temporary
 * folders, and StartupVersionTests builds a ResourceWorld, lays out installed files and then calls
 * InitGameVersionConfig. Both of these go through the shared GameVersion.instance, so they sit in
 * the Engine collection, whose classes xUnit does not run in parallel with each other.
 */
using Client.Resources;
using Orrin;

namespace Client.Tests.Resources;

public class VersionNumberTests
{
    /// <summary>
    /// Each part is worth 10,000 times the part to its right: 1.0.12 gives 1 * 100,000,000 + 0 *
    /// 10,000 + 12 = 100000012. 22.0.0 would be 2,200,000,000, which wraps in 32 bits to
    /// -2094967296. Four parts give int.MinValue, which is not the wrapped sum. Surrounding white
    /// space is ignored, while an empty part, a letter, empty text or null gives 0 for the whole
    /// version and no exception.
    /// </summary>
    [Theory]
    [InlineData("1.0.12", 100000012)]
    [InlineData("2.3", 20003)]
    [InlineData("7", 7)]
    [InlineData(" 1.0.12\r\n", 100000012)]
    [InlineData("22.0.0", -2094967296)]
    [InlineData("1.0.0.1", int.MinValue)]
    [InlineData("1..2", 0)]
    [InlineData("1.a", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void The_version_number_keeps_the_server_file_naming(string? text, int expected)
    {
        Assert.Equal(expected, GameVersion.vesionForNum(text));
    }

    /// <summary>
    /// These pairs are ones where the version number would mislead. 22.0.0 wraps to a negative
    /// number and would sort below 1.0.12, and 2.0 and 1.10000 both come to 20000. A missing part
    /// counts as zero, so 1.0 equals 1.0.0, and unreadable text ranks equal to 0.
    /// </summary>
    [Theory]
    [InlineData("22.0.0", "1.0.12", 1)]
    [InlineData("2.0", "1.10000", 1)]
    [InlineData("1.0.12", "1.0.5", 1)]
    [InlineData("1.0", "1.0.0", 0)]
    [InlineData(" 1.0.7\n", "1.0.7", 0)]
    [InlineData("1.0.5", "1.0.7", -1)]
    [InlineData("bad", "0", 0)]
    public void Versions_compare_part_by_part_without_wrapping(string a, string b, int sign)
    {
        Assert.Equal(sign, Math.Sign(GameVersion.CompareVersion(a, b)));
        // Swapping the arguments must flip the sign, so the order is the same whichever version is
        // asked about first; equal versions stay at 0.
        Assert.Equal(-sign, Math.Sign(GameVersion.CompareVersion(b, a)));
    }

    /// <summary>
    /// An empty version on either side means no download. The fourth row matters most: an empty
    /// current version is not treated as older than 1.0.7.
    /// </summary>
    [Theory]
    [InlineData("1.0.5", "1.0.7", true)]
    [InlineData("1.0.7", "1.0.7", false)]
    [InlineData("1.0.12", "22.0.0", true)]
    [InlineData("", "1.0.7", false)]
    [InlineData("1.0.7", "", false)]
    public void A_server_version_is_needed_only_when_it_is_newer(string cur, string server, bool need)
    {
        var gv = new GameVersion { curVersionTime = cur, serverVersionTime = server };
        Assert.Equal(need, gv.isNeedServerDown);
    }
}

public class VersionFileTests
{
    /// <summary>
    /// Both bundle entries share the path "a", so a correct read ends with one bundle record, taken
    /// from the second entry, and one record outside the bundles.
    /// </summary>
    const string Good = """{"abList":[{"pathName":"a","guidName":"g1.assetbundles","abHash":"h1","md5":"M1","size":3,"dynamic":false},{"pathName":"a","guidName":"g2.assetbundles","abHash":"h2","md5":"M2","size":4,"dynamic":true}],"notABList":[{"pathName":"x.txt","md5":"MX","size":1,"dynamic":false}]}""";

    [Fact]
    public void A_version_text_reads_into_records_and_a_later_entry_wins()
    {
        Assert.True(GameVersion.TryConvert(Good, out var ab, out var notAB));
        var a = Assert.Single(ab).Value;
        Assert.Equal(("g2.assetbundles", "h2", "M2", 4, true, false), (a.guidName, a.abHashStr, a.md5, a.size, a.dynamic, a.isCustomAsset));
        // The dependency list holds the bundle's own path even though the text names no
        // dependencies.
        Assert.Equal(["a"], a.dependPathLists);
        var x = notAB["x.txt"];
        // An entry outside the bundles has no guid or hash in the text, so its path fills guidName
        // and its md5 fills abHashStr.
        Assert.Equal(("x.txt", "MX", true), (x.guidName, x.abHashStr, x.isCustomAsset));
    }

    /// <summary>
    /// The rows cover bad syntax, a null record in either list, a root that is an array or null,
    /// and a null path in either list. One bad record refuses the whole text; it is not skipped.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"abList\":[null]}")]
    [InlineData("{\"abList\":[],\"notABList\":[null]}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"abList\":[{\"pathName\":null,\"guidName\":\"g.assetbundles\"}]}")]
    [InlineData("{\"notABList\":[{\"pathName\":null,\"md5\":\"M\"}]}")]
    public void A_broken_version_text_is_refused_never_read_as_an_empty_catalog(string text)
    {
        Assert.False(GameVersion.TryConvert(text, out _, out _));
        var gv = new GameVersion();
        // A good text goes in first, so that the refused one has something to destroy. Both
        // dictionaries must still hold their single entry afterwards, which shows that a failed
        // read leaves the earlier server lists in place.
        Assert.True(gv.InitServerVersionVO(Good));
        Assert.False(gv.InitServerVersionVO(text));
        Assert.Single(gv.serverVersionConfigDic);
        Assert.Single(gv.serverNotABVersionConfigDic);
    }

    [Fact]
    public void The_persistent_list_is_written_compact_with_the_keys_in_file_order()
    {
        var list = new ResText();
        list.AddResVO(new ResVO { name = "UI/a.prefab", guidName = "g.assetbundles", abHashStr = "h", md5 = "M", size = 7, dynamic = true });
        list.AddNotABResVO(new ResVO { name = "CustomDatas/x.txt", md5 = "MX", size = 2, isCustomAsset = true });
        // The comparison is on the exact string, so key order and the lack of white space are part
        // of the format. The second record is written without guidName and abHash, and its
        // isCustomAsset flag shows just in the list it is put in.
        Assert.Equal(
            """{"abList":[{"pathName":"UI/a.prefab","guidName":"g.assetbundles","abHash":"h","md5":"M","size":7,"dynamic":true}],"notABList":[{"pathName":"CustomDatas/x.txt","md5":"MX","size":2,"dynamic":false}]}""",
            list.text);
    }

    [Fact]
    public void Null_texts_other_than_the_path_read_as_missing()
    {
        // The bundle entry also leaves out size and dynamic, and the second entry does too, yet
        // the text is accepted: a record cannot do without its path, but it can do without these.
        const string text = "{\"abList\":[{\"pathName\":\"a\",\"guidName\":null,\"abHash\":null,\"md5\":null}],\"notABList\":[{\"pathName\":\"x.txt\",\"md5\":null}]}";
        Assert.True(GameVersion.TryConvert(text, out var ab, out var notAB));
        var a = ab["a"];
        Assert.Equal(("", "", ""), (a.guidName, a.abHashStr, a.md5));
        // With guid and hash both empty, what is left of guid_hash.assetbundles is the underscore
        // and the extension.
        Assert.Equal("_.assetbundles", a.wwwPath);
        Assert.Equal("", notAB["x.txt"].md5);
    }

    [Fact]
    public void The_persistent_list_refuses_broken_text_and_rebuilds_its_text_only_after_a_change()
    {
        var list = new ResText();
        // SetData reports bad text by throwing, where TryConvert returns false. Well-formed JSON
        // with a null record or path gives InvalidDataException, and broken syntax gives
        // JsonException; Assert.Throws takes the exact type, so the two cannot be swapped.
        Assert.Throws<InvalidDataException>(() => list.SetData("{\"abList\":[{\"pathName\":null}]}"));
        Assert.Throws<InvalidDataException>(() => list.SetData("{\"abList\":[null]}"));
        Assert.Throws<System.Text.Json.JsonException>(() => list.SetData("{"));
        list.SetData(Good);
        Assert.Equal("g2.assetbundles", list.abDic["a"].guidName);
        var text = list.text;
        // Same compares references: a second read must return the very string built before, not an
        // equal copy. AddResVO then has to drop that string, or the new record would be missing
        // from the text that gets saved.
        Assert.Same(text, list.text);
        list.AddResVO(new ResVO { name = "b", guidName = "g3.assetbundles" });
        Assert.NotSame(text, list.text);
        Assert.True(GameVersion.TryConvert(list.text, out var ab, out _));
        Assert.Equal(["a", "b"], ab.Keys.Order());
    }

    [Fact]
    public void The_empty_decompress_fragment_is_ignored_and_fragments_match_anywhere()
    {
        var u = new UnCompressFile();
        u.decompressResVOs = new() { ["UI/"] = true };
        // "UI/" stands in the middle of this path and nowhere in the next one, so the match is on
        // a substring and not on a prefix.
        Assert.True(u.IsNoCompressFile("Assets/ResourcesData/UI/x.png"));
        Assert.False(u.IsNoCompressFile("Assets/ResourcesData/Model/x.mat"));
    }
}

[Collection("Engine")]
public class ResVOTests : IDisposable
{
    readonly TempStores _stores = new();
    readonly HeadlessHost _host;

    public ResVOTests()
    {
        // xUnit makes a new instance for each case, so each one gets its own folders and host. The
        // three paths keep installed, packaged and built-in files apart.
        _host = new HeadlessHost(new EngineSettings { PersistentPath = _stores.Persistent, StreamingPath = _stores.Streaming, BuiltinPath = _stores.Root + "/builtin" });
    }

    public void Dispose()
    {
        // The host goes first, in reverse order of creation, because its settings point into the
        // folders that the stores own.
        _host.Dispose();
        _stores.Dispose();
    }

    /// <summary>
    /// The hash goes before the extension, and a guid without the extension gains it, so both
    /// spellings lead to one server name.
    /// </summary>
    [Theory]
    [InlineData("3f.assetbundles", "ab12", "3f_ab12.assetbundles")]
    [InlineData("3f", "ab12", "3f_ab12.assetbundles")]
    public void The_server_name_is_guid_hash_assetbundles(string guid, string hash, string expected)
    {
        Assert.Equal(expected, new ResVO { guidName = guid, abHashStr = hash }.wwwPath);
    }

    [Fact]
    public void The_manifest_server_name_carries_the_version_number()
    {
        // The manifest name takes no hash; it ends in the number from vesionForNum. The number
        // comes from resVersionTime here, and once serverVersionTime is set below, that one wins:
        // 2.3 gives 20003.
        GameVersion.instance.resVersionTime = "1.0.12";
        Assert.Equal("ABAsset_100000012", new ResVO { guidName = "ABAsset" }.wwwPath);
        GameVersion.instance.serverVersionTime = "2.3";
        Assert.Equal("ABAsset_20003", new ResVO { guidName = "ABAsset" }.wwwPath);
    }

    /// <summary>
    /// A compressed file swaps its extension for .zip and sits under AB, while an uncompressed one
    /// keeps its guid as it is under ABAsset.
    /// </summary>
    [Theory]
    [InlineData("3f.assetbundles", true, "AB/3f.zip")]
    [InlineData("ABAsset", true, "AB/ABAsset.zip")]
    [InlineData("3f.assetbundles", false, "ABAsset/3f.assetbundles")]
    public void The_shipped_file_path_depends_on_compression(string guid, bool zip, string expected)
    {
        Assert.Equal(expected, new ResVO { guidName = guid, isZip = zip }.pathGuid);
    }

    [Fact]
    public void The_open_path_is_the_packaged_copy_until_the_cache_is_cleared_after_an_install()
    {
        var vo = new ResVO { name = "x", guidName = "g.assetbundles" };
        Assert.Equal(_stores.Streaming + "/ABAsset/g.assetbundles", vo.realPath);
        Assert.False(vo.isPersistentFile);
        File.WriteAllText(_stores.Persistent + "/ABAsset/g.assetbundles", "x");
        // The file now exists in the persistent folder, but the path was resolved by the read
        // above and is remembered. Code that installs a bundle must call ClearRealPathCache, or
        // this record goes on opening the packaged copy.
        Assert.Equal(_stores.Streaming + "/ABAsset/g.assetbundles", vo.realPath);
        Assert.False(vo.isPersistentFile);
        vo.ClearRealPathCache();
        Assert.Equal(_stores.Persistent + "/ABAsset/g.assetbundles", vo.realPath);
        Assert.True(vo.isPersistentFile);
        Assert.Equal("g", vo.GetBundleName());
    }

    /// <summary>
    /// A guid has to be a plain file name. A parent step, a subfolder or a rooted path gives an
    /// empty string, not an exception, so callers have to handle an empty path.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("sub/g.assetbundles")]
    [InlineData("/abs")]
    public void A_guid_that_would_leave_the_bundle_folder_gives_no_open_path(string guid)
    {
        Assert.Equal("", new ResVO { name = "x", guidName = guid }.realPath);
    }
}

[Collection("Engine")]
public class StartupVersionTests
{
    /// <summary>
    /// A null argument leaves that file out, which is how the tests make an incomplete
    /// installation.
    /// </summary>
    static void Install(ResourceWorld w, string? versionTime, string? versionText)
    {
        Directory.CreateDirectory(w.Persistent + "/ABAsset");
        if (versionTime is not null) PersistentFileUtil.WriteFile("ABAsset/VersionTime.txt", versionTime);
        if (versionText is not null) PersistentFileUtil.WriteFile("ABAsset/Version.txt", versionText);
    }

    /// <summary>
    /// Reads the list that the build wrote, so w.Build() has to run first.
    /// </summary>
    static string BuiltinVersion(ResourceWorld w) => File.ReadAllText(w.Out + "/builtin/Version.txt");

    [Theory]
    [InlineData("checkDll", 1)]
    [InlineData("unSupportIphone", 0)]
    [InlineData(null, 0)]
    public void Only_the_checkDll_alert_button_restarts_the_application(string? param, int restarts)
    {
        using var w = new ResourceWorld();
        var calls = new List<int>();
        // The restart hook is static and is put back in finally, so a failing call cannot leave
        // later tests with this recorder.
        var saved = GameManager.nativeRestart;
        GameManager.nativeRestart = code => calls.Add(code);
        try { GameVersion.instance.GameStartAlertShow(param); }
        finally { GameManager.nativeRestart = saved; }
        Assert.Equal(Enumerable.Repeat(500, restarts), calls);
    }

    [Fact]
    public void A_first_start_is_a_new_installation_that_installs_what_ships_uncompressed()
    {
        using var w = new ResourceWorld();
        w.Build();
        File.WriteAllText(w.Persistent + "/stale.txt", "x");
        Directory.CreateDirectory(w.Persistent + "/ABAsset");
        File.WriteAllText(w.Persistent + "/ABAsset/old.assetbundles", "x");
        // Set to true beforehand, so that finding it false afterwards proves the start-up changed
        // it.
        AssetManager.isSyncLoadAB = true;

        GameVersion.instance.InitGameVersionConfig(false);

        var gv = GameVersion.instance;
        Assert.True(gv.isNewApp);
        Assert.False(AssetManager.isSyncLoadAB);
        Assert.Equal(("1.0.7", "1.0.7"), (gv.curVersionTime, gv.resVersionTime));
        Assert.False(File.Exists(w.Persistent + "/ABAsset/old.assetbundles"));
        Assert.True(GameVersion.TryConvert(PersistentFileUtil.ReadFile("ABAsset/Version.txt"), out var installed, out _));
        // Three views must agree on the keys: the packaged set, the list written to disk and the
        // installed set in memory.
        Assert.Equal(gv.resVersionConfigDic.Keys.Order(), installed.Keys.Order());
        Assert.Equal(installed.Keys.Order(), gv.curVersionConfigDic.Keys.Order());
    }

    /// <summary>
    /// An equal or newer installation is kept and its version stays current, while an older one
    /// gives way to the package. The last two rows would go wrong if versions were compared by
    /// number: 22.0.0 is negative there, and 2.0 ties with 1.10000.
    /// </summary>
    [Theory]
    [InlineData("1.0.7", "1.0.7", false, "1.0.7")]
    [InlineData("1.0.7", "1.0.5", true, "1.0.7")]
    [InlineData("1.0.5", "1.0.7", false, "1.0.7")]
    [InlineData("1.0.7", "1.0.9", false, "1.0.9")]
    [InlineData("22.0.0", "1.0.12", true, "22.0.0")]
    [InlineData("2.0", "1.10000", true, "2.0")]
    public void The_installed_version_is_kept_unless_the_package_is_newer(string packaged, string installed, bool isNew, string current)
    {
        using var w = new ResourceWorld(packaged);
        w.Build();
        Install(w, installed, BuiltinVersion(w));

        GameVersion.instance.InitGameVersionConfig(false);

        Assert.Equal(isNew, GameVersion.instance.isNewApp);
        Assert.Equal(!isNew, AssetManager.isSyncLoadAB);
        Assert.Equal(current, GameVersion.instance.curVersionTime);
    }

    /// <summary>
    /// In the last row both version files are present and match the package, so the marker alone
    /// forces the new installation. The marker has to be gone afterwards, or the next start would
    /// install again.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void A_missing_version_file_or_the_repair_marker_makes_a_new_installation(bool hasTime, bool hasList, bool marker)
    {
        using var w = new ResourceWorld();
        w.Build();
        Install(w, hasTime ? "1.0.7" : null, hasList ? BuiltinVersion(w) : null);
        if (marker) File.WriteAllText(w.Persistent + "/FixGame.txt", "");

        GameVersion.instance.InitGameVersionConfig(false);

        Assert.True(GameVersion.instance.isNewApp);
        Assert.False(File.Exists(w.Persistent + "/FixGame.txt"));
    }

    [Theory]
    [InlineData("this is not json")]
    [InlineData("{\"abList\":[null],\"notABList\":[]}")]
    [InlineData("{\"abList\":[{\"pathName\":null}],\"notABList\":[]}")]
    public void A_damaged_installed_list_repairs_the_installation(string damaged)
    {
        using var w = new ResourceWorld();
        w.Build();
        // The version time is good and equals the package's, so the start gets as far as reading
        // the list, and the damage is what triggers the repair.
        Install(w, "1.0.7", damaged);
        var repairs = new List<bool>();
        // Replacing the hook records the request for a repair instead of carrying it out, so the
        // state left by the failed read can be checked.
        GameVersion.fixGame = restart => repairs.Add(restart);

        GameVersion.instance.InitGameVersionConfig(false);

        Assert.Equal([true], repairs);
        Assert.Empty(GameVersion.instance.curVersionConfigDic);
        Assert.True(w.WarningsWith("Version初始化报错") >= 1);
    }

    [Fact]
    public void Lookups_ask_the_installed_set_first_then_the_built_in_set()
    {
        using var w = new ResourceWorld();
        w.Start();
        var gv = GameVersion.instance;
        var built = gv.GetStreamResVO(ResourceWorld.PanelBundle)!;
        // With the installed entry removed, each lookup below has to fall through to the built-in
        // set; Same shows that it returns that set's own record. A path in neither set gives an
        // empty guid name or a null record.
        gv.curVersionConfigDic.Remove(ResourceWorld.PanelBundle);
        Assert.Equal(built.guidName, gv.GetGuidName(ResourceWorld.PanelBundle));
        Assert.Same(built, gv.GetGameResVOByGuid(built.guidName));
        Assert.Same(built, gv.GetGameResVOBywwwPath(built.wwwPath));
        Assert.Equal("", gv.GetGuidName("Assets/ResourcesData/none"));
        Assert.Null(gv.GetResVOByResourcePath("Assets/ResourcesData/none"));
    }

    [Fact]
    public void Saves_never_write_an_older_list_over_a_newer_one()
    {
        using var w = new ResourceWorld();
        w.Start();
        var deferred = new List<Action>();
        var old = ResUpdate.deferredSaveRunner;
        // Deferred saves are collected here and run by hand at the end, after the second save has
        // been asked for. A deferred save that wrote the list as it stood at its request would
        // then lose "second".
        ResUpdate.deferredSaveRunner = deferred.Add;
        try
        {
            var list = ResUpdate.instance;
            list.AddResVO(new ResVO { name = "first", guidName = "g1" });
            list.SaveVersionFile(false);
            list.AddResVO(new ResVO { name = "second", guidName = "g2" });
            list.SaveVersionFile(true);
            foreach (var d in deferred) d();
        }
        finally { ResUpdate.deferredSaveRunner = old; }
        Assert.True(GameVersion.TryConvert(PersistentFileUtil.ReadFile("ABAsset/Version.txt"), out var saved, out _));
        Assert.Contains("first", saved.Keys);
        Assert.Contains("second", saved.Keys);
    }
}
