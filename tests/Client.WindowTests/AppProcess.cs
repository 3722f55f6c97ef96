using System.Diagnostics;

namespace Client.WindowTests;

/// <summary>Runs the built app as its own process, as a user would start it.</summary>
static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The app built in the same configuration as these tests.</summary>
    public static string AppDll
    {
        get
        {
            // bin/<Configuration>/<framework>/ of this test project.
            var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
            var framework = baseDir.Name;
            var configuration = baseDir.Parent!.Name;
            var root = baseDir;
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Client.sln"))) root = root.Parent;
            Assert.True(root is not null, "the repository root (Client.sln) was not found above " + AppContext.BaseDirectory);
            var dll = Path.Combine(root!.FullName, "src", "Client.App", "bin", configuration, framework, "Client.App.dll");
            Assert.True(File.Exists(dll), "the app is not built: " + dll);
            return dll;
        }
    }

    public static async Task<Result> RunAsync(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Settings from the test runner's environment must not leak into the app.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("CLIENT_", StringComparison.Ordinal)).ToArray())
            psi.Environment.Remove(key);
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
}

/// <summary>A temporary folder removed after the test.</summary>
sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "client-window-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
