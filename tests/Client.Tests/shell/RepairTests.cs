/*
 * Checks the repair functions of GameManager against real files: writing the marker, wiping
 * downloaded content and clearing the bundle cache. The persistent path is the temporary folder
 * itself, so each test lays out files with P, calls the function and looks at what is left on
 * disk. Restarts are checked only through IsRestarting, because no test here runs a frame in which
 * the teardown could happen.
 */
namespace Client.Tests.Shell;

/// <summary>Repair marker and wipe on a real persistent folder.</summary>
[Collection("Engine")]
public sealed class RepairTests : IDisposable
{
    readonly TempDir _tmp = new("repair");
    readonly HeadlessHost _host;
    readonly LogCatcher _log = new();

    public RepairTests()
    {
        // The persistent path must be configured before InitPersistentPath is called.
        _host = new HeadlessHost(new EngineSettings { PersistentPath = _tmp.Path });
        PersistentFileUtil.InitPersistentPath();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        _tmp.Dispose();
    }

    string P(string rel) => Path.Combine(_tmp.Path, rel);

    [Fact]
    public void The_repair_marker_is_one_file_with_fixgame_however_often_it_is_asked_for()
    {
        GameManager.instance.BtnFixGame();
        GameManager.instance.BtnFixGame();
        // Comparing the whole text shows that the second call overwrote the file rather than
        // appending to it.
        Assert.Equal("fixgame", File.ReadAllText(P("FixGame.txt")));
        Assert.Single(Directory.GetFiles(_tmp.Path));
    }

    [Fact]
    public void FixGame_without_restart_wipes_and_recreates_the_folders_and_restarts_nothing()
    {
        // Four of these files lie in folders the wipe covers; CSDll is the one it must leave
        // alone.
        foreach (var f in new[] { "ABAsset/Version.txt", "ABAsset/x.assetbundles", "AB/y.zip", "CustomDatas/c.bytes", "CSDll/keep.dll" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(P(f))!);
            File.WriteAllText(P(f), "data");
        }
        GameManager.instance.FixGame(false);
        Assert.True(_log.Contains("执行 FixGame"));
        // GetFileSystemEntries throws for a missing folder, so this proves both that the folder
        // exists again and that it is empty. CustomDatas, in contrast, stays deleted.
        Assert.Empty(Directory.GetFileSystemEntries(P("ABAsset")));
        Assert.Empty(Directory.GetFileSystemEntries(P("AB")));
        Assert.False(Directory.Exists(P("CustomDatas")));
        Assert.True(File.Exists(P("CSDll/keep.dll")));
        Assert.False(GameManager.instance.IsRestarting);
        // Comes after the check for False because this call sets the restarting flag.
        GameManager.instance.FixGame(true);
        Assert.True(GameManager.instance.IsRestarting);
    }

    [Fact]
    public void FixGame_deletes_the_copied_parts_of_the_built_in_package()
    {
        // Copies are recognised by a numbered suffix, of one digit or more, on either base name.
        // The plain "ABAsset.pkg" has none and must survive.
        string[] copies = ["ABAsset.pkg_0", "ABAsset.pkg_7", "ABAsset.pkglzma_0", "ABAsset.pkglzma_12"];
        foreach (var f in copies) File.WriteAllText(P(f), "part");
        File.WriteAllText(P("ABAsset.pkg"), "not a copy");
        GameManager.instance.FixGame(false);
        Assert.All(copies, f => Assert.False(File.Exists(P(f)), f));
        Assert.True(File.Exists(P("ABAsset.pkg")));
    }

    [Fact]
    public void The_repair_button_asks_first_then_marks_and_restarts_in_place_on_the_desktop()
    {
        Action<object?>? confirm = null;
        string? content = null;
        var old = StartupServices.alertTwo;
        // Stands in for the dialog: it keeps the text and the confirm action, so the test decides
        // when the user agrees. The hook is static and is put back in the finally block.
        StartupServices.alertTwo = (text, button, action) => { content = text; confirm = action; };
        try
        {
            var window = new SceneObject("w").Add<GameStartProgress>();
            window.FixGameClick(window.SceneObject);
            Assert.NotNull(content);
            // Asking alone must not write the marker; it appears only once the confirm action has
            // run.
            Assert.False(File.Exists(P("FixGame.txt")));
            confirm!(null);
            Assert.Equal("fixgame", File.ReadAllText(P("FixGame.txt")));
            Assert.True(GameManager.instance.IsRestarting);
            Assert.True(_log.Contains("C#级别的重启游戏"));
        }
        finally { StartupServices.alertTwo = old; }
    }

    [Fact]
    public void ClearAllCache_deletes_only_the_installed_bundles()
    {
        Directory.CreateDirectory(P("ABAsset"));
        File.WriteAllText(P("ABAsset/a"), "1");
        File.WriteAllText(P("keep.txt"), "1");
        GameManager.instance.ClearAllCache();
        Assert.False(Directory.Exists(P("ABAsset")));
        Assert.True(File.Exists(P("keep.txt")));
    }
}
