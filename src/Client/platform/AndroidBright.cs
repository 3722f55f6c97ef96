using Client.LuaBridge;
using Client.Resources;
using Client.Shell;
using Orrin;

namespace Client.Platform;

/// <summary>
/// The native bridge: forwards calls to the device's native classes and turns their answers, string messages
/// delivered on the main thread to this object's methods, into events. The native side is
/// <see cref="NativeBridge.Current"/>; on the desktop it is answered by <see cref="DesktopNativeCalls"/>.
/// Logs name the functions and the size of their data, never the data: it holds login tokens and orders.
/// </summary>
public sealed class AndroidBright : Behaviour
{
    public const string ObjectName = "AndroidBright";
    public const string ScreenshotFile = "AndroidScreenshot.png";
    const int HideBarsEvery = 16;

    public delegate void GetPkgSizeDelegate(long size);

    /// <summary>
    /// The publisher functions scripts may call through <see cref="CallSDKHandler"/>. Scripts come with downloads,
    /// so a name outside this table is refused instead of being called on the SDK.
    /// </summary>
    public static readonly HashSet<string> SdkFunctions = new(StringComparer.Ordinal)
    {
        "login", "logout", "switchAccount", "pay", "share", "submitRoleInfo", "openUserCenter", "exit",
    };

    public static AndroidBright? instance { get; set; }

    public NativeClass? orrinPlayer;
    public NativeObject? currentActivity;
    public NativeClass? androidCall;
    public NativeClass? SDKCall;
    public NativeClass? customframe;
    public NativeObject? decorView;
    public GetPkgSizeDelegate? pkgDelegate;
    int _hideUpdate;

    /// <summary>Makes the bridge's object once per process; it survives scene loads.</summary>
    public static AndroidBright Init()
    {
        if (instance != null && instance.IsAlive) return instance;
        var holder = new SceneObject(ObjectName);
        holder.KeepAcrossLoads();
        return holder.Add<AndroidBright>();
    }

    static INativeBridge Native => NativeBridge.Current;

    protected override void OnCreate()
    {
        instance = this;
        orrinPlayer = Native.FindClass(NativeClassNames.Player);
        currentActivity = orrinPlayer is null ? null : Native.GetStaticObject(orrinPlayer, NativeClassNames.CurrentActivityField);
        androidCall = Native.FindClass(NativeClassNames.JavaContext);
        if (androidCall is not null)
        {
            Native.CallStatic(androidCall, "Init", currentActivity);
            Native.CallStatic(androidCall, "hideBottomUIMenu");
            Native.CallStatic(androidCall, "InitOpenUDID", currentActivity);
        }
        SDKCall = Native.FindClass(NativeClassNames.MorvUtil);
        HideSplash();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnFrame()
    {
        if (++_hideUpdate < HideBarsEvery) return;
        _hideUpdate = 0;
        if (androidCall is not null) Native.CallStatic(androidCall, "hideBottomUIMenu");
    }

    void HideSplash()
    {
        if (androidCall is not null) Native.CallStatic(androidCall, "HideSplash");
    }

    /// <summary>Calls a publisher function with its data (none when empty); its answer comes back as <see cref="SDKEvent"/>.</summary>
    public void CallSDKHandler(string funName, string? data)
    {
        funName ??= "";
        var size = data?.Length ?? 0;
        if (SDKCall is null)
        {
            EngineLog.Info("Zarn_Sdkcall 未初始化，请检查平台设置或者当前该平台不支持请求的方法名:" + funName + ",请求的数据长度:" + size);
            SDKEventError(funName, "funName:" + funName + ",data:" + data);
            return;
        }
        if (!SdkFunctions.Contains(funName))
        {
            EngineLog.Warning("CallSDKHandler refused a function outside the allowed table: " + funName);
            SDKEventError(funName, "funName:" + funName + ",data:" + data);
            return;
        }
        EngineLog.Info("调用Zarnsdk的方法:funName:" + funName + ",dataLength:" + size);
        if (string.IsNullOrEmpty(data)) Native.CallStatic(SDKCall, funName);
        else Native.CallStatic(SDKCall, funName, data);
    }

    public void SDKEventError(string param, string desText)
    {
        EngineLog.Info("SDKEventError:param:" + param + ",desTextLength:" + (desText?.Length ?? 0));
        EventManager.instance.SendEvent(GameEventType.SDK_EVENT_ERROR_TYPE, instance, [param, desText]);
    }

    /// <summary>A message: the text before the first "_" is the function name, the rest the data; without "_" all of it is the name.</summary>
    public static (string Name, string Data) Split(string param)
    {
        var cut = param.IndexOf('_', StringComparison.Ordinal);
        return cut < 0 ? (param, "") : (param[..cut], param[(cut + 1)..]);
    }

    /// <summary>The SDK's answer to a call.</summary>
    public void SDKEvent(string? param)
    {
        var (name, data) = Split(param ?? "");
        EngineLog.Info("SDKEvent:funName:" + name + ",dataLength:" + data.Length);
        EventManager.instance.SendEvent(GameEventType.SDK_EVENT_TYPE, instance, [name, data]);
    }

    /// <summary>A message of the application's own native class: keyboard, file copies, the chosen picture.</summary>
    public void CustomEvent(string? param) => NativeCustomEvent.Route(param, instance);

    /// <summary>The answer to <see cref="getPkgSize"/>: the size in bytes as decimal text; other text is logged and dropped.</summary>
    public void getPkgSizeBack(string? value)
    {
        if (pkgDelegate is { } callback && TryParseSize(value, out var size)) callback(size);
    }

    internal static bool TryParseSize(string? value, out long size)
    {
        if (long.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out size)) return true;
        EngineLog.Warning("getPkgSizeBack: not a size: \"" + value + "\"");
        return false;
    }

    /// <summary>The device id; "" (with a log line) without the native class.</summary>
    public string GetOpenUDID()
    {
        if (androidCall is null)
        {
            EngineLog.Warning("GetOpenUDID: no native class");
            return "";
        }
        return Native.CallStatic<string?>(androidCall, "GetOpenUDID") ?? "";
    }

    public int getVersionCode() => androidCall is null ? -1 : Native.CallStatic<int>(androidCall, "GetVersionCode");

    public float[] getMemoryThreshold() =>
        (androidCall is null ? null : Native.CallStatic<float[]?>(androidCall, "GetMemoryThreshold")) ?? [-1];

    public int[] getPSSMemory() =>
        (androidCall is null ? null : Native.CallStatic<int[]?>(androidCall, "GetPssInfo")) ?? [-1, -1];

    /// <summary>Asks for a copy of a packaged file (a name in the packaged folder) to a file of the data folder;
    /// its end comes back as the message "WriteFileByFileStream_" + result. A target outside the data folder, or a
    /// source outside the packaged folder, is refused (logged) and nothing is copied.</summary>
    public void CopyFileByStreamingAsset(string filePath, string targetFilePath, int obbVersion)
    {
        if (androidCall is null) return;
        if (StreamingFileUtil.GetStreamFileFullPath(filePath) is null || ConfinedPath.PersistentOrAbsolute(targetFilePath) is not { } target)
        {
            EngineLog.Warning("CopyFileByStreamingAsset refused a copy outside the packaged and data folders");
            return;
        }
        Native.CallStatic(androidCall, "WriteFileByFileStream", filePath, target, obbVersion);
    }

    public float GetCopyFileProgress(string fileName) =>
        androidCall is null ? -1 : Native.CallStatic<float>(androidCall, "GetWriteFileProgess", fileName);

    public void SetTextToClipboard(string? content)
    {
        if (string.IsNullOrEmpty(content) || currentActivity is null) return;
        Native.SetClipboardText(currentActivity, content);
    }

    /// <summary>The parent package's name, or this application's own identifier when there is none.</summary>
    public string GetPackageName()
    {
        var name = "";
        try
        {
            if (androidCall is null) throw new NativeCallException("no native class " + NativeClassNames.JavaContext);
            name = Native.CallStatic<string?>(androidCall, "getParentPackageName") ?? "";
        }
        catch (NativeCallException e)
        {
            EngineLog.Info("error getParentPackageName: " + e.Message + "," + e.StackTrace);
        }
        return name.Length > 0 ? name : Application.Identifier;
    }

    /// <summary>Saves what the window shows as "AndroidScreenshot.png" in the persistent folder, replacing an older one.</summary>
    public void CaptureScreen()
    {
        if (ConfinedPath.Persistent(ScreenshotFile) is not { } path) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("CaptureScreen: " + e.Message);
        }
        Orrin.Rendering.Screenshot.Capture(path);
    }

    public void OpenHeadPic()
    {
        if (androidCall is not null) Native.CallStatic(androidCall, "OpenAlbum");
    }

    public string GetLanguageAndCountry() =>
        androidCall is null ? "" : Native.CallStatic<string?>(androidCall, "GetLanguageAndCountry") ?? "";

    /// <summary>The packaged bundle and sound-bank files, each as folder + "/" + name. The argument is not used.</summary>
    public List<string> GetAllFileFromAssets(string empty)
    {
        var list = new List<string>();
        if (androidCall is null) return list;
        foreach (var folder in new[] { "ABAsset", "CustomDatas/Audio/GeneratedSoundBanks/Android" })
            foreach (var name in (Native.CallStatic<string?>(androidCall, "GetAllFileFromAssets", folder) ?? "").Split('|'))
                if (name.Length > 0) list.Add(folder + "/" + name);
        return list;
    }

    public string GetZrAdId()
    {
        if (SDKCall is null) return "unknow";
        try { return Native.CallStatic<string?>(SDKCall, "GetGoogleAdvertisingId") ?? "unknow"; }
        catch (NativeCallException e)
        {
            EngineLog.Info("GetZrAdId" + e.Message + "," + e.StackTrace);
            return "unknow";
        }
    }

    public void DoRestart(int delay)
    {
        if (androidCall is not null) Native.CallStatic(androidCall, "DoRestart", delay);
    }

    public void QuitGame()
    {
        if (androidCall is not null)
        {
            Native.CallStatic(androidCall, "Exit");
            return;
        }
        EngineLog.Info("采用Orrin提供的退出程序的方案, 可能会存在部分的bug");
        Application.Quit();
    }

    public string GetHealthTips()
    {
        if (SDKCall is null) return "";
        try { return Native.CallStatic<string?>(SDKCall, "GetHealthTips") ?? ""; }
        catch (NativeCallException) { return ""; }
    }

    /// <summary>The display notch's height, for the screen anchors.</summary>
    public void DoNotchScreen()
    {
        if (androidCall is null) return;
        try { LuaManager.windowsTopAnchorSize = Native.CallStatic<int>(androidCall, "GetNotchHeight"); }
        catch (NativeCallException e)
        {
            EngineLog.Info("DoNotchScreen:" + e.Message + "," + e.StackTrace);
        }
    }

    // The device helper's calls through customframe, which only scripts set.

    public void Vibrate(long milliseconds) => Native.CallStatic(Custom(), "Vibrate", milliseconds);

    public void Vibrate(long[] patternArr, int repeat) => Native.CallStatic(Custom(), "Vibrate", patternArr, repeat);

    public long getSDAvailableSize() => Native.CallStatic<long>(Custom(), "getSDAvailableSize");

    public string getLanguage() => Native.CallStatic<string?>(Custom(), "getLanguage") ?? "";

    public void getPkgSize(GetPkgSizeDelegate pkgDelegate, string pack)
    {
        var helper = Custom();
        this.pkgDelegate = pkgDelegate;
        Native.CallStatic(helper, "getPkgSize", pack);
    }

    NativeClass Custom() => customframe ?? throw new NativeCallException("customframe is not set");

    public void AndroidSetTextFocus() { }
}
