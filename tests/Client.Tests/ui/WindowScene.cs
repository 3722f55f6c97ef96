/*
 * Gives the window tests a scene they can step by frames and a loader whose answers they control.
 * A Pump behaviour calls WinsManager.Update each frame; requests for templates land in
 * FakeLoader.Pending until a test calls Answer, whose callback hands the asset back to the
 * manager. TestWindow.Template supplies such an asset, a factory that builds a window recording
 * its hook calls. The managers are singletons, so a WindowScene must be created before they are
 * used and disposed at the end of the test.
 */
using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.UI;

namespace Client.Tests.UI;

/// <summary>A headless UI root with the ten layers, the window manager pumped once a frame as the shell does,
/// a fake template loader the test answers, and a record of the window events.</summary>
internal sealed class WindowScene : IDisposable
{
    public static readonly string[] WindowEvents =
    [
        GameEventType.WINDOW_LIFE_READY_OPEN, GameEventType.WINDOW_LOAD, GameEventType.WINDOW_LOAD_COMPLEGE,
        GameEventType.WINDOW_OPEN, GameEventType.WINDOW_LIEF_READY_CLOSE, GameEventType.WINDOW_LOAD_STOP,
        GameEventType.WINDOW_CLOSE, GameEventType.WINDOW_SHOW, GameEventType.WINDOW_HIDE, "FULL_SCREEN_WIN_CHANGE",
    ];

    public readonly HeadlessHost Host = new();
    public readonly FakeLoader Loader = new();
    /// <summary>
    /// An entry is the event type, followed by a colon and the comma-joined arguments if there are
    /// some, such as "WINDOW_SHOW:" plus the path and ",True".
    /// </summary>
    public readonly List<string> Events = new();
    public WinsManager Wins => WinsManager.instance;

    public WindowScene()
    {
        EventManager.instance.Init();
        var root = new UITestScene(camera: false).Root;
        // The layer objects must stand under the root before LayerManager.init runs, because init
        // looks them up.
        foreach (var name in StartScene.LayerNames)
            new SceneObject(name).Transform.SetParent(root.Transform, false);
        LayerManager.instance.init();
        Wins.assetLoader = Loader;
        new SceneObject("Pump").Add<Pump>();
        foreach (var e in WindowEvents)
            EventManager.instance.AddHandler(e, (_, type, args) =>
                Events.Add(type + (args is { Length: > 0 } ? ":" + string.Join(",", args.Select(a => a?.ToString())) : "")));
    }

    sealed class Pump : Behaviour
    {
        protected override void OnFrame()
        {
            // The clock is set before Update so that the manager works with the time of this same
            // frame for its pauses and time-outs.
            TimeUtil.unscaledTime = (float)Time.UnscaledElapsed;
            WinsManager.instance.Update();
        }
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Opens through the queue and answers the load with a fresh template; the window is open after.</summary>
    public TestWindow Open(string path, SceneObject? layer, object? data = null)
    {
        Wins.OpenWin(path, layer, data);
        // An open is queued and needs more than one frame to reach the loader. The wait ends early
        // when a load is pending or the window exists, and gives up after 20 frames.
        for (var i = 0; i < 20 && !Loader.IsPending(path) && Wins.GetWin(path) is null; i++) Step();
        if (Loader.IsPending(path)) Loader.Answer(path, TestWindow.Template(path));
        Step();
        return (TestWindow)Wins.GetWin(path)!;
    }

    public void Dispose()
    {
        EventManager.instance.Init();
        Host.Dispose();
    }
}

internal sealed class FakeLoader : IWindowAssetLoader
{
    public readonly List<(string Path, Action<object?, object?> Callback, object? Parm)> Pending = new();
    public readonly List<string> Loads = new(), Stopped = new(), Destroyed = new();

    public void LoadAsset(string path, Action<object?, object?> callback, object? parm)
    {
        Loads.Add(path);
        Pending.Add((path, callback, parm));
    }

    /// <summary>
    /// Stopping is just recorded and the request stays in Pending, so a test can still answer a
    /// stopped load late.
    /// </summary>
    public void StopLoadAsset(string path) => Stopped.Add(path);
    public void DestroyAsset(string path) => Destroyed.Add(path);
    /// <summary>
    /// An asset that is not a factory, null included, yields no object, which is how a test plays a
    /// failed load.
    /// </summary>
    public SceneObject? Instantiate(object asset) => asset is Func<SceneObject> f ? f() : null;

    public bool IsPending(string path) => Pending.Any(p => p.Path == path);

    /// <summary>Delivers the oldest pending load of the path.</summary>
    public void Answer(string path, object? asset)
    {
        // With no load pending for the path the index is -1 and the next line throws, so check
        // IsPending first when unsure.
        var i = Pending.FindIndex(p => p.Path == path);
        var (_, cb, parm) = Pending[i];
        // The entry goes before the callback runs, so a load of the same path started inside the
        // callback keeps its own entry.
        Pending.RemoveAt(i);
        cb(asset, parm);
    }
}

/// <summary>A window that records its hooks.</summary>
internal class TestWindow : Windows
{
    public readonly List<string> Calls = new();
    public object? LastData;

    /// <summary>Its open hook throws after the base hook ran and the call was recorded.</summary>
    public bool ThrowOnOpen;

    /// <summary>
    /// The result is a factory, and each call of it makes a new object. The build action runs
    /// before the window component is added, so children it makes are already there for the
    /// component.
    /// </summary>
    public static Func<SceneObject> Template(string name, float delayClose = 0, Action<SceneObject>? build = null, bool throwOnOpen = false) => () =>
    {
        var o = new SceneObject(name);
        build?.Invoke(o);
        var w = o.Add<TestWindow>();
        w.delayClose = delayClose;
        w.ThrowOnOpen = throwOnOpen;
        return o;
    };

    public override void InitWins() => Calls.Add("InitWins");
    public override void OpenWins(object? data, object? openParam)
    {
        // The throw comes last, so a window whose hook fails has still run the base hook and kept
        // its data, and tests can check both.
        base.OpenWins(data, openParam);
        LastData = data;
        Calls.Add("OpenWins");
        if (ThrowOnOpen) throw new InvalidOperationException("open hook failed");
    }

    public override void AddEvent() => Calls.Add("AddEvent");
    public override void RemoveEvent() => Calls.Add("RemoveEvent");
    public override void Remove(object? closeParam) { base.Remove(closeParam); Calls.Add("Remove"); }
    public override void DelayRemove(object? closeParam) { base.DelayRemove(closeParam); Calls.Add("DelayRemove"); }
    public override void DelayRemoveComplete(object? closeParam) => Calls.Add("DelayRemoveComplete");
    public override void Dispose() => Calls.Add("Dispose");
}
