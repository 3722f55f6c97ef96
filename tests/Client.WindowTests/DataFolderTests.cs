/*
 * Checks which folder the app picks for its data when no setting names one, and that a data folder
 * serves one running app at a time. The choice is tested in this process, through a lookup
 * function that replaces the environment, while exit codes, error text and locking are observed on
 * real app processes. In the locking test the order matters: the first app must hold the folder
 * before the others start, and must have ended before the last run.
 */
namespace Client.WindowTests;

/// <summary>Where the app keeps its data without a setting, and that one running app holds a data folder at a time.</summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each theory row and each
    /// fact works in its own folder.
    /// </summary>
    readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// In these rows an absolute XDG_DATA_HOME wins over HOME, even over a missing one, and a
    /// relative path in either variable is not used.
    /// </summary>
    public static TheoryData<string?, string?, string?> DefaultFolders => new()
    {
        // HOME, XDG_DATA_HOME, the folder (null: unusable)
        { "/home/user", null, "/home/user/.local/share/OrrinClient" },
        { "/home/user", "/xdg", "/xdg/OrrinClient" },
        { "/missing/home", "/xdg", "/xdg/OrrinClient" },
        { "/missing/home", null, null },
        { "relative/home", null, null },
        { "relative/home", "also/relative", null },
    };

    [Theory]
    [MemberData(nameof(DefaultFolders))]
    public void Without_a_setting_the_data_goes_below_an_absolute_existing_home_or_xdg_data_home(string? home, string? xdg, string? expected)
    {
        // "/home/user" stands for a home that exists: the test's own folder.
        home = home == "/home/user" ? _tmp.Path : home;
        // With a temporary folder /tmp/a the first row expects /tmp/a/.local/share/OrrinClient;
        // the /xdg rows hold no match and stay as they are, and null stays null.
        expected = expected?.Replace("/home/user", _tmp.Path, StringComparison.Ordinal);
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };
        if (expected is null)
        {
            var e = Assert.Throws<Client.App.SettingsException>(() => Client.App.AppSettings.DefaultDataFolder(k => env.GetValueOrDefault(k)));
            Assert.Contains("--data-dir", e.Message);
        }
        else Assert.Equal(expected, Client.App.AppSettings.DefaultDataFolder(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public async Task A_missing_home_without_a_data_folder_setting_exits_2_with_one_line_and_writes_nothing()
    {
        var work = Path.Combine(_tmp.Path, "work");
        Directory.CreateDirectory(work);
        var r = await AppProcess.RunAsync(["--headless", "--frames", "20"],
            new Dictionary<string, string?> { ["HOME"] = Path.Combine(_tmp.Path, "no-such-home"), ["XDG_DATA_HOME"] = null, ["DOTNET_CLI_HOME"] = _tmp.Path },
            workingDirectory: work);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        // Dropping empty entries removes the piece after the final line break, so Single fails on
        // a second line of error text but not on the line's own ending.
        var line = Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Client.App: the home folder", line);
        // The app ran with this as its working directory, so data written to a relative path would
        // show up here.
        Assert.Empty(Directory.GetFileSystemEntries(work));
        Assert.False(Directory.Exists(Path.Combine(_tmp.Path, "no-such-home")));

        // XDG_DATA_HOME names a usable folder: the app runs on it.
        var xdg = Path.Combine(_tmp.Path, "xdg");
        var ok = await AppProcess.RunAsync(["--headless", "--frames", "5"],
            new Dictionary<string, string?> { ["HOME"] = Path.Combine(_tmp.Path, "no-such-home"), ["XDG_DATA_HOME"] = xdg, ["DOTNET_CLI_HOME"] = _tmp.Path },
            workingDirectory: work);
        Assert.True(ok.ExitCode == 0, $"exit {ok.ExitCode}\n{ok.Output}\n{ok.Errors}");
        Assert.True(Directory.Exists(Path.Combine(xdg, "OrrinClient", "ABAsset")));
        Assert.Empty(Directory.GetFileSystemEntries(work));
    }

    [Fact]
    public async Task A_second_instance_on_the_same_data_folder_says_so_and_exits_2_while_the_first_installs()
    {
        var data = Path.Combine(_tmp.Path, "data");
        using var first = new RunningApp(["--headless", "--data-dir", data], new Dictionary<string, string?>());
        // The folder is held from before the first line about the servers.
        Assert.True(first.WaitForLine("Client.App: resource server", TimeSpan.FromSeconds(60)), first.Output + first.Errors);
        // Three starts at once, all while the first app runs: each of them has to be refused,
        // whichever comes first.
        var others = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => AppProcess.RunAsync(["--headless", "--frames", "20", "--data-dir", data])));
        foreach (var r in others)
        {
            Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            var line = Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("is in use by another running instance", line);
            Assert.DoesNotContain("GameStart", r.Output);
        }
        // The refused starts must not disturb the holder: it still gets as far as its scripts and
        // quits with 0.
        Assert.True(first.WaitForLine(AppProcess.ScriptsStarted, TimeSpan.FromSeconds(60)), first.Output + first.Errors);
        first.RequestQuit();
        Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain("解压出现错误", first.Output);
        Assert.True(File.Exists(Path.Combine(data, "ABAsset", "VersionTime.txt")));

        // Once the first has ended, the folder is free again.
        var next = await AppProcess.RunAsync(["--headless", "--frames", "20", "--data-dir", data]);
        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Output}\n{next.Errors}");
    }
}
