using System.Buffers.Binary;
using SharpCompress.Compressors.LZMA;

namespace Client.Resources;

/// <summary>File-level compression helpers: the LZ4 routines of <see cref="LZCompresser"/>, and the LZMA-alone form
/// of the built-in package (5 property bytes, the input size as 8 bytes little-endian, the stream).</summary>
public static class CompressAgent
{
    /// <summary>No LZMA file of this form unpacks to more than this: the package parts are far smaller.</summary>
    public const long MAX_LZMA_OUTPUT_BYTES = 2L * 1024 * 1024 * 1024;

    public static void CompressFile(string inFile, string outFile) => LZCompresser.CompressFile(inFile, outFile);

    public static void Decompress(byte[] model, string outFile) => LZCompresser.DecompressFile(model, outFile);

    public static void DecompressFilePath(string inFile, string outFile) => LZCompresser.DecompressFilePath(inFile, outFile);

    public static byte[] DecompressForByte(byte[] model) => LZCompresser.DecompressForByte(model);

    public static void CompressLzmaFile(string inFile, string outPath)
    {
        var data = File.ReadAllBytes(inFile);
        using var body = new MemoryStream();
        byte[] props;
        using (var encoder = LzmaStream.Create(LzmaEncoderProperties.Default, false, body))
        {
            encoder.Write(data, 0, data.Length);
            props = encoder.Properties;
        }
        using var output = File.Create(outPath);
        output.Write(props, 0, 5);
        Span<byte> size = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(size, data.Length);
        output.Write(size);
        body.Position = 0;
        body.CopyTo(output);
    }

    public static void DecompressLzmaFile(byte[] model, string outPath)
    {
        using var input = new MemoryStream(model, writable: false);
        Decode(input, outPath);
    }

    public static void DecompressLzmaFilePath(string inFile, string outPath)
    {
        using var input = File.OpenRead(inFile);
        Decode(input, outPath);
    }

    /// <summary>Decodes the stated size; a size that is negative or beyond the bound is refused before anything is written.</summary>
    static void Decode(Stream input, string outPath)
    {
        Span<byte> head = stackalloc byte[13];
        input.ReadExactly(head);
        var size = BinaryPrimitives.ReadInt64LittleEndian(head[5..]);
        if (size < 0 || size > MAX_LZMA_OUTPUT_BYTES)
            throw new InvalidDataException("LZMA file states " + size.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
        var decoder = new Decoder();
        decoder.SetDecoderProperties(head[..5].ToArray());
        using var output = File.Create(outPath);
        decoder.Code(input, output, input.Length - head.Length, size, null);
        if (output.Length != size) throw new InvalidDataException("LZMA file ends before its stated size");
    }
}
