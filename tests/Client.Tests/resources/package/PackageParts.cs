using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Client.Resources;
using SharpCompress.Compressors.LZMA;

namespace Client.Tests.Resources;

/// <summary>
/// A built-in package made for a test: parts of bundle files, each part packed in the LZMA-alone form, copied to
/// the persistent folder as the first run's copy leaves them, with the package description as a built-in text and
/// the bundle records the jobs look names up in.
/// </summary>
public sealed class PackageParts
{
    public readonly string Persistent;
    public readonly List<List<(string Path, string Guid, byte[] Bytes)>> Files = new();
    public readonly Dictionary<string, ResVO> Records = new(StringComparer.Ordinal);
    public readonly Dictionary<string, object> FileInfo = new(StringComparer.Ordinal);
    public readonly Dictionary<string, object> PartInfo = new(StringComparer.Ordinal);

    public PackageParts(string persistent, int parts, int filesPerPart, int seed = 1)
    {
        Persistent = persistent;
        var rnd = new Random(seed);
        for (var p = 0; p < parts; p++)
        {
            var list = new List<(string, string, byte[])>();
            for (var f = 0; f < filesPerPart; f++)
            {
                var path = "Assets/ResourcesData/Pkg/part" + p + "/file" + f + ".prefab";
                var bytes = new byte[rnd.Next(100, 5000)];
                for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)(rnd.Next(8) == 0 ? rnd.Next(256) : 'a' + f);
                var guid = "g" + p + "_" + f + ".assetbundles";
                list.Add((path, guid, bytes));
                Records[path] = new ResVO { name = path, guidName = guid, md5 = Md5(bytes), size = bytes.Length };
            }
            Files.Add(list);
        }
    }

    public static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    public static string CompressedName(int index) => DecompressPackage.LZMA_NAME + "_" + index;
    public static string DecodedName(int index) => DecompressPackage.PACKAGE_NAME + "_" + index;

    /// <summary>The LZMA-alone form: the coder properties, the stated size (8 bytes, little-endian), the stream.</summary>
    public static byte[] Encode(byte[] data, long? statedSize = null)
    {
        var body = new MemoryStream();
        byte[] properties;
        using (var encoder = LzmaStream.Create(new LzmaEncoderProperties(false, 1 << 16), false, body))
        {
            encoder.Write(data, 0, data.Length);
            properties = encoder.Properties;
        }
        var result = new MemoryStream();
        result.Write(properties);
        result.Write(BitConverter.GetBytes(statedSize ?? data.Length));
        result.Write(body.ToArray());
        return result.ToArray();
    }

    /// <summary>Writes the description to the built-in folder and each compressed part into the persistent folder.
    /// change may alter a part's decoded bytes before packing (by index); the description keeps the true layout.</summary>
    public void Write(string builtin, Func<int, byte[], byte[]>? change = null, Func<int, byte[], byte[]>? damage = null)
    {
        for (var p = 0; p < Files.Count; p++)
        {
            var decoded = new MemoryStream();
            foreach (var (path, _, bytes) in Files[p])
            {
                FileInfo[path] = new Dictionary<string, object>
                {
                    ["startIndex"] = decoded.Length, ["length"] = bytes.Length, ["md5"] = Md5(bytes), ["parentName"] = DecodedName(p),
                };
                decoded.Write(bytes);
            }
            var raw = decoded.ToArray();
            var packed = Encode(change?.Invoke(p, raw) ?? raw);
            packed = damage?.Invoke(p, packed) ?? packed;
            File.WriteAllBytes(Persistent + "/" + CompressedName(p), packed);
            PartInfo[CompressedName(p)] = new Dictionary<string, object> { ["length"] = packed.Length, ["md5"] = Md5(packed), ["fileName"] = CompressedName(p), ["index"] = p };
            PartInfo[DecodedName(p)] = new Dictionary<string, object> { ["length"] = raw.Length, ["md5"] = Md5(raw), ["fileName"] = DecodedName(p), ["index"] = p };
        }
        Directory.CreateDirectory(builtin);
        File.WriteAllText(builtin + "/" + DecompressPackageFileManager.PACKAGE_FILE_INFO + ".txt",
            JsonSerializer.Serialize(new Dictionary<string, object> { ["fileInfo"] = FileInfo, ["packgeInfo"] = PartInfo }), new UTF8Encoding(false));
    }

    /// <summary>The job table of one part, as the driver queues it.</summary>
    public Hashtable Job(int index, DecompressPackage.LzmaProgress progress) => new()
    {
        ["inFile"] = Persistent + "/" + CompressedName(index),
        ["outPath"] = Persistent + "/" + DecodedName(index),
        ["data"] = DecompressPackageFileManager.instance.GetPackageInfo(CompressedName(index)),
        ["outNewFilePath"] = Persistent + "/" + PathData.URL_UNCOMPRESS_ASSET,
        ["packageInfo"] = DecompressPackageFileManager.instance.GetPackageRecompressInfos(index),
        ["dic"] = Records,
        ["progress"] = progress,
        ["tryCount"] = 0,
    };

    public string Installed(string guid) => Persistent + "/" + PathData.URL_UNCOMPRESS_ASSET + "/" + guid;
}
