using Client.Platform;
using Client.UI;

namespace Client.Shell;

/// <summary>
/// The platform and UI services the start-up window calls, in one place: the platform facade and bridge, the
/// built-in alert and the localization. The function members may be replaced (tests stand in for a device).
/// </summary>
public static class StartupServices
{
    /// <summary>The platform's login type; 0 in this build.</summary>
    public static int loginType => PlatformManager.instance.loginType;

    /// <summary>The platform's resolution cap, which the start-up window sets from its own setting.</summary>
    public static int curMaxScreenSize
    {
        get => PlatformManager.instance.curMaxScreenSize;
        set => PlatformManager.instance.curMaxScreenSize = value;
    }

    /// <summary>The native SDK's health notice; empty without the bridge.</summary>
    public static Func<string> healthTips = BridgeHealthTips;

    /// <summary>The application's version code; -1 without the bridge.</summary>
    public static Func<int> versionCode = PlatformVersionCode;

    /// <summary>The built-in two-button alert: (content, button text, action of the first button).</summary>
    public static Action<string, string, Action<object?>> alertTwo = BuiltinAlertTwo;

    /// <summary>The localized text of a key in a localization file.</summary>
    public static Func<string, string, string> localize = Localize;

    static string BridgeHealthTips() => AndroidBright.instance is { IsAlive: true } bridge ? bridge.GetHealthTips() : "";

    static int PlatformVersionCode() =>
        PlatformManager.instance.GetAndroidVersionCode()["versionCode"] is { } code ? Convert.ToInt32(code, System.Globalization.CultureInfo.InvariantCulture) : -1;

    static void BuiltinAlertTwo(string content, string button, Action<object?> action) =>
        GameAlert.CallAlertWindowTwo(content, button, action, "");

    static string Localize(string file, string key) =>
        XLocalizationManager.instance.GetValue(file, key, null) is { Length: > 0 } text ? text : key;

    /// <summary>Puts the desktop answers back; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        healthTips = BridgeHealthTips;
        versionCode = PlatformVersionCode;
        alertTwo = BuiltinAlertTwo;
        localize = Localize;
    }
}
