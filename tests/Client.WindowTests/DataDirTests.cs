namespace Client.WindowTests;

/// <summary>The persistent folder given with --data-dir keeps the local store from one run of the app to the next.</summary>
public sealed class DataDirTests
{
    [Fact]
    public async Task A_value_stored_by_one_run_is_read_by_the_next()
    {
        using var data = new TempDir();
        // The first run unpacks the built-in package before the scripts start, at this machine's speed: it runs
        // until the scripts counted it, however many frames that takes.
        var first = AppProcess.RunUntil(["--headless", "--data-dir", data.Path], "GameLuaMain run count");
        var second = await AppProcess.RunAsync(["--headless", "--frames", "60", "--data-dir", data.Path]);
        Assert.True(first.ExitCode == 0, first.Output + first.Errors);
        Assert.True(second.ExitCode == 0, second.Output + second.Errors);
        Assert.Contains("GameLuaMain run count 1", first.Output);
        Assert.Contains("GameLuaMain run count 2", second.Output);
        Assert.True(File.Exists(Path.Combine(data.Path, "local", "RunCount.bin")));
    }
}
