/*
 * Pins down how TypeAB turns a resource path into a bundle path and the name of the asset inside
 * it, and how PathData shortens manifest names. Suffixes on folder names decide the grouping, and
 * the tables here serve as the rule book for that. Packing and loading have to agree on these
 * names, so a changed expectation also affects bundles already built. The functions work on
 * strings alone, so no world or engine collection is needed.
 */
using Client.Resources;
using Orrin;
namespace Client.Tests.Resources;

public class TypeABTests
{
    /// <summary>
    /// A folder ending in _A is one bundle with all below it, unless a deeper marker takes over:
    /// common_A/sub_A/x.png belongs to sub_A. In a folder ending in _F each child folder is a
    /// bundle, so icons_F/a/b.png gives icons_F/a. LuaScript stays one bundle even above a ui_A
    /// folder. The marker must end the folder name, so Map_Area does not count.
    /// </summary>
    [Theory]
    [InlineData("Assets/ResourcesData/LuaScript/Game/Main.lua", false, "Assets/ResourcesData/LuaScript", "Main")]
    [InlineData("Assets\\ResourcesData\\LuaScript\\ui_A\\Bag.lua", false, "Assets/ResourcesData/LuaScript", "Bag")]
    [InlineData("Assets/ResourcesData/UI/Atlas/common_A/btn_ok.png", false, "Assets/ResourcesData/UI/Atlas/common_A", "btn_ok")]
    [InlineData("Assets/ResourcesData/UI/Atlas/common_A/sub_A/x.png", false, "Assets/ResourcesData/UI/Atlas/common_A/sub_A", "x")]
    [InlineData("Assets/ResourcesData/GameData/basedb_A/hero.txt", false, "Assets/ResourcesData/GameData/basedb_A", "hero")]
    [InlineData("Assets/ResourcesData/GameData/language_F/cn/hero.txt", false, "Assets/ResourcesData/GameData/language_F/cn", "hero")]
    [InlineData("Assets/ResourcesData/UI/icons_F/a/b.png", false, "Assets/ResourcesData/UI/icons_F/a", "b")]
    [InlineData("Assets/ResourcesData/UI/Map_Area/x.png", false, "Assets/ResourcesData/UI/Map_Area/x.png", "x")]
    [InlineData("Assets/ResourcesData/Model/Hero/hero01.mat", true, "Assets/ResourcesData/Model/Hero/hero01.mat", "Assets/ResourcesData/Model/Hero/hero01.mat")]
    [InlineData("Assets/ResourcesData/Effect/fire_B/a.mat", true, "Assets/ResourcesData/Effect/fire_B/a.mat", "Assets/ResourcesData/Effect/fire_B/a.mat")]
    [InlineData("Assets\\ResourcesData\\UI\\common_A\\btn_ok.png", false, "Assets/ResourcesData/UI/common_A", "btn_ok")]
    [InlineData("Assets/ResourcesData/UI/icons_F/noext", false, "Assets/ResourcesData/UI/icons_F", "noext")]
    // Every occurrence of the extension text inside the file name goes, as stored bundles name their assets.
    [InlineData("Assets/ResourcesData/UI/a_A/a.txt.txt", false, "Assets/ResourcesData/UI/a_A", "a")]
    [InlineData("Assets/ResourcesData/UI/a_A/x.pngy.png", false, "Assets/ResourcesData/UI/a_A", "xy")]
    [InlineData("Assets/ResourcesData/UI/a_A/x.png.bak", false, "Assets/ResourcesData/UI/a_A", "x.png")]
    // Folder paths name their own folder bundle.
    [InlineData("Assets/ResourcesData/UI/common_A", false, "Assets/ResourcesData/UI/common_A", "common_A")]
    public void Bundle_path_and_asset_name(string path, bool oneFile, string bundle, string asset)
    {
        Assert.Equal(oneFile, TypeAB.isOneFile(path));
        // A one-file bundle is named by the path itself, so GetFileABPath is only asked about the
        // other paths.
        Assert.Equal(bundle, TypeAB.isOneFile(path) ? path : TypeAB.GetFileABPath(path));
        Assert.Equal(asset, TypeAB.GetFileABName(path));
        // Resolve gives both names at once and must agree with the separate methods.
        var names = TypeAB.Resolve(path);
        Assert.Equal(asset, names.Asset);
        Assert.Equal(oneFile ? path : bundle, names.BundlePath);
    }

    /// <summary>
    /// Several files of one folder bundle can share a bare name, so the inner name keeps the
    /// sub-folders: basedb_A/basedata/Item.json becomes basedata/Item, while basedb_A/Item.json
    /// stays Item.
    /// </summary>
    [Theory]
    // Below a sub-folder of a folder bundle: the path from the bundle's folder, extension text removed.
    [InlineData("Assets/ResourcesData/GameData/basedb_A/basedata/Item.json", "basedata/Item")]
    [InlineData("Assets/ResourcesData/UI/a_A/b/c/x.png.png", "b/c/x")]
    [InlineData("Assets/ResourcesData/UI/a_A/sub/x.pngy.png", "sub/xy")]
    [InlineData("Assets\\ResourcesData\\UI\\a_A\\sub\\x.png", "sub/x")]
    [InlineData("Assets/ResourcesData/LuaScript/Game/Main.lua", "Game/Main")]
    // Directly in the folder, in a folder-per-bundle folder, the folder itself or no folder bundle: the asset name.
    [InlineData("Assets/ResourcesData/GameData/basedb_A/Item.json", "Item")]
    [InlineData("Assets/ResourcesData/GameData/language_F/cn/hero.txt", "hero")]
    [InlineData("Assets/ResourcesData/UI/common_A", "common_A")]
    [InlineData("Assets/ResourcesData/Model/Hero/hero01.mat", "Assets/ResourcesData/Model/Hero/hero01.mat")]
    public void Inner_name_is_the_path_below_the_bundle_folder(string path, string inner)
    {
        Assert.Equal(inner, TypeAB.GetFileABInnerName(path));
        var names = TypeAB.Resolve(path);
        // SubfolderInner is null when the file lies in no sub-folder of its bundle; callers then
        // fall back to the asset name. The next line checks that it is set only where the two
        // names differ.
        Assert.Equal(inner, names.SubfolderInner ?? names.Asset);
        Assert.Equal(names.SubfolderInner is null, inner == names.Asset);
    }

    [Fact]
    public void One_file_bundle_keeps_the_callers_path()
    {
        const string p = "Assets\\ResourcesData\\Model\\a.mat";
        // The check accepts backslashes as they come; turning them into forward slashes is a
        // separate step done by RePlace.
        Assert.True(TypeAB.isOneFile(p));
        Assert.Equal("Assets/ResourcesData/Model/a.mat", TypeAB.RePlace(p));
    }

    /// <summary>
    /// The name is cut at the first underscore and the extension is put back: a_b_c.assetbundles
    /// becomes a.assetbundles. A name without an underscore is unchanged.
    /// </summary>
    [Theory]
    [InlineData("guid_hash.assetbundles", "guid.assetbundles")]
    [InlineData("guid_hash", "guid")]
    [InlineData("guid.assetbundles", "guid.assetbundles")]
    [InlineData("a_b_c.assetbundles", "a.assetbundles")]
    [InlineData("plain", "plain")]
    public void Bundle_name_from_manifest(string manifest, string expected) =>
        Assert.Equal(expected, PathData.GetBundleName(manifest));

    /// <summary>
    /// The marker nearest the file wins: x_A/y_F gives F, and y_F/x_A gives A. With no marker in
    /// the path the kind is Null.
    /// </summary>
    [Theory]
    [InlineData("Assets/ResourcesData/UI/x_A/y_F/z.png", TypeAB.ETYPTE.F)]
    [InlineData("Assets/ResourcesData/UI/y_F/x_A/z.png", TypeAB.ETYPTE.A)]
    [InlineData("Assets/ResourcesData/UI/x_B/z.png", TypeAB.ETYPTE.B)]
    [InlineData("Assets/ResourcesData/UI/x_P/z.png", TypeAB.ETYPTE.P)]
    [InlineData("Assets/ResourcesData/UI/z.png", TypeAB.ETYPTE.Null)]
    public void Folder_kind_is_the_innermost_marker(string path, TypeAB.ETYPTE kind)
    {
        var t = new TypeAB();
        Assert.Equal(kind, t.DirectsType(path));
        // isTypeNull must be true for exactly those paths whose kind is Null.
        Assert.Equal(kind == TypeAB.ETYPTE.Null, t.isTypeNull(path));
    }
}
