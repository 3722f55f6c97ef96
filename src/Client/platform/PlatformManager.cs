using System.Collections;
using Client.Net;
using Client.Shell;
using Orrin;
using Orrin.UI;

namespace Client.Platform;

/// <summary>
/// What the framework and the scripts ask about the platform: build constants, device id, version and package
/// name, the screen size taken at start-up, a cap on the rendering resolution, rotation, and the device services
/// that go through the native bridge.
/// </summary>
public sealed class PlatformManager
{
    static PlatformManager? s_instance;
    public static PlatformManager instance => s_instance ??= new PlatformManager();

    public delegate void GetPkgSizeDelegate(long size);

    public const string UIRootName = "UI Root";
    public const string PingObjectName = "PingManager";
    const int VibrateMilliseconds = 600;

    string _appPackageVersion = "";
    string _appPackageName = "";
    string _openudid = "";
    int _curMaxScreenSizeValue = 1400;
    bool _isDefaultVertical = true;
    bool _isReversalScreen;
    bool _screenTaken;
    int _screenWidth, _screenHeight;
    bool _defalutUIFitWidth, _defalutUIFitHeight;
    int _defalutUIWidth, _defalutUIHeight;

    /// <summary>Sets the rendering resolution; the window host resizes the window to it.</summary>
    internal static Action<int, int> setResolution = Screen.SetSize;

    public bool GetIsIphoneX => false;
    public bool IsLowIphone => false;
    public bool IsSupportIphone => true;
    public bool GetIsAB => true;
    public string GetPlatformId => "morvane";
    public string GetPlatformIdForDll => "";
    /// <summary>0 this build; readers take 1 for the other phone system and 2 for another platform.</summary>
    public int loginType => 0;
    public string loginTypeName => "ANDROID";

    public bool isDefaultVertical => _isDefaultVertical;
    public bool isReversalScreen => _isReversalScreen;

    /// <summary>Makes the persistent objects of the ping measurement and the native bridge, each only when no object of its name exists.</summary>
    public void InitPlatformInfo()
    {
        if (SceneObject.Find(PingObjectName) is null)
        {
            var ping = new SceneObject(PingObjectName);
            ping.KeepAcrossLoads();
            ping.Add<PingManager>();
        }
        if (SceneObject.Find(AndroidBright.ObjectName) is null) AndroidBright.Init();
    }

    /// <summary>Remembers the UI root's fit values (each call) and the screen size (first call), and makes the device helper.</summary>
    public void Init()
    {
        if (SceneObject.Find(UIRootName)?.Get<UIRoot>() is { } root)
        {
            _defalutUIFitWidth = root.FitWidth;
            _defalutUIWidth = root.ManualWidth;
            _defalutUIFitHeight = root.FitHeight;
            _defalutUIHeight = root.ManualHeight;
        }
        if (!_screenTaken)
        {
            _screenTaken = true;
            _screenWidth = Screen.Width;
            _screenHeight = Screen.Height;
        }
        UIServices.SetClipboard = SetTextToClipboard;
        AndroidFrameWorkManager.Init();
        DesktopKeyboard.Init();
    }

    public Hashtable GetVersionCode() => GetAndroidVersionCode();

    public Hashtable GetAndroidVersionCode() => new()
    {
        ["version"] = Application.Version,
        ["versionCode"] = AndroidBright.instance?.getVersionCode() ?? -1,
    };

    public Hashtable GetIosVersionCode() => new() { ["version"] = Application.Version, ["versionCode"] = 1 };

    /// <summary>"version.versionCode", e.g. "1.0.3.12"; taken once.</summary>
    public string GetAppPackageVersion()
    {
        if (_appPackageVersion.Length == 0)
        {
            var v = GetAndroidVersionCode();
            _appPackageVersion = v["version"] + "." + Convert.ToString(v["versionCode"], System.Globalization.CultureInfo.InvariantCulture);
        }
        return _appPackageVersion;
    }

    public string GetAppPackageName()
    {
        if (_appPackageName.Length == 0) _appPackageName = Application.Identifier;
        return _appPackageName;
    }

    /// <summary>The device id from the native side; taken once it is known.</summary>
    public string getHardWareUniqueCode
    {
        get
        {
            if (_openudid.Length == 0 && AndroidBright.instance is { IsAlive: true } bridge) _openudid = bridge.GetOpenUDID();
            return _openudid;
        }
    }

    /// <summary>The cap on the longer side of the rendering resolution, in pixels.</summary>
    public int curMaxScreenSize
    {
        get => _curMaxScreenSizeValue;
        set
        {
            if (value == _curMaxScreenSizeValue) return;
            if (value <= 0)
            {
                // No window can be that small: the cap is refused and the current size kept.
                LogManager.LogWarning("PlatformManager.curMaxScreenSize: 分辨率上限必须大于0，已忽略：" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            _curMaxScreenSizeValue = value;
            var w = Screen.Width;
            var h = Screen.Height;
            // Single precision and truncation toward zero, as the resolution has always been worked out; the shorter
            // side keeps at least one pixel.
            if (h > w && value < h) setResolution(Math.Max(1, (int)((float)value / h * w)), value);
            else if (h <= w && value < w) setResolution(value, Math.Max(1, (int)((float)value / w * h)));
        }
    }

    public int _curMaxScreenSize
    {
        get => curMaxScreenSize;
        set => curMaxScreenSize = value;
    }

    public int screenWidth => _screenWidth;
    public int screenHeight => _screenHeight;

    /// <summary>Turns the screen to landscape (true) or back to portrait, giving the UI root the design sizes that fit.</summary>
    public void RotateScreen(bool isReversal)
    {
        _isReversalScreen = isReversal;
        if (_defalutUIFitWidth != _defalutUIFitHeight && SceneObject.Find(UIRootName)?.Get<UIRoot>() is { } root)
        {
            root.FitWidth = isReversal ? _defalutUIFitHeight : _defalutUIFitWidth;
            root.FitHeight = isReversal ? _defalutUIFitWidth : _defalutUIFitHeight;
            root.ManualWidth = isReversal ? _defalutUIHeight : _defalutUIWidth;
            root.ManualHeight = isReversal ? _defalutUIWidth : _defalutUIHeight;
        }
        Screen.Orientation = isReversal ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        Screen.AutorotateToLandscapeLeft = isReversal;
        Screen.AutorotateToLandscapeRight = isReversal;
        Screen.AutorotateToPortrait = !isReversal;
        Screen.AutorotateToPortraitUpsideDown = false;
    }

    public void Vibrate() => AndroidFrameWorkManager.instance.Vibrate((long)VibrateMilliseconds);

    public long getSDAvailableSize() => AndroidFrameWorkManager.instance.getSDAvailableSize();

    public string getLanguage() => AndroidFrameWorkManager.instance.getLanguage();

    /// <summary>Asks for the size of a package; the delegate is called later, on the main thread.</summary>
    public void GetPkgSize(GetPkgSizeDelegate pkgDelegate, string pack) =>
        AndroidFrameWorkManager.instance.getPkgSize(size => pkgDelegate(size), pack);

    public void SetTextToClipboard(string? content) => AndroidBright.instance?.SetTextToClipboard(content ?? "");

    public string GetLanguageAndCountry() => AndroidBright.instance?.GetLanguageAndCountry() ?? "";

    public string GetAdId() => AndroidBright.instance?.GetZrAdId() ?? "unknow";

    public void InitNotchScreen() => AndroidBright.instance?.DoNotchScreen();

    public void GotoCustom(string uid, string accout, string role, string game, string sid, string vip_level, string level, string extra) { }

    public void SetScreenResolution(int width, int height) { }

    internal static void ResetStatics()
    {
        s_instance = null;
        setResolution = Screen.SetSize;
    }
}
