/*
 * Checks how AppSettings.Load merges command line, environment and JSON file, and which values it
 * refuses. Tests go through the Load helper, which passes the arguments, a lookup into the _env
 * dictionary instead of the process environment, and the path of a JSON file in a temporary
 * folder. xUnit builds a new instance for each test case, so both start empty. Within one test,
 * variables put in _env stay set for later Load calls, and several expected values depend on that.
 */
using Client.App;

namespace Client.WindowTests;

public sealed class AppSettingsTests : IDisposable
{
    readonly TempDir _tmp = new();
    /// <summary>
    /// A name missing here reaches AppSettings as null, which stands for an unset variable.
    /// </summary>
    readonly Dictionary<string, string?> _env = new();

    /// <summary>
    /// Rewrites the same file on each call, so only the latest text counts. The malformed-JSON case
    /// expects this file name in the error message.
    /// </summary>
    string Json(string text)
    {
        var path = Path.Combine(_tmp.Path, "client.json");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// With null json the path names a file that is not created, so the case is a missing file
    /// rather than an empty one.
    /// </summary>
    AppSettings Load(string? json, params string[] args) =>
        AppSettings.Load(args, k => _env.GetValueOrDefault(k), json is null ? Path.Combine(_tmp.Path, "absent.json") : Json(json));

    [Fact]
    public void Defaults_without_any_source_open_the_window_at_the_engine_size()
    {
        var s = Load(null);
        Assert.False(s.Headless);
        Assert.Equal(0, s.Frames);
        var e = s.ToEngineSettings();
        Assert.Equal((640, 1136), (e.Width, e.Height));
        Assert.Null(e.PersistentPath);
    }

    [Fact]
    public void Command_line_beats_environment_beats_json()
    {
        var json = """{"width": 100, "height": 200, "dataDir": "/from/json", "headless": false}""";
        _env["CLIENT_WIDTH"] = "300";
        _env["CLIENT_DATA_DIR"] = "/from/env";
        _env["CLIENT_HEADLESS"] = "true";

        var s = Load(json, "--width", "500");
        Assert.Equal(500, s.Width);          // command line
        Assert.Equal("/from/env", s.DataDir); // environment over json
        Assert.True(s.Headless);
        Assert.Equal(200, s.Height);          // json only

        // CLIENT_WIDTH is still 300 and beats the JSON's 100, while the height of 200 comes from
        // JSON alone. The relative folder beats CLIENT_DATA_DIR and is resolved against the
        // current directory.
        var e = Load(json, "--data-dir", "rel/dir").ToEngineSettings();
        Assert.Equal(Path.GetFullPath("rel/dir"), e.PersistentPath);
        Assert.Equal((300, 200), (e.Width, e.Height));
    }

    [Fact]
    public void The_report_server_comes_from_the_command_line_the_environment_or_json()
    {
        Assert.Null(Load(null).LogServer);
        Assert.Equal("https://json.example", Load("""{"logServer": "https://json.example"}""").LogServer);
        _env["CLIENT_LOG_SERVER"] = "https://env.example";
        Assert.Equal("https://env.example", Load("""{"logServer": "https://json.example"}""").LogServer);
        // CLIENT_LOG_SERVER is still set, so this also shows the command line beating the
        // environment.
        Assert.Equal("http://127.0.0.1:8080", Load(null, "--log-server", "http://127.0.0.1:8080").LogServer);
    }

    /// <summary>The expansion-file check's configuration endpoint: none by default, a base address ending in "/".</summary>
    [Fact]
    public void The_expansion_configuration_endpoint_comes_from_each_source_as_a_base_address()
    {
        Assert.Null(Load(null).ObbConfigServer);
        // The missing final slash is added; the environment value below already has one and must
        // not gain a second.
        Assert.Equal("https://json.example/cfg/", Load("""{"obbConfigServer": "https://json.example/cfg"}""").ObbConfigServer);
        _env["CLIENT_OBB_CONFIG_SERVER"] = "https://env.example/";
        Assert.Equal("https://env.example/", Load("""{"obbConfigServer": "https://json.example/cfg"}""").ObbConfigServer);
        Assert.Equal("http://127.0.0.1:8080/", Load(null, "--obb-config-server", "http://127.0.0.1:8080").ObbConfigServer);
        // The valid environment address is still set, so a bad JSON value must be refused even
        // when a stronger source overrides it.
        Assert.Throws<SettingsException>(() => Load("""{"obbConfigServer": "ftp://x.example/"}"""));
    }

    [Fact]
    public void Json_keys_of_other_settings_are_left_alone()
    {
        var s = Load("""{"gameServer": "127.0.0.1:9000", "width": 320}""");
        Assert.Equal(320, s.Width);
    }

    /// <summary>
    /// An option followed by another option counts as lacking its value, so "--headless" is not
    /// taken as a folder name.
    /// </summary>
    [Theory]
    [InlineData("--width", "0")]
    [InlineData("--width", "abc")]
    [InlineData("--height", "99999")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "1.5")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--fullscreen")]
    [InlineData("extra")]
    [InlineData("--lua-memory-mb", "8")]
    [InlineData("--lua-memory-mb", "lots")]
    [InlineData("--log-server", "reports.example")]
    [InlineData("--log-server", "ftp://reports.example")]
    public void Unusable_arguments_are_refused(params string[] args)
    {
        var e = Assert.Throws<SettingsException>(() => Load(null, args));
        // The message must name the offending option, or the stray word itself in the "extra"
        // case.
        Assert.Contains(args[0], e.Message);
    }

    [Theory]
    [InlineData("CLIENT_WIDTH", "wide")]
    [InlineData("CLIENT_HEIGHT", "0")]
    [InlineData("CLIENT_HEADLESS", "maybe")]
    [InlineData("CLIENT_LUA_MEMORY_MB", "0")]
    public void Unusable_environment_values_name_the_variable(string name, string value)
    {
        _env[name] = value;
        var e = Assert.Throws<SettingsException>(() => Load(null));
        Assert.Contains(name, e.Message);
    }

    [Theory]
    [InlineData("{not json", "client.json")]
    [InlineData("[1, 2]", "object")]
    [InlineData("""{"width": "wide"}""", "\"width\"")]
    [InlineData("""{"height": 0}""", "\"height\"")]
    [InlineData("""{"headless": "yes"}""", "\"headless\"")]
    [InlineData("""{"dataDir": 5}""", "\"dataDir\"")]
    [InlineData("""{"luaMemoryMb": 4096.5}""", "\"luaMemoryMb\"")]
    public void Unusable_json_names_the_file_and_key(string json, string expected)
    {
        var e = Assert.Throws<SettingsException>(() => Load(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_Lua_heap_cap_defaults_to_a_gibibyte_and_comes_from_each_source()
    {
        // Settings are in mebibytes and the limit in bytes, so 1024 gives 1L << 30. The long
        // literals matter: 2048 << 20 is 2147483648, one more than an int holds.
        Assert.Equal(1L << 30, Load(null).LuaMemoryLimitBytes);
        Assert.Equal(2048L << 20, Load("""{"luaMemoryMb": 2048}""").LuaMemoryLimitBytes);
        _env["CLIENT_LUA_MEMORY_MB"] = "512";
        Assert.Equal(512L << 20, Load("""{"luaMemoryMb": 2048}""").LuaMemoryLimitBytes);
        Assert.Equal(64L << 20, Load("""{"luaMemoryMb": 2048}""", "--lua-memory-mb", "64").LuaMemoryLimitBytes);
    }

    [Fact]
    public void Environment_values_that_are_empty_count_as_unset()
    {
        // The JSON width must show through, whereas non-empty text such as "wide" is refused.
        _env["CLIENT_WIDTH"] = "";
        Assert.Equal(100, Load("""{"width": 100}""").Width);
    }

    public void Dispose() => _tmp.Dispose();
}
