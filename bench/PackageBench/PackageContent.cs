/*
 * Generates a package on disk that the unpacking benchmark can copy, decode and split. The first
 * read of Shared runs the constructor, which has MakePart build and compress the parts in
 * parallel, then writes them and records the place and checksum of their files. The same loop
 * fills Records and the byte totals, so description, records and packed data agree. Sizes must be
 * set before that first read, and Delete comes after the last use.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Client.Resources;
using SharpCompress.Compressors.LZMA;

namespace PackageBench;

/// <summary>
/// A built-in package generated for the benchmark: parts of bundle-like files (words of a small vocabulary mixed
/// with runs of random bytes, compressing about 2.5 to 1), each part packed in the LZMA-alone form, the package
/// description as the built-in text "PackageFileInfo" and the bundle records. Made once per process in a
/// temporary folder that <see cref="Delete"/> removes.
/// </summary>
public sealed class PackageContent
{
    /// <summary>Parts and decoded bytes per part; the program may change them from its command line.</summary>
    public static int PartCount { get; set; } = 8;
    /// <summary>
    /// 8 &lt;&lt; 20 is 8,388,608 bytes, or 8 MiB.
    /// </summary>
    public static int PartBytes { get; set; } = 8 << 20;

    static PackageContent? s_shared;
    public static PackageContent Shared => s_shared ??= new PackageContent();

    public string Root { get; }
    public string Builtin => Root + "/builtin";
    public string Streaming => Root + "/streaming";
    public Dictionary<string, ResVO> Records { get; } = new(StringComparer.Ordinal);
    public long DecodedBytes { get; private set; }
    public long PackedBytes { get; private set; }
    public int FileCount => Records.Count;

    public static string CompressedName(int index) => DecompressPackage.LZMA_NAME + "_" + index;
    public static string DecodedName(int index) => DecompressPackage.PACKAGE_NAME + "_" + index;

    PackageContent()
    {
        // The GUID gives each process its own folder. Replace removes the double slash that
        // appears when the temporary path already ends in one.
        Root = (Path.GetTempPath() + "/package-bench-" + Guid.NewGuid().ToString("N")).Replace("//", "/");
        Directory.CreateDirectory(Builtin);
        Directory.CreateDirectory(Streaming);
        var fileInfo = new Dictionary<string, object>(StringComparer.Ordinal);
        var partInfo = new Dictionary<string, object>(StringComparer.Ordinal);
        var parts = new (List<(string Path, string Guid, byte[] Bytes)> Files, byte[] Packed)[PartCount];
        // Each job writes only its own slot and seeds its own generator, so the result does not
        // depend on scheduling. The shared dictionaries are filled afterwards, on one thread.
        Parallel.For(0, PartCount, p => parts[p] = MakePart(p));
        for (var p = 0; p < PartCount; p++)
        {
            long start = 0;
            foreach (var (path, guid, bytes) in parts[p].Files)
            {
                // startIndex is the file's offset in the decoded part: after a first file of
                // 100,000 bytes, the second starts at 100,000. This relies on MakePart returning
                // the files in the order it wrote them.
                fileInfo[path] = new Dictionary<string, object> { ["startIndex"] = start, ["length"] = bytes.Length, ["md5"] = Md5(bytes), ["parentName"] = DecodedName(p) };
                Records[path] = new ResVO { name = path, guidName = guid, md5 = Md5(bytes), size = bytes.Length };
                start += bytes.Length;
            }
            File.WriteAllBytes(Streaming + "/" + CompressedName(p), parts[p].Packed);
            // Each part gets two entries with the same index: the packed one with its size on
            // disk, and the decoded one with start, which by now is the sum of the part's file
            // sizes.
            partInfo[CompressedName(p)] = new Dictionary<string, object> { ["length"] = parts[p].Packed.Length, ["md5"] = "", ["fileName"] = CompressedName(p), ["index"] = p };
            partInfo[DecodedName(p)] = new Dictionary<string, object> { ["length"] = start, ["md5"] = "", ["fileName"] = DecodedName(p), ["index"] = p };
            DecodedBytes += start;
            PackedBytes += parts[p].Packed.Length;
        }
        File.WriteAllText(Builtin + "/" + DecompressPackageFileManager.PACKAGE_FILE_INFO + ".txt",
            JsonSerializer.Serialize(new Dictionary<string, object> { ["fileInfo"] = fileInfo, ["packgeInfo"] = partInfo }), new UTF8Encoding(false));
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The package description stores MD5 checksums.")]
    static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>
    /// Builds one part from its index alone: fills files until the part is full, then compresses
    /// their concatenation. The same index and PartBytes give the same file contents.
    /// </summary>
    static (List<(string, string, byte[])>, byte[]) MakePart(int p)
    {
        var rnd = new Random(1000 + p);
        // ToArray runs the lazy query once; enumerating it again would draw other words.
        var words = Enumerable.Range(0, 3000).Select(i => Encoding.ASCII.GetBytes("w" + rnd.Next(1_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture) + (i % 9 == 0 ? "\n" : " "))).ToArray();
        var files = new List<(string, string, byte[])>();
        var decoded = new MemoryStream(PartBytes);
        var f = 0;
        while (decoded.Length < PartBytes)
        {
            // Sizes run from 16 KiB to just under 256 KiB, and the last file is cut to fit, so a
            // part holds exactly PartBytes. With 100,000 bytes left, a draw of 200,000 gives a
            // file of 100,000.
            var size = (int)Math.Min(rnd.Next(16 << 10, 256 << 10), PartBytes - decoded.Length);
            var bytes = new byte[size];
            var at = 0;
            while (at < size)
            {
                // About one step in eight writes 1 to 23 random bytes, the others a word. Both are
                // clipped to the file's end.
                if (rnd.Next(8) == 0)
                {
                    var n = Math.Min(rnd.Next(1, 24), size - at);
                    rnd.NextBytes(bytes.AsSpan(at, n));
                    at += n;
                }
                else
                {
                    var w = words[rnd.Next(words.Length)];
                    var n = Math.Min(w.Length, size - at);
                    w.AsSpan(0, n).CopyTo(bytes.AsSpan(at));
                    at += n;
                }
            }
            var path = "Assets/ResourcesData/Bench/part" + p + "/file" + f + ".prefab";
            files.Add((path, "b" + p + "_" + f + ".assetbundles", bytes));
            decoded.Write(bytes);
            f++;
        }
        var body = new MemoryStream();
        byte[] properties;
        // Disposing the encoder writes out its last bytes, so body is complete only after this
        // block. The first false asks for no end marker, which is why the decoded length has to go
        // into the header.
        using (var encoder = LzmaStream.Create(new LzmaEncoderProperties(false, 1 << 20), false, body))
        {
            encoder.Write(decoded.GetBuffer(), 0, (int)decoded.Length);
            properties = encoder.Properties;
        }
        // The header is the five property bytes followed by the decoded length as eight bytes,
        // since Length is a long. GetBuffer may return an array longer than the content, so Length
        // bounds the copy.
        var packed = new MemoryStream();
        packed.Write(properties);
        packed.Write(BitConverter.GetBytes(decoded.Length));
        packed.Write(body.GetBuffer(), 0, (int)body.Length);
        return (files, packed.ToArray());
    }

    public static void Delete()
    {
        // Tests the field, not Shared, which would generate a package just to remove it.
        if (s_shared is null) return;
        // An IOException leaves the folder behind rather than hiding an earlier failure from the
        // caller's try block.
        try { Directory.Delete(s_shared.Root, true); } catch (IOException) { }
        s_shared = null;
    }
}
