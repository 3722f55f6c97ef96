namespace Orrin.Tests;

/// <summary>A fresh headless engine per test, with the console silenced and the log lines collected.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly LogCatcher Log;

    protected EngineTestBase()
    {
        Host = new HeadlessHost();
        Log = new LogCatcher();
        Rec.Reset();
    }

    protected IReadOnlyList<LogLine> Logged => Log.Lines;
    protected IEnumerable<string> Errors => Log.Errors;
    protected IEnumerable<string> Warnings => Log.Warnings;

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        Rec.Reset();
    }
}

/// <summary>
/// Records its callbacks as "Label.Callback" into one shared log. A hook registered for a
/// "Label.Callback" key runs once, inside that callback, right after it was recorded.
/// </summary>
public class Rec : Behaviour
{
    public static readonly List<string> Log = new();
    public static readonly Dictionary<string, List<Action>> Hooks = new();
    public static bool RecordSteps = true;

    public static void Reset()
    {
        Log.Clear();
        Hooks.Clear();
        RecordSteps = true;
    }

    public static void At(string key, Action action)
    {
        if (!Hooks.TryGetValue(key, out var list)) Hooks[key] = list = new List<Action>();
        list.Add(action);
    }

    protected virtual string Label => Name;

    protected void Record(string what, bool isStep = false)
    {
        if (isStep && !RecordSteps) return;
        var key = Label + "." + what;
        Log.Add(key);
        if (Hooks.Remove(key, out var actions))
            foreach (var a in actions) a();
    }

    public void Call() => Record("Call");

    protected override void OnCreate() => Record("Create");
    protected override void OnEnable() => Record("Enable");
    protected override void OnStart() => Record("Start");
    protected override void OnFixedStep() => Record("Fixed", true);
    protected override void OnFrame() => Record("Frame", true);
    protected override void OnLateFrame() => Record("Late", true);
    protected override void OnDisable() => Record("Disable");
    protected override void OnDestroy() => Record("Destroy");
    protected override void OnAppPause(bool paused) => Record($"Pause({paused})");
    protected override void OnAppFocus(bool focused) => Record($"Focus({focused})");
    protected override void OnAppQuit() => Record("Quit");
}

/// <summary>A second recording component, to show the order of components within one object.</summary>
public sealed class RecB : Rec
{
    protected override string Label => Name + "#b";
}
