using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Shell;
using Orrin;
using Orrin.Assets;

namespace Client.Resources;

/// <summary>The description of the built-in package (built-in text "PackageFileInfo"): its files and its parts.</summary>
public sealed class DecompressPackageFileManager
{
    public const string PACKAGE_FILE_INFO = "PackageFileInfo";

    static DecompressPackageFileManager? s_instance;
    public static DecompressPackageFileManager instance => s_instance ??= new DecompressPackageFileManager();

    /// <summary>Forgets the description read from the engine's built-in folder; the framework's reset calls it.</summary>
    internal static void ResetStatics() => s_instance = null;

    Dictionary<string, DecompressPackageFileInfo> _data = new(StringComparer.Ordinal);
    Dictionary<string, DecompressPackageBigInfo> _bigFileData = new(StringComparer.Ordinal);

    public Dictionary<string, DecompressPackageFileInfo> data => _data;

    /// <summary>True when a description is there but cannot be read, or lists no file or no part: the package cannot
    /// be unpacked, and what it holds must not pass for installed.</summary>
    public bool isBroken { get; private set; }
    public Dictionary<string, DecompressPackageBigInfo> bigFileData => _bigFileData;

    /// <summary>Reads the description once per process; a missing text leaves nothing to unpack, a broken one sets <see cref="isBroken"/>.</summary>
    public void InitFileInfo()
    {
        if (_data.Count > 0) return;
        isBroken = false;
        var text = BuiltinResources.Load<TextAsset>(PACKAGE_FILE_INFO)?.Text;
        if (string.IsNullOrEmpty(text))
        {
            LogManager.LogNormal("PackageFileInfo 不存在 走散包的流程 ");
            _data = new(StringComparer.Ordinal);
            return;
        }
        var files = new Dictionary<string, DecompressPackageFileInfo>(StringComparer.Ordinal);
        var parts = new Dictionary<string, DecompressPackageBigInfo>(StringComparer.Ordinal);
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException("not an object");
            if (root["fileInfo"] is JsonObject fileInfo)
                foreach (var (key, node) in fileInfo)
                    files[key] = new DecompressPackageFileInfo
                    {
                        fileName = key,
                        startIndex = Long(node?["startIndex"]),
                        length = Long(node?["length"]),
                        md5 = Text(node?["md5"]),
                        parentName = Text(node?["parentName"]),
                    };
            if (root["packgeInfo"] is JsonObject packgeInfo)
                foreach (var (key, node) in packgeInfo)
                    parts[key] = new DecompressPackageBigInfo
                    {
                        fileName = Text(node?["fileName"]),
                        length = Long(node?["length"]),
                        md5 = Text(node?["md5"]),
                        index = (int)Long(node?["index"]),
                    };
            if (files.Count == 0 || parts.Count == 0) throw new InvalidDataException("no files or no parts listed");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or OverflowException)
        {
            // A description that cannot be read cannot be unpacked either; the unpacking fails with its alert.
            LogManager.LogWarning("PackageFileInfo 解析错误：" + e.Message);
            files.Clear();
            parts.Clear();
            isBroken = true;
        }
        _data = files;
        _bigFileData = parts;
    }

    static long Long(JsonNode? n) => n is null ? 0 : n.GetValueKind() == JsonValueKind.String
        ? long.Parse(n.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture)
        : n.GetValue<long>();

    static string Text(JsonNode? n) => n is null ? "" : n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : n.ToJsonString();

    /// <summary>The resource paths the package holds.</summary>
    public ISet<string> PackagedFiles()
    {
        InitFileInfo();
        return new HashSet<string>(_data.Keys, StringComparer.Ordinal);
    }

    public DecompressPackageFileInfo? GetInfo(string name) => _data.GetValueOrDefault(name);

    /// <summary>The description is written by the build tool, not at run time: these add nothing here.</summary>
    public void AddInfo(DecompressPackageFileInfo info) { }

    public void AddInfo(string fileName, long startIndex, long length, string md5, string parentName) { }

    public void AddPackageBigInfo(DecompressPackageBigInfo info) { }

    /// <summary>Writing or deleting the description belongs to the build tool.</summary>
    public void Write() => EngineLog.Error(EditorOnly);

    public void DelFileInfoText() => EngineLog.Error(EditorOnly);

    const string EditorOnly = "该方法是ediotr方法";

    public DecompressPackageBigInfo? GetPackageInfo(string name) => _bigFileData.GetValueOrDefault(name);

    /// <summary>The compressed parts, which lie at the root of the packaged folder.</summary>
    public List<DecompressPackageBigInfo> GetPackageStreamingList() =>
        _bigFileData.Values.Where(b => b.fileName.Contains(DecompressPackage.LZMA_NAME, StringComparison.Ordinal)).ToList();

    /// <summary>The decoded parts ("ABAsset.pkg_" + index).</summary>
    public List<DecompressPackageBigInfo> GetPackageRecompressList() =>
        _bigFileData.Values.Where(b => b.fileName.Contains(DecompressPackage.PACKAGE_NAME + "_", StringComparison.Ordinal)).ToList();

    public DecompressPackageBigInfo? GetPackageRecompressInfos(int index) => GetPackageRecompressList().FirstOrDefault(b => b.index == index);

    /// <summary>The files of a decoded part in ascending start order.</summary>
    public List<DecompressPackageFileInfo> GetFileInfoByParentFile(string parentFile)
    {
        var list = _data.Values.Where(f => f.parentName == parentFile).ToList();
        if (list.Count > 1) list.Sort(new SortFileStartIndex());
        return list;
    }
}
