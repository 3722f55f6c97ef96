using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>The first run in the real window: an empty data folder unpacks the built-in package, then the main window opens.</summary>
[Collection("Engine")]
public sealed class FirstRunWindowTests(ITestOutputHelper output)
{
    const string MainWindow = "SampleMainWindow StartWindow";

    [WindowFact]
    public void An_empty_data_folder_unpacks_in_two_phases_before_the_main_window_and_the_next_run_skips_them()
    {
        using var tmp = new TempDir();
        // Each run lasts until the main window opened, however many frames the unpacking's pool threads need here.
        string[] args = ["--data-dir", Path.Combine(tmp.Path, "data")];
        var env = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        var first = AppProcess.RunUntil(args, MainWindow, env);
        output.WriteLine(first.Output);
        Assert.Equal(0, first.ExitCode);
        var copied = first.Output.IndexOf("SteamingAsset拷贝成功：ABAsset.pkglzma_", StringComparison.Ordinal);
        var decoded = first.Output.IndexOf("lzma解压成功：ABAsset.pkglzma_", StringComparison.Ordinal);
        var main = first.Output.IndexOf(MainWindow, StringComparison.Ordinal);
        Assert.True(copied >= 0 && decoded > copied && main > decoded, "the copy phase, then the decode phase, then the main window");

        var second = AppProcess.RunUntil(args, MainWindow, env);
        output.WriteLine(second.Output);
        Assert.Equal(0, second.ExitCode);
        Assert.DoesNotContain("开始解压文件", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("SteamingAsset拷贝成功", second.Output, StringComparison.Ordinal);
        Assert.Contains(MainWindow, second.Output, StringComparison.Ordinal);
    }
}
