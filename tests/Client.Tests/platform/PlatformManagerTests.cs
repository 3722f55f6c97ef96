/*
 * Checks the PlatformManager singleton against a host whose screen size the test sets. Writing
 * curMaxScreenSize resizes the screen at once through setResolution. Init takes the screen size
 * and the UI root, so the root has to exist before it and RotateScreen comes after it.
 * InitPlatformInfo creates the bridge that the version, device id and clipboard calls rely on.
 */
using Orrin.UI;

namespace Client.Tests.Platform;

/// <summary>The platform facade: the resolution cap, rotation, and what it takes from the bridge.</summary>
[Collection("Engine")]
public sealed class PlatformManagerTests : IDisposable
{
    readonly PlatformWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The shorter side follows the longer: 1080 by 2340 under a cap of 1400 gives 1080 * 1400 /
    /// 2340 = 646. A screen within the cap, such as 720 by 1280, isn't enlarged.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1400, 646, 1400)]
    [InlineData(2340, 1080, 1400, 1400, 646)]
    [InlineData(720, 1280, 1400, 720, 1280)]
    [InlineData(1000, 1000, 800, 800, 800)]
    public void The_cap_scales_the_longer_side_down_and_keeps_the_shape(int w, int h, int cap, int toW, int toH)
    {
        _w.Host.SetScreenSize(w, h);
        var p = PlatformManager.instance;
        // A cap equal to the current one is skipped. Setting 1 first makes the real cap count as a
        // change, and the next line restores the size that this one shrank.
        p.curMaxScreenSize = 1;
        _w.Host.SetScreenSize(w, h);
        p.curMaxScreenSize = cap;
        Assert.Equal((toW, toH), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void The_same_cap_twice_changes_the_resolution_once()
    {
        _w.Host.SetScreenSize(1080, 2340);
        var changes = new List<(int, int)>();
        PlatformManager.setResolution = (w, h) => changes.Add((w, h));
        var p = PlatformManager.instance;
        p.curMaxScreenSize = 1200;
        p.curMaxScreenSize = 1200;
        p.curMaxScreenSize = 1400;
        // The repeated 1200 adds no entry. 1080 * 1200 / 2340 is 553.8 and gives 553, so the
        // fraction is cut off. Raising the cap to 1400 works from the full size again, not from
        // 553 by 1200.
        Assert.Equal([(553, 1200), (646, 1400)], changes);
        Assert.Equal(1400, p._curMaxScreenSize);
    }

    [Fact]
    public void Rotating_swaps_the_UI_root_fit_and_turning_back_restores_it()
    {
        // The object needs exactly this name, and has to exist before Init, for the manager to
        // find it.
        var root = new SceneObject(PlatformManager.UIRootName).Add<UIRoot>();
        root.FitWidth = false;
        root.FitHeight = true;
        root.ManualWidth = 720;
        root.ManualHeight = 1280;
        var p = PlatformManager.instance;
        p.Init();
        p.RotateScreen(true);
        // Both pairs are exchanged: fit width with fit height, and 720 with 1280.
        Assert.Equal((true, false, 1280, 720), (root.FitWidth, root.FitHeight, root.ManualWidth, root.ManualHeight));
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        // Landscape allows both directions, while portrait further down leaves upside down off.
        Assert.Equal((true, true, false, false), (Screen.AutorotateToLandscapeLeft, Screen.AutorotateToLandscapeRight, Screen.AutorotateToPortrait, Screen.AutorotateToPortraitUpsideDown));
        p.RotateScreen(false);
        Assert.Equal((false, true, 720, 1280), (root.FitWidth, root.FitHeight, root.ManualWidth, root.ManualHeight));
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Equal((false, false, true, false), (Screen.AutorotateToLandscapeLeft, Screen.AutorotateToLandscapeRight, Screen.AutorotateToPortrait, Screen.AutorotateToPortraitUpsideDown));
    }

    [Fact]
    public void With_both_fit_flags_the_root_keeps_its_values_when_rotated()
    {
        var root = new SceneObject(PlatformManager.UIRootName).Add<UIRoot>();
        root.FitWidth = root.FitHeight = true;
        PlatformManager.instance.Init();
        PlatformManager.instance.RotateScreen(true);
        // With both flags set there is no single side to swap. The test sets no manual size, so
        // 720 and 1280 are the root's own defaults.
        Assert.Equal((true, true, 720, 1280), (root.FitWidth, root.FitHeight, root.ManualWidth, root.ManualHeight));
    }

    [Fact]
    public void The_screen_size_is_taken_at_the_first_init_only()
    {
        _w.Host.SetScreenSize(1080, 2340);
        PlatformManager.instance.Init();
        _w.Host.SetScreenSize(500, 500);
        PlatformManager.instance.Init();
        // The second Init must not take over 500 by 500, so a later resize, such as one made by
        // the cap, leaves these values alone.
        Assert.Equal((1080, 2340), (PlatformManager.instance.screenWidth, PlatformManager.instance.screenHeight));
    }

    [Fact]
    public void The_start_makes_the_ping_and_bridge_objects_once_and_the_package_version_joins_version_and_code()
    {
        DesktopNativeCalls.versionCode = 12;
        var p = PlatformManager.instance;
        p.InitPlatformInfo();
        p.InitPlatformInfo();
        Assert.NotNull(PingManager.instance);
        Assert.NotNull(AndroidBright.instance);
        Assert.Equal(Application.Version + ".12", p.GetAppPackageVersion());
        DesktopNativeCalls.versionCode = 13;
        // The joined version text is kept after the first request and still ends in 12, while
        // GetVersionCode below asks the bridge again and gets 13.
        Assert.Equal(Application.Version + ".12", p.GetAppPackageVersion());
        Assert.Equal(13, p.GetVersionCode()["versionCode"]);
        Assert.Equal(1, p.GetIosVersionCode()["versionCode"]);
        Assert.Equal(32, p.getHardWareUniqueCode.Length);
        Assert.Equal("unknow", p.GetAdId());
        Assert.Equal((0, "ANDROID", "morvane"), (p.loginType, p.loginTypeName, p.GetPlatformId));
    }

    [Fact]
    public void Vibrating_writes_a_log_line_and_the_clipboard_reaches_the_system_clipboard()
    {
        var p = PlatformManager.instance;
        p.InitPlatformInfo();
        p.Init();
        p.Vibrate();
        Assert.Contains("Vibrate 600 ms", _w.Log.Infos);
        p.SetTextToClipboard("abc");
        Assert.Equal("abc", Clipboard.GetText());
        // The UI toolkit copies through this hook, which must end at the same clipboard as the
        // manager's own method.
        UIServices.SetClipboard!("from the toolkit");
        Assert.Equal("from the toolkit", Clipboard.GetText());
    }
}
