using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>The default run in the real window with the app's own resource server: a fresh installation finds the
/// newer content version, downloads it with the start-up bar's progress, restarts and shows the newer content.</summary>
[Collection("Engine")]
public sealed class HotUpdateWindowTests(ITestOutputHelper output)
{
    const string NewerContent = "DownloadStatus 内容版本 1.0.1（热更新）";

    [WindowFact]
    public void The_default_run_updates_restarts_and_shows_the_newer_content_and_the_next_run_is_up_to_date()
    {
        using var tmp = new TempDir();
        string[] args = ["--data-dir", Path.Combine(tmp.Path, "data")];
        // No resource-server setting: the app serves the newer version it was built with on loopback.
        var env = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = "1", [NoHotUpdate.Key] = null };
        var first = AppProcess.RunUntil(args, NewerContent, env);
        output.WriteLine(first.Output);
        Assert.Equal(0, first.ExitCode);
        var lines = first.Output;
        int At(string text)
        {
            var i = lines.IndexOf(text, StringComparison.Ordinal);
            Assert.True(i >= 0, "no \"" + text + "\"");
            return i;
        }
        Assert.True(At("HotUpdate newer version 1.0.1") < At("热更新完毕"));
        Assert.True(At("热更新完毕") < At("HotUpdate done, restarting"));
        Assert.True(At("HotUpdate done, restarting") < At("HotUpdate up to date"));
        Assert.True(At("HotUpdate up to date") < At(NewerContent));
        Assert.DoesNotContain("DownloadStatus 内容版本 1.0.0", lines, StringComparison.Ordinal);

        var second = AppProcess.RunUntil(args, NewerContent, env);
        output.WriteLine(second.Output);
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("HotUpdate up to date", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("HotUpdate newer version", second.Output, StringComparison.Ordinal);
    }
}
