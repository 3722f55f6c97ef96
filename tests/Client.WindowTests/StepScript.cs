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
