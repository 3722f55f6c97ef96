/*
 * Drives the start-up check for the expansion file against a loopback server and a headless engine
 * host. The constructor wires static hooks (retry pause, restart callback, configuration address)
 * to the test's own servers and counter, and Dispose stops the download before taking those
 * servers down. A test publishes the server documents, shows the window, calls DoObb and then
 * steps the host, because the window reacts to the result flags during engine frames. That state
 * is static or held by a singleton, so the class belongs to the "Engine" collection, whose tests
 * xUnit does not run in parallel with one another.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using DevServer.Http;
using Orrin;
using TestSupport;

namespace Client.Tests.HotUpdate;

/// <summary>
/// The expansion-file check: complete built-in resources need nothing; incomplete ones fetch the file through the
/// configuration endpoint of the build (the resource server on loopback), with the download window showing the
/// progress and restarting the application once the file is in place.
/// </summary>
[Collection("Engine")]
public sealed class ExpansionCheckTests : IDisposable
{
    const string ConfigFailed = "Failed to acquire server json config. Please try again.";
    readonly TempDir _dir = new("expansioncheck");
    readonly HeadlessHost _host;
    readonly ResourceFolderServer _folder;
    readonly DevHttpServer _http;
    /// <summary>
    /// The cast keeps the low eight bits, so the pattern repeats every 256 bytes: index 0 gives 3,
    /// index 1 gives 20 and index 15 gives 258, stored as 2. A lost or shifted block therefore
    /// shows up in the byte comparison unless the shift is a multiple of 256.
    /// </summary>
    readonly byte[] _file = Enumerable.Range(0, 600_000).Select(i => (byte)(i * 17 + 3)).ToArray();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the address before the
    /// constructor replaces it, and Dispose can put it back.
    /// </summary>
    readonly string _oldConfig = ObbHttpManager.configServerAddress;
    readonly LogCatcher _log = new();
    /// <summary>
    /// Counts calls of the native restart hook, which the constructor replaces so that a restart
    /// leaves the test process running.
    /// </summary>
    int _restarts;

    public ExpansionCheckTests()
    {
        Directory.CreateDirectory(_dir.Combine("builtin"));
        Directory.CreateDirectory(_dir.Combine("server"));
        _host = new HeadlessHost(new EngineSettings { BuiltinPath = _dir.Combine("builtin"), PersistentPath = _dir.Combine("persistent") });
        ObbHttpManager.RetryPauseMs = 10;
        GameManager.nativeRestart = _ => _restarts++;
        _folder = new ResourceFolderServer(_dir.Combine("server"));
        _http = new DevHttpServer(0, _folder.MapRoutes);
        // BaseUrl reads the address from _http, so this assignment has to follow the creation of
        // the server.
        ObbHttpManager.configServerAddress = BaseUrl;
    }

    public void Dispose()
    {
        // The download is stopped while its server still exists, so no transfer is left running
        // against a disposed server or a deleted folder.
        Obb.StopObb();
        ObbHttpManager.configServerAddress = _oldConfig;
        _http.Dispose();
        _folder.Dispose();
        _host.Dispose();
        _log.Dispose();
        _dir.Dispose();
    }

    bool Logged(string text) => _log.Lines.Any(l => l.Text == text);

    static ObbHttpManager Obb => ObbHttpManager.instance;
    string BaseUrl => _http.BaseAddress + ResourceFolderServer.Prefix;
    /// <summary>
    /// Built from the engine's identifier on each read, in the form the check is expected to derive
    /// for itself as obbName.
    /// </summary>
    static string Name => "main.12." + Application.Identifier + ".obb";
    string ObbFolder => _dir.Combine("persistent") + "/obb";

    /// <summary>The download window as the start-up question shows it, over the shell that hosts the requests.</summary>
    ObbDownWin ShowWindow()
    {
        // The window content is created before NeedLoadObb is called, and obbWin is read only
        // afterwards. NeedLoadObb answers false, so the start is not held up, yet the window is
        // there for the DoObb call that follows.
        StartScene.CreateObbContent(StartScene.CreateUIRoot());
        Assert.False(ObbHttpManager.NeedLoadObb(new SceneObject("GameStart").Add<RoutineHost>()));
        return Obb.obbWin!;
    }

    void Serve()
    {
        // Publishes the three documents a complete download needs: the file, the configuration
        // whose cdn points back to this same server, and the list with the MD5 of exactly these
        // bytes. A change to _file carries through to the hash by itself.
        File.WriteAllBytes(_dir.Combine("server", Name), _file);
        File.WriteAllText(_dir.Combine("server", ObbHttpManager.SERVER_CONFIG_NAME), "{\"cdn\": \"" + BaseUrl + "\"}");
        File.WriteAllText(_dir.Combine("server", ObbHttpManager.FILE_LIST_NAME),
            "{\"md5\": [{\"name\": \"" + Name + "\", \"hash\": \"" + Convert.ToHexString(MD5.HashData(_file)) + "\"}]}");
    }

    /// <summary>
    /// In the first pair "data" becomes "obb" and the trailing "files" is dropped; in the second
    /// "/obb" is simply appended.
    /// </summary>
    public static TheoryData<string, string> Folders => new()
    {
        { "/storage/emulated/0/Android/data/com.sample.game/files", "/storage/emulated/0/Android/obb/com.sample.game" },
        { "/home/player/.local/share/client", "/home/player/.local/share/client/obb" },
    };

    /// <summary>The phone's data folder gives the expansion folder beside it; any other stays inside the data folder.</summary>
    [Theory]
    [MemberData(nameof(Folders))]
    public void The_expansion_folder_follows_the_data_folder(string persistent, string expected) =>
        Assert.Equal(expected, ObbHttpManager.ObbFolder(persistent, "com.sample.game"));

    [Fact]
    public void Complete_built_in_resources_need_no_download_and_the_window_restarts_the_application()
    {
        // This version file is what makes the built-in resources count as complete; the download
        // test leaves it out and gets the opposite log line.
        File.WriteAllText(_dir.Combine("builtin", "VersionTime.txt"), "1.0.7");
        Serve();
        ShowWindow();
        // False means that no download was started, not that the check failed; loadSuccess tells
        // the two apart.
        Assert.False(Obb.DoObb());
        Assert.True(Obb.loadSuccess);
        Assert.Equal(Name, Obb.obbName);
        Assert.Equal(ObbFolder + "/" + Name, Obb.obbRealPath);
        Assert.Equal(ObbFolder + "/" + Name + ".temp", Obb.obbTempPath);
        Assert.True(Directory.Exists(ObbFolder));
        // The server has everything ready, so a count of zero shows that the check decided from
        // local files alone.
        Assert.Equal(0, _folder.RequestCount);
        Assert.True(Logged("resources 资源 完整 不需要做任何处理"));

        // The first frame consumes loadSuccess and restarts once. The second frame finds the flag
        // cleared, so the counter stays at 1; without that reset the application would be
        // restarted again on later frames.
        _host.Step();
        Assert.Equal(1, _restarts);
        Assert.False(Obb.loadSuccess);
        _host.Step();
        Assert.Equal(1, _restarts);
    }

    [Fact]
    public void Without_a_configuration_endpoint_the_check_fails_with_its_text_and_no_request()
    {
        Serve();
        // Replaces the address set by the constructor. The documents are still published, so the
        // failure can come only from the missing address.
        ObbHttpManager.configServerAddress = "";
        var win = ShowWindow();
        Assert.False(Obb.DoObb());
        Assert.True(Obb.loadFail);
        Assert.Equal(ConfigFailed, Obb.errorString);
        // DoObb sets the error text at once, but the label takes it over only when a frame runs.
        _host.Step();
        Assert.Equal(ConfigFailed, win.DescLabel2!.Text);
        Assert.Equal(0, _folder.RequestCount);
        Assert.Equal(0, _restarts);
    }

    /// <summary>A paced download, so the window's 30-frame readings fall inside it: the percent line, the size line with
    /// the time remaining and the bar show it, and the finished file restarts the application once.</summary>
    [Fact]
    public void Incomplete_resources_fetch_the_file_through_the_configuration_while_the_window_shows_the_progress()
    {
        Serve();
        // 600,000 bytes at 200,000 bytes per second take about three seconds, long enough for
        // several window readings.
        _folder.SlowBytesPerSecond = 200_000;
        _folder.AddFault(ResourceFault.SlowRate, Name);
        var win = ShowWindow();
        Assert.True(Obb.DoObb());
        Assert.True(Logged("resources 资源 不完整 需要重新下载obb文件"));

        var percents = new List<string>();
        var sizes = new List<string>();
        var bars = new List<float>();
        var done = _host.RunUntil(() =>
        {
            percents.Add(win.DescLabel1!.Text);
            sizes.Add(win.DescLabel3!.Text);
            bars.Add(win.ProgressBar!.Value);
            // Waits for the restart rather than for loadSuccess, because the window clears that
            // flag when it restarts. Stopping on loadFail as well lets the assertion below report
            // the error text instead of running to the limit.
            if (_restarts > 0 || Obb.loadFail) return true;
            // Slows the frames to at least 5 ms, so 30 of them span at least 150 ms and the
            // window's readings are spread over the transfer.
            Thread.Sleep(5);
            return false;
        }, 6000);

        Assert.True(done && !Obb.loadFail, Obb.errorString);
        Assert.Equal(1, _restarts);
        Assert.False(Obb.loadSuccess);
        Assert.Equal(ObbFolder + "/" + Name, Obb.obbRealPath);
        Assert.Equal(_file, File.ReadAllBytes(Obb.obbRealPath));
        Assert.False(File.Exists(Obb.obbTempPath));
        Assert.Equal(1, _folder.RequestCountOf(ObbHttpManager.SERVER_CONFIG_NAME));
        Assert.Equal(1, _folder.RequestCountOf(ObbHttpManager.FILE_LIST_NAME));

        Assert.Equal(ObbDownWin.WaitingText, win.DescLabel4!.Text);
        // Needs a reading between 1 and 99 percent with a speed above zero, so the initial and
        // final states cannot satisfy it.
        Assert.Contains(percents, p => Regex.IsMatch(p, @"^[1-9][0-9]?%\([1-9][0-9]*kb/s\)$"));
        // The file is smaller than one megabyte, so both sizes show as 0MB; the proof of progress
        // is the remaining time of one to nine seconds.
        Assert.Contains(sizes, s => Regex.IsMatch(s, @"^0MB / 0MB     \(Time remaining: 00:00:0[1-9]\)$"));
        Assert.Contains(bars, b => b > 0f && b < 1f);
    }
}
