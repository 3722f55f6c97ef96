/*
 * Checks that files sharing a bare name within one folder bundle can be packed together and loaded
 * separately. Most tests write small files into an empty world, build them and read each back by
 * its resource path; one builds the repository's own content and follows a language change through
 * BaseDataManager. Names may repeat across sub-folders but not within one folder, where the build
 * must stop.
 */
using Client.Resources;
using Client.UI;
using ContentBuilder;
using W = Client.Tests.Resources.ResourceWorld;

namespace Client.Tests.Resources;

/// <summary>
/// Files of one bare name in different folders of one folder bundle (a base table and its language overlays): the
/// packing names them by their path below the bundle's folder, and each loads by its own resource path.
/// </summary>
[Collection("Engine")]
public sealed class SameNamePackingTests : IDisposable
{
    /// <summary>
    /// Without the sample content a build holds only what the test writes, so files must be written
    /// before Start or Build.
    /// </summary>
    readonly W _w = new(sample: false);

    public void Dispose()
    {
        // The language is static state; it is put back so that later tests do not read the English
        // overlay.
        XLocalizationTextPath.ChangeLg("zh-CN");
        _w.Dispose();
    }

    [Fact]
    public void The_packaged_sample_overlay_is_read_after_a_language_change()
    {
        new Builder(Path.Combine(BuiltContent.RepoRoot, "content"), _w.Out).Build();
        GameVersion.instance.InitGameVersionConfig(false);
        AssetManager.LoadAllManifest(_ => { });
        AssetManager.isSyncLoadAB = true;
        XLocalizationTextPath.ChangeLg("zh-CN");
        var data = new BaseDataManager();
        data.Init();
        var sword = data.getBaseDataLO("Item", "1001")!;
        Assert.Equal("木剑", sword["name"]);

        XLocalizationTextPath.ChangeLg("en");
        // The data is checked only after this event. The rows are then updated in place, so a
        // caller holding a row sees the new language without fetching it again.
        EventManager.instance.SendEvent("BEFORE_ON_LOCALIZE");
        Assert.Same(sword, data.getBaseDataLO("Item", "1001"));
        Assert.Equal("Wooden sword", sword["name"]);
        // The English overlay gives this item a name but no description, so the merge works field
        // by field and the base text remains.
        Assert.Equal("恢复生命", data.getBaseDataLO("Item", "2001")!["desc"]);
        Assert.Equal("Potion", data.getBaseDataLO("Item", "2001")!["name"]);
    }

    public static TheoryData<string[], string[]> Layouts => new()
    {
        // Files written (path below GameData/basedb_A/), then the text each loads with.
        { ["basedata/Item.json", "en/Item.json"], ["basedata/Item.json", "en/Item.json"] },
        { ["basedata/Item.json", "en/Item.json", "cn/Item.json", "Other.json"], ["basedata/Item.json", "en/Item.json", "cn/Item.json", "Other.json"] },
        { ["Item.json", "en/Item.json"], ["Item.json", "en/Item.json"] },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void Same_named_files_of_one_bundle_each_load_by_their_path(string[] files, string[] expected)
    {
        foreach (var f in files) _w.Write("GameData/basedb_A/" + f, "text of " + f);
        _w.Start(sync: true);
        for (var i = 0; i < files.Length; i++)
            Assert.Equal("text of " + expected[i], AssetManager.LoadTextFileStringSync("GameData/basedb_A/" + files[i]));
    }

    [Theory]
    [InlineData("Item.json", "Item.txt")]
    [InlineData("Item.txt", "Item.txt.txt")]
    public void Files_of_one_name_in_one_folder_still_stop_the_build(string first, string second)
    {
        _w.Write("GameData/basedb_A/en/" + first, "a");
        _w.Write("GameData/basedb_A/en/" + second, "b");
        // Extension text is removed from the names, so Item.json and Item.txt both become en/Item,
        // as does Item.txt.txt. One bundle cannot hold both.
        var e = Assert.Throws<BuildException>(() => _w.Build());
        Assert.Contains("already has an asset named", e.Message);
    }
}
