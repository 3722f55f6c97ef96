/*
 * Checks the limits on the files scripts can reach. The constructor sets up a data folder, a
 * packaged folder with packed.txt and an outside folder with victim.txt, whose text "kept" is the
 * witness in most tests. Scripts then try to get out by absolute paths, by "..", by changing the
 * path roots and through symbolic links, and the tests look at the disk and the log afterwards.
 * Allowed operations are run as well, so that a bridge which refuses everything would fail too.
 */
using Client.LuaBridge;
using Client.Platform;
using Client.Resources;
using Orrin;

namespace Client.Tests.LuaBridge;

/// <summary>What scripts reach through the native bridge and the file utilities stays inside the data folder
/// (reads also in the packaged folder), and a link planted inside the data folder leads no write out of it.</summary>
[Collection("Engine")]
public sealed class ScriptFileReachTests : IDisposable
{
    readonly LuaTestEnv _env = new(startMain: false);
    readonly string _outsideDir;
    readonly string _outside;

    public ScriptFileReachTests()
    {
        StreamingFileUtil.InitStreamPath();
        PersistentFileUtil.InitPersistentPath();
        _outsideDir = Path.Combine(_env.Root, "outside");
        Directory.CreateDirectory(_outsideDir);
        _outside = Path.Combine(_outsideDir, "victim.txt");
        File.WriteAllText(_outside, "kept");
        Directory.CreateDirectory(AppPaths.StreamingAssets);
        File.WriteAllText(Path.Combine(AppPaths.StreamingAssets, "packed.txt"), "packed");
        // Copies run on the calling thread, so they are finished when the script returns and the
        // files can be checked without waiting.
        DesktopNativeCalls.copyRunner = work => work();
        AndroidBright.Init();
    }

    public void Dispose() => _env.Dispose();

    string Inside(string name) => Path.Combine(AppPaths.Persistent, name);

    /// <summary>
    /// Puts three locals before the code: the outside file, the outside folder and the data folder.
    /// They are pasted into quoted Lua strings, so a quote or backslash in a path would change its
    /// meaning.
    /// </summary>
    object? Run(string code) => _env.Run($"local OUT, OUTDIR, P = '{_outside}', '{_outsideDir}', '{AppPaths.Persistent}' {code}");

    [Fact]
    public void The_bridge_copies_a_packaged_file_into_the_data_folder_only()
    {
        // Three refusals in turn: an absolute target outside, a target that climbs out with "..",
        // and a source that climbs out of the packaged folder.
        Run("AndroidBright.instance:CopyFileByStreamingAsset('packed.txt', OUT, -1)");
        Run("AndroidBright.instance:CopyFileByStreamingAsset('packed.txt', P .. '/../outside/victim.txt', -1)");
        Run("AndroidBright.instance:CopyFileByStreamingAsset('../outside/victim.txt', P .. '/stolen.txt', -1)");
        Assert.Equal("kept", File.ReadAllText(_outside));
        Assert.False(File.Exists(Inside("stolen.txt")));

        // The same call with a target inside must succeed, which shows that the refusals above
        // came from the paths.
        Run("AndroidBright.instance:CopyFileByStreamingAsset('packed.txt', P .. '/copied.txt', -1)");
        Assert.Equal("packed", File.ReadAllText(Inside("copied.txt")));
    }

    [Theory]
    [InlineData("PersistentFileUtil.PERSISTENT_ASSETS_PATH")]
    [InlineData("PersistentFileUtil.COMPRESS_PATH")]
    [InlineData("PersistentFileUtil.UN_COMPRESS_PATH")]
    [InlineData("PersistentFileUtil.DYNAMIC_DOWN_PATH")]
    [InlineData("StreamingFileUtil.STREAMING_FILE_ASSETS_PATH")]
    [InlineData("StreamingFileUtil.STREAMING_WWW_ASSETS_PATH")]
    public void Scripts_read_the_path_roots_but_cannot_point_them_elsewhere(string root)
    {
        var before = Run($"return {root}");
        Assert.False(string.IsNullOrEmpty((string?)before));
        // The assignment has to raise an error, so pcall gives false. The extra parentheses cut
        // its results down to that one value; without them the message would come back too.
        Assert.Equal(false, Run($"return (pcall(function() {root} = OUTDIR end))"));
        Assert.Equal(before, Run($"return {root}"));
    }

    [Fact]
    public void The_screenshot_and_the_device_id_stay_in_the_data_folder()
    {
        // A file with the screenshot's name is planted outside: if the script managed to move the
        // root, the capture would overwrite it.
        var screenshot = Path.Combine(_outsideDir, AndroidBright.ScreenshotFile);
        File.WriteAllText(screenshot, "kept");
        // The pcall swallows the refused assignment, so the script goes on to the two calls that
        // write files.
        Run("pcall(function() PersistentFileUtil.PERSISTENT_ASSETS_PATH = OUTDIR end) AndroidBright.instance:CaptureScreen() AndroidBright.instance:GetOpenUDID()");
        Assert.Equal("kept", File.ReadAllText(screenshot));
        Assert.False(File.Exists(Path.Combine(_outsideDir, DesktopNativeCalls.DeviceIdFile)));
        Assert.True(File.Exists(Inside(DesktopNativeCalls.DeviceIdFile)));
    }

    [Fact]
    public void The_checksum_reads_the_data_and_packaged_folders_only()
    {
        File.WriteAllText(Inside("abc.txt"), "abc");
        // The well-known MD5 of the text "abc", in upper-case hex.
        const string Abc = "900150983CD24FB0D6963F7D28E17F72";
        // Refused paths give an empty string, not an error. The full path and the bare name
        // 'abc.txt' must give the same sum, as a relative name is taken from the data folder; for
        // the packaged file only the length of 32 hex digits is checked.
        Assert.Equal(new object?[] { "", "", Abc, Abc, true },
            Run("return PersistentFileUtil.GetFileMD5(OUT), PersistentFileUtil.GetFileMD5(P .. '/../outside/victim.txt'), "
                + "PersistentFileUtil.GetFileMD5(P .. '/abc.txt'), PersistentFileUtil.GetFileMD5('abc.txt'), "
                + "#PersistentFileUtil.GetFileMD5(StreamingFileUtil.STREAMING_FILE_ASSETS_PATH .. '/packed.txt') == 32"));
        Assert.Contains(_env.Logs, l => l.Level == LogLevel.Error && l.Text.StartsWith("persistent file refused", StringComparison.Ordinal));
    }

    /// <summary>Each case goes through a link inside the data folder ("file-link" to the outside file, "dir-link"
    /// to the outside folder) and returns true when it was refused.</summary>
    public static TheoryData<string, string> LinkCases => new()
    {
        { "io.open writing through a file link", "return io.open('file-link', 'w') == nil" },
        { "io.open appending through a file link", "return io.open('file-link', 'a+') == nil" },
        { "io.open reading through a file link", "return io.open('file-link') == nil" },
        { "io.open creating in a linked folder", "return io.open('dir-link/new.txt', 'w') == nil" },
        { "io.output through a link", "return not pcall(io.output, 'file-link')" },
        { "os.remove in a linked folder", "return os.remove('dir-link/victim.txt') == nil" },
        { "os.rename into a linked folder", "local f = io.open('x.txt', 'w') f:close() return os.rename('x.txt', 'dir-link/victim.txt') == nil" },
        { "the file utilities' write", "return not PersistentFileUtil.WriteFile('file-link', 'gone')" },
        { "the file utilities' delete", "PersistentFileUtil.DeleteFile('dir-link/victim.txt') return true" },
        { "the checksum", "return PersistentFileUtil.GetFileMD5('file-link') == ''" },
    };

    /// <summary>
    /// A case's own result is not enough, since the delete case returns true whatever happens. The
    /// file's text, the folder's listing and the logged refusal are therefore checked for each
    /// case.
    /// </summary>
    [Theory]
    [MemberData(nameof(LinkCases))]
    public void A_link_inside_the_data_folder_leads_nothing_outside(string what, string code)
    {
        // Creating symbolic links needs a system and an account that allow it; on Windows this can
        // take a special privilege.
        File.CreateSymbolicLink(Inside("file-link"), _outside);
        Directory.CreateSymbolicLink(Inside("dir-link"), _outsideDir);
        Assert.True(Equals(true, Run(code)), what);
        Assert.Equal("kept", File.ReadAllText(_outside));
        // The listing catches both a deleted victim.txt and a newly created file such as new.txt.
        Assert.Equal(["victim.txt"], Directory.GetFileSystemEntries(_outsideDir).Select(Path.GetFileName));
        Assert.Contains(_env.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("a link leads outside", StringComparison.Ordinal));
    }

    /// <summary>
    /// What counts is where a link leads, not that it is a link: reading through in-link works
    /// because its target lies in the data folder. os.remove acts on the link itself, so even one
    /// that points outside can be removed.
    /// </summary>
    [Fact]
    public void Links_that_stay_inside_work_and_a_removed_link_goes_without_its_target()
    {
        File.WriteAllText(Inside("real.txt"), "inside");
        File.CreateSymbolicLink(Inside("in-link"), Inside("real.txt"));
        File.CreateSymbolicLink(Inside("file-link"), _outside);
        Assert.Equal(new object?[] { "inside", true }, Run("local f = io.open('in-link') local t = f:read('a') f:close() return t, os.remove('file-link')"));
        // File.Exists follows links and the target still exists, so false here means the link is
        // gone.
        Assert.False(File.Exists(Inside("file-link")));
        Assert.Equal("kept", File.ReadAllText(_outside));
    }

    [Fact]
    public void The_local_store_writes_nothing_through_a_linked_folder()
    {
        // A real folder of that name has to go first, or the link could not be created in its
        // place.
        if (Directory.Exists(Inside("local"))) Directory.Delete(Inside("local"), true);
        Directory.CreateSymbolicLink(Inside("local"), _outsideDir);
        Run("local d = GameFrameWork.LocalData.data d:InitData() d:SetData('key', 'value')");
        Assert.Equal(["victim.txt"], Directory.GetFileSystemEntries(_outsideDir).Select(Path.GetFileName));
        Assert.Contains(_env.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("a link leads outside", StringComparison.Ordinal));
    }
}
