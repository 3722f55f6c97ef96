/*
 * Runs the built app as a child process and judges it from outside, by its exit code, standard
 * output and standard error. Cases that depend on permission bits go through RunUnprivilegedAsync,
 * which drops root where necessary; the others use AppProcess directly, or RunningApp when the
 * test must act while the app runs. Tests that need an existing installation create it first with
 * AppProcess.Install and then damage one file in it. Data folders live under the instance's
 * temporary folder, and xUnit builds a new instance for each test case, so cases do not share
 * state.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Client.WindowTests;

/// <summary>
/// The built app as its own headless process where the exit code is the point: unusable settings, the usage, a
/// damaged catalog, an unreadable version file, and a termination request.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class AppExitTests : IDisposable
{
    readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// The effective user id, where 0 is root. IsRoot checks for Linux first, so other systems
    /// never reach this call.
    /// </summary>
    [DllImport("libc")]
    static extern uint geteuid();

    /// <summary>Root reads and writes whatever the permission bits say; an unprivileged user sees them.</summary>
    static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>Runs the app as an unprivileged user when the tests run as root, so that permission bits count.</summary>
    async Task<AppProcess.Result> RunUnprivilegedAsync(params string[] args)
    {
        // Without root the permission bits already apply, so the ordinary runner is enough.
        if (!IsRoot) return await AppProcess.RunAsync(args);
        var home = Path.Combine(_tmp.Path, "home");
        Directory.CreateDirectory(home);
        // C# has no octal literals, hence the conversion from "777". The mode is set after
        // creation because the umask may strip bits from a new folder.
        File.SetUnixFileMode(home, (UnixFileMode)Convert.ToInt32("777", 8));
        // The unprivileged user may not reach the build folder (a clone inside a private folder): it runs a copy.
        var app = Path.Combine(_tmp.Path, "app");
        if (!Directory.Exists(app))
        {
            AppProcess.CopyFolder(Path.GetDirectoryName(AppProcess.AppDll)!, app);
            OpenToAll(app);
        }
        var psi = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // setpriv changes the user and group, then starts env, which sets the home variables and
        // starts dotnet. Without them dotnet would inherit root's home, which user 65534 normally
        // cannot write to.
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "env", "HOME=" + home, "DOTNET_CLI_HOME=" + home, "dotnet", Path.Combine(app, Path.GetFileName(AppProcess.AppDll)) })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // ToArray takes a snapshot of the keys, since the loop removes entries from the collection
        // it came from.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("CLIENT_", StringComparison.Ordinal)).ToArray())
            psi.Environment.Remove(key);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            // Killing the whole tree also closes the pipes' write ends, which lets the two pending
            // reads finish for the message.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the app did not exit within 60 s.\n" + await stdout + await stderr);
        }
        return new AppProcess.Result(p.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// Folders get 777 because entering one needs the execute bit; files need only 666, as dotnet
    /// reads the assembly instead of executing it.
    /// </summary>
    static void OpenToAll(string dir)
    {
        var all = (UnixFileMode)Convert.ToInt32("777", 8);
        File.SetUnixFileMode(dir, all);
        foreach (var d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(d, all);
        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(f, (UnixFileMode)Convert.ToInt32("666", 8));
    }

    public static TheoryData<string> UnusableDataFolders => new() { "a file", "read-only", "too long", "empty" };

    [Theory]
    [MemberData(nameof(UnusableDataFolders))]
    public async Task An_unusable_data_folder_exits_2_with_one_line(string kind)
    {
        // Must come before the switch: run later, it would turn the read-only folder's 555 back
        // into 777.
        OpenToAll(_tmp.Path);
        string dir;
        switch (kind)
        {
            case "a file":
                dir = Path.Combine(_tmp.Path, "data");
                File.WriteAllText(dir, "not a folder");
                break;
            case "read-only":
                dir = Path.Combine(_tmp.Path, "data");
                Directory.CreateDirectory(dir);
                File.SetUnixFileMode(dir, (UnixFileMode)Convert.ToInt32("555", 8));
                break;
            case "too long":
                // 300 characters exceed the 255-byte limit that common Linux file systems put on
                // one name.
                dir = Path.Combine(_tmp.Path, new string('d', 300));
                break;
            default:
                dir = "";
                break;
        }
        var r = await RunUnprivilegedAsync("--headless", "--frames", "20", "--data-dir", dir);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        var lines = r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Client.App: ", lines[0]);
        Assert.DoesNotContain("Exception", r.Errors);
        // The refusal must come before the game starts, not after some frames.
        Assert.DoesNotContain("GameStart", r.Output);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames", "x", "--help")]
    public async Task The_usage_is_printed_and_the_app_exits_0(params string[] args)
    {
        var r = await AppProcess.RunAsync(args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.StartsWith("usage: Client.App", r.Output);
        Assert.Contains("--data-dir DIR", r.Output);
        Assert.Equal("", r.Errors);
    }

    [Fact]
    public void A_damaged_version_list_is_repaired_and_the_app_reaches_the_main_window()
    {
        var data = Path.Combine(_tmp.Path, "data");
        AppProcess.Install(data);
        // The file still exists and is readable, but its content is the word null instead of a
        // list.
        File.WriteAllText(Path.Combine(data, "ABAsset", "Version.txt"), "null\n");
        // The repair empties the installation and restarts: the road unpacks the built-in package again, at this
        // machine's speed, before the main window can open.
        var r = AppProcess.RunUntil(["--headless", "--data-dir", data], "SampleMainWindow StartWindow");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains("执行 FixGame", r.Output);
        Assert.Contains("SampleMainWindow StartWindow", r.Output);
    }

    [Theory]
    [InlineData("VersionTime.txt")]
    [InlineData("Version.txt")]
    public async Task An_unreadable_version_file_shows_the_failure_alert_and_logs_it(string file)
    {
        var data = Path.Combine(_tmp.Path, "data");
        AppProcess.Install(data);
        // Install ran as the test's own user, so its files are opened to the unprivileged one
        // first. The order matters: afterwards this call would undo the None mode set on the
        // version file.
        OpenToAll(_tmp.Path);
        var version = Path.Combine(data, "ABAsset", file);
        File.SetUnixFileMode(version, UnixFileMode.None);
        var r = await RunUnprivilegedAsync("--headless", "--frames", "60", "--data-dir", data);
        // The failure is reported inside the running app, which still completes its 60 frames and
        // exits normally.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains("启动初始化失败", r.Output);
        Assert.Contains(file, r.Output);
        Assert.DoesNotContain("OnFrame of GameStart", r.Output);
    }

    [Fact]
    public void A_termination_request_runs_the_quit_steps_and_exits_0()
    {
        var data = Path.Combine(_tmp.Path, "data");
        using var app = new RunningApp(["--headless", "--data-dir", data], new Dictionary<string, string?>());
        // The signal is sent only once the scripts run, so the quit steps have a started game to
        // shut down.
        Assert.True(app.WaitForLine("GameLuaMain Start", TimeSpan.FromSeconds(60)), app.Output + app.Errors);
        // 15 is SIGTERM, and kill returns 0 when the signal was sent.
        Assert.Equal(0, kill(app.ProcessId, 15));
        var code = app.WaitForExit(TimeSpan.FromSeconds(30));
        // WaitForExit gives null after a timeout, which also fails this comparison.
        Assert.True(code == 0, $"exit {code}\n{app.Output}\n{app.Errors}");
        Assert.Contains("Client.App: SIGTERM, quitting", app.Output);
        // The quit steps of the shell, as when the window is closed.
        Assert.Contains("上报数据资源清理", app.Output);
        Assert.Contains("Socket数据资源清理", app.Output);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}
