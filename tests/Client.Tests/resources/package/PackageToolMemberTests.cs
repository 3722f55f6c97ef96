/*
 * Calls the compression, serialization, checksum, copy and text-encryption helpers directly and
 * compares their results with known data. The constructor makes separate streaming, persistent and
 * built-in folders under one temporary folder and starts a headless host on them, since several
 * helpers depend on which folder a path lies in or on the host's language. Tests name their files
 * through P, and read errors from the return value, the unpacker's error queue or the caught log.
 */
using System.Collections;
using System.Runtime.Serialization;

namespace Client.Tests.Resources;

/// <summary>The package, compression, copy and store members that the framework itself does not call.</summary>
[Collection("Engine")]
public sealed class PackageToolMemberTests : IDisposable
{
    readonly TempDir _tmp = new("package-tools");
    readonly HeadlessHost _host;
    /// <summary>
    /// Created before the constructor body runs, so it is already listening when the host starts.
    /// </summary>
    readonly LogCatcher _log = new();

    public PackageToolMemberTests()
    {
        Directory.CreateDirectory(P("streaming"));
        Directory.CreateDirectory(P("persistent"));
        Directory.CreateDirectory(P("builtin"));
        _host = new HeadlessHost(new EngineSettings { BuiltinPath = P("builtin"), StreamingPath = P("streaming"), PersistentPath = P("persistent"), Language = "ChineseTraditional" });
        // Comes after the host, which is what supplies the persistent path.
        PersistentFileUtil.InitPersistentPath();
    }

    /// <summary>
    /// Reverses the set-up: the host stops before the folder it was pointed at is deleted.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        _tmp.Dispose();
    }

    string P(string rel) => Path.Combine(_tmp.Path, rel);

    /// <summary>
    /// The text is 13 bytes repeated 500 times, 6,500 in all, so the packed file has to come out
    /// smaller. Packing to a file and packing to memory must give identical bytes, and both ways of
    /// unpacking must restore the input.
    /// </summary>
    [Fact]
    public void LZ4_files_and_blocks_round_trip()
    {
        var data = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("bundle bytes ", 500)));
        File.WriteAllBytes(P("plain"), data);
        LZCompresser.CompressFile(P("plain"), P("packed"));
        Assert.True(new FileInfo(P("packed")).Length < data.Length);
        Assert.Equal(File.ReadAllBytes(P("packed")), LZCompresser.GetCompressData(P("plain")));
        LZCompresser.DecompressFilePath(P("packed"), P("back"));
        Assert.Equal(data, File.ReadAllBytes(P("back")));
        CompressAgent.Decompress(File.ReadAllBytes(P("packed")), P("back2"));
        Assert.Equal(data, File.ReadAllBytes(P("back2")));
    }

    [Fact]
    public void LZMA_alone_files_round_trip_and_a_stated_size_beyond_the_bound_is_refused()
    {
        var data = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("package part ", 800)));
        File.WriteAllBytes(P("part"), data);
        CompressAgent.CompressLzmaFile(P("part"), P("part.lzma"));
        CompressAgent.DecompressLzmaFilePath(P("part.lzma"), P("part.out"));
        Assert.Equal(data, File.ReadAllBytes(P("part.out")));
        var forged = File.ReadAllBytes(P("part.lzma"));
        // The header is 5 property bytes followed by an 8-byte little-endian size, so this
        // overwrites bytes 5 to 12 and leaves the properties and stream intact. The refusal must
        // leave no output file behind.
        BitConverter.GetBytes(long.MaxValue).CopyTo(forged, 5);
        Assert.Throws<InvalidDataException>(() => CompressAgent.DecompressLzmaFile(forged, P("forged.out")));
        Assert.False(File.Exists(P("forged.out")));
    }

    [Fact]
    public void Objects_become_store_bytes_and_back_and_foreign_bytes_are_refused()
    {
        // 1L << 40 is 1,099,511,627,776, beyond the range of an int, so it shows that 64-bit
        // values survive. The Chinese text does the same for multi-byte characters.
        var table = new Hashtable { ["name"] = "中文", ["n"] = 3, ["big"] = 1L << 40, ["list"] = new List<string> { "a", "b" } };
        var back = Assert.IsType<Hashtable>(LZCompresser.BytesToObject(LZCompresser.ObjectToBytes(table)));
        Assert.Equal("中文", back["name"]);
        Assert.Equal(3, back["n"]);
        Assert.Equal(1L << 40, back["big"]);
        Assert.Equal(["a", "b"], Assert.IsType<List<string>>(back["list"]));
        // A value of an unsupported type is refused when writing, so it does not first surface
        // when the bytes are read back.
        Assert.Throws<NotSupportedException>(() => LZCompresser.ObjectToBytes(new Hashtable { ["when"] = DateTime.UnixEpoch }));
        // The same bytes naming another class: refused, never made.
        var bytes = LZCompresser.ObjectToBytes(new Hashtable { ["k"] = "v" });
        var name = System.Text.Encoding.UTF8.GetBytes("System.Collections.Hashtable");
        var at = bytes.AsSpan().IndexOf(name);
        Assert.True(at > 0);
        // Replaces only the last letter, giving "System.Collections.HashtablX". The length stays
        // the same, so the rest of the layout still reads correctly and the class name alone
        // causes the refusal.
        bytes[at + name.Length - 1] = (byte)'X';
        Assert.ThrowsAny<SerializationException>(() => LZCompresser.BytesToObject(bytes));
    }

    [Fact]
    public void The_unpackers_own_helpers_language_texts_checksums_and_queued_errors()
    {
        var unpacker = new SceneObject("unpack").Add<DecompressPackage>();
        // The value follows from the ChineseTraditional language given to the host in the
        // constructor.
        Assert.Equal("zh-TW", DecompressPackage.GetCurrentLanguage());
        File.WriteAllText(P("builtin/PreLanguage.txt"), "k=v");
        Assert.Equal("k=v", System.Text.Encoding.UTF8.GetString(DecompressPackage.LoadLanguageFunction("PreLanguage")!));
        Assert.Null(DecompressPackage.LoadLanguageFunction("Nothing"));
        Assert.True(_log.Contains("Nothing,文件不存在 DecompressPackage.LoadFunction"));

        File.WriteAllText(P("sum"), "abc");
        // This is the well-known MD5 of "abc". WriteAllText adds no byte order mark, so the file
        // holds exactly those three bytes and matches the stream checked next.
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", unpacker.GetFileMd5(P("sum")));
        using (var s = new MemoryStream("abc"u8.ToArray())) Assert.Equal("900150983CD24FB0D6963F7D28E17F72", DecompressPackage.GetFileMd5(s));
        // A missing file gives an empty string instead of an exception and queues an error, which
        // is why that text comes before the script's own below.
        Assert.Equal("", unpacker.GetFileMd5(P("missing")));
        unpacker.UpLoadErrorMessage("from a script");
        var queued = unpacker.errorQueue.ToArray();
        Assert.StartsWith("获取md5文件出现异常： path= " + P("missing"), queued[0], StringComparison.Ordinal);
        Assert.Equal("from a script", queued[1]);

        DecompressPackageFileManager.instance.Write();
        DecompressPackageFileManager.instance.DelFileInfoText();
        // Each of the two calls above logs this same error once, hence two.
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Error && l.Text == "该方法是ediotr方法"));
    }

    /// <summary>
    /// An empty error means the copy must succeed. The second row fails because its target lies
    /// outside persistent storage, the third because its source lies in persistent storage and not
    /// in the streaming folder.
    /// </summary>
    [Theory]
    [InlineData("streaming/Audio/a.bank", "persistent/CustomDatas/a.bank", "")]
    [InlineData("streaming/Audio/a.bank", "elsewhere/a.bank", "copy refused")]
    [InlineData("persistent/local/secret.bin", "persistent/CustomDatas/a.bank", "copy refused")]
    public void The_desktop_copy_copies_a_packaged_file_into_persistent_storage_with_its_progress(string from, string to, string error)
    {
        Directory.CreateDirectory(P("streaming/Audio"));
        Directory.CreateDirectory(P("persistent/CustomDatas"));
        Directory.CreateDirectory(P("persistent/local"));
        Directory.CreateDirectory(P("elsewhere"));
        var bytes = new byte[2_500_000];
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(P(from), bytes);
        Hashtable? result = null;
        StreamingAssetsCopyUtil.EditorAndIOSCopyFile(new Hashtable
        {
            ["oriFile"] = P(from), ["targetFileName"] = P(to), ["fileName"] = "a.bank",
            ["callBack"] = (StreamingAssetsCopyUtil.CallBackDelegate)(r => result = (Hashtable)r),
        });
        // The callback has to run before the copy call returns, since nothing here waits for it.
        Assert.NotNull(result);
        Assert.Equal("a.bank", result["fileName"]);
        Assert.StartsWith(error, (string)result["errorMessage"]!, StringComparison.Ordinal);
        // Presence with equal bytes must go with success, so a refused copy may not leave a
        // complete target.
        Assert.Equal(error.Length == 0, File.Exists(P(to)) && File.ReadAllBytes(P(to)).SequenceEqual(bytes));
        if (error.Length == 0) Assert.Equal(1f, StreamingAssetsCopyUtil.progressMap["a.bank"]);
        else Assert.True(_log.Contains("文件流拷贝文件错误：copy refused"));

        // The same result table is handed on as the completion message, which puts it on the queue
        // as JSON text.
        StreamingAssetsCopyUtil.IOSCopyComplete(result);
        Assert.True(StreamingAssetsCopyUtil.queue.TryDequeue(out var json));
        Assert.Contains("\"fileName\":\"a.bank\"", json, StringComparison.Ordinal);
    }

    [Fact]
    public void The_store_key_is_eight_lower_case_letters_drawn_per_store_and_the_job_has_no_request()
    {
        var store = new LocalFile();
        Assert.Matches("^[a-z]{8}$", store.secretKey);
        // The key used to encrypt must also be used to decrypt. The mixed text covers multi-byte
        // and plain letters.
        Assert.Equal("秘密 text", LocalFile.TextDecrypt(LocalFile.TextEncrypt("秘密 text", store.secretKey), store.secretKey));
        Assert.Null(new DyanamicDownVO().request);
    }
}
