/*
 * Tests the delete and copy helpers on a small source tree in the persistent folder, with a file
 * placed outside it as a witness. The constructor builds both before each test, so tests may
 * destroy the tree freely. The first tests fix how the copy variants differ in target layout,
 * extension and overwriting. The last one sends escaping paths through the helpers as target,
 * source and handler result, and then checks that nothing outside has changed.
 */
using System.Collections;
using Client.Resources;

namespace Client.Tests.Resources;

/// <summary>The folder helpers: what each deletes and copies, and that none of them reaches outside the data folder.</summary>
[Collection("Engine")]
public sealed class FolderHelperTests : IDisposable
{
    readonly TempStores _s = new();
    readonly string _outside;

    public FolderHelperTests()
    {
        _outside = _s.Root + "/outside";
        Directory.CreateDirectory(_outside);
        File.WriteAllText(_outside + "/keep.txt", "keep");
        // Two ordinary files, one of them nested, and a .meta file that the copy helpers are
        // expected to leave out.
        Write("src/a.txt", "A");
        Write("src/a.txt.meta", "M");
        Write("src/sub/b.txt", "B");
    }

    public void Dispose() => _s.Dispose();

    void Write(string rel, string text)
    {
        var full = _s.Persistent + "/" + rel;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    string P(string rel) => _s.Persistent + "/" + rel;

    [Fact]
    public void Deleting_a_folder_removes_it_with_its_contents_and_a_file_alone()
    {
        DirectoryUtil.DeleteFileOrFolder(P("src/sub/b.txt"));
        Assert.False(File.Exists(P("src/sub/b.txt")));
        Assert.True(Directory.Exists(P("src/sub")));
        // DeleteF takes the folder together with what is still in it, including the now empty sub.
        DirectoryUtil.DeleteF(P("src"));
        Assert.False(Directory.Exists(P("src")));
    }

    [Fact]
    public void Copying_by_extension_renames_skips_meta_files_and_refuses_to_overwrite()
    {
        // The source folder's own name is kept below the target, and the extension is replaced,
        // not added: src/a.txt becomes dest/src/a.bytes.
        DirectoryUtil.CopyAllFileForExt(P("src"), P("dest"), ".bytes");
        Assert.Equal("A", File.ReadAllText(P("dest/src/a.bytes")));
        Assert.Equal("B", File.ReadAllText(P("dest/src/sub/b.bytes")));
        Assert.False(File.Exists(P("dest/src/a.txt.meta")));
        Assert.Equal(2, Directory.GetFiles(P("dest"), "*", SearchOption.AllDirectories).Length);
        // The targets exist from the first copy, so this call has to throw instead of replacing
        // them.
        Assert.Throws<IOException>(() => DirectoryUtil.CopyAllFExt(P("src"), P("dest"), ".bytes"));
    }

    [Fact]
    public void Copying_a_list_puts_each_file_under_its_name_through_the_path_handler()
    {
        Write("dest/a.txt", "old");
        // The list form flattens the tree: src/sub/b.txt lands directly in dest. It replaces the
        // old a.txt, and a null handler leaves the target path as it is.
        DirectoryUtil.CopyDirectory(new ArrayList { P("src/a.txt"), P("src/a.txt.meta"), P("src/sub/b.txt") }, P("dest"), null);
        Assert.Equal("A", File.ReadAllText(P("dest/a.txt")));
        Assert.Equal("B", File.ReadAllText(P("dest/b.txt")));
        Assert.False(File.Exists(P("dest/a.txt.meta")));
        // The handler receives the finished target path, and what it returns is where the file is
        // written.
        DirectoryUtil.CopyDirectory(new ArrayList { P("src/a.txt") }, P("dest"), p => p + ".copy");
        Assert.Equal("A", File.ReadAllText(P("dest/a.txt.copy")));
    }

    [Theory]
    [InlineData(true, "", "dest/src/a.txt")]
    [InlineData(false, "", "dest/a.txt")]
    [InlineData(false, ".lua", "dest/a.lua")]
    public void Copying_a_directory_overwrites_with_or_without_its_root(bool includeRoot, string ext, string expected)
    {
        // An old file at the expected place makes the test fail if the copy skips existing
        // targets.
        Write(expected, "old");
        DirectoryUtil.CopyDir(P("src"), P("dest"), includeRoot, ext);
        Assert.Equal("A", File.ReadAllText(P(expected)));
        Assert.Empty(Directory.GetFiles(P("dest"), "*.meta", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The root differs for each test instance, so it is written as a mark here and filled in
    /// inside the test.
    /// </summary>
    public static TheoryData<string> Escapes => new() { "../outside", "src/../../outside", "/etc", "", ".", "..", "{root}/outside" };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void No_helper_deletes_or_writes_outside_the_data_folder(string path)
    {
        path = path.Replace("{root}", _s.Root, StringComparison.Ordinal);
        DirectoryUtil.DeleteFileOrFolder(path);
        DirectoryUtil.DeleteF(path + "/keep.txt");
        DirectoryUtil.CopyAllFileForExt(P("src"), path, ".x");
        DirectoryUtil.CopyDir(P("src"), path, true, "");
        DirectoryUtil.CopyDirectory(new ArrayList { P("src/a.txt") }, path, null);
        // Here the target is allowed and the source is not; the copy must still be refused, so
        // dest/keep.txt may not appear.
        DirectoryUtil.CopyDirectory(new ArrayList { _outside + "/keep.txt" }, P("dest"), null);
        // The handler's result needs its own check: list and target are both valid, and only the
        // returned path leads outside.
        DirectoryUtil.CopyDirectory(new ArrayList { P("src/a.txt") }, P("dest"), _ => _outside + "/planted.txt");
        Assert.Equal("keep", File.ReadAllText(_outside + "/keep.txt"));
        // The exact listing catches any added file, including planted.txt, and not just a changed
        // keep.txt.
        Assert.Equal(["keep.txt"], Directory.GetFiles(_outside).Select(Path.GetFileName));
        Assert.False(File.Exists(P("dest/keep.txt")));
        Assert.True(File.Exists(P("src/a.txt")));
        Assert.True(Directory.Exists(_s.Persistent));
        Assert.True(_s.Logged("refused"));
    }
}
