using Orrin.UI;

namespace Client.Shell;

/// <summary>
/// The platform and UI services the start-up window needs that this build does not offer yet: each member
/// stands in for one call of the platform bridge or the UI toolkit, with its desktop answer.
/// </summary>
public static class StartupServices
{
    /// <summary>The platform's login type; 0 in this build.</summary>
    public static int loginType;

    /// <summary>The resolution cap handed over by the start-up window.</summary>
    public static int curMaxScreenSize;

    /// <summary>The native SDK's health notice; empty without the bridge.</summary>
    public static Func<string> healthTips = NoHealthTips;

    /// <summary>The application's version code; -1 without the bridge.</summary>
    public static Func<int> versionCode = NoVersionCode;

    /// <summary>The built-in two-button alert: (content, button text, action of the first button).</summary>
    public static Action<string, string, Action<object?>> alertTwo = BuiltinAlertTwo;

    /// <summary>The localized text of a key in a localization file.</summary>
    public static Func<string, string, string> localize = Localize;

    static string NoHealthTips() => "";

    static int NoVersionCode() => -1;

    static void BuiltinAlertTwo(string content, string button, Action<object?> action) =>
        GameAlert.CallAlertWindowTwo(content, button, action, "");

    static string Localize(string file, string key) =>
        XLocalizationManager.instance.GetValue(file, key, null) is { Length: > 0 } text ? text : key;

    /// <summary>Puts the desktop answers back; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        loginType = 0;
        curMaxScreenSize = 0;
        healthTips = NoHealthTips;
        versionCode = NoVersionCode;
        alertTwo = BuiltinAlertTwo;
        localize = Localize;
    }
}
