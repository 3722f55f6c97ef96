/*
 * Runs small Lua scripts in a LuaTestEnv against the platform singletons, then checks on the C#
 * side what they changed or returned. This covers the ways a script meets these classes:
 * properties, methods called with a colon, and Lua functions stored in C# delegates. The settings
 * are static and outlive the environment, so Dispose clears them as well.
 */
using Client.Tests.LuaBridge;

namespace Client.Tests.Platform;

/// <summary>The platform classes as scripts reach them under their listed names.</summary>
[Collection("Engine")]
public sealed class PlatformLuaTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public void Dispose()
    {
        _env.Dispose();
        PlatformSettings.Clear();
    }

    [Fact]
    public void Scripts_reach_the_facade_the_bridge_the_ping_the_reports_the_log_upload_the_sounds_and_the_video_adapter()
    {
        // The script reads the bridge and ping instances, which exist after this call.
        PlatformManager.instance.InitPlatformInfo();
        // The empty id, voice name and speed report take the harmless path: such calls must return
        // without raising an error in the script. The size handler is a Lua function kept as a C#
        // delegate and called back within the same script.
        var got = _env.Run("""
            local p = PlatformManager.instance
            p.curMaxScreenSize = 5000
            local sizes = {}
            local bridge = AndroidBright.instance
            bridge.pkgDelegate = function(size) sizes[#sizes + 1] = size end
            bridge:getPkgSizeBack("1048576")
            bridge:SetTextToClipboard("from lua")
            PingManager.instance:InitExtraIP("10.0.0.1")
            BigDataManager.instance:SendDownSpeedReport("")
            local now = LogUpLoadManager.GetNowTime()
            LogUpLoadManager.instance:UpLoadLog("", "", "d", "log", "")
            local id = SonvarManager.instance:playVoice("", nil)
            return p.curMaxScreenSize, sizes[1], PingManager.instance.updateTime, #now > 10, id, p.loginTypeName, CustomMediaPlayerCtrl ~= nil
            """);
        var r = Assert.IsType<object?[]>(got);
        // Convert takes whichever numeric type the Lua value arrives as, so the check is on the
        // number and not on its type.
        Assert.Equal(5000L, Convert.ToInt64(r[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1048576L, Convert.ToInt64(r[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(30_000_000d, Convert.ToDouble(r[2], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(true, r[3]);
        Assert.Equal(0L, Convert.ToInt64(r[4], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("ANDROID", r[5]);
        Assert.Equal(true, r[6]);
        Assert.Equal("from lua", Clipboard.GetText());
        Assert.Equal("10.0.0.1", PingManager.instance!._extraIp);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_cap_of_zero_or_less_from_a_script_is_refused_and_the_window_keeps_its_size(int cap)
    {
        _env.Host.SetScreenSize(1080, 2340);
        var changes = new List<(int, int)>();
        // Records the request in place of resizing, so an empty list proves that the setter
        // stopped before this point.
        PlatformManager.setResolution = (w, h) => changes.Add((w, h));
        var got = _env.Fn("function(cap) local p = PlatformManager.instance p.curMaxScreenSize = cap return p.curMaxScreenSize end").Call(cap)!;
        Assert.Empty(changes);
        // The refused value isn't stored either: the getter gives 1400 for 0 as well as for -5.
        Assert.Equal(1400L, Convert.ToInt64(got[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains(_env.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("curMaxScreenSize", StringComparison.Ordinal));
        Assert.Equal((1080, 2340), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void A_script_attaches_a_function_to_the_video_player_through_the_adapter()
    {
        var player = new SceneObject("video").Add<Orrin.Media.VideoPlayer>();
        // The adapter sits on the same object as the player, and the script sets its handlers on
        // the adapter, not on the player.
        var ctrl = player.SceneObject.Add<CustomMediaPlayerCtrl>();
        var fn = _env.Fn("function(ctrl) ctrl.OnVideoError = function(code, extra) _G.videoError = { code, extra } end ctrl.OnResize = function(...) _G.resized = select('#', ...) end end");
        fn.Call(ctrl);
        // The player was given nothing to play, so Play ends in an error, which reaches the Lua
        // handler within the two frames.
        player.Play();
        _env.Host.Step(2);
        Assert.Equal(new object?[] { 1.0, 1.0 }, _env.Run("return _G.videoError[1], _G.videoError[2]"));
        player.OnResize!(640, 360);
        // The player passes 640 and 360, but the adapter calls the Lua function without arguments.
        // A script that needs the size has to get it elsewhere.
        Assert.Equal(0.0, _env.Run("return _G.resized"));
    }
}
