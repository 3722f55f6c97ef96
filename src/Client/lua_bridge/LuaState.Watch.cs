using System.Diagnostics;
using System.Runtime.InteropServices;
using KeraLua;
using Orrin;

namespace Client.LuaBridge;

/// <summary>
/// The watch on long script calls. No hook is set while calls are short (a count hook makes the VM check every
/// instruction): a timer of the process looks, every tenth of a second, for a call into the runtime's state that has
/// run for a quarter of a second, and only then sets a count hook on the main thread (lua_sethook may be called from
/// another thread; the standalone interpreter does so from a signal handler). The hook asks the application whether
/// the script must stop (a termination request, the window's close button); then the running thread raises an error
/// at its next instruction and at every one after, so no pcall inside the script keeps it going. The outermost call's
/// end takes the hook off again. Not stopped so: a loop in a coroutine that never yields, and code that runs with
/// hooks off (inside a debug hook, or an error handler called for the stop itself); the application's deadline ends those.
/// </summary>
public sealed partial class LuaState
{
    public const string StoppedMessage = "script stopped: the application is quitting";
    const int MaskCount = 8;
    const int WatchEvery = 100_000;
    static readonly long s_watchAfter = Stopwatch.Frequency / 4;
    static readonly long s_askEvery = Stopwatch.Frequency / 20;

    /// <summary>Asked from the watch hook on the main thread: true stops the running script. Process-wide and kept
    /// across engine resets: the application sets it once, before its host boots the engine, as it owns the window
    /// and the signals.</summary>
    [ProcessWide("the application's quit request, set once before its host boots the engine")]
    public static Func<bool>? stopRequested;

    static readonly LuaHookFunction s_watchHook = WatchHook;
    static readonly IntPtr s_watchHookPtr = Marshal.GetFunctionPointerForDelegate(s_watchHook);
    [ProcessWide("the one watch timer of the process, started with the application's quit request")]
    static Timer? s_watchTimer;

    readonly object _watchLock = new();
    int _stopRef;
    long _callStart;
    long _lastAsk;
    volatile bool _watchSet;
    bool _stopArmed;
    IntPtr _savedHook;
    int _savedMask, _savedCount;

    /// <summary>Starts the process's watch over the runtime's state (<see cref="LuaManager.luaSvr"/>); once per
    /// process, by the application. Process-wide: the timer runs until the process ends.</summary>
    public static void StartWatch() =>
        Interlocked.CompareExchange(ref s_watchTimer, new Timer(_ => LuaManager.luaSvr?.luaState.WatchLongCall(), null, 100, 100), null);

    /// <summary>Keeps the library's sethook for the stop (scripts may replace the global).</summary>
    void InitWatch()
    {
        var l = _lua;
        const string Chunk = """
            local sethook, error = debug.sethook, error
            local function stop() error("script stopped: the application is quitting", 0) end
            return function(co) sethook(co, stop, "", 1) end
            """;
        if (l.LoadString(Chunk, "=watch") != LuaStatus.OK || l.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("Lua watch set-up: " + l.ToString(-1));
        _stopRef = l.Ref(LuaRegistry.Index);
    }

    /// <summary>From any thread: sets the watch hook when a call has run for long. Does nothing unless the
    /// application asks for stops.</summary>
    public void WatchLongCall()
    {
        if (stopRequested is null || Volatile.Read(ref _running) == 0 || _watchSet) return;
        if (Stopwatch.GetTimestamp() - Volatile.Read(ref _callStart) < s_watchAfter) return;
        lock (_watchLock)
        {
            if (_closed || _watchSet) return;
            var l = _lua.Handle;
            _savedHook = lua_gethook(l);
            _savedMask = lua_gethookmask(l);
            _savedCount = lua_gethookcount(l);
            _watchSet = true;
            lua_sethook(l, s_watchHookPtr, MaskCount, WatchEvery);
        }
    }

    /// <summary>At the start of the outermost call into Lua.</summary>
    void WatchCallStarted() => Volatile.Write(ref _callStart, Stopwatch.GetTimestamp());

    /// <summary>At the end of the outermost call: the hook goes; a script's own hook comes back unless the stop,
    /// set through the library's sethook, took its place.</summary>
    void WatchCallEnded()
    {
        if (!_watchSet) return;
        lock (_watchLock)
        {
            if (!_closed)
            {
                if (_stopArmed) lua_sethook(_lua.Handle, IntPtr.Zero, 0, 0);
                else lua_sethook(_lua.Handle, _savedHook, _savedMask, _savedCount);
            }
            _stopArmed = false;
            _watchSet = false;
        }
    }

    static void WatchHook(IntPtr p, IntPtr ar)
    {
        var capped = LuaMemory.EnterManaged();
        try
        {
            if (!TryOf(p, out var s)) return;
            if (!s._watchSet)
            {
                // A coroutine made during a watched call inherited the hook: off again, at its first firing.
                lua_sethook(p, IntPtr.Zero, 0, 0);
                return;
            }
            if (stopRequested is not { } ask || !s.IsRunning || s._stopArmed) return;
            var now = Stopwatch.GetTimestamp();
            if (now - s._lastAsk < s_askEvery) return;
            s._lastAsk = now;
            if (ask()) s.ArmStop(Wrap(p));
        }
        catch (Exception e)
        {
            // Nothing may unwind through the native call frames.
            EngineLog.Exception(e, "Lua watch");
        }
        finally { LuaMemory.Restore(capped); }
    }

    /// <summary>Sets the stopping hook on the running thread; hooks may call Lua, and the library's sethook is a
    /// plain call (the error comes from the hook it sets, at the next instruction).</summary>
    void ArmStop(KeraLua.Lua l)
    {
        var top = l.GetTop();
        l.RawGetInteger(LuaRegistry.Index, _stopRef);
        l.PushThread();
        var status = l.PCall(1, 0, 0);
        l.SetTop(top);
        if (status != LuaStatus.OK) return;
        _stopArmed = true;
        EngineLog.Warning("A script ran on while the application quits: it is stopped.");
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern void lua_sethook(IntPtr l, IntPtr hook, int mask, int count);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern IntPtr lua_gethook(IntPtr l);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern int lua_gethookmask(IntPtr l);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern int lua_gethookcount(IntPtr l);
}
