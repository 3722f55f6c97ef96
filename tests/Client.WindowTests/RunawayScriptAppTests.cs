using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The app as its own process with a main script that loops for ever in its first frame hook, catching every
/// error: a termination request and the window's close button still end it within about a second, through its
/// quit steps.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RunawayScriptAppTests(ITestOutputHelper output) : IDisposable
{
    const string Loops = "script loops";
    readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    const string CatchingLoop = "while true do pcall(function() while true do end end) end";

    /// <summary>A copy of the built app whose content is the repository's with the looping frame hook.</summary>
    string LoopingApp(string loop = CatchingLoop)
    {
        var app = Path.Combine(_tmp.Path, "app");
        AppProcess.CopyFolder(Path.GetDirectoryName(AppProcess.AppDll)!, app);
        var content = Path.Combine(_tmp.Path, "content");
        AppProcess.CopyFolder(Path.Combine(SampleLayout.RepoRoot, "content"), content);
        var main = Path.Combine(content, "LuaScript", "GameLuaMain.lua");
        const string Hook = "function GameMain.Update(deltaMs, escapeReleased, serverTime)";
        var text = File.ReadAllText(main);
        Assert.Contains(Hook, text);
        File.WriteAllText(main, text.Replace(Hook, Hook + "\n    print(\"" + Loops + "\") " + loop, StringComparison.Ordinal));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppProcess.BuiltDll("tools/ContentBuilder", "ContentBuilder"), content, app }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var built = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)) && p.ExitCode == 0, "the content build failed: " + built);
        return Path.Combine(app, Path.GetFileName(AppProcess.AppDll));
    }

    /// <summary>Ends the looping app by <paramref name="end"/> and checks that it went within about a second
    /// (a loaded machine gets half a second more), through the quit steps, with exit code 0.</summary>
    void EndsPromptly(RunningApp app, Action end)
    {
        try
        {
            Assert.True(app.WaitForLine(Loops, TimeSpan.FromSeconds(90)), "the script did not start looping\n" + app.Output + app.Errors);
            // The main thread is held: no frame has run since.
            Thread.Sleep(500);
            var clock = Stopwatch.StartNew();
            end();
            var code = app.WaitForExit(TimeSpan.FromSeconds(10));
            clock.Stop();
            Assert.True(code == 0, $"exit {code?.ToString(CultureInfo.InvariantCulture) ?? "none (killed)"}\n{app.Output}\n{app.Errors}");
            Assert.True(clock.ElapsedMilliseconds < 1500, "the app took " + clock.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms to end");
            Assert.Contains("script stopped: the application is quitting", app.Output);
            Assert.Contains("Socket数据资源清理", app.Output);
        }
        finally
        {
            output.WriteLine(app.Output);
            output.WriteLine(app.Errors);
        }
    }

    [Fact]
    public void A_termination_request_ends_the_app_while_a_script_loops()
    {
        using var app = new RunningApp(["--headless", "--data-dir", Path.Combine(_tmp.Path, "data")], new Dictionary<string, string?>(), LoopingApp());
        EndsPromptly(app, app.RequestQuit);
        Assert.Contains("Client.App: SIGTERM, quitting", app.Output);
    }

    [Fact]
    public void A_termination_request_ends_the_app_within_a_second_while_a_debug_hook_loops()
    {
        // Lua runs a debug hook with hooks off, so no watch reaches this loop: the deadline after the request ends it.
        using var app = new RunningApp(["--headless", "--data-dir", Path.Combine(_tmp.Path, "data")], new Dictionary<string, string?>(),
            LoopingApp("debug.sethook(function() while true do end end, '', 1) local n = 0 n = n + 1"));
        try
        {
            Assert.True(app.WaitForLine(Loops, TimeSpan.FromSeconds(90)), "the script did not start looping\n" + app.Output + app.Errors);
            Thread.Sleep(500);
            var clock = Stopwatch.StartNew();
            app.RequestQuit();
            var code = app.WaitForExit(TimeSpan.FromSeconds(10));
            clock.Stop();
            Assert.True(code == 1, $"exit {code?.ToString(CultureInfo.InvariantCulture) ?? "none (killed)"}\n{app.Output}\n{app.Errors}");
            Assert.True(clock.ElapsedMilliseconds < 1500, "the app took " + clock.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms to end");
            Assert.Contains("did not stop within a second of SIGTERM", app.Errors);
        }
        finally
        {
            output.WriteLine(app.Output);
            output.WriteLine(app.Errors);
        }
    }

    [WindowFact]
    public void The_close_button_ends_the_app_while_a_script_loops()
    {
        var env = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        using var app = new RunningApp(["--data-dir", Path.Combine(_tmp.Path, "data"), "--width", "480", "--height", "800"], env, LoopingApp());
        using var x = new X11();
        Assert.True(app.WaitForLine(Loops, TimeSpan.FromSeconds(90)), "the script did not start looping\n" + app.Output + app.Errors);
        var win = x.WaitForWindow("Client");
        EndsPromptly(app, () => x.RequestClose(win));
    }
}
