/*
 * Runs the client's start-up against a data folder that each test spoils in its own way. The
 * constructor copies the built content into the environment's folders, the test then writes its
 * files under Persistent, and only after that does StartScene.Create begin the road, which
 * advances as the host is stepped. Dead ends are awaited through RunToAlert, whereas a named pipe
 * must leave an error in the log and still let the scripts start. The last test works on LocalFile
 * directly, without a start-up.
 */
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Client.Tests.LuaBridge;

namespace Client.Tests.Shell;

/// <summary>
/// Start-up roads that cannot reach the scripts, run against the built content: each ends in the failure alert over
/// the start-up window, with a log line that says what failed. Entries of the data folder that are not regular
/// files are refused without being opened.
/// </summary>
[Collection("Engine")]
public sealed class StartupFailureTests : IDisposable
{
    /// <summary>
    /// Has to equal the pathName of exactly one entry in the shipped version list, because
    /// ScriptBundle looks it up with Single.
    /// </summary>
    const string ScriptBundlePath = "Assets/ResourcesData/LuaScript";

    readonly LuaTestEnv _env = new(startRuntime: false);
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the writer that was in
    /// place before the console was silenced.
    /// </summary>
    readonly TextWriter _oldConsole = Console.Out;

    public StartupFailureTests()
    {
        BuiltContent.CopyTo("builtin", _env.Builtin);
        BuiltContent.CopyTo("streaming", Path.Combine(_env.Root, "streaming"));
        EventManager.instance.Init();
        Console.SetOut(TextWriter.Null);
        // This static outlives a test: an old text would break the pipe test's null check and
        // could satisfy the alert test's non-empty check.
        GameAlert.LastContent = null;
    }

    public void Dispose()
    {
        Console.SetOut(_oldConsole);
        EventManager.instance.Init();
        _env.Dispose();
    }

    string Persistent => Path.Combine(_env.Root, "persistent");

    string[] Errors() => _env.Snapshot().Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    /// <summary>The installed state of an earlier run: the shipped version files in the data folder, the version list
    /// changed by <paramref name="edit"/>.</summary>
    void Install(Action<JsonObject>? edit = null)
    {
        // Meant for a data folder without version files, as File.Copy throws when the target
        // exists.
        var abAsset = Path.Combine(Persistent, "ABAsset");
        Directory.CreateDirectory(abAsset);
        File.Copy(Path.Combine(_env.Builtin, "VersionTime.txt"), Path.Combine(abAsset, "VersionTime.txt"));
        // The JSON parser rejects a leading byte order mark, so it is trimmed off first.
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(_env.Builtin, "Version.txt")).TrimStart('\uFEFF'))!.AsObject();
        edit?.Invoke(list);
        File.WriteAllText(Path.Combine(abAsset, "Version.txt"), list.ToJsonString());
    }

    /// <summary>
    /// Returns the node inside the given list, not a copy, so setting guidName on it changes what
    /// Install writes.
    /// </summary>
    static JsonObject ScriptBundle(JsonObject list) =>
        list["abList"]!.AsArray().Select(e => e!.AsObject()).Single(e => (string?)e["pathName"] == ScriptBundlePath);

    /// <summary>
    /// Reads the shipped list, so the name matches the installed one only when Install ran without
    /// an edit to it.
    /// </summary>
    string ScriptBundleGuid()
    {
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(_env.Builtin, "Version.txt")).TrimStart('\uFEFF'))!.AsObject();
        return (string)ScriptBundle(list)["guidName"]!;
    }

    /// <summary>Runs the road until the failure alert and the start-up window are open; fails with the log when they never are.</summary>
    GameAlert RunToAlert()
    {
        StartScene.Create();
        // Both windows must be showing, since callers go on to examine the start-up window beneath
        // the alert.
        if (!_env.Host.RunUntil(() => WinsManager.instance.GetWin(GameAlert.WindowPath) is GameAlert { isShow: true }
                && WinsManager.instance.GetWin(GameStart.StartWindowName) is { isShow: true }, 400))
            Assert.Fail("no failure alert; log:\n" + string.Join("\n", _env.Snapshot().Select(l => l.Text)));
        return (GameAlert)WinsManager.instance.GetWin(GameAlert.WindowPath)!;
    }

    /// <summary>
    /// The first value selects the set-up in the test's switch, the second is the text its error
    /// line must contain. Three cases share that text, so the test also looks for a cause of their
    /// own.
    /// </summary>
    public static TheoryData<string, string> DeadEnds => new()
    {
        { "local is a file", "启动初始化失败" },
        { "refused guid name", "Lua主脚本启动失败" },
        { "damaged installed bundle", "Lua主脚本启动失败" },
        { "error inside main", "Lua主脚本启动失败" },
    };

    [Theory]
    [MemberData(nameof(DeadEnds))]
    public void A_dead_end_of_the_road_shows_the_failure_alert_over_the_start_up_window_and_logs_why(string deadEnd, string reported)
    {
        string cause;
        switch (deadEnd)
        {
            case "local is a file":
                Directory.CreateDirectory(Persistent);
                // A plain file occupies the folder's name, so the folder cannot be created.
                File.WriteAllText(Path.Combine(Persistent, "local"), "not a folder");
                cause = "local";
                break;
            case "refused guid name":
                // Joined to ABAsset, this path climbs two levels and lands beside the persistent
                // folder, outside the data folder.
                Install(list => ScriptBundle(list)["guidName"] = "../../outside.assetbundles");
                cause = "非法的guidName";
                break;
            case "damaged installed bundle":
                Install();
                // The guid name stays valid here, so the failure comes from the bundle's content
                // and not from the check of its name.
                File.WriteAllText(Path.Combine(Persistent, "ABAsset", ScriptBundleGuid()), "not a bundle");
                cause = "damaged bundle";
                break;
            default:
                // Only the main script is swapped; other paths still load through AssetManager.
                // The text itself loads, and the error is raised when main is called.
                LuaState.loaderDelegate = p => p == "LuaScript/GameLuaMain.lua"
                    ? "function main() error('main broke here') end"u8.ToArray()
                    : AssetManager.LoadTextFileByteSync(p);
                cause = "main broke here";
                break;
        }

        var alert = RunToAlert();

        Assert.False(string.IsNullOrEmpty(GameAlert.LastContent));
        Assert.Equal(GameAlert.LastContent, alert.TxtContent!.Text);
        Assert.Contains(Errors(), e => e.Contains(reported, StringComparison.Ordinal));
        // The cause may be logged at another level than Error, so all lines are searched.
        Assert.Contains(_env.Snapshot(), l => l.Text.Contains(cause, StringComparison.Ordinal));
        // The repair button stays reachable on the start-up window below the alert.
        var start = Assert.IsType<GameStartProgress>(WinsManager.instance.GetWin(GameStart.StartWindowName));
        Assert.True(start.isShow);
        Assert.NotNull(start.fixBtn);
        Assert.Null(LuaManager.mainTable);
        // Its button restarts the client.
        UIEventListener.Get(alert.Btn!.SceneObject).onClick!(alert.Btn.SceneObject);
        // No frame is stepped after the click, so the handler itself must have set the flag.
        Assert.True(GameManager.instance.IsRestarting);
    }

    [Fact]
    public void After_a_failed_first_step_the_frame_pump_runs_without_errors()
    {
        Directory.CreateDirectory(Persistent);
        File.WriteAllText(Path.Combine(Persistent, "local"), "not a folder");
        RunToAlert();
        // The failed start has already logged errors, so the ten further frames are measured
        // against this count.
        var before = Errors().Length;
        _env.Host.Step(10);
        Assert.Equal(before, Errors().Length);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    void Fifo(string relative)
    {
        var full = Path.Combine(Persistent, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // mkfifo fails on an existing path, and Install has already written the two version files.
        // Install must therefore come first, then the pipe.
        if (File.Exists(full)) File.Delete(full);
        // C# has no octal literals, hence the conversion: octal 644 is 420, read and write for the
        // owner and read for the rest.
        Assert.Equal(0, mkfifo(full, Convert.ToUInt32("644", 8)));
    }

    public static TheoryData<string> FifoEntries => new() { "local/RunCount.bin", "ABAsset/VersionTime.txt", "ABAsset/Version.txt", "script bundle" };

    /// <summary>Reading a named pipe would wait for a writer for ever: the road refuses it and goes on to the scripts.</summary>
    [Theory]
    [MemberData(nameof(FifoEntries))]
    public void A_named_pipe_in_the_data_folder_is_refused_not_read(string entry)
    {
        Install();
        // The bundle's file name is known only from the version list, so the test data carries a
        // label for it.
        Fifo(entry == "script bundle" ? Path.Combine("ABAsset", ScriptBundleGuid()) : entry);
        StartScene.Create();
        Assert.True(_env.Host.RunUntil(() => _env.Logged("GameLuaMain Start"), 400), string.Join("\n", _env.Snapshot().Select(l => l.Text)));
        Assert.Contains(Errors(), e => e.Contains("not a regular file", StringComparison.Ordinal));
        Assert.Null(GameAlert.LastContent);
    }

    [Fact]
    public void The_local_store_refuses_a_named_pipe_and_its_writes_do_not_throw_when_local_is_a_file()
    {
        PersistentFileUtil.InitPersistentPath();
        var store = new LocalFile();
        Fifo("local/Key.bin");
        // The store answers as if the key were absent; opening the pipe to read would block the
        // test.
        Assert.Null(store.GetData("Key"));
        Assert.False(store.ContainsKey("Key"));
        Directory.Delete(Path.Combine(Persistent, "local"), true);
        File.WriteAllText(Path.Combine(Persistent, "local"), "not a folder");
        // SetData catches the failure and logs it, while EnsureFolder below lets the IOException
        // through.
        store.SetData("Key", 5);
        Assert.Throws<IOException>(store.EnsureFolder);
        Assert.Contains(_env.Snapshot(), l => l.Text.Contains("本地持久化数据写入异常", StringComparison.Ordinal));
    }
}
