using K4os.Compression.LZ4;

namespace Client.Resources;

/// <summary>The LZ4 routines of the resource files: compressed bundles ship and download as one raw LZ4 block
/// that carries no size of its own.</summary>
public static class LZCompresser
{
    /// <summary>One LZ4 sequence cannot expand a byte of input into more than 255 bytes of output, so no valid
    /// block decodes beyond this multiple of its length.</summary>
    public const int MAX_GROWTH = 255;

    /// <summary>No block unpacks to more than this, whatever its length: a bundle is far smaller.</summary>
    public const int MAX_OUTPUT_BYTES = 512 * 1024 * 1024;

    /// <summary>The bound in force; <see cref="MAX_OUTPUT_BYTES"/> unless a test sets a smaller one.</summary>
    internal static int maxOutputBytes = MAX_OUTPUT_BYTES;

    /// <summary>Unpacks one raw LZ4 block. The output capacity starts at 4 × the input and grows ×4 until the block
    /// fits; a block that does not fit at <see cref="MAX_GROWTH"/> × its length (or <see cref="maxOutputBytes"/>)
    /// is damaged and raises <see cref="InvalidDataException"/>.</summary>
    public static byte[] DecompressForByte(byte[] model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (model.Length == 0) throw new InvalidDataException("LZ4 block is empty");
        var limit = (int)Math.Min((long)model.Length * MAX_GROWTH, maxOutputBytes);
        var capacity = (int)Math.Min((long)model.Length * 4, limit);
        while (true)
        {
            var target = new byte[capacity];
            var n = LZ4Codec.Decode(model, target);
            if (n >= 0) return n == capacity ? target : target.AsSpan(0, n).ToArray();
            if (capacity >= limit)
                throw new InvalidDataException("LZ4 block of " + model.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " bytes does not unpack within " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
            capacity = (int)Math.Min((long)capacity * 4, limit);
        }
    }

    /// <summary>The LZ4 block of a file's bytes.</summary>
    public static byte[] GetCompressData(string inFile) => EncodeBlock(File.ReadAllBytes(inFile));

    static byte[] EncodeBlock(byte[] data)
    {
        var target = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
        var n = LZ4Codec.Encode(data, target);
        return target.AsSpan(0, n).ToArray();
    }

    public static void CompressFile(string inFile, string outFile) => File.WriteAllBytes(outFile, GetCompressData(inFile));

    /// <summary>Unpacks one block (bounded as <see cref="DecompressForByte"/>) into a file.</summary>
    public static void DecompressFile(byte[] model, string outFile) => File.WriteAllBytes(outFile, DecompressForByte(model));

    public static void DecompressFilePath(string inFile, string outFile) => DecompressFile(File.ReadAllBytes(inFile), outFile);

    /// <summary>A local-store value as MS-NRBF bytes, by the store's own writer (its value kinds only).</summary>
    public static byte[] ObjectToBytes(object obj) => NrbfValueWriter.Write(obj);

    /// <summary>MS-NRBF bytes back to a local-store value, by the store's safe reader: nothing in the bytes chooses
    /// a type to create, and any other content is a format error.</summary>
    public static object BytesToObject(byte[] Bytes) => NrbfValueReader.Read(Bytes);

    /// <summary>Puts the bound back; the framework's reset calls it.</summary>
    internal static void ResetStatics() => maxOutputBytes = MAX_OUTPUT_BYTES;
}
