using System.Collections;
using Client.LuaBridge;
using Client.Resources;
using Client.Shell;
using Orrin;

namespace Client.Scenes.World;

/// <summary>Base of every world-map quad; the registry calls <see cref="UpdateHandler"/> once a frame.</summary>
public class WorldMapBaseQuad : Behaviour
{
    /// <summary>Atlas descriptions by material name, shared by quad sprites and tiles; emptied on restart.</summary>
    public static Hashtable configTable = new();

    /// <summary>Descriptions whose material name was already taken by another text, by their text. A name shared by
    /// two different atlases would otherwise show the first atlas's frames on the second.</summary>
    static readonly Dictionary<string, TexturePackConfig> s_byText = new(StringComparer.Ordinal);
    static readonly HashSet<string> s_warnedNames = new(StringComparer.Ordinal);

    public virtual void UpdateHandler() { }

    /// <summary>
    /// Fills the cache from text resources before any quad needs them. A name already cached is replaced; the two
    /// lists are walked to the shorter one's end, with a warning when they differ.
    /// </summary>
    public static void LoadPackConfig(IList<string> urlList, IList<string> nameList)
    {
        var n = Math.Min(urlList.Count, nameList.Count);
        if (urlList.Count != nameList.Count)
            LogManager.LogWarning("WorldMapBaseQuad.LoadPackConfig: " + urlList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " urls for " + nameList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " names");
        for (var i = 0; i < n; i++)
        {
            var text = AssetManager.LoadTextFileStringSync(urlList[i]);
            if (text is null) { LogManager.LogWarning("WorldMapBaseQuad.LoadPackConfig: no text at " + urlList[i]); continue; }
            try { configTable[nameList[i]] = new TexturePackConfig(text); }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
            {
                LogManager.LogWarning("WorldMapBaseQuad.LoadPackConfig: " + urlList[i] + ": " + e.Message);
            }
        }
    }

    /// <summary>The same from the array lists scripts build.</summary>
    public static void LoadPackConfig(ArrayList urlList, ArrayList nameList) => LoadPackConfig(Texts(urlList), Texts(nameList));

    /// <summary>The same from Lua sequences of texts.</summary>
    public static void LoadPackConfig(LuaTable urlList, LuaTable nameList) => LoadPackConfig(Texts(urlList), Texts(nameList));

    static List<string> Texts(ArrayList items)
    {
        var list = new List<string>(items.Count);
        foreach (var o in items) list.Add(Convert.ToString(o, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        return list;
    }

    static List<string> Texts(LuaTable items)
    {
        var list = new List<string>();
        for (var i = 1; i <= items.Length; i++) list.Add(Convert.ToString(items[i], System.Globalization.CultureInfo.InvariantCulture) ?? "");
        return list;
    }

    /// <summary>
    /// The description for a material name: the cached one when its text is the quad's own (or the quad has none),
    /// else one kept by text, with a warning the first time a name is seen with a second text.
    /// </summary>
    internal static TexturePackConfig? ConfigFor(string materialName, string spriteConfig)
    {
        if (configTable[materialName] is TexturePackConfig cached)
        {
            if (string.IsNullOrEmpty(spriteConfig) || cached.RawJsonData == spriteConfig) return cached;
            if (s_warnedNames.Add(materialName))
                LogManager.LogWarning("WorldMapBaseQuad: two atlases share the material name " + materialName + "; each keeps its own frames");
            if (!s_byText.TryGetValue(spriteConfig, out var other)) s_byText[spriteConfig] = other = new TexturePackConfig(spriteConfig);
            return other;
        }
        if (string.IsNullOrEmpty(spriteConfig)) return null;
        var parsed = new TexturePackConfig(spriteConfig);
        configTable[materialName] = parsed;
        return parsed;
    }

    internal static void ResetStatics()
    {
        configTable.Clear();
        s_byText.Clear();
        s_warnedNames.Clear();
    }
}
