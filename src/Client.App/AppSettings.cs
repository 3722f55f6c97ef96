using System.Globalization;
using System.Text.Json;
using Orrin;

namespace Client.App;

/// <summary>A setting that cannot be used; the message names its source.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// The app's settings from three sources, strongest first: the command line, the environment
/// (CLIENT_...), and client.json beside the executable.
/// </summary>
public sealed class AppSettings
{
    public const string Usage =
        "usage: Client.App [--headless] [--frames N] [--screenshot FILE] [--data-dir DIR] [--width W] [--height H] [--game-server HOST:PORT] [--lua-memory-mb N] [--keyboard-height PX] [--log-server URL] [--resource-server URL] [--version-key KEY] [--obb-config-server URL] [--help]\n" +
        "  environment: CLIENT_HEADLESS, CLIENT_DATA_DIR, CLIENT_WIDTH, CLIENT_HEIGHT, CLIENT_GAME_SERVER, CLIENT_LUA_MEMORY_MB, CLIENT_KEYBOARD_HEIGHT, CLIENT_LOG_SERVER, CLIENT_RESOURCE_SERVER, CLIENT_VERSION_KEY, CLIENT_OBB_CONFIG_SERVER\n" +
        "  client.json beside the executable: {\"headless\", \"dataDir\", \"width\", \"height\", \"gameServer\", \"luaMemoryMb\", \"keyboardHeight\", \"logServer\", \"resourceServer\", \"versionKey\", \"obbConfigServer\"}\n" +
        "  without a game server (or resource server) the app starts its own on 127.0.0.1; resource server \"none\": no hot update\n" +
        "  exit codes: 0 normal close, 1 a failure while running, 2 unusable settings";

    /// <summary>The options that take a value: the word after one of them is never read as an option.</summary>
    static readonly string[] ValueOptions = ["--frames", "--screenshot", "--data-dir", "--width", "--height", "--game-server", "--lua-memory-mb", "--keyboard-height", "--log-server", "--resource-server", "--version-key", "--obb-config-server"];

    /// <summary>True when the command line asks for the usage ("--help" or "-h"), whatever else it holds.</summary>
    public static bool WantsHelp(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] is "--help" or "-h") return true;
            if (ValueOptions.Contains(args[i])) i++;
        }
        return false;
    }

    const int MaxSize = 16384;
    // The scripts' heap: the runtime needs a few megabytes to start, and more than a terabyte is no cap.
    const int MinLuaMemoryMb = 32;
    const int MaxLuaMemoryMb = 1048576;

    public bool Headless { get; private set; }
    /// <summary>Frames to run before quitting; 0 runs until closed.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    /// <summary>The game server's host and port; null starts the embedded local server.</summary>
    public (string Host, int Port)? GameServer { get; private set; }
    /// <summary>The report server's base address (analytics and info uploads go to its "/log/"); null: none set.</summary>
    public string? LogServer { get; private set; }
    /// <summary>The resource server's base address (http, https or file URL, ending in "/"); null starts the local
    /// one; empty ("none") means no hot update at all.</summary>
    public string? ResourceServer { get; private set; }
    /// <summary>The base64 public key that signed version lists must verify under; null or empty: lists are not checked.</summary>
    public string? VersionKey { get; private set; }
    /// <summary>The expansion-file download's configuration endpoint (an http or https base address serving
    /// "server.json", ending in "/"); null: none.</summary>
    public string? ObbConfigServer { get; private set; }
    /// <summary>The cap of the Lua heap in mebibytes; past it the allocating script fails with a logged error.</summary>
    public int LuaMemoryMb { get; private set; } = (int)(Client.LuaBridge.LuaMemory.DefaultLimitBytes >> 20);

    /// <summary>The pixels the stand-in soft keyboard covers while an input field is edited; 0 covers nothing.</summary>
    public int KeyboardHeight { get; private set; }

    /// <summary>The cap of the Lua heap in bytes.</summary>
    public long LuaMemoryLimitBytes => (long)LuaMemoryMb << 20;

    public static AppSettings Load(IReadOnlyList<string> args, Func<string, string?> env, string? jsonPath)
    {
        var s = new AppSettings();
        if (jsonPath is not null && File.Exists(jsonPath)) s.ApplyJson(jsonPath);
        s.ApplyEnvironment(env);
        s.ApplyArgs(args);
        if (s.ScreenshotPath is not null)
        {
            if (s.Headless) throw new SettingsException("--screenshot needs the window; it cannot be used with headless mode.");
            if (s.Frames == 0) throw new SettingsException("--screenshot needs --frames N: the frame after which the window is saved.");
        }
        return s;
    }

    public EngineSettings ToEngineSettings()
    {
        var e = new EngineSettings { Title = "Client" };
        if (Width is { } w) e.Width = w;
        if (Height is { } h) e.Height = h;
        if (DataDir is not null)
        {
            try { e.PersistentPath = Path.GetFullPath(DataDir); }
            catch (Exception x) when (x is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw new SettingsException($"the data folder \"{DataDir}\" is not a usable path: {x.Message}");
            }
        }
        return e;
    }

    /// <summary>The data folder when no setting names one: "OrrinClient" in $XDG_DATA_HOME when that is an absolute
    /// path, else in ~/.local/share. A home that is missing, relative or not a folder is an unusable setting: the
    /// data would otherwise land below whatever the working folder happens to be.</summary>
    public static string DefaultDataFolder(Func<string, string?> env)
    {
        if (env("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "OrrinClient");
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) || !Directory.Exists(home))
            throw new SettingsException($"the home folder \"{home}\" is missing or not an absolute folder path; name the data folder with --data-dir or XDG_DATA_HOME.");
        return Path.Combine(home, ".local", "share", "OrrinClient");
    }

    /// <summary>Longest name of one folder or file, and of a whole path, that the file system takes.</summary>
    const int MaxNameBytes = 255, MaxPathBytes = 4095;

    /// <summary>Makes sure the data folder can be used: a folder (created when missing) that the app can write.
    /// Raises the reason otherwise; without this the start-up road would fail on every frame.</summary>
    public static void CheckDataFolder(string dir)
    {
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SettingsException($"the data folder \"{dir}\" is not a usable path: {e.Message}");
        }
        if (System.Text.Encoding.UTF8.GetByteCount(full) > MaxPathBytes
            || full.Split('/').Any(part => System.Text.Encoding.UTF8.GetByteCount(part) > MaxNameBytes))
            throw new SettingsException($"the data folder \"{Shorten(full)}\" is too long a path.");
        if (File.Exists(full)) throw new SettingsException($"the data folder \"{full}\" is a file, not a folder.");
        var probe = Path.Combine(full, ".write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(full);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"the data folder \"{full}\" cannot be written: {e.Message}");
        }
    }

    static string Shorten(string path) => path.Length <= 80 ? path : path[..40] + "..." + path[^37..];

    void ApplyJson(string path)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{path}: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new SettingsException($"{path}: the top level must be an object.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var where = $"{path}: \"{p.Name}\"";
                switch (p.Name)
                {
                    case "headless":
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new SettingsException($"{where} must be true or false.");
                        Headless = p.Value.GetBoolean();
                        break;
                    case "dataDir":
                        if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString())) throw new SettingsException($"{where} must be a folder path.");
                        DataDir = p.Value.GetString();
                        break;
                    case "width":
                        Width = JsonSize(p.Value, where);
                        break;
                    case "height":
                        Height = JsonSize(p.Value, where);
                        break;
                    case "gameServer":
                        if (p.Value.ValueKind != JsonValueKind.String) throw new SettingsException($"{where} must be \"host:port\".");
                        GameServer = ParseServer(p.Value.GetString()!, where);
                        break;
                    case "luaMemoryMb":
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var mb) || mb < MinLuaMemoryMb || mb > MaxLuaMemoryMb)
                            throw new SettingsException(string.Create(CultureInfo.InvariantCulture, $"{where} must be a whole number from {MinLuaMemoryMb} to {MaxLuaMemoryMb}."));
                        LuaMemoryMb = mb;
                        break;
                    case "keyboardHeight":
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var kh) || kh < 0 || kh > MaxSize)
                            throw new SettingsException($"{where} must be a whole number from 0 to {MaxSize.ToString(CultureInfo.InvariantCulture)}.");
                        KeyboardHeight = kh;
                        break;
                    case "logServer":
                        if (p.Value.ValueKind != JsonValueKind.String) throw new SettingsException($"{where} must be an http or https address.");
                        LogServer = ParseUrl(p.Value.GetString()!, where);
                        break;
                    case "resourceServer":
                        if (p.Value.ValueKind != JsonValueKind.String) throw new SettingsException($"{where} must be a URL.");
                        ResourceServer = ParseResourceServer(p.Value.GetString()!, where);
                        break;
                    case "versionKey":
                        if (p.Value.ValueKind != JsonValueKind.String) throw new SettingsException($"{where} must be a base64 key.");
                        VersionKey = p.Value.GetString();
                        break;
                    case "obbConfigServer":
                        if (p.Value.ValueKind != JsonValueKind.String) throw new SettingsException($"{where} must be an http or https address.");
                        ObbConfigServer = ParseBaseUrl(p.Value.GetString()!, where);
                        break;
                    // Other keys belong to settings that later parts of the app read.
                }
            }
        }
    }

    static int JsonSize(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < 1 || n > MaxSize)
            throw new SettingsException($"{where} must be a whole number from 1 to {MaxSize.ToString(CultureInfo.InvariantCulture)}.");
        return n;
    }

    void ApplyEnvironment(Func<string, string?> env)
    {
        if (Value(env, "CLIENT_HEADLESS") is { } headless) Headless = ParseBool(headless, "CLIENT_HEADLESS");
        if (Value(env, "CLIENT_DATA_DIR") is { } dir) DataDir = dir;
        if (Value(env, "CLIENT_WIDTH") is { } w) Width = ParseInt(w, "CLIENT_WIDTH", 1, MaxSize);
        if (Value(env, "CLIENT_HEIGHT") is { } h) Height = ParseInt(h, "CLIENT_HEIGHT", 1, MaxSize);
        if (Value(env, "CLIENT_GAME_SERVER") is { } server) GameServer = ParseServer(server, "CLIENT_GAME_SERVER");
        if (Value(env, "CLIENT_LOG_SERVER") is { } log) LogServer = ParseUrl(log, "CLIENT_LOG_SERVER");
        if (Value(env, "CLIENT_RESOURCE_SERVER") is { } res) ResourceServer = ParseResourceServer(res, "CLIENT_RESOURCE_SERVER");
        if (Value(env, "CLIENT_VERSION_KEY") is { } key) VersionKey = key;
        if (Value(env, "CLIENT_OBB_CONFIG_SERVER") is { } obb) ObbConfigServer = ParseBaseUrl(obb, "CLIENT_OBB_CONFIG_SERVER");
        if (Value(env, "CLIENT_LUA_MEMORY_MB") is { } mb) LuaMemoryMb = ParseInt(mb, "CLIENT_LUA_MEMORY_MB", MinLuaMemoryMb, MaxLuaMemoryMb);
        if (Value(env, "CLIENT_KEYBOARD_HEIGHT") is { } kh) KeyboardHeight = ParseInt(kh, "CLIENT_KEYBOARD_HEIGHT", 0, MaxSize);
    }

    static string? Value(Func<string, string?> env, string name) => env(name) is { Length: > 0 } v ? v : null;

    void ApplyArgs(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new SettingsException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": Headless = true; break;
                case "--frames": Frames = ParseInt(Next(), a, 1, int.MaxValue); break;
                case "--screenshot": ScreenshotPath = Next(); break;
                case "--data-dir":
                    DataDir = Next();
                    if (string.IsNullOrWhiteSpace(DataDir)) throw new SettingsException($"{a} needs a folder path, not an empty text.");
                    break;
                case "--width": Width = ParseInt(Next(), a, 1, MaxSize); break;
                case "--height": Height = ParseInt(Next(), a, 1, MaxSize); break;
                case "--game-server": GameServer = ParseServer(Next(), a); break;
                case "--log-server": LogServer = ParseUrl(Next(), a); break;
                case "--lua-memory-mb": LuaMemoryMb = ParseInt(Next(), a, MinLuaMemoryMb, MaxLuaMemoryMb); break;
                case "--keyboard-height": KeyboardHeight = ParseInt(Next(), a, 0, MaxSize); break;
                case "--resource-server": ResourceServer = ParseResourceServer(Next(), a); break;
                case "--version-key": VersionKey = Next(); break;
                case "--obb-config-server": ObbConfigServer = ParseBaseUrl(Next(), a); break;
                default: throw new SettingsException($"unknown argument \"{a}\".");
            }
        }
    }

    /// <summary>"host:port"; the host may be a name, an IPv4 address or a bracketed IPv6 address.</summary>
    static (string Host, int Port) ParseServer(string text, string name)
    {
        var colon = text.LastIndexOf(':');
        var host = colon > 0 ? text[..colon].Trim('[', ']') : "";
        if (host.Length == 0 || colon == text.Length - 1)
            throw new SettingsException($"{name}: \"{text}\" is not \"host:port\".");
        return (host, ParseInt(text[(colon + 1)..], name, 1, 65535));
    }

    /// <summary>An absolute http or https address.</summary>
    static string ParseUrl(string text, string name)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
            throw new SettingsException($"{name}: \"{text}\" is not an http or https address.");
        return text;
    }

    /// <summary>An absolute http or https address that file names are appended to: a missing final "/" is added.</summary>
    static string ParseBaseUrl(string text, string name)
    {
        text = ParseUrl(text.Trim(), name);
        return text.EndsWith('/') ? text : text + "/";
    }

    /// <summary>An absolute http, https or file URL; a missing final "/" is added, as file names are appended to it.</summary>
    static string ParseResourceServer(string text, string name)
    {
        text = text.Trim();
        if (text == "none") return "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
            throw new SettingsException($"{name}: \"{text}\" is not an http, https or file URL.");
        return text.EndsWith('/') ? text : text + "/";
    }

    static int ParseInt(string text, string name, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new SettingsException(string.Create(CultureInfo.InvariantCulture, $"{name}: \"{text}\" is not a whole number from {min} to {max}."));
        return n;
    }

    static bool ParseBool(string text, string name) => text.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => throw new SettingsException($"{name}: \"{text}\" is not true or false."),
    };
}
