using System.Collections;
using Client.Resources;
using Client.Shell;
using Orrin;

namespace Client.Tests.Shell;

/// <summary>
/// A headless host (so fresh single instances: the engine's reset resets the framework's), a logger over an
/// in-memory store with a clock the test sets, and the engine's console lines captured.
/// </summary>
public abstract class ShellTestBase : IDisposable
{
    protected HeadlessHost Host { get; private set; }
    protected readonly MemoryStore Store = new();
    readonly LogCatcher _log;
    protected DateTime Now = new(2026, 12, 26, 10, 0, 0);
    readonly List<List<string>> _uploadCaptures = new();

    protected ShellTestBase()
    {
        Host = new HeadlessHost();
        _log = new LogCatcher();
        InstallSeams();
    }

    /// <summary>What the fixture puts into each engine's framework: the reset of a new engine takes it out again.</summary>
    void InstallSeams()
    {
        LogManager.Now = () => Now;
        LogManager.StoreGet = Store.Get;
        LogManager.StoreSet = Store.Set;
        GameVersion.instance.curVersionTime = "1.0.12";
        foreach (var list in _uploadCaptures) ListenForUploads(list);
    }

    /// <summary>
    /// A new process: the engine is disposed and a new one starts, so every single instance is made again and the
    /// logger reads the store again. The store, the clock and the upload captures carry over, as the device's would.
    /// </summary>
    protected void Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost();
        InstallSeams();
        AfterRestart();
    }

    /// <summary>Puts a subclass's own seams into the new engine of <see cref="Restart"/>.</summary>
    protected virtual void AfterRestart() { }

    public virtual void Dispose()
    {
        Host.Dispose();
        _log.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The engine's log lines since the fixture was made.</summary>
    protected IReadOnlyList<LogLine> EngineLines => _log.Lines;

    protected string[] Lines(LogLevel level) => _log.Texts(level);

    /// <summary>Collects the texts sent with "LOG_WRITE".</summary>
    protected List<string> CaptureUploads()
    {
        var list = new List<string>();
        _uploadCaptures.Add(list);
        ListenForUploads(list);
        return list;
    }

    static void ListenForUploads(List<string> list) =>
        EventManager.instance.AddHandler(GameEventType.LOG_WRITE, (_, _, args) => list.Add((string)args![0]!));
}

/// <summary>
/// Stands in for the local store: values are copied on the way in and out, as a serialised store
/// would, so that later changes of the caller's table do not leak into what was "written".
/// </summary>
public sealed class MemoryStore
{
    readonly Dictionary<string, object> _values = new();
    public int Writes { get; private set; }

    public object? Get(string key) => _values.TryGetValue(key, out var v) ? Copy(v) : null;

    public void Set(string key, object value)
    {
        Writes++;
        _values[key] = Copy(value);
    }

    public void Put(string key, object value) => _values[key] = Copy(value);

    public Hashtable Table(string key) => (Hashtable)Get(key)!;

    static object Copy(object v) => v is Hashtable h ? new Hashtable(h) : v;
}

/// <summary>Caches the engine's unscaled time each frame, as the frame pump does; add it before other components.</summary>
public sealed class ClockPump : Behaviour
{
    protected override void OnFrame()
    {
        TimeUtil.unscaledTime = (float)Time.UnscaledElapsed;
        TimeUtil.timeScale = Time.Scale;
    }
}
