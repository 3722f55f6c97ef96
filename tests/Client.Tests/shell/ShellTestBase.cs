using System.Collections;
using Client.Resources;
using Client.Shell;
using Orrin;

namespace Client.Tests.Shell;

/// <summary>
/// A headless host, a fresh logger over an in-memory store with a clock the test sets, fresh
/// single instances, and the engine's console lines captured.
/// </summary>
public abstract class ShellTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly MemoryStore Store = new();
    protected readonly List<(LogLevel Level, string Text)> EngineLines = new();
    protected DateTime Now = new(2026, 12, 26, 10, 0, 0);
    readonly Action<LogLevel, string, string> _listener;
    readonly TextWriter _oldOutput;
    readonly string _oldVersion;

    protected ShellTestBase()
    {
        Host = new HeadlessHost();
        _oldOutput = EngineLog.Output;
        EngineLog.Output = TextWriter.Null;
        _listener = (level, text, _) => { lock (EngineLines) EngineLines.Add((level, text)); };
        EngineLog.MessageLogged += _listener;
        EventManager.ResetInstance();
        ServerTimeManager.ResetInstance();
        LogManager.ResetInstance();
        LogManager.OpenAllLog = false;
        LogManager.Now = () => Now;
        LogManager.StoreGet = Store.Get;
        LogManager.StoreSet = Store.Set;
        TimeUtil.unscaledTime = 0;
        TimeUtil.timeScale = 1;
        _oldVersion = GameVersion.instance.curVersionTime;
        GameVersion.instance.curVersionTime = "1.0.12";
    }

    public virtual void Dispose()
    {
        ThreadMonoBehavior.InlineForTests = false;
        Host.Dispose();
        EngineLog.MessageLogged -= _listener;
        EngineLog.Output = _oldOutput;
        LogManager.ResetInstance();
        LogManager.Now = () => DateTime.Now;
        LogManager.StoreGet = key => LocalData.data.GetData(key);
        LogManager.StoreSet = (key, value) => LocalData.data.SetData(key, value);
        LogManager.OpenAllLog = false;
        ServerTimeManager.ResetInstance();
        EventManager.ResetInstance();
        TimeUtil.Zone = TimeZoneInfo.Local;
        GameVersion.instance.curVersionTime = _oldVersion;
        GC.SuppressFinalize(this);
    }

    protected string[] Lines(LogLevel level)
    {
        lock (EngineLines) return EngineLines.Where(l => l.Level == level).Select(l => l.Text).ToArray();
    }

    /// <summary>Collects the texts sent with "LOG_WRITE".</summary>
    protected List<string> CaptureUploads()
    {
        var list = new List<string>();
        EventManager.instance.AddHandler(GameEventType.LOG_WRITE, (_, _, args) => list.Add((string)args![0]!));
        return list;
    }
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
