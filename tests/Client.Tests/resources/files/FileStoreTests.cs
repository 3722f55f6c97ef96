/*
 * Checks the file helpers on temporary folders: text and byte access below the persistent folder,
 * replacement through a temporary file and a rename, name checks, MD5, the set of packaged files
 * and the folder walk. TempStores supplies a root, a persistent and a streaming folder, and
 * catches the log. Most tests go through the helper and then look at the disk directly, so a wrong
 * return value and a wrong file are both noticed. In the replacement tests RefusedRename blocks
 * the last step, which makes the state just before the rename visible.
 */
using Client.Resources;
using Orrin;
using System.Collections;
using System.Text;

namespace Client.Tests.Resources;

/// <summary>
/// The helpers keep their paths in static members, so these tests must not run beside others that
/// set up the engine; sharing the collection prevents that.
/// </summary>
[Collection("Engine")]
public sealed class FileStoreTests : IDisposable
{
    readonly TempStores _t = new();
    public void Dispose() => _t.Dispose();

    string P(string rel) => _t.Persistent + "/" + rel;

    [Fact]
    public void Init_creates_the_standard_folders_and_paths_follow_the_engine_folder()
    {
        // No test code creates these folders; they exist because the setup in TempStores has run,
        // and later tests write into ABAsset on that assumption.
        foreach (var d in new[] { "AB", "ABAsset", "CSDll" }) Assert.True(Directory.Exists(P(d)), d);
        Assert.Equal(_t.Persistent, PersistentFileUtil.PERSISTENT_ASSETS_PATH);
        Assert.Equal(_t.Persistent + "/ABAsset", PersistentFileUtil.UN_COMPRESS_PATH);
        // The name is joined with a slash without being normalised, so a leading slash in it gives
        // two.
        Assert.Equal(_t.Persistent + "//local", PersistentFileUtil.GetPersistentFilePath("/local"));
        Assert.Equal("file://" + _t.Persistent + "/ABAsset/x", PersistentFileUtil.GetPersistentWWWFilePath("ABAsset/x"));
        Assert.True(_t.Logged("持久化路径：file://"));
    }

    /// <summary>
    /// The mark is removed only when something follows it: four bytes become one, while an array
    /// holding just the three mark bytes comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, new byte[] { 0x41 })]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, new byte[] { 0xEF, 0xBB, 0xBF })]
    [InlineData(new byte[] { 0x41, 0x42 }, new byte[] { 0x41, 0x42 })]
    public void CleanUTF8Bom_strips_only_a_leading_mark_before_content(byte[] input, byte[] expected) =>
        Assert.Equal(expected, PersistentFileUtil.CleanUTF8Bom(input));

    [Fact]
    public void Text_files_carry_a_bom_and_read_back_without_it()
    {
        Assert.True(PersistentFileUtil.WriteFile("ABAsset/VersionTime.txt", "abc"));
        // The three mark bytes come before the three letters, six in all; ReadFile takes the mark
        // off again.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, 0x61, 0x62, 0x63 }, File.ReadAllBytes(P("ABAsset/VersionTime.txt")));
        Assert.Equal("abc", PersistentFileUtil.ReadFile("ABAsset/VersionTime.txt"));
        // The text overload does not create folders and says so.
        Assert.False(PersistentFileUtil.WriteFile("NoSuchDir/a.txt", "x"));
        Assert.False(Directory.Exists(P("NoSuchDir")));
    }

    [Fact]
    public void Byte_writes_create_folders_and_replace_the_whole_file()
    {
        // Unlike the text overload, the byte overload creates the missing folders x and
        // DynamicDown.
        Assert.True(PersistentFileUtil.WriteFile("DynamicDown/x/y.bin", new byte[] { 1, 2, 3, 4, 5 }));
        // Offset 1 and count 2 select 8 and 7 from the four bytes. The file held five bytes
        // before, so reading back just two shows that it was replaced and not overwritten in part.
        Assert.True(PersistentFileUtil.WriteFileStream("DynamicDown/x/y.bin", new byte[] { 9, 8, 7, 6 }, 1, 2));
        Assert.Equal(new byte[] { 8, 7 }, PersistentFileUtil.ReadFileByte("DynamicDown/x/y.bin"));
        // A single file in the folder means the temporary has been renamed away or removed.
        Assert.Single(Directory.GetFiles(P("DynamicDown/x")));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_leaves_no_temporary()
    {
        Assert.True(PersistentFileUtil.WriteFile("ABAsset/Version.txt", "old"));
        // A folder in the way of the rename makes the replacement fail after the temporary was written.
        Directory.CreateDirectory(P("ABAsset/blocked"));
        Assert.False(PersistentFileUtil.WriteFile("ABAsset/blocked", new byte[] { 1 }));
        Assert.False(PersistentFileUtil.WriteFileStream("ABAsset/blocked", new byte[] { 1 }, 0, 1));
        // Five bytes are asked of a one-byte array; the writer reports false instead of throwing,
        // and the listing below shows that no file x appeared.
        Assert.False(PersistentFileUtil.WriteFileStream("ABAsset/x", new byte[] { 1 }, 0, 5));
        Assert.Equal("old", PersistentFileUtil.ReadFile("ABAsset/Version.txt"));
        // GetFiles does not list folders, so "blocked" is absent here and a leftover temporary
        // would be seen.
        Assert.Equal(["Version.txt"], Directory.GetFiles(P("ABAsset")).Select(Path.GetFileName));
        Assert.True(_t.Logged("writeFile error: "));
    }

    /// <summary>
    /// One key for each way into the replacement code; Replace turns it into a call.
    /// </summary>
    public static TheoryData<string> Replacements => new() { "atomic", "bytes", "stream", "text" };

    /// <summary>Replaces ABAsset/Version.txt with "new" through one of the writers; true when it reported success.</summary>
    bool Replace(string how)
    {
        var bytes = Encoding.UTF8.GetBytes("new");
        switch (how)
        {
            case "atomic":
                // AtomicFile lets the exception out, while the PersistentFileUtil writers turn it
                // into false. This branch expects the throw, so it works only while the rename is
                // refused.
                var e = Assert.Throws<IOException>(() => AtomicFile.Write(P("ABAsset/Version.txt"), default, bytes));
                Assert.Equal("rename refused", e.Message);
                return false;
            case "bytes": return PersistentFileUtil.WriteFile("ABAsset/Version.txt", bytes);
            // The extra leading zero is skipped by offset 1, so an ignored offset would write a
            // wrong first byte.
            case "stream": return PersistentFileUtil.WriteFileStream("ABAsset/Version.txt", [0, .. bytes], 1, 3);
            default: return PersistentFileUtil.WriteFile("ABAsset/Version.txt", "new");
        }
    }

    [Theory]
    [MemberData(nameof(Replacements))]
    public void A_replacement_that_fails_after_its_temporary_was_written_keeps_the_old_bytes(string how)
    {
        // The letters "old", a line feed and 0xFF, which is not valid UTF-8, so reading the old
        // file as text and writing it back would change it.
        var old = new byte[] { 0x6F, 0x6C, 0x64, 0x0A, 0xFF };
        File.WriteAllBytes(P("ABAsset/Version.txt"), old);
        // The refusal lasts for this block; the same write is repeated after it to show that
        // nothing was left blocked.
        using (var refused = new RefusedRename())
        {
            Assert.False(Replace(how));
            // Exactly one rename was tried. The record holds the temporary's path, its bytes and
            // the target's bytes at that moment.
            var (temp, tempBytes, targetBytes) = Assert.Single(refused.Seen);
            // The new content was complete beside the target, and the target was not touched before the rename.
            Assert.Equal(Path.GetFullPath(P("ABAsset")), Path.GetFullPath(Path.GetDirectoryName(temp)!));
            Assert.Equal("new"u8.ToArray(), tempBytes[^3..]);
            // The text writer puts the three-byte mark before "new", giving 6 bytes; the other
            // writers give 3.
            Assert.Equal(how == "text" ? 6 : 3, tempBytes.Length);
            Assert.Equal(old, targetBytes);
        }
        Assert.Equal(old, File.ReadAllBytes(P("ABAsset/Version.txt")));
        Assert.Equal(["Version.txt"], Directory.GetFiles(P("ABAsset")).Select(Path.GetFileName));

        // With the rename allowed again the same write replaces the file.
        if (how == "atomic") AtomicFile.Write(P("ABAsset/Version.txt"), default, "new"u8);
        else Assert.True(Replace(how));
        // Comparing the last three bytes fits both results, with or without the mark.
        Assert.Equal("new"u8.ToArray(), File.ReadAllBytes(P("ABAsset/Version.txt"))[^3..]);
    }

    /// <summary>
    /// The names climb out directly, after a valid folder or with backslashes, start at the root,
    /// are empty or contain a null character. Each must be refused by every helper called below.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("ABAsset/../../outside.txt")]
    [InlineData("ABAsset\\..\\..\\outside.txt")]
    [InlineData("/tmp/outside.txt")]
    [InlineData("")]
    [InlineData("a\0b")]
    public void Names_leaving_the_persistent_folder_are_refused(string name)
    {
        // A witness file outside the persistent folder; its unchanged text at the end shows that
        // no write or delete got through.
        File.WriteAllText(_t.Root + "/outside.txt", "keep");
        Assert.False(PersistentFileUtil.WriteFile(name, "x"));
        Assert.False(PersistentFileUtil.WriteFile(name, new byte[] { 1 }));
        Assert.False(PersistentFileUtil.WriteFileStream(name, new byte[] { 1 }, 0, 1));
        Assert.False(PersistentFileUtil.IsExistFile(name));
        // The delete helpers return nothing and must not throw here, whereas ReadFileByte raises
        // an exception because it has no other way to report a refusal.
        PersistentFileUtil.DeleteFile(name);
        PersistentFileUtil.DeleteFolder(name);
        Assert.Throws<UnauthorizedAccessException>(() => PersistentFileUtil.ReadFileByte(name));
        Assert.Equal("", PersistentFileUtil.GetPersistentWWWFilePath(name));
        Assert.Equal("keep", File.ReadAllText(_t.Root + "/outside.txt"));
    }

    [Fact]
    public void A_base_path_pointed_outside_by_a_script_is_refused()
    {
        File.WriteAllText(_t.Root + "/outside.txt", "keep");
        // The base path can be assigned, so the permitted folder must be held apart from it: after
        // this change "outside.txt" resolves to an existing file and is still refused.
        PersistentFileUtil.PERSISTENT_ASSETS_PATH = _t.Root;
        Assert.False(PersistentFileUtil.IsExistFile("outside.txt"));
        PersistentFileUtil.DeleteFile("outside.txt");
        Assert.True(File.Exists(_t.Root + "/outside.txt"));
    }

    [Fact]
    public void DeleteFile_removes_files_but_refuses_folders()
    {
        PersistentFileUtil.WriteFile("ABAsset/a.bin", new byte[] { 1 });
        Assert.True(PersistentFileUtil.IsExistFile("ABAsset/a.bin"));
        Assert.False(PersistentFileUtil.IsExistFile("ABAsset"));
        // Given a folder, DeleteFile leaves it and its contents alone; a missing file, as further
        // down, is passed over without an exception.
        PersistentFileUtil.DeleteFile("ABAsset");
        Assert.True(File.Exists(P("ABAsset/a.bin")));
        PersistentFileUtil.DeleteFile("ABAsset/a.bin");
        PersistentFileUtil.DeleteFile("ABAsset/missing.bin");
        Assert.False(File.Exists(P("ABAsset/a.bin")));
        PersistentFileUtil.WriteFile("CustomDatas/x/y.txt", new byte[] { 1 });
        // DeleteFolder removes the whole tree, here a folder with a subfolder and a file.
        PersistentFileUtil.DeleteFolder("CustomDatas");
        Assert.False(Directory.Exists(P("CustomDatas")));
    }

    [Fact]
    public void ReadFile_of_a_missing_file_raises()
    {
        Assert.Throws<FileNotFoundException>(() => PersistentFileUtil.ReadFile("ABAsset/none.txt"));
        // A lone mark is kept by the cleaning step, and GetString does not drop it either, so it
        // arrives as the character U+FEFF.
        Assert.Equal("\uFEFF", Encoding.UTF8.GetString(PersistentFileUtil.CleanUTF8Bom([0xEF, 0xBB, 0xBF])));
    }

    [Fact]
    public void Md5_is_upper_case_hex_and_empty_when_unreadable()
    {
        File.WriteAllBytes(P("empty"), []);
        File.WriteAllText(P("abc"), "abc");
        // These are the well-known MD5 values of empty input and of "abc". GetFileMD5 takes a full
        // path, not a name relative to the persistent folder, and answers a missing file with
        // empty text, so an empty file and an unreadable one stay distinct.
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", PersistentFileUtil.GetFileMD5(P("empty")));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", PersistentFileUtil.GetFileMD5(P("abc")));
        Assert.Equal("", PersistentFileUtil.GetFileMD5(P("missing")));
    }

    [Fact]
    public void Packaged_files_are_an_exact_set_of_relative_paths()
    {
        Directory.CreateDirectory(_t.Streaming + "/ABAsset");
        File.WriteAllText(_t.Streaming + "/ABAsset/abc", "x");
        File.WriteAllText(_t.Root + "/outside.txt", "x");
        Assert.Equal(_t.Streaming, StreamingFileUtil.STREAMING_FILE_ASSETS_PATH);
        Assert.Equal(_t.Streaming + "/ABAsset/abc", StreamingFileUtil.GetWWWStreamFilePath("ABAsset/abc"));
        Assert.Equal("file://" + _t.Streaming + "/ABAsset/abc", StreamingFileUtil.GetStreamFileReadPath("ABAsset/abc"));
        Assert.True(StreamingFileUtil.IsExistFile("ABAsset/abc"));
        // A longer name, a shorter one and the folder itself all fail, so the lookup compares
        // whole paths and not prefixes.
        Assert.False(StreamingFileUtil.IsExistFile("ABAsset/abcd"));
        Assert.False(StreamingFileUtil.IsExistFile("ABAsset/ab"));
        Assert.False(StreamingFileUtil.IsExistFile("ABAsset"));
        Assert.False(StreamingFileUtil.IsExistFile("../outside.txt"));
        Assert.Equal("", StreamingFileUtil.GetStreamFileReadPath("../outside.txt"));
        Assert.Equal(["ABAsset/abc"], StreamingAssetsCopyUtil.androidAssetsList!);
    }

    [Fact]
    public void Without_a_packaged_folder_nothing_is_packaged()
    {
        // This overload deletes only an empty folder, so it also depends on the setup having
        // packaged nothing.
        Directory.Delete(_t.Streaming);
        Assert.False(StreamingFileUtil.IsExistFile("ABAsset/abc"));
        Assert.Empty(StreamingAssetsCopyUtil.androidAssetsList!);
    }

    [Fact]
    public void Folder_walk_deletes_files_except_excluded_and_keeps_folders()
    {
        var d = _t.Root + "/down";
        Directory.CreateDirectory(d + "/sub/.svn");
        foreach (var f in new[] { "/a", "/b", "/sub/c", "/sub/.svn/s" }) File.WriteAllText(d + f, "x");
        // The exclusion is given as the full path, built just as the walk builds it. Files a and
        // sub/c go, b stays because it is listed, and the content of .svn stays without being
        // listed.
        DirectoryUtil.DeleteFileOrFolder(d, new ArrayList { d + "/b" });
        Assert.Equal([d + "/b", d + "/sub/.svn/s"],
            Directory.GetFiles(d, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        // sub has lost its own file c, yet the walk does not remove folders.
        Assert.True(Directory.Exists(d + "/sub"));
    }
}
