using System.Diagnostics;
using System.Runtime.InteropServices;
using KeraLua;

namespace Client.LuaBridge;

/// <summary>
/// The watch on long script calls: a count hook asks, every million instructions of a call that has run for a
/// quarter of a second, whether the application wants the script stopped (a termination request, the window's
/// close button); then the running thread raises an error at its next instruction, and again at every one after,
/// so no pcall inside the script keeps it going. The hook is cleared when the outermost call returns. Threads that
/// scripts create inherit the hook. Not watched: a script that replaced the hook with its own, and code that runs
/// with hooks off (inside a hook, or an error handler called for the stop itself); the application's deadline ends those.
/// </summary>
public sealed partial class LuaState
{
    public const string StoppedMessage = "script stopped: the application is quitting";
    const int MaskCount = 8;
    const int WatchEvery = 1_000_000;
    static readonly long s_watchAfter = Stopwatch.Frequency / 4;

    /// <summary>Asked from the watch hook on the main thread: true stops the running script. Process-wide and kept
    /// across engine resets: the application sets it once, before its host boots the engine, as it owns the window
    /// and the signals.</summary>
    public static Func<bool>? stopRequested;

    static readonly LuaHookFunction s_watchHook = WatchHook;
    static readonly IntPtr s_watchHookPtr = Marshal.GetFunctionPointerForDelegate(s_watchHook);

    int _stopRef;
    long _callStart;
    bool _stopArmed;

    /// <summary>Keeps the library's sethook for the stop (scripts may replace the global) and sets the watch.</summary>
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
        lua_sethook(l.Handle, s_watchHookPtr, MaskCount, WatchEvery);
    }

    /// <summary>At the start of the outermost call into Lua.</summary>
    void WatchCallStarted() => _callStart = Stopwatch.GetTimestamp();

    /// <summary>At the end of the outermost call: a stopped state gets its watch back for the calls that follow.</summary>
    void WatchCallEnded()
    {
        if (!_stopArmed || _closed) return;
        _stopArmed = false;
        lua_sethook(_lua.Handle, s_watchHookPtr, MaskCount, WatchEvery);
    }

    static void WatchHook(IntPtr p, IntPtr ar)
    {
        var capped = LuaMemory.EnterManaged();
        try
        {
            if (stopRequested is not { } ask || !TryOf(p, out var s) || !s.IsRunning) return;
            if (Stopwatch.GetTimestamp() - s._callStart < s_watchAfter || !ask()) return;
            s.ArmStop(Wrap(p));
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
}
