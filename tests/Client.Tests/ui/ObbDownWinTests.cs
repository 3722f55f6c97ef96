/*
 * Checks the window's size line as a plain function, then the window itself through the
 * ObbHttpManager calls that show and close it. The manager's shared instance keeps the window, its
 * object and the shell that asked; the tests expect these to be set while it is shown and null
 * after closing. Two tests run the whole start scene, where the start-up closes the window by
 * itself. The others use ShowWindow, which builds the root and the window content alone, so the
 * window stays until the test closes it.
 */
using Client.Tests.HotUpdate;
using Orrin.UI;

namespace Client.Tests.UI;

/// <summary>The expansion-file download window: its texts, its place in the start scene and its life there.</summary>
[Collection("Engine")]
public sealed class ObbDownWinTests : IDisposable
{
    const long MB = 1048576;
    readonly HeadlessHost _host = new();

    /// <summary>
    /// The event manager is shared by the whole process, so it is initialised before a test as well
    /// as after it.
    /// </summary>
    public ObbDownWinTests() => EventManager.instance.Init();

    public void Dispose()
    {
        EventManager.instance.Init();
        LuaManager.DestoryLua();
        _host.Dispose();
    }

    /// <summary>
    /// Size is in bytes, progress in percent and speed in KB per second. 10 MB at 50 percent leaves
    /// 5120 KB, which at 1024 takes 5 seconds. 100 MB at 90 gives 102400 / 90 = 1137.7, cut to 1137
    /// seconds or 00:18:57. Hours do not wrap at 24. The time is left out at speed 0, after the
    /// download has ended, and when less than a second remains; with size 0 the line is empty.
    /// </summary>
    public static TheoryData<string, long, float, int, bool, string> SizeCases => new()
    {
        { "no size yet", 0, 50, 100, false, "" },
        { "speed 0", 10 * MB, 50, 0, false, "5MB / 10MB" },
        { "ended download", 10 * MB, 50, 100, true, "5MB / 10MB" },
        { "nothing remaining", 10 * MB, 100, 100, false, "10MB / 10MB" },
        { "less than a second remaining", MB, 99, 1000, false, "0MB / 1MB" },
        { "seconds below 10", 10 * MB, 50, 1024, false, "5MB / 10MB     (Time remaining: 00:00:05)" },
        { "minutes and seconds above 10", 100 * MB, 0, 90, false, "0MB / 100MB     (Time remaining: 00:18:57)" },
        { "hour, minute and seconds below 10", 3665 * 1024, 0, 1, false, "0MB / 3MB     (Time remaining: 01:01:05)" },
        { "hours above 10", 1024 * MB, 10, 10, false, "102MB / 1024MB     (Time remaining: 26:12:51)" },
        { "parts of a MB are cut", 3 * MB / 2, 50, 0, false, "0MB / 1MB" },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void The_size_line_shows_the_megabytes_and_the_time_remaining(string name, long size, float progress, int speed, bool exitGame, string expected)
    {
        // The name just tells the rows apart in the test report.
        _ = name;
        Assert.Equal(expected, ObbDownWin.SizeText(size, progress, speed, exitGame));
    }

    /// <summary>
    /// Gives null when the root is absent as well as when the root has no such child.
    /// </summary>
    static SceneObject? WindowObject() =>
        SceneObject.Find(ObbHttpManager.UIRootName)?.Transform.Find(ObbHttpManager.WindowObjectName)?.SceneObject;

    /// <summary>
    /// Returns every direct child of that name, hidden ones included, so a duplicate would show up
    /// too. The root must exist, or the call throws.
    /// </summary>
    static SceneObject[] RootChildren(string name)
    {
        var root = SceneObject.Find(ObbHttpManager.UIRootName)!.Transform;
        return Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).SceneObject).Where(o => o.Name == name).ToArray();
    }

    /// <summary>The shell's start-up question shows the window, answers false, and the shell closes it at once: after the
    /// start-up no window is left under the "UI Root".</summary>
    [Fact]
    public void The_start_scene_carries_the_window_and_the_start_up_shows_and_closes_it()
    {
        StartScene.Create();
        var content = Assert.Single(RootChildren(ObbHttpManager.WindowObjectName));
        Assert.False(content.ActiveSelf);
        Assert.False(content.IsAlive);

        // Gives the start-up frames in which to show and close the window, and lets the destroyed
        // object leave the root.
        _host.Step();
        _host.Step();
        Assert.Empty(RootChildren(ObbHttpManager.WindowObjectName));
        Assert.Null(WindowObject());
        Assert.NotNull(SceneObject.FindFirst<GameStartProgress>());
        var manager = ObbHttpManager.instance;
        Assert.Null(manager.obbWin);
        Assert.Null(manager.obbWinObject);
        Assert.Null(manager.gameStart);
    }

    /// <summary>A restart builds the start scene again, and its start-up closes the new window as the first one did.</summary>
    [Fact]
    public void A_restart_leaves_no_window_either()
    {
        StartScene.Create();
        _host.Step(3, 0.03);
        var first = SceneObject.Find(ObbHttpManager.UIRootName);
        GameManager.instance.RestartGame();
        // The restart spreads over several frames, so the host runs on before the new root is
        // looked up.
        _host.Step(20, 0.03);
        var second = SceneObject.Find(ObbHttpManager.UIRootName);
        Assert.NotNull(second);
        // A different root proves that the scene was rebuilt; without this, the empty result below
        // could describe the first scene.
        Assert.NotSame(first, second);
        Assert.Empty(RootChildren(ObbHttpManager.WindowObjectName));
        Assert.Null(SceneObject.FindFirst<ObbDownWin>());
    }

    /// <summary>A window shown by the start-up question, as a start that waited for the download would keep it.</summary>
    ObbDownWin ShowWindow(Behaviour shell)
    {
        StartScene.CreateObbContent(StartScene.CreateUIRoot());
        // The answer is false, yet the call also shows the window and records the shell, and those
        // side effects are what the tests build on.
        Assert.False(ObbHttpManager.NeedLoadObb(shell));
        var manager = ObbHttpManager.instance;
        Assert.Same(shell, manager.gameStart);
        Assert.NotNull(manager.obbWinObject);
        Assert.True(manager.obbWinObject!.ActiveSelf);
        Assert.Same(manager.obbWinObject.Get<ObbDownWin>(), manager.obbWin);
        var win = manager.obbWin!;
        Assert.NotNull(win.LogoSprite);
        Assert.NotNull(win.ProgressBar);
        // Callers read the labels with a null-forgiving operator, so a missing one fails here with
        // a clear cause.
        Assert.All(new[] { win.DescLabel1, win.DescLabel2, win.DescLabel3, win.DescLabel4 }, Assert.NotNull);
        return win;
    }

    [Fact]
    public void The_start_up_question_shows_the_window_and_closing_destroys_it()
    {
        // Any Behaviour will do as the shell, so a bare one avoids running the real start-up,
        // which would close the window.
        var shell = new SceneObject("GameStart").Add<RoutineHost>();
        var win = ShowWindow(shell);
        // Set up already, before the first frame; the texts are read after the step below.
        Assert.True(win._init);
        _host.Step();
        Assert.Equal(ObbDownWin.WaitingText, win.DescLabel4!.Text);
        Assert.Equal("0%(0kb/s)", win.DescLabel1!.Text);
        Assert.Equal("", win.DescLabel3!.Text);
        Assert.Equal(0f, win.ProgressBar!.Value);

        // Kept before closing, because the manager's references are null afterwards.
        var content = win.SceneObject;
        ObbHttpManager.CloseObbDown(shell);
        // Closing hides the object at once, while its destruction is checked after the next frame.
        Assert.False(content.ActiveSelf);
        _host.Step();
        Assert.False(content.IsAlive);
        Assert.Null(WindowObject());
        Assert.Null(ObbHttpManager.instance.obbWin);
        Assert.Null(ObbHttpManager.instance.gameStart);
    }

    [Fact]
    public void A_failed_download_puts_its_text_on_the_window()
    {
        var win = ShowWindow(new SceneObject("GameStart").Add<RoutineHost>());
        _host.Step();
        Assert.Equal("", win.DescLabel2!.Text);
        ObbHttpManager.instance.LoadError("Unable to acquire file info. Please try again.");
        // The error text is read from the label after a frame has passed, not straight after the
        // call.
        _host.Step();
        Assert.Equal("Unable to acquire file info. Please try again.", win.DescLabel2.Text);
    }
}
