/*
 * Collects folder and file names as constants, and full paths joined from the engine's folders.
 * The joined paths are computed once, when the type's static fields are initialised, so AppPaths
 * must already give its final folders by then; a later change there does not reach them.
 * GetBundleName works on text alone and touches no file.
 */
using Orrin;

namespace Client.Resources;

/// <summary>The folder and file names of the persistent layout and of the resource project. Nothing else in the
/// resource code spells these names.</summary>
public static class PathData
{
    /// <summary>
    /// These are bare names without separators at either end, so whoever joins them adds the slash.
    /// </summary>
    public const string URL_COMPRESS_ASSET = "AB";
    public const string URL_UNCOMPRESS_ASSET = "ABAsset";
    public const string URL_CUSTOM_ASSET = "CustomDatas";
    public const string URL_DYNAMIC_DOWN_ASSET = "DynamicDown";
    public const string URL_CSDLL_ASSET = "CSDll";
    public const string URL_FIXGAME_FILE = "FixGame.txt";
    /// <summary>
    /// The same text as URL_UNCOMPRESS_ASSET but a separate constant: changing one does not change
    /// the other.
    /// </summary>
    public const string MAIN_FEAST_NAME = "ABAsset";
    /// <summary>
    /// This and the next two constants hold the same path and have to be edited together to stay
    /// equal.
    /// </summary>
    public const string URL_RESOURCES = "Assets/ResourcesData";
    public const string PC_URL_RESOURCES = "Assets/ResourcesData";
    public const string EDITOR_URL_RESROUCES = "Assets/ResourcesData";
    public const string AB_A_FLODER_LUA_PATH = "ResourcesData/LuaScript";
    public const string AB_F_FLODER_GAME_DATA_PATH = "ResourcesData/GameData";
    /// <summary>
    /// Ends with a slash, unlike the two paths above, so a file name can be appended directly.
    /// </summary>
    public const string AB_O_FLODER_GAME_BASE_DATA = "ResourcesData/GameData/basedb_F/basedata/";

    // Names the packing tools share; no device code path reads them.
    public const string URL_MUL_COMPRESS_ASSET = "MulABAsset";
    public const string URL_PACKAGE_MUL_COMPRESS_ASSET = "MulAB";
    public const string URL_DYNAMIC_ASSET = "DynamicAssets";
    public const string URL_DYNAMIC_CUSTOM_ASSET = "DynamicCustomAssets";
    public const string URL_LUA_AB_ASSET = "LuaAsset";
    public const string URL_RESOURCES_LIB = "Assets/ResourcesLib";
    public const string CUSTOM_ASSET_PATH = "Assets/CustomDatas";
    public const string SHADER_LIST_PATH = "Assets/ResourcesLib/Shader";
    public const string SHADER_GO_PATH = "Assets/ResourcesData/Shader";
    public const string SHADER_FILE_PATH = "ResourcesLib/Shader";

    // Joined from the engine's folders when the type is first used.
    public static readonly string RELEASE_CUSTOM_ASSET_PATH = AppPaths.StreamingAssets + "/CustomDatas";
    public static readonly string WIN_RELEASE_PACKAGE_LUA_PATH = AppPaths.StreamingAssets + "/LuaScript";
    public static readonly string WIN_RELEASE_PACKAGE_GAMEDATA_PATH = AppPaths.StreamingAssets + "/GameData";
    public static readonly string WIN_RELEASE_PACKAGE_AUDIO_PATH = AppPaths.StreamingAssets + "/Audio";
    public static readonly string CHOSE_EXPORT_PATH = AppPaths.TemporaryCache;
    public static readonly string AUDIO_SRC_PATH = AppPaths.Data + "/Audio";
    public static readonly string RESOURCE_UISOURCE_PATH = AppPaths.Data + "/ResourcesLib/UI/UISource";
    public static readonly string RESOURCE_INFO_PATH = AppPaths.Data + "/ResourcesLib/Resources";
    public static readonly string RESOURCES_DEV_PATH = AppPaths.Data + "/ResourcesData";
    public static readonly string DEV_LUA_PATH = AppPaths.Data + "/Script/LuaScript";
    public static readonly string RELEASE_LUA_PATH = AppPaths.Data + "/ResourcesData/LuaScript";
    public static readonly string WIN_GAME_DATA_PATH_WIN = AppPaths.Data + "/Resources/GameData";
    public static readonly string WIN_RELEASE_LUA_PATH = AppPaths.Data + "/Resources/LuaScript";

    /// <summary>
    /// Has to stand above the package paths: static initialisers run in textual order, and below
    /// them it would still be null, giving "/Packages/PC" without the project folder. Replace
    /// removes each "/Assets" in the path, so "/work/Game/Assets" becomes "/work/Game", and a path
    /// without it stays unchanged.
    /// </summary>
    static readonly string s_projectRoot = AppPaths.Data.Replace("/Assets", "");
    public static readonly string PACKAGE_PATH_PC = s_projectRoot + "/Packages/PC";
    public static readonly string PACKAGE_PATH_ANDROID = s_projectRoot + "/Packages/Android";
    public static readonly string PACKAGE_PATH_IOS = s_projectRoot + "/Packages/IOS";
    public static readonly string RELEASE_PACKAGE_PATH_PC = s_projectRoot + "/Packages/PC/Release";
    public static readonly string RELEASE_PACKAGE_PATH_ANDROID = s_projectRoot + "/Packages/Android/Release";
    public static readonly string RELEASE_PACKAGE_PATH_IOS = s_projectRoot + "/Packages/IOS/Release";
    public static readonly string STREAMING_BACKUP_PATH_PC = s_projectRoot + "/Packages/PC/Streaming";
    public static readonly string STREAMING_BACKUP_PATH_ANDROID = s_projectRoot + "/Packages/Android/Streaming";
    public static readonly string STREAMING_BACKUP_PATH_IOS = s_projectRoot + "/Packages/IOS/Streaming";

    /// <summary>The constants are ready at first use; kept for the start-up road's call.</summary>
    public static void Init() { }

    /// <summary>The bundle name of a manifest entry (guid_hash.assetbundles gives guid.assetbundles).</summary>
    public static string GetBundleName(string mainfestPath)
    {
        // Only the text before the first underscore is kept, so the guid itself must not contain
        // one: "ab12_ff00.assetbundles" gives "ab12.assetbundles", and "a_b_c.assetbundles" gives
        // "a.assetbundles".
        var parts = mainfestPath.Split('_');
        // A name without an underscore, the empty one included, has no hash to remove and is
        // returned as it is.
        if (parts.Length < 2) return mainfestPath;
        // The split leaves the extension in the dropped piece, so it is added again; "ab12_ff00",
        // which has none, gives "ab12".
        return mainfestPath.Contains(".assetbundles", StringComparison.Ordinal) ? parts[0] + ".assetbundles" : parts[0];
    }

    /// <summary>
    /// Returns the path unchanged, backslashes included.
    /// </summary>
    public static string ReplaceWin(string path) => path;
}
