/*
 * Loads a semicolon-separated list of name fragments from a built-in text and answers whether a
 * path contains one of them. InitData must run before IsNoCompressFile can match anything; until
 * then the table is empty and the answer is false. GameVersion uses that answer to set isZip on
 * the records it builds.
 */
using Orrin.Assets;

namespace Client.Resources;

/// <summary>The name fragments (built-in text "DeCompress") of resources that are stored uncompressed.</summary>
public sealed class UnCompressFile
{
    public const string UN_COMPRESS_FILE_NAME = "DeCompress";

    static UnCompressFile? s_instance;
    public static UnCompressFile instance => s_instance ??= new UnCompressFile();

    /// <summary>Forgets the list read from the engine's built-in folder; the framework's reset calls it.</summary>
    internal static void ResetStatics() => s_instance = null;

    public Dictionary<string, bool> decompressResVOs = new(StringComparer.Ordinal);
    string[] _decompressList = [];

    public string[] decompressList => _decompressList;

    public void InitData()
    {
        decompressResVOs = new Dictionary<string, bool>(StringComparer.Ordinal);
        var asset = BuiltinResources.Load<TextAsset>(UN_COMPRESS_FILE_NAME);
        if (asset is null) return;
        var text = asset.Text;
        if (string.IsNullOrEmpty(text)) return;
        _decompressList = text.Trim().Replace("\r\n", "").Split(';');
        foreach (var entry in _decompressList)
        {
            var e = entry.Trim();
            // Blank entries, such as the one after a trailing semicolon, are dropped because an
            // empty key would match every path.
            if (e.Length > 0) decompressResVOs[e] = true;
        }
    }

    public bool IsNoCompressFile(string path)
    {
        foreach (var key in decompressResVOs.Keys)
            if (path.Contains(key, StringComparison.Ordinal)) return true;
        return false;
    }
}
