/*
 * Exercises LocalFile, which keeps one serialized value per key in a .bin file, and LocalData, the
 * shared object that forwards to it. Each test gets its own TempStores folder and a new LocalFile,
 * writes with SetData, and checks through GetData or on the disk through FileOf. Write failures
 * are provoked by swapping writeBytes or by holding a RefusedRename. The store reports trouble by
 * returning null, logging or setting isDiskFull, so the tests look for those and not for
 * exceptions.
 */
using System.Collections;
using Client.Resources;
using Orrin;

namespace Client.Tests.Resources;

[Collection("Engine")]
public sealed class LocalDataTests : IDisposable
{
    readonly TempStores _t = new();
    readonly LocalFile _f = new();
    public void Dispose() => _t.Dispose();

    string Local => _t.Persistent + "/local";
    string FileOf(string key) => Local + "/" + key + ".bin";

    [Fact]
    public void Values_live_one_file_per_key_below_local()
    {
        // The doubled slash is part of the value; the file system treats it as one, so Local names
        // the same folder.
        Assert.Equal(_t.Persistent + "//local", _f.localBasePath);
        Assert.Null(_f.GetData("never"));
        Assert.False(_f.ContainsKey("never"));
        Assert.False(File.Exists(FileOf("never")));
        _f.SetData("DownOverTimeCount", 7);
        _f.SetData("DownOverTimeCount", 8);
        Assert.Equal(8, _f.GetData("DownOverTimeCount"));
        Assert.True(File.Exists(FileOf("DownOverTimeCount")));
        // A long value followed by a short one would leave a tail of the first if the file were
        // overwritten in place.
        _f.SetData("LocalLanguageKey", new string('x', 500));
        _f.SetData("LocalLanguageKey", "cn");
        Assert.Equal("cn", _f.GetData("LocalLanguageKey"));
        // Replaced whole, with no temporary left behind.
        Assert.Equal(["DownOverTimeCount.bin", "LocalLanguageKey.bin"], Directory.GetFiles(Local).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        _f.RemoveKey("LocalLanguageKey");
        // Removing a key that is already gone must pass quietly.
        _f.RemoveKey("LocalLanguageKey");
        Assert.False(_f.ContainsKey("LocalLanguageKey"));
    }

    [Fact]
    public void Bytes_after_the_end_record_are_ignored()
    {
        _f.SetData("k", "short");
        // Decoding stops at the end record, so trailing text does not spoil the value before it.
        File.AppendAllText(FileOf("k"), "old tail of a longer value");
        Assert.Equal("short", _f.GetData("k"));
    }

    [Theory]
    [InlineData("48656C6C6F")]
    [InlineData("0001000000FFFFFFFF0100000000000000060100000003616263")]
    [InlineData("0001000000FFFFFFFF010000000000000004010000000F53797374656D2E446563696D616C")]
    public void Broken_files_read_as_absent_and_are_removed(string hex)
    {
        // No SetData has run, so the folder must be made by hand. Content that cannot be decoded
        // counts as no value, and the file goes with it.
        Directory.CreateDirectory(Local);
        File.WriteAllBytes(FileOf("bad"), Convert.FromHexString(hex));
        Assert.Null(_f.GetData("bad"));
        Assert.False(File.Exists(FileOf("bad")));
    }

    [Fact]
    public void A_transient_read_error_keeps_the_file()
    {
        _f.SetData("k", 5L);
        // The exclusive handle makes the store's own open fail. Unlike undecodable content, this
        // says nothing about the data, so the file must survive and be readable once the handle
        // closes.
        using (new FileStream(FileOf("k"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Null(_f.GetData("k"));
        Assert.Equal(5L, _f.GetData("k"));
    }

    [Fact]
    public void A_value_that_cannot_be_stored_keeps_the_old_one()
    {
        _f.SetData("k", 1.5);
        // Neither a nested table nor a plain object can be stored. Both attempts leave 1.5 in
        // place and do not count as a disk error.
        _f.SetData("k", new Hashtable { { "nested", new Hashtable() } });
        _f.SetData("k", new object());
        Assert.Equal(1.5, _f.GetData("k"));
        Assert.False(_f.isDiskFull);
    }

    /// <summary>
    /// Pairs each error with whether it means a full disk. The code also counts inside a wrapping
    /// exception, and a message starting with "Disk full" counts without it; other codes and access
    /// errors do not.
    /// </summary>
    public static TheoryData<Exception, bool> WriteErrors => new()
    {
        { new IOException("No space left on device", DiskErrors.ENOSPC), true },
        { new IOException("wrapped", new IOException("x", 0x70)), false },
        { new IOException("wrapped", new IOException("x", DiskErrors.ENOSPC)), true },
        { new IOException("Disk full: written by another layer"), true },
        { new IOException("Input/output error", 5), false },
        { new UnauthorizedAccessException("denied"), false },
    };

    [Theory]
    [MemberData(nameof(WriteErrors))]
    public void A_failed_write_keeps_the_old_value_and_a_full_disk_stops_writing(Exception error, bool full)
    {
        _f.SetData("k", "old");
        _f.SetData("other", 1);
        _f.writeBytes = (_, _) => throw error;
        _f.SetData("k", "new");
        Assert.Equal(full, _f.isDiskFull);
        Assert.Equal("old", _f.GetData("k"));
        // The writer works again, so only isDiskFull can decide the next write: when set, "other"
        // stays 1, otherwise it becomes 2.
        _f.writeBytes = (p, b) => File.WriteAllBytes(p, b);
        _f.SetData("other", 2);
        Assert.Equal(full ? 1 : 2, _f.GetData("other"));
        Assert.Equal(full, _t.Logged("_isDiskFull == true, 无法再存储任何资源"));
    }

    [Fact]
    public void A_replacement_refused_at_the_rename_keeps_the_old_value_through_the_stores_own_writer()
    {
        _f.SetData("k", "old value");
        var old = File.ReadAllBytes(FileOf("k"));
        // While this object lives, the final rename is refused, and it records the temporary path
        // with the bytes of both files at that moment.
        using (var refused = new RefusedRename())
        {
            _f.SetData("k", "new");
            var (temp, tempBytes, targetBytes) = Assert.Single(refused.Seen);
            // The temporary file lies in the target's own folder, so the rename stays within one
            // file system.
            Assert.Equal(Path.GetFullPath(Local), Path.GetFullPath(Path.GetDirectoryName(temp)!));
            // At the rename the temporary file already holds the complete new value while the
            // target is still untouched; a stop at this point loses nothing.
            Assert.Equal("new", NrbfValueReader.Read(tempBytes));
            Assert.Equal(old, targetBytes);
        }
        Assert.Equal(old, File.ReadAllBytes(FileOf("k")));
        Assert.Equal("old value", _f.GetData("k"));
        Assert.Equal(["k.bin"], Directory.GetFiles(Local).Select(Path.GetFileName));
        Assert.True(_t.Logged("key=k 本地持久化数据写入异常：rename refused"));
        Assert.False(_f.isDiskFull);
        _f.SetData("k", "new");
        Assert.Equal("new", _f.GetData("k"));
    }

    /// <summary>
    /// The code is recognised plain or in the low 16 bits of an 0x8007 HRESULT: 0x8007001C ends in
    /// 0x1C, which is 28, ENOSPC on Linux. The same wrapping around 0x70 is not accepted.
    /// </summary>
    [Theory]
    [InlineData(DiskErrors.ENOSPC, true)]
    [InlineData(0x70, false)]
    [InlineData(0x27, false)]
    [InlineData(unchecked((int)0x80070070), false)]
    [InlineData(2, false)]
    [InlineData(unchecked((int)0x8007001C), true)]
    public void Disk_full_is_recognised_by_the_error_code(int hresult, bool full)
    {
        var e = new IOException("some text", hresult);
        Assert.Equal(full, DiskErrors.IsDiskFull(e));
        Assert.Equal(full, DiskErrors.Describe(e).StartsWith("Disk full", StringComparison.Ordinal));
        Assert.False(DiskErrors.IsDiskFull(new InvalidOperationException("x", new ArgumentException())));
    }

    /// <summary>
    /// Both kinds of slash, a NUL and any ".." are refused, even the harmless-looking "x..y".
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("../../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("x..y")]
    [InlineData("bad\0key")]
    public void Keys_that_could_name_another_folder_are_refused(string key)
    {
        _f.SetData(key, 1);
        Assert.Null(_f.GetData(key));
        Assert.False(_f.ContainsKey(key));
        _f.RemoveKey(key);
        // Searches from the root above the store, so a file that escaped upwards would be found
        // too.
        Assert.Empty(Directory.GetFiles(_t.Root, "*.bin", SearchOption.AllDirectories));
        // GetDirectories throws when the folder is missing, so this also needs SetData to create
        // it for a refused key.
        Assert.Empty(Directory.GetDirectories(Local));
    }

    [Fact]
    public void Null_values_and_empty_keys_store_nothing_but_the_folder_exists()
    {
        _f.SetData("k", null);
        Assert.True(Directory.Exists(Local));
        _f.SetData("", 1);
        Assert.Empty(Directory.GetFiles(Local));
    }

    [Fact]
    public void ClearAll_removes_every_key_and_a_later_write_recreates_the_folder()
    {
        _f.SetData("a", 1);
        _f.SetData("b", "2");
        // Deletes the folder itself along with the files, so the next write has to create it
        // again.
        _f.ClearAll();
        Assert.False(Directory.Exists(Local));
        Assert.Null(_f.GetData("a"));
        _f.SetData("c", true);
        Assert.Equal(true, _f.GetData("c"));
    }

    [Fact]
    public void The_error_log_table_round_trips_through_the_store()
    {
        var table = new Hashtable
        {
            { "2026/12/26 10:00:00", "version:1.0.12   time:2026-12-26 10:00:00,ERROR：boom\nat x [END]\n" },
            { "ERROR_LOG_FILE_NUM_KEY", "2026/12/26 10:00:00" },
            { "ERROR_LOG_LAST_TIME_KEY", 639000000000000000L },
        };
        _f.SetData("ERROR_LOG_FILE_KEY", table);
        // A second LocalFile reads the table, so the values must come from the disk and not from
        // anything the first one holds.
        NrbfFixtureTests.AssertSame(table, new LocalFile().GetData("ERROR_LOG_FILE_KEY"));
    }

    [Fact]
    public void LocalData_is_silent_until_initialised_then_forwards()
    {
        var d = LocalData.data;
        Assert.Same(d, LocalData.instance());
        // LocalData.data is shared by the whole process, so its store is put back in the finally
        // block whatever happens.
        var saved = d.localFile;
        try
        {
            // Without a store, each call must do nothing or return null or false, and must not
            // create the folder.
            d.localFile = null;
            d.SetData("k", 1);
            d["k"] = 2;
            Assert.Null(d.GetData("k"));
            Assert.Null(d["k"]);
            Assert.False(d.Judge("k"));
            d.RemoveKey("k");
            d.ClearAll();
            Assert.False(Directory.Exists(Local));

            d.InitData();
            var file = d.localFile;
            // A second InitData keeps the existing store; replacing it would discard state such as
            // isDiskFull.
            d.InitData();
            Assert.Same(file, d.localFile);
            d["k"] = 2;
            d[null!] = 3;
            Assert.Equal(2, d["k"]);
            Assert.True(d.Judge("k"));
            d.RemoveKey("k");
            Assert.False(d.Judge("k"));
            Assert.Null(d.GetDataLua(2));
        }
        finally { d.localFile = saved; }
    }

    [Fact]
    public void Text_routines_are_reversible_with_the_callers_key()
    {
        // The text mixes ASCII and wider characters, so both must survive the round trip with the
        // same key.
        var scrambled = LocalFile.TextEncrypt("hello, 世界", "abcdefgh");
        Assert.NotEqual("hello, 世界", new string(scrambled));
        Assert.Equal("hello, 世界", LocalFile.TextDecrypt(scrambled, "abcdefgh"));
    }
}
