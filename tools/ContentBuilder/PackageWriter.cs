using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Client.Resources;
using K4os.Compression.LZ4;
using SharpCompress.Compressors.LZMA;

namespace ContentBuilder;

/// <summary>
/// Moves built bundles out of the packaged ABAsset/ folder into the forms the client unpacks: compressed bundles
/// as raw LZ4 blocks (no size stored) in AB/guid.zip, every other bundle into the built-in package, whose parts
/// "ABAsset.pkglzma_N" (LZMA-alone: 5 property bytes, the decoded size as 8 bytes little-endian, the stream) lie
/// at the root of the packaged folder and are described by the built-in text "PackageFileInfo".
/// </summary>
static class PackageWriter
{
    public const string PackageFileInfoName = "PackageFileInfo.txt";

    /// <summary>One bundle to ship: its resource path, its file name in ABAsset/ and its bytes.</summary>
    public sealed record Item(string Path, string GuidName, string Md5);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The package description stores MD5 checksums of its parts; they guard against damaged files, not against an attacker.")]
    public static JsonObject Write(string streamingDir, IReadOnlyList<Item> bundles, PackageOptions options)
    {
        var bundleDir = Path.Combine(streamingDir, PathData.URL_UNCOMPRESS_ASSET);
        var zipDir = Path.Combine(streamingDir, PathData.URL_COMPRESS_ASSET);
        foreach (var old in Directory.Exists(streamingDir) ? Directory.GetFiles(streamingDir, DecompressPackage.LZMA_NAME + "*") : [])
            File.Delete(old);
        if (Directory.Exists(zipDir)) Directory.Delete(zipDir, true);

        var uncompressed = options.DeCompressText.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var packaged = new List<(Item Item, byte[] Data)>();
        foreach (var b in bundles.OrderBy(b => b.Path, StringComparer.Ordinal))
        {
            var file = Path.Combine(bundleDir, b.GuidName);
            var data = File.ReadAllBytes(file);
            if (uncompressed.Any(u => b.Path.Contains(u, StringComparison.Ordinal))) packaged.Add((b, data));
            else
            {
                Directory.CreateDirectory(zipDir);
                var block = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
                var n = LZ4Codec.Encode(data, block, LZ4Level.L09_HC);
                File.WriteAllBytes(Path.Combine(zipDir, Path.ChangeExtension(b.GuidName, ".zip")), block.AsSpan(0, n).ToArray());
            }
            File.Delete(file);
        }

        var fileInfo = new JsonObject();
        var packgeInfo = new JsonObject();
        var index = 0;
        for (var start = 0; start < packaged.Count; index++)
        {
            var partName = DecompressPackage.PACKAGE_NAME + "_" + index.ToString(CultureInfo.InvariantCulture);
            using var decoded = new MemoryStream();
            for (; start < packaged.Count && (decoded.Length == 0 || decoded.Length < options.PartSize); start++)
            {
                var (item, data) = packaged[start];
                fileInfo[item.Path] = new JsonObject
                {
                    ["startIndex"] = decoded.Length, ["length"] = data.Length, ["md5"] = item.Md5, ["parentName"] = partName,
                };
                decoded.Write(data);
            }
            var bytes = decoded.ToArray();
            var lzmaName = DecompressPackage.LZMA_NAME + "_" + index.ToString(CultureInfo.InvariantCulture);
            var lzmaPath = Path.Combine(streamingDir, lzmaName);
            WriteLzmaAlone(lzmaPath, bytes);
            packgeInfo[lzmaName] = Entry(lzmaName, new FileInfo(lzmaPath).Length, Convert.ToHexString(MD5.HashData(File.ReadAllBytes(lzmaPath))), index);
            packgeInfo[partName] = Entry(partName, bytes.Length, Convert.ToHexString(MD5.HashData(bytes)), index);
        }
        return new JsonObject { ["fileInfo"] = fileInfo, ["packgeInfo"] = packgeInfo };
    }

    static JsonObject Entry(string name, long length, string md5, int index) =>
        new() { ["length"] = length, ["md5"] = md5, ["fileName"] = name, ["index"] = index };

    /// <summary>Writes data in the LZMA-alone form with its size stated.</summary>
    public static void WriteLzmaAlone(string path, byte[] data)
    {
        using var stream = new MemoryStream();
        byte[] props;
        using (var encoder = LzmaStream.Create(LzmaEncoderProperties.Default, false, stream))
        {
            encoder.Write(data, 0, data.Length);
            props = encoder.Properties;
        }
        using var output = File.Create(path);
        output.Write(props, 0, 5);
        output.Write(BitConverter.GetBytes((long)data.Length));
        output.Write(stream.ToArray());
    }

    public static byte[] Utf8(JsonObject o) => Encoding.UTF8.GetBytes(o.ToJsonString());
}
