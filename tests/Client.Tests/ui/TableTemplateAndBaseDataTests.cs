/*
 * Covers three separate pieces on one headless host: UITableSimple's layout, the template metadata
 * records and BaseDataManager. The table tests build an inactive table, configure it, activate it
 * and step the host so that it lays itself out. The data tests run a reader over files through
 * injected load and lookup functions, and LogCatcher shows what it reports about missing rows and
 * tables. The current language is global, so Dispose sets it again after each test.
 */
using System.Collections;
using Orrin.UI;

namespace Client.Tests.UI;

/// <summary>The simple table layout, the UI template records, and the native base-data reader over the sample tables.</summary>
[Collection("Engine")]
public sealed class TableTemplateAndBaseDataTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCatcher _log = new();

    public void Dispose()
    {
        _log.Dispose();
        XLocalizationTextPath.ChangeLg("zh-CN");
        _host.Dispose();
    }

    /// <summary>
    /// Builds the table inactive, so the caller can set sizes and arrangement before activation
    /// starts the layout. Children begin at (7, 7, 3): a 7 left over shows a child that was not
    /// placed, and the 3 shows that depth is kept.
    /// </summary>
    static UITableSimple Table(int children, out List<SceneObject> items)
    {
        var o = new SceneObject("Table");
        o.SetActive(false);
        var table = o.Add<UITableSimple>();
        items = new List<SceneObject>();
        for (var i = 0; i < children; i++)
        {
            var c = new SceneObject("Item" + i);
            c.Transform.SetParent(o.Transform, false);
            c.Transform.LocalPosition = new Vector3(7, 7, 3);
            items.Add(c);
        }
        return table;
    }

    /// <summary>
    /// Sizes 100, 50 and 80 with spacing 10 start at 0, at 100 + 10 = 110 and at 110 + 50 + 10 =
    /// 170. Vertical layouts run downwards, hence the minus signs.
    /// </summary>
    public static TheoryData<UITableSimple.Arrangement, float[]> Layouts => new()
    {
        { UITableSimple.Arrangement.Vertical, [0, -110, -170] },
        { UITableSimple.Arrangement.CellSnap, [0, -110, -170] },
        { UITableSimple.Arrangement.Horizontal, [0, 110, 170] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Children_sit_at_running_sums_of_their_sizes_and_spacing_and_repositioning_again_changes_nothing(UITableSimple.Arrangement arrangement, float[] at)
    {
        var table = Table(3, out var items);
        table.arrangement = arrangement;
        table.sizeList = [100, 50, 80];
        // Tag is the spacing added between neighbours.
        table.Tag = 10;
        var calls = 0;
        table.onReposition = () => calls++;
        table.SceneObject.SetActive(true);
        _host.Step();
        var horizontal = arrangement == UITableSimple.Arrangement.Horizontal;
        Assert.Equal(at, items.Select(i => horizontal ? i.Transform.LocalPosition.x : i.Transform.LocalPosition.y));
        Assert.All(items, i => Assert.Equal(3, i.Transform.LocalPosition.z));
        // The total is 100 + 50 + 80, without the spacing.
        Assert.Equal(230, table.totalSize);
        // The table disables itself once laid out, so it costs nothing per frame until asked
        // again.
        Assert.False(table.Enabled);
        table.Reposition();
        // A second pass starts its sum afresh; if it accumulated, this would be 460.
        Assert.Equal(230, table.totalSize);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Children_beyond_the_sizes_keep_their_place_inactive_ones_take_none_and_a_request_costs_one_late_step()
    {
        var table = Table(4, out var items);
        table.arrangement = UITableSimple.Arrangement.Vertical;
        table.sizeList = [40, 60];
        items[0].SetActive(false);
        table.SceneObject.SetActive(true);
        _host.Step();
        // Sizes go to active children in order. Item0 is inactive and uses none, Item1 sits at 0,
        // Item2 at -40, and Item3 has no size left and stays at 7.
        Assert.Equal([7f, 0, -40, 7], items.Select(i => i.Transform.LocalPosition.y));
        Assert.Equal(["Item1", "Item2", "Item3"], table.GetChildList().Select(t => t.SceneObject.Name));

        table.sizeList = [10, 10, 10];
        // Setting the flag enables the table again; the next step lays it out and disables it.
        table.repositionNow = true;
        Assert.True(table.Enabled);
        _host.Step();
        Assert.Equal([7f, 0, -10, -20], items.Select(i => i.Transform.LocalPosition.y));
        Assert.False(table.Enabled);

        table.sorting = UITableSimple.Sorting.Custom;
        // Compares b with a, which reverses the name order.
        table.onCustomSort = (a, b) => string.CompareOrdinal(b.SceneObject.Name, a.SceneObject.Name);
        Assert.Equal(["Item3", "Item2", "Item1"], table.GetChildList().Select(t => t.SceneObject.Name));
    }

    [Fact]
    public void An_empty_table_keeps_its_total_and_still_reports()
    {
        var table = Table(0, out _);
        table.sizeList = [5];
        // An arbitrary value that a layout pass would overwrite, so finding 42 later proves the
        // total was left alone.
        table.totalSize = 42;
        var calls = 0;
        table.onReposition = () => calls++;
        table.SceneObject.SetActive(true);
        _host.Step();
        Assert.Equal(42, table.totalSize);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Template_metadata_sets_and_reads_property_control_and_copies_a_source()
    {
        Assert.Equal("Btn@-1", new UISrcTemplateData { headName = "Btn" }.GUID);
        var meta = new UITemplateItemMeta();
        Assert.Equal(0, meta.GetComponentMaxIndex());
        meta.componentIndexMap[3] = "UISprite";
        meta.componentIndexMap[-2] = "UILabel";
        meta.deleteComponentMap[5] = "BoxCollider";
        // The highest index wins, so the negative key has no effect; with an empty map the result
        // was 0.
        Assert.Equal(3, meta.GetComponentMaxIndex());
        Assert.True(meta.IsComponentTemplate(3));
        Assert.True(meta.IsDeleteTemplateComponent(5));
        Assert.False(meta.IsDeleteTemplateComponent(3));

        // (flag, override) -> changed, stored
        Assert.True(meta.SetPropertyControl("UISprite", "Width", true, false));
        // An entry for this property already exists and override is false, so the call changes
        // nothing and returns false.
        Assert.False(meta.SetPropertyControl("UISprite", "Width", false, false));
        Assert.True(meta.GetPropertyControl("UISprite", "Width"));
        // A controlled property can't be edited; the override to false below makes it editable.
        Assert.False(meta.CanPropertyEdit("UISprite", "Width"));
        Assert.True(meta.SetPropertyControl("UISprite", "Width", false, true));
        Assert.True(meta.CanPropertyEdit("UISprite", "Width"));
        // A property without an entry counts as controlled.
        Assert.True(meta.GetPropertyControl("UILabel", "Text"));
        Assert.True(meta.SetPropertyEditParm("UILabel", "Text", true, false));

        var source = new UITemplateItemMeta();
        source.SetPropertyControl("UILabel", "Color", true, false);
        source.componentIndexMap[1] = "UILabel";
        meta.CopyTemplateToMe(source, false);
        // Without the clear flag the copy merges: the Width entry stays false and the source's
        // Color entry is added.
        Assert.False(meta.GetPropertyControl("UISprite", "Width"));
        Assert.False(meta.CanPropertyEdit("UILabel", "Color"));
        meta.CopyTemplateToMe(source, true);
        // With the flag set the old entries are dropped first, so Width is back to the default of
        // true and the maps hold just what the source had.
        Assert.True(meta.GetPropertyControl("UISprite", "Width"));
        Assert.Empty(meta.deleteComponentMap);
        Assert.Empty(meta.propertyEditParm);
        Assert.Equal([1], meta.componentIndexMap.Keys);
    }

    /// <summary>
    /// The reader over the repository's sample table, with the language overlays of this test's folder: in the packed
    /// content an overlay could not sit beside its table, since a folder bundle names its assets by file name alone.
    /// </summary>
    static BaseDataManager Reader()
    {
        var content = Path.Combine(BuiltContent.RepoRoot, "content");
        var overlays = Path.Combine(BuiltContent.RepoRoot, "tests", "Client.Tests", "ui", "BaseDataOverlays");
        // Table paths map into the content folder. Other paths lose the "GameData/basedb_A/"
        // prefix and are looked up among the overlays, so they must begin with it.
        string Full(string p) => p.StartsWith("GameData/basedb_A/basedata/", StringComparison.Ordinal)
            ? Path.Combine(content, p)
            : Path.Combine(overlays, p["GameData/basedb_A/".Length..]);
        // A missing file gives null instead of an exception, which lets the reader report an
        // absent table itself. Both functions are set before Init.
        var reader = new BaseDataManager
        {
            loadText = p => File.Exists(Full(p)) ? File.ReadAllText(Full(p)) : null,
            hasAsset = p => File.Exists(Full(p)),
        };
        reader.Init();
        return reader;
    }

    [Fact]
    public void The_reader_builds_a_table_with_its_language_overlay_and_answers_row_and_attribute_queries()
    {
        // The language is chosen before the reader is built, so the tables load with the English
        // overlay.
        XLocalizationTextPath.ChangeLg("en");
        var data = Reader();
        Assert.Equal(3, data.getBaseDataNum("Item"));
        Assert.Equal("Wooden sword", data.getBaseDataLO("Item", "1001")!["name"]);
        // Fields the overlay does not name keep the table's.
        Assert.Equal("恢复生命", data.getBaseDataLO("Item", "2001")!["desc"]);
        // Ids are stored as long, so the expected values need the L suffix: a boxed int would not
        // be equal.
        Assert.Equal(1002L, data.getBaseDataLO("Item", "1002")!["id"]);
        Assert.True(data.checkBaseDataLO("Item", "2001"));
        Assert.Null(data.getBaseDataLO("Item", "9999"));
        Assert.Contains(_log.Lines, l => l.Text.Contains("基础数据表Item基础数据主键值为9999不存在", StringComparison.Ordinal));
        Assert.Equal([1001L, 1002L, 2001L], data.getBaseDataLOAry("Item").Cast<Hashtable>().Select(r => r["id"]));

        var weapons = data.getBaseDataByAttr("Item", new Hashtable { ["kind"] = "weapon", ["quality"] = "1" });
        Assert.Equal([1001L], weapons.Cast<Hashtable>().Select(r => r["id"]));
        // The criteria are a new Hashtable with equal contents, yet the same list comes back, so
        // results are cached by content and not by instance.
        Assert.Same(weapons, data.getBaseDataByAttr("Item", new Hashtable { ["kind"] = "weapon", ["quality"] = "1" }));
        // Here quality is given as an int and above as a string; both forms match.
        Assert.Equal(1002L, data.getSingleBaseDataByAttr("Item", new Hashtable { ["quality"] = 2 })!["id"]);

        var lo = BaseDataManager.CreatLOByHashtabel<ItemLO>(data.getBaseDataLO("Item", "1002")!);
        // The long id is converted to the int field, and the name is written through its property.
        Assert.Equal((1002, "Iron sword"), (lo.id, lo.name));

        // An unknown table counts as 0 rows and is logged, without throwing.
        Assert.Equal(0, data.getBaseDataNum("Missing"));
        Assert.Contains(_log.Lines, l => l.Text.Contains("基础数据表Missing不存在", StringComparison.Ordinal));
    }

    [Fact]
    public void A_language_change_brings_back_the_base_text_the_new_overlay_does_not_translate_and_asks_the_queries_again()
    {
        XLocalizationTextPath.ChangeLg("en");
        var data = Reader();
        var sword = data.getBaseDataLO("Item", "1001")!;
        Assert.Equal("Wooden sword", sword["name"]);
        // Runs the query once in English, so that an outdated cached answer would be caught at the
        // end.
        Assert.NotNull(data.getSingleBaseDataByAttr("Item", new Hashtable { ["name"] = "Potion" }));

        XLocalizationTextPath.ChangeLg("cn");
        EventManager.instance.SendEvent("BEFORE_ON_LOCALIZE");
        // The row is updated in place: code still holding the Hashtable sees the new text without
        // asking again.
        Assert.Same(sword, data.getBaseDataLO("Item", "1001"));
        Assert.Equal("木剑", sword["name"]);
        Assert.Equal("生命药水", data.getBaseDataLO("Item", "2001")!["name"]);
        // "Potion" was the English name, so the query must be run anew and find nothing.
        Assert.Null(data.getSingleBaseDataByAttr("Item", new Hashtable { ["name"] = "Potion" }));
    }

    /// <summary>
    /// Target for CreatLOByHashtabel with one public field and one property, so both kinds of
    /// member are filled.
    /// </summary>
    public sealed class ItemLO
    {
        public int id;
        public string name { get; set; } = "";
    }
}
