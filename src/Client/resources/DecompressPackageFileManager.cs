/*
 * Turns the JSON text of the built-in PackageFileInfo asset into two dictionaries and answers
 * lookups from them. InitFileInfo has to run before any query; until then, or when the text is
 * absent, lookups give null or an empty list. The list queries scan the dictionaries on each call
 * and return a new list, so callers may change it freely. The splitting job relies on
 * GetFileInfoByParentFile for the order and offsets of the files in a part.
 */
using System.Globalization;
using System.Text.Json;
using Orrin.Assets;

namespace Client.Resources;

/// <summary>The description of the built-in package, read from the built-in text "PackageFileInfo": its files
/// ("fileInfo", by resource path) and its parts ("packgeInfo", by file name).</summary>
public sealed class DecompressPackageFileManager
{
    public const string PACKAGE_FILE_INFO = "PackageFileInfo";

    static DecompressPackageFileManager? s_instance;
    public static DecompressPackageFileManager instance => s_instance ??= new DecompressPackageFileManager();

    Dictionary<string, DecompressPackageFileInfo> _data = new(StringComparer.Ordinal);
    Dictionary<string, DecompressPackageBigInfo> _bigFileData = new(StringComparer.Ordinal);

    /// <summary>
    /// Hands out the live dictionary; a load replaces the object, so a reference taken earlier
    /// keeps showing the old content.
    /// </summary>
    public Dictionary<string, DecompressPackageFileInfo> data => _data;
    public Dictionary<string, DecompressPackageBigInfo> bigFileData => _bigFileData;

    /// <summary>Forgets the description; the framework's reset calls it.</summary>
    internal static void ResetStatics() => s_instance = null;

    /// <summary>Reads the description once per process; without the text there is nothing to unpack.</summary>
    public void InitFileInfo()
    {
        // Only a non-empty file table counts as loaded; after a load that found no files, the next
        // call reads the text again.
        if (_data.Count > 0) return;
        var text = BuiltinResources.Load<TextAsset>(PACKAGE_FILE_INFO)?.Text;
        if (string.IsNullOrEmpty(text))
        {
            LogManager.LogNormal("PackageFileInfo 不存在 走散包的流程 ");
            _data = new Dictionary<string, DecompressPackageFileInfo>(StringComparer.Ordinal);
            return;
        }
        // Both tables are filled aside and assigned only after the whole text has parsed, so
        // malformed JSON or a bad number throws without leaving half a description behind.
        var files = new Dictionary<string, DecompressPackageFileInfo>(StringComparer.Ordinal);
        var parts = new Dictionary<string, DecompressPackageBigInfo>(StringComparer.Ordinal);
        using (var doc = JsonDocument.Parse(text))
        {
            if (doc.RootElement.TryGetProperty("fileInfo", out var fileInfo))
                foreach (var m in fileInfo.EnumerateObject())
                    files[m.Name] = new DecompressPackageFileInfo
                    {
                        fileName = m.Name,
                        startIndex = Long(m.Value, "startIndex"),
                        length = Long(m.Value, "length"),
                        md5 = Text(m.Value, "md5"),
                        parentName = Text(m.Value, "parentName"),
                    };
            // The key is the property name, while fileName comes from the entry's value:
            // GetPackageInfo searches by the first, the part lists filter by the second.
            if (doc.RootElement.TryGetProperty("packgeInfo", out var packgeInfo))
                foreach (var m in packgeInfo.EnumerateObject())
                    parts[m.Name] = new DecompressPackageBigInfo
                    {
                        fileName = Text(m.Value, "fileName"),
                        length = Long(m.Value, "length"),
                        md5 = Text(m.Value, "md5"),
                        index = (int)Long(m.Value, "index"),
                    };
        }
        _data = files;
        _bigFileData = parts;
    }

    /// <summary>
    /// Takes a number written either way: 123 and "123" both give 123. A missing property gives 0,
    /// and text that is no integer throws.
    /// </summary>
    static long Long(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String
            ? long.Parse(v.GetString()!, NumberStyles.Integer, CultureInfo.InvariantCulture) : v.GetInt64() : 0;

    /// <summary>
    /// A missing or non-string property becomes empty text, so the description objects never hold
    /// null here.
    /// </summary>
    static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    public DecompressPackageBigInfo? GetPackageInfo(string name) => _bigFileData.GetValueOrDefault(name);

    /// <summary>The compressed parts.</summary>
    public List<DecompressPackageBigInfo> GetPackageStreamingList() =>
        _bigFileData.Values.Where(p => p.fileName.Contains(DecompressPackage.LZMA_NAME, StringComparison.Ordinal)).ToList();

    /// <summary>The decoded parts.</summary>
    public List<DecompressPackageBigInfo> GetPackageRecompressList() =>
        _bigFileData.Values.Where(p => p.fileName.Contains(DecompressPackage.PACKAGE_NAME + "_", StringComparison.Ordinal)).ToList();

    public DecompressPackageBigInfo? GetPackageRecompressInfos(int index) => GetPackageRecompressList().FirstOrDefault(p => p.index == index);

    /// <summary>The files of one decoded part, by ascending start.</summary>
    public List<DecompressPackageFileInfo> GetFileInfoByParentFile(string parentFile)
    {
        // The splitter reads a part from front to back, so it depends on this order.
        var list = _data.Values.Where(f => f.parentName == parentFile).ToList();
        if (list.Count > 1) list.Sort(new SortFileStartIndex());
        return list;
    }
}
