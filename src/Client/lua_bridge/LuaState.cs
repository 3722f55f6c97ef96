using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Client.Resources;
using Client.Shell;
using KeraLua;
using Orrin;
using CFunc = KeraLua.LuaFunction;
using KLua = KeraLua.Lua;

namespace Client.LuaBridge;

/// <summary>
/// The binding layer's Lua state: the native state, the loader chain with its byte cache, the logger,
/// the protected-call error handler, the thread guard and the object and reference tables.
/// C functions never raise through the native stack (a long jump across managed frames is not safe):
/// each returns a status first, and a small Lua wrapper turns a failed status into a Lua error.
/// </summary>
public sealed partial class LuaState : IDisposable
{
    public const string BgThreadMessage = "Can't call lua function in bg thread";

    static readonly ConcurrentDictionary<IntPtr, LuaState> s_states = new();

    /// <summary>Script path to bytes of scripts loaded while their path was cacheable.</summary>
    public static readonly Dictionary<string, byte[]> _bytesFilePathMap = new();

    /// <summary>Paths whose bytes are kept after their first load.</summary>
    public static readonly Dictionary<string, bool> cacheLuaBytes = new();

    /// <summary>Optional loader (path in, bytes out); nothing in the framework sets it.</summary>
    public static Func<string, byte[]?>? loaderDelegate;

    /// <summary>Optional log hook taking (level, text); without it lines go to the logger.</summary>
    public static Action<LuaLogLevel, string>? logDelegate;

    readonly KLua _lua;
    readonly LuaMemory _memory = new();
    readonly LuaStringCache _texts = new();
    readonly int _mainThreadId;
    readonly ConcurrentQueue<int> _pendingUnrefs = new();
    int _wrapRef;
    int _indexRef;
    int _errorHandlerRef;
    bool _closed;

    KLua _cur;

    /// <summary>The thread the bridge works on: the main thread, or the coroutine whose callback is running.</summary>
    public KLua L => _cur;

    /// <summary>Switches the working thread for a callback; returns the previous one to restore.</summary>
    internal KLua Use(KLua thread)
    {
        var prev = _cur;
        _cur = thread;
        return prev;
    }

    public bool IsClosed => _closed;

    int _running;

    /// <summary>True while a call into Lua is under way: framework code reached from a script runs inside it.</summary>
    public bool IsRunning => _running > 0;

    /// <summary>The text of the string or number at the index (null for other values), reusing repeated texts.</summary>
    internal string? TextAt(KLua l, int index) => _texts.Get(l, index);

    /// <summary>The heap of this state, with its byte count; capped by <see cref="LuaMemory.LimitBytes"/>.</summary>
    public LuaMemory Memory => _memory;

    public LuaState()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _lua = new KLua(_memory.Allocator, IntPtr.Zero) { Encoding = Utf8 };
        _lua.OpenLibs();
        _cur = _lua;
        s_states[_lua.Handle] = this;
        InitObjectTables();
        InitGlobals();
        InitWatch();
    }

    /// <summary>The wrapper of a callback's thread, reading and writing text as UTF-8.</summary>
    internal static KLua Wrap(IntPtr p)
    {
        var l = KLua.FromIntPtr(p);
        if (!ReferenceEquals(l.Encoding, Utf8)) l.Encoding = Utf8;
        return l;
    }

    static readonly Encoding Utf8 = new UTF8Encoding(false);

    /// <summary>The state a callback runs in, found through the callback's (possibly coroutine) thread.</summary>
    internal static bool TryOf(IntPtr l, out LuaState state)
    {
        var lua = KLua.FromIntPtr(l);
        return s_states.TryGetValue((lua.MainThread ?? lua).Handle, out state!);
    }

    /// <summary>True on the thread that created the state; elsewhere logs and refuses.</summary>
    public bool CheckThread()
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId) return true;
        Log(LuaLogLevel.Error, BgThreadMessage);
        return false;
    }

    internal bool OnMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    // ---------- logger ----------

    public static void Log(LuaLogLevel level, string text)
    {
        if (logDelegate is { } hook)
        {
            hook(level, text);
            return;
        }
        switch (level)
        {
            case LuaLogLevel.Debug:
                EngineLog.Info(text);
                break;
            case LuaLogLevel.Error:
                LogManager.LogError("luaError:" + text);
                LogManager.WriteLogThrottled();
                break;
            default:
                // Warnings of the binding layer are stored as errors and stay off the console.
                LogManager.LuaLog("luaWarnging:" + text, LogManager.ERROR, false);
                LogManager.WriteLogThrottled();
                break;
        }
    }

    // ---------- loader chain ----------

    /// <summary>The bytes of a script, or null: byte cache, custom loader, then the asset facade.</summary>
    public byte[]? loadFile(string path) => LoadFileBytes(path);

    public static byte[]? LoadFileBytes(string path)
    {
        try
        {
            if (_bytesFilePathMap.TryGetValue(path, out var cached)) return cached;
            if (loaderDelegate is { } loader) return loader(path);
            var bytes = AssetManager.LoadTextFileByteSync(path);
            // A failed load is never cached: the file may arrive later through a download.
            if (bytes is not null && cacheLuaBytes.ContainsKey(path)) _bytesFilePathMap[path] = bytes;
            return bytes;
        }
        catch (Exception e)
        {
            LogManager.LogWarning(e.Message + "," + e.StackTrace);
            return null;
        }
    }

    public static void ClearFileBuff()
    {
        _bytesFilePathMap.Clear();
        cacheLuaBytes.Clear();
    }

    // ---------- globals ----------

    static readonly CFunc s_errorHandler = ErrorHandler;
    static readonly CFunc s_searcher = Searcher;
    static readonly CFunc s_print = Print;
    static readonly CFunc s_printError = PrintError;
    static readonly CFunc s_warn = Warn;
    static readonly CFunc s_engineError = EngineError;
    static readonly CFunc s_loadText = LoadText;

    const string GlobalsChunk = """
        local searcher, print_, printerror_, warn_, engineerror, loadtext_ = ...
        local error, type, select, tostring = error, type, select, tostring
        local format = string.format
        local function chk(ok, ...)
            if ok then return ... end
            error((...), 2)
        end
        local function wrap(cf)
            return function(...) return chk(cf(...)) end
        end
        local search = wrap(searcher)
        table.insert(package.searchers, 2, search)
        package.loaders = package.searchers
        loadfile = function(name)
            local f = search(name)
            if type(f) ~= "function" then error(format("Can't find %s", tostring(name)), 2) end
            return f
        end
        dofile = function(name)
            return loadfile(name)()
        end
        -- Text chunks only, also for scripts that compile strings themselves. The library's own load is
        -- dropped, not kept as an upvalue: the debug library could take it back out of a wrapper.
        local loadtext = wrap(loadtext_)
        local concat = table.concat
        load = function(chunk, name, mode, ...)
            local given = type(chunk) == "function"
            if given then
                local parts = {}
                while true do
                    local part = chunk()
                    if part == nil or part == "" then break end
                    if type(part) ~= "string" then return nil, "reader function must return a string" end
                    parts[#parts + 1] = part
                end
                chunk = concat(parts)
            elseif type(chunk) ~= "string" then
                error(format("bad argument #1 to 'load' (string expected, got %s)", type(chunk)), 2)
            end
            if name == nil then name = given and "=(load)" or chunk end
            return loadtext(chunk, name, select("#", ...) > 0, ...)
        end
        print = print_
        printerror = printerror_
        warn = warn_
        local resume, pack, unpack, traceback = coroutine.resume, table.pack, table.unpack, debug.traceback
        coroutine.resume = function(co, ...)
            local r = pack(resume(co, ...))
            if not r[1] then engineerror(traceback(co, tostring(r[2]))) end
            return unpack(r, 1, r.n)
        end
        local function index(t, k) return t[k] end
        return wrap, index
        """;

    void InitGlobals()
    {
        var l = _lua;
        if (l.LoadString(GlobalsChunk, "=bridge") != LuaStatus.OK)
            throw new InvalidOperationException("Lua bridge start-up chunk: " + l.ToString(-1));
        l.PushCFunction(s_searcher);
        l.PushCFunction(s_print);
        l.PushCFunction(s_printError);
        l.PushCFunction(s_warn);
        l.PushCFunction(s_engineError);
        l.PushCFunction(s_loadText);
        if (l.PCall(6, 2, 0) != LuaStatus.OK)
            throw new InvalidOperationException("Lua bridge start-up chunk: " + l.ToString(-1));
        _indexRef = l.Ref(LuaRegistry.Index);
        _wrapRef = l.Ref(LuaRegistry.Index);
        // The error handler is pushed before every call into Lua: from the registry it is one table read,
        // where pushing the C function again would marshal its delegate each time.
        l.PushCFunction(s_errorHandler);
        _errorHandlerRef = l.Ref(LuaRegistry.Index);
    }

    /// <summary>Pops a C function and pushes its Lua wrapper that raises a failed status as a Lua error.</summary>
    internal void WrapTop()
    {
        var l = L;
        l.RawGetInteger(LuaRegistry.Index, _wrapRef);
        l.Insert(-2);
        if (l.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
    }

    /// <summary>Pushes a C function wrapped so that its failed status becomes a Lua error.</summary>
    internal void PushWrapped(CFunc f, int upvalues = 0)
    {
        if (upvalues == 0) L.PushCFunction(f);
        else L.PushCClosure(f, upvalues);
        WrapTop();
    }

    /// <summary>Pushes the Lua function (t, k) -> t[k], for reads that honour metatables.</summary>
    internal void PushIndexer() => L.RawGetInteger(LuaRegistry.Index, _indexRef);

    /// <summary>Pushes the error handler used by every protected call into Lua.</summary>
    internal void PushErrorHandler() => L.RawGetInteger(LuaRegistry.Index, _errorHandlerRef);

    static int ErrorHandler(IntPtr p)
    {
        var l = Wrap(p);
        var capped = LuaMemory.EnterManaged();
        try
        {
            var msg = DescribeError(l, 1);
            // The traceback names functions and lines only: local values may hold tokens and
            // account data, and this text goes to the uploaded error log.
            l.Traceback(l, msg, 1);
            Log(LuaLogLevel.Error, l.ToString(-1, false));
        }
        catch (Exception e)
        {
            // Nothing may unwind through the native call frames.
            EngineLog.Exception(e, "Lua error handler");
        }
        finally { LuaMemory.Restore(capped); }
        return 1;
    }

    /// <summary>The text of an error object: strings and numbers as they are, other values by their type.</summary>
    internal static string DescribeError(KLua l, int index) => l.Type(index) switch
    {
        LuaType.String or LuaType.Number => l.ToString(index, false),
        _ => "(error object is a " + l.TypeName(index) + " value)",
    };

    /// <summary>Status-first results for the Lua wrapper: (true, ...) or (false, message).</summary>
    internal static int Fail(KLua l, string message)
    {
        l.PushBoolean(false);
        l.PushString(message);
        return 2;
    }

    /// <summary>
    /// The scripts' load: (text, chunk name, has environment, environment) compiled as text only, since Lua has
    /// no bytecode verifier. Answers the function, or nil and the compile error as the library's load does.
    /// </summary>
    static int LoadText(IntPtr p)
    {
        var l = Wrap(p);
        var capped = LuaMemory.EnterManaged();
        try
        {
            var bytes = l.ToBuffer(1, false) ?? [];
            var name = l.ToString(2, false);
            var hasEnv = l.ToBoolean(3);
            if (l.LoadBuffer(bytes, name, "t") != LuaStatus.OK)
            {
                l.PushBoolean(true);
                l.PushNil();
                l.PushCopy(-3);
                return 3;
            }
            if (hasEnv)
            {
                // The first upvalue of a main chunk is its _ENV.
                l.PushCopy(4);
                l.SetUpValue(-2, 1);
            }
            l.PushBoolean(true);
            l.Insert(-2);
            return 2;
        }
        catch (Exception e)
        {
            return Fail(l, e.Message);
        }
        finally { LuaMemory.Restore(capped); }
    }

    static int Searcher(IntPtr p)
    {
        var l = Wrap(p);
        var capped = LuaMemory.EnterManaged();
        try
        {
            var name = l.ToString(1, false);
            if (string.IsNullOrEmpty(name)) { l.PushBoolean(true); return 1; }
            var bytes = LoadFileBytes(name);
            if (bytes is null)
            {
                l.PushBoolean(true);
                l.PushString("\n\tno script '" + name + "' in the loader chain");
                return 2;
            }
            // Text chunks only: Lua has no bytecode verifier, so a crafted binary chunk could corrupt the VM.
            if (l.LoadBuffer(bytes, "@" + name, "t") != LuaStatus.OK)
            {
                var err = l.ToString(-1, false);
                l.Pop(1);
                LogManager.LogWarning("lua实例化错误,请检查：" + name);
                return Fail(l, err);
            }
            l.PushBoolean(true);
            l.Insert(-2);
            l.PushString("@" + name);
            return 3;
        }
        catch (Exception e)
        {
            return Fail(l, e.Message);
        }
        finally { LuaMemory.Restore(capped); }
    }

    static string JoinArgs(KLua l)
    {
        var n = l.GetTop();
        // The usual line is one text: read in place, with no builder around it.
        if (n == 1 && l.Type(1) is LuaType.String) return Encoding.UTF8.GetString(LuaStringCache.BytesAt(l, 1));
        var sb = new StringBuilder();
        for (var i = 1; i <= n; i++)
        {
            if (i > 1) sb.Append('\t');
            sb.Append(l.Type(i) switch
            {
                LuaType.Nil or LuaType.None => "nil",
                LuaType.Boolean => l.ToBoolean(i) ? "true" : "false",
                LuaType.String or LuaType.Number => l.ToString(i, false),
                _ => l.TypeName(i),
            });
        }
        return sb.ToString();
    }

    static int Print(IntPtr p) => GuardedLog(p, LuaLogLevel.Debug);
    static int PrintError(IntPtr p) => GuardedLog(p, LuaLogLevel.Error);
    static int Warn(IntPtr p) => GuardedLog(p, LuaLogLevel.Warning);

    /// <summary>Logs the call's arguments at the level, as <see cref="Guarded"/> runs a body; without a closure,
    /// since scripts print often.</summary>
    static int GuardedLog(IntPtr p, LuaLogLevel level)
    {
        var capped = LuaMemory.EnterManaged();
        try { Log(level, JoinArgs(Wrap(p))); }
        catch (Exception e) { EngineLog.Exception(e, "Lua callback"); }
        finally { LuaMemory.Restore(capped); }
        return 0;
    }
    static int EngineError(IntPtr p) => Guarded(() => EngineLog.Error(JoinArgs(Wrap(p))));

    /// <summary>Runs a callback body that returns nothing to Lua; an exception must not reach native code.</summary>
    static int Guarded(Action body)
    {
        var capped = LuaMemory.EnterManaged();
        try { body(); }
        catch (Exception e) { EngineLog.Exception(e, "Lua callback"); }
        finally { LuaMemory.Restore(capped); }
        return 0;
    }

    // ---------- compiling and running ----------

    /// <summary>
    /// Compiles text (never binary chunks) and runs it in protected mode. Compile errors are raised to the
    /// caller; run-time errors are logged by the error handler and yield false.
    /// </summary>
    public bool DoBuffer(byte[] bytes, string chunkName, out object?[]? results)
    {
        results = null;
        var l = L;
        var top = l.GetTop();
        PushErrorHandler();
        if (l.LoadBuffer(bytes, chunkName, "t") != LuaStatus.OK)
        {
            var err = l.ToString(-1, false);
            l.SetTop(top);
            throw new LuaException(err);
        }
        if (ProtectedCall(0, -1, top + 1) != LuaStatus.OK)
        {
            l.SetTop(top);
            return false;
        }
        results = PopResults(top + 1);
        l.SetTop(top);
        return true;
    }

    /// <summary>
    /// lua_pcall on the working thread with the heap cap held for the script. A run-time error was logged with
    /// its traceback by the error handler at <paramref name="handlerIndex"/>; any other failure (a memory
    /// error, which skips the handler, or an error in the handler) is logged here, so no failure goes unseen.
    /// </summary>
    internal LuaStatus ProtectedCall(int argCount, int resultCount, int handlerIndex)
    {
        var l = L;
        var capped = LuaMemory.EnterScript();
        LuaStatus status;
        if (_running++ == 0) WatchCallStarted();
        try { status = l.PCall(argCount, resultCount, handlerIndex); }
        finally
        {
            if (--_running == 0) WatchCallEnded();
            LuaMemory.Restore(capped);
        }
        if (status != LuaStatus.OK && (status != LuaStatus.ErrRun || handlerIndex == 0)) LogCallFailure(l, status);
        return status;
    }

    void LogCallFailure(KLua l, LuaStatus status)
    {
        var text = DescribeError(l, -1);
        if (status == LuaStatus.ErrMem)
            text += string.Format(CultureInfo.InvariantCulture, " (Lua heap {0} of {1} bytes)", _memory.UsedBytes, LuaMemory.LimitBytes);
        Log(LuaLogLevel.Error, text);
    }

    /// <summary>Converts the values above <paramref name="baseIndex"/>; null when there are none.</summary>
    internal object?[]? PopResults(int baseIndex)
    {
        var n = L.GetTop() - baseIndex;
        if (n <= 0) return null;
        var r = new object?[n];
        for (var i = 0; i < n; i++) r[i] = ToObject(baseIndex + 1 + i);
        return r;
    }

    /// <summary>The usual shape of call results: null for none, the value for one, the array for several.</summary>
    public static object? Collapse(object?[]? results) => results switch
    {
        null or { Length: 0 } => null,
        { Length: 1 } => results[0],
        _ => results,
    };

    // ---------- references ----------

    internal void ReleaseLater(int reference) => _pendingUnrefs.Enqueue(reference);

    /// <summary>Releases references whose holders were collected; main thread only.</summary>
    public void DrainReleases()
    {
        // Asked before every call into Lua: an empty queue answers without the thread test.
        if (_pendingUnrefs.IsEmpty || _closed || !OnMainThread) return;
        while (_pendingUnrefs.TryDequeue(out var r)) ReleaseRef(r);
    }

    internal void ReleaseRef(int reference)
    {
        if (_closed) return;
        ForgetFunction(reference);
        L.Unref(LuaRegistry.Index, reference);
    }

    public void Dispose()
    {
        if (_closed) return;
        // The watch's timer may be setting a hook on this state at the same moment.
        lock (_watchLock)
        {
            _closed = true;
            s_states.TryRemove(_lua.Handle, out _);
            _lua.Close();
        }
        ClearObjectTables();
    }

    internal static void WriteInt(IntPtr p, int v) => Marshal.WriteInt32(p, v);
    internal static int ReadInt(IntPtr p) => Marshal.ReadInt32(p);
}

public enum LuaLogLevel { Debug, Warning, Error }

/// <summary>A Lua compile error or a failed call raised to framework code.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
}
