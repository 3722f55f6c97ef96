using Client.LuaBridge;
using Client.Shell;
using Client.UI;
using Orrin;

namespace Client.WindowTests;

/// <summary>
/// Drives an in-process window test: acts once each step's condition holds, one step at a time, and quits
/// when the steps are done or one waited more than <see cref="MaxWaitFrames"/> frames.
/// </summary>
public sealed class StepScript : Behaviour
{
    public const string MainWindow = "UI/Scenes/SampleMainWindow.prefab";

    public readonly Queue<(string Name, Func<bool> Ready, Action Act)> Steps = new();
    public readonly List<string> Done = new();
    public int MaxWaitFrames = 600;
    int _waited;

    /// <summary>The X window of the title given to <see cref="EnqueueClick"/>, found when its pointing step ran.</summary>
    public ulong XWindow { get; private set; }

    /// <summary>
    /// Steps that click at a pixel of the window (row counted from the top) through the X server: point (finding and
    /// focusing the window by its title) once <paramref name="pointWhen"/> holds, press once the engine sees the
    /// pointer there, release after a few frames held.
    /// </summary>
    internal void EnqueueClick(X11 x, string title, int px, int row, int windowHeight, string what, Func<bool>? pointWhen = null) =>
        EnqueueClick(x, title, () => (px, row), windowHeight, what, pointWhen);

    /// <summary>As the other overload, with the pixel taken when the pointing step runs.</summary>
    internal void EnqueueClick(X11 x, string title, Func<(int X, int Row)> at, int windowHeight, string what, Func<bool>? pointWhen = null)
    {
        var held = 0;
        var (px, row) = (0, 0);
        Steps.Enqueue(("point at " + what, pointWhen ?? (() => true), () =>
        {
            if (XWindow == 0) XWindow = x.FindWindow(title);
            x.Focus(XWindow);
            (px, row) = at();
            x.MovePointer(XWindow, px, row);
        }));
        Steps.Enqueue(("press", () => Input.PointerPosition == new Vector2(px, windowHeight - row), () => x.Button(1, true)));
        Steps.Enqueue(("release", () => Input.IsButtonDown(0) && ++held > 2, () => x.Button(1, false)));
    }

    /// <summary>Steps that wait for the sample's main window and then some frames more.</summary>
    public void EnqueueMainWindow(int settleFrames = 5, Action? whenShown = null)
    {
        var settled = 0;
        Steps.Enqueue(("main window", MainWindowShown, whenShown ?? (() => { })));
        Steps.Enqueue(("settle", () => ++settled > settleFrames, () => { }));
    }

    /// <summary>The sample's main window started (its StartWindow gave the id 1) and the start-up window closed.</summary>
    public static bool MainWindowShown() =>
        WinsManager.instance.GetWin(MainWindow) is LuaWindows { winUpdateId: 1 }
        && WinsManager.instance.GetWin(GameStart.StartWindowName) is { isShow: false };

    protected override void OnFrame()
    {
        if (Steps.Count == 0) { Application.Quit(); return; }
        var (name, ready, act) = Steps.Peek();
        if (!ready())
        {
            if (++_waited > MaxWaitFrames) { Done.Add("timed out: " + name); Application.Quit(); }
            return;
        }
        Steps.Dequeue();
        _waited = 0;
        act();
        Done.Add(name);
    }
}
