using System.Diagnostics;

namespace Client.WindowTests;

/// <summary>Runs the built app as its own process, as a user would start it.</summary>
static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The app built in the same configuration as these tests.</summary>
    public static string AppDll => BuiltDll("src/Client.App", "Client.App");

    /// <summary>An assembly of this repository built in the same configuration and framework as these tests.</summary>
    public static string BuiltDll(string projectFolder, string assemblyName)
    {
        // bin/<Configuration>/<framework>/ of this test project.
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        var framework = baseDir.Name;
        var configuration = baseDir.Parent!.Name;
        var root = baseDir;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Client.sln"))) root = root.Parent;
        Assert.True(root is not null, "the repository root (Client.sln) was not found above " + AppContext.BaseDirectory);
        var dll = Path.Combine(root!.FullName, projectFolder, "bin", configuration, framework, assemblyName + ".dll");
        Assert.True(File.Exists(dll), "not built: " + dll);
        return dll;
    }

    public static async Task<Result> RunAsync(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 60,
        string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Settings from the test runner's environment must not leak into the app.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("CLIENT_", StringComparison.Ordinal)).ToArray())
            psi.Environment.Remove(key);
        psi.Environment[NoHotUpdate.Key] = NoHotUpdate.Value;
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            Assert.Fail($"the app did not exit within {timeoutSeconds} s.\nstdout:\n{await stdout}\nstderr:\n{await stderr}");
        }
        return new Result(p.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// Runs the app until it prints a line containing text, then ends it as a termination request does (the quit
    /// steps run, the exit code is the app's own). For what takes as long as it takes rather than a number of
    /// frames: the first run's unpacking runs on pool threads at the machine's speed. Fails when the line does not
    /// come within the time.
    /// </summary>
    public static Result RunUntil(IEnumerable<string> args, string text, IDictionary<string, string?>? env = null, int timeoutSeconds = 60)
    {
        using var app = new RunningApp(args, env ?? new Dictionary<string, string?>());
        var seen = app.WaitForLine(text, TimeSpan.FromSeconds(timeoutSeconds));
        Assert.True(seen, $"no line \"{text}\" within {timeoutSeconds} s.\nstdout:\n{app.Output}\nstderr:\n{app.Errors}");
        app.RequestQuit();
        var code = app.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code is not null, $"the app did not quit within 30 s of the termination request.\nstdout:\n{app.Output}\nstderr:\n{app.Errors}");
        return new Result(code!.Value, app.Output, app.Errors);
    }

    /// <summary>The line the scripts print once they run: after the first run's unpacking and its installation mark.</summary>
    public const string ScriptsStarted = "GameLuaMain Start";

    /// <summary>
    /// Gives dataDir a first run of the app on the headless host, until the built-in package is unpacked and the
    /// scripts started: the folder then holds an installation, as after a user's first start. For tests about a
    /// later start, whose frames must not depend on how fast this machine unpacks.
    /// </summary>
    public static Result Install(string dataDir)
    {
        var r = RunUntil(["--headless", "--data-dir", dataDir], ScriptsStarted);
        Assert.True(r.ExitCode == 0, $"the first run exited {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.True(File.Exists(Path.Combine(dataDir, "ABAsset", "VersionTime.txt")), "the first run left no installation mark\n" + r.Output);
        return r;
    }

    /// <summary>Copies a folder with everything in it, as a second start of the same installation would find it.</summary>
    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}

/// <summary>The app started as its own process and still running: its output lines as they come, for tests that act on it meanwhile.</summary>
sealed class RunningApp : IDisposable
{
    readonly Process _p;
    readonly List<string> _lines = new();
    readonly System.Text.StringBuilder _errors = new();

    /// <param name="appDll">Another build of the app (a copy with other content); the built app by default.</param>
    public RunningApp(IEnumerable<string> args, IDictionary<string, string?> env, string? appDll = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(appDll ?? AppProcess.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("CLIENT_", StringComparison.Ordinal)).ToArray())
            psi.Environment.Remove(key);
        psi.Environment[NoHotUpdate.Key] = NoHotUpdate.Value;
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        _p = new Process { StartInfo = psi };
        _p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) { _lines.Add(e.Data); Monitor.PulseAll(_lines); } };
        _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.AppendLine(e.Data); };
        _p.Start();
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public int ProcessId => _p.Id;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>Sends the app a termination request (SIGTERM), which it answers by quitting as its close button does.</summary>
    public void RequestQuit() => Assert.Equal(0, kill(_p.Id, 15));

    public string Output { get { lock (_lines) return string.Join("\n", _lines); } }
    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    /// <summary>Waits until a line containing text was printed; false when the time ran out or the app ended first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            while (true)
            {
                if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _p.HasExited) return false;
                Monitor.Wait(_lines, TimeSpan.FromMilliseconds(Math.Min(200, left.TotalMilliseconds)));
            }
        }
    }

    /// <summary>The exit code, or null when the app did not end in time (it is then killed).</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit(timeout))
        {
            _p.Kill(entireProcessTree: true);
            _p.WaitForExit();
            return null;
        }
        // The parameterless wait also drains the redirected output.
        _p.WaitForExit();
        return _p.ExitCode;
    }

    public void Dispose()
    {
        if (!_p.HasExited)
        {
            _p.Kill(entireProcessTree: true);
            _p.WaitForExit();
        }
        _p.Dispose();
    }
}

/// <summary>
/// The app's runs here have no hot update unless a test asks for one (by setting the key to null, which leaves the
/// app its own local resource server): the other tests look at a start that a download and restart do not shift.
/// </summary>
static class NoHotUpdate
{
    public const string Key = "CLIENT_RESOURCE_SERVER";
    public const string Value = "none";
}
