using System.Globalization;
using System.Text;
using System.Text.Json;
using KeraLua;
using CFunc = KeraLua.LuaFunction;
using KLua = KeraLua.Lua;

namespace Client.LuaBridge;

/// <summary>
/// The "cjson" module: the system's lua-cjson, preloaded into the state. Its native code resolves Lua's
/// symbols from the process, so the runtime's own library is made global first. Its decode is replaced
/// by one that keeps integral literals as Lua integers (ids above 2^53 stay exact) and bounds nesting.
/// </summary>
public static class CjsonLib
{
    public const string PackageHint = "install the Debian package lua-cjson (apt-get install lua-cjson)";
    public const int MaxDepth = 512;

    /// <summary>Where the system installs the module; settable for a system that installs it elsewhere.</summary>
    internal static string[] s_cjsonCandidates =
    [
        "/usr/lib/x86_64-linux-gnu/liblua5.4-cjson.so.0",
        "/usr/lib/x86_64-linux-gnu/lua/5.4/cjson.so",
        "/usr/lib/aarch64-linux-gnu/liblua5.4-cjson.so.0",
        "/usr/lib/aarch64-linux-gnu/lua/5.4/cjson.so",
        "/usr/local/lib/lua/5.4/cjson.so",
    ];

    static readonly CFunc s_decode = Decode;
    static readonly CFunc s_open = OpenModule;

    /// <summary>Registry key of the module's native opener, kept when it is preloaded.</summary>
    const string NativeOpenerKey = "Lua3rdDLL.cjson";

    /// <summary>Adds the module's opener to the map of extension libraries.</summary>
    public static void Reg(IDictionary<string, CFunc> map) => map["cjson"] = s_open;

    /// <summary>Opens the module through its native opener; status-first results for the wrapper.</summary>
    static int OpenModule(IntPtr p)
    {
        var l = LuaState.Wrap(p);
        l.GetField((int)LuaRegistry.Index, NativeOpenerKey);
        if (l.Type(-1) != LuaType.Function)
        {
            l.Pop(1);
            return LuaState.Fail(l, "the cjson module is not loaded in this runtime");
        }
        if (l.PCall(0, 1, 0) != LuaStatus.OK)
        {
            var err = l.ToString(-1, false);
            l.Pop(1);
            return LuaState.Fail(l, "cjson could not be opened: " + err);
        }
        l.PushBoolean(true);
        l.Insert(-2);
        return 2;
    }

    /// <summary>The loaded runtime library's path, from the process's own map of loaded files.</summary>
    static string? RuntimeLibraryPath()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var i = line.IndexOf('/');
                if (i < 0) continue;
                var path = line[i..];
                if (Path.GetFileName(path).StartsWith("liblua54", StringComparison.Ordinal)) return path;
            }
        }
        catch (IOException) { }
        var local = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so");
        if (File.Exists(local)) return local;
        local = Path.Combine(AppContext.BaseDirectory, "liblua54.so");
        return File.Exists(local) ? local : null;
    }

    /// <summary>Puts the module into package.preload; throws with the package to install when it cannot.</summary>
    public static void Preload(LuaState state)
    {
        var runtime = RuntimeLibraryPath()
            ?? throw new InvalidOperationException("The Lua runtime library liblua54.so was not found among the loaded files.");
        var cjson = s_cjsonCandidates.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("The Lua module cjson was not found; " + PackageHint + ".");
        var l = state.L;
        var top = l.GetTop();
        const string Chunk = """
            local runtime, cjson = ...
            local ok, err = package.loadlib(runtime, "*")
            if not ok then error("cannot make the Lua runtime global: " .. tostring(err)) end
            local open, err2 = package.loadlib(cjson, "luaopen_cjson")
            if not open then error("cannot load cjson from " .. cjson .. ": " .. tostring(err2)) end
            package.preload["cjson"] = open
            return open
            """;
        if (l.LoadString(Chunk, "=cjson") != LuaStatus.OK)
            throw new InvalidOperationException(l.ToString(-1, false));
        l.PushString(runtime);
        l.PushString(cjson);
        if (l.PCall(2, 1, 0) != LuaStatus.OK)
        {
            var err = l.ToString(-1, false);
            l.SetTop(top);
            throw new InvalidOperationException("The Lua module cjson could not be loaded (" + err + "); " + PackageHint + ".");
        }
        l.SetField((int)LuaRegistry.Index, NativeOpenerKey);
        l.SetTop(top);
    }

    /// <summary>Sets the global cjson from the preloaded module, with the integer-keeping decode.</summary>
    public static void OpenGlobal(LuaState state)
    {
        var l = state.L;
        var top = l.GetTop();
        // The module's encoder writes every number through a double: integers beyond 2^53 (ids) would change. They
        // are handed to it as marked texts in a copy of the value and put back as their exact digits afterwards.
        const string Chunk = """
            local decode = ...
            local cjson = require("cjson")
            cjson.decode = decode
            local encode = cjson.encode
            local LIMIT = 9007199254740992
            local MAX_DEPTH = 1000
            local function big(v)
                return math.type(v) == "integer" and (v > LIMIT or v < -LIMIT)
            end
            local function holds(v, depth)
                if big(v) then return true end
                if type(v) ~= "table" or depth > MAX_DEPTH then return false end
                for k, x in next, v do
                    if big(k) or holds(x, depth + 1) then return true end
                end
                return false
            end
            local function marked(v, depth)
                if big(v) then return "\0cjson-int:" .. tostring(v) .. "\0" end
                if type(v) ~= "table" or depth > MAX_DEPTH then return v end
                local c = {}
                for k, x in next, v do
                    c[big(k) and tostring(k) or k] = marked(x, depth + 1)
                end
                return c
            end
            cjson.encode = function(v, ...)
                if not holds(v, 0) then return encode(v, ...) end
                local text = encode(marked(v, 0), ...)
                return (text:gsub('"\\u0000cjson%-int:(%-?%d+)\\u0000"', "%1"))
            end
            _G.cjson = cjson
            """;
        if (l.LoadString(Chunk, "=cjson") != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1, false));
        state.PushWrapped(s_decode);
        if (l.PCall(1, 0, 0) != LuaStatus.OK)
        {
            var err = l.ToString(-1, false);
            l.SetTop(top);
            throw new InvalidOperationException("The Lua module cjson could not be opened (" + err + "); " + PackageHint + ".");
        }
        l.SetTop(top);
    }

    static int Decode(IntPtr p)
    {
        var capped = LuaMemory.EnterManaged();
        try { return DecodeArgument(LuaState.Wrap(p)); }
        finally { LuaMemory.Restore(capped); }
    }

    static int DecodeArgument(KLua l)
    {
        // Any exception is turned into a status: nothing may unwind through the native call frames.
        if (l.Type(1) != LuaType.String) return LuaState.Fail(l, "bad argument #1 to 'decode' (string expected, got " + l.TypeName(1) + ")");
        // Read in place: the argument stays on the stack, and Lua does not move its strings.
        var bytes = LuaStringCache.BytesAt(l, 1);
        var top = l.GetTop();
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read()) return LuaState.Fail(l, "Expected value but found T_END at character 1");
            l.PushBoolean(true);
            PushValue(l, ref reader);
            if (reader.Read())
            {
                l.SetTop(top);
                return LuaState.Fail(l, "Expected the end but found more at character " + (reader.TokenStartIndex + 1).ToString(CultureInfo.InvariantCulture));
            }
            return 2;
        }
        catch (Exception e)
        {
            l.SetTop(top);
            return LuaState.Fail(l, e.Message);
        }
    }

    /// <summary>Pushes a string or property name: its bytes as they stand in the text when it has no escapes (checked
    /// to be UTF-8, as reading it as a string would), else the unescaped text.</summary>
    static void PushText(KLua l, ref Utf8JsonReader r)
    {
        if (!r.ValueIsEscaped && !r.HasValueSequence && System.Text.Unicode.Utf8.IsValid(r.ValueSpan)) LuaStringCache.PushUtf8(l, r.ValueSpan);
        else l.PushBuffer(Encoding.UTF8.GetBytes(r.GetString() ?? ""));
    }

    static void PushValue(KLua l, ref Utf8JsonReader r)
    {
        l.CheckStack(4);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                l.NewTable();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    PushText(l, ref r);
                    r.Read();
                    PushValue(l, ref r);
                    l.RawSet(-3);
                }
                break;
            case JsonTokenType.StartArray:
                l.NewTable();
                var i = 1;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    PushValue(l, ref r);
                    l.RawSetInteger(-2, i++);
                }
                break;
            case JsonTokenType.String:
                PushText(l, ref r);
                break;
            case JsonTokenType.Number:
                if (r.TryGetInt64(out var n)) l.PushInteger(n);
                else l.PushNumber(r.GetDouble());
                break;
            case JsonTokenType.True: l.PushBoolean(true); break;
            case JsonTokenType.False: l.PushBoolean(false); break;
            default:
                // cjson.null is the light userdata NULL.
                l.PushLightUserData(IntPtr.Zero);
                break;
        }
    }
}
