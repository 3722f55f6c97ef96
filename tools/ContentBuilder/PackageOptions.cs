namespace ContentBuilder;

/// <summary>
/// How the builder ships bundles: in the built-in package (LZMA parts that the first run unpacks), and, for the
/// bundles the "DeCompress" text does not list as stored uncompressed, as LZ4 blocks in the packaged AB/ folder.
/// </summary>
/// <param name="PartSize">Bundle bytes per package part; a part is closed once it holds at least this much.</param>
/// <param name="DeCompressText">The built-in "DeCompress" text: ";"-separated name fragments of what is stored uncompressed.</param>
public sealed record PackageOptions(long PartSize = 4 << 20, string DeCompressText = Builder.DeCompressText);
