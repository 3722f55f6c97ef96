using Orrin;

namespace Client.Platform;

/// <summary>The device's framework helper: vibration, free storage, language and package size, through its native class.</summary>
public sealed class AndroidFrameWorkManager : Behaviour
{
    public const string ObjectName = "AndroidFrameWorkManager";

    public delegate void GetPkgSizeDelegate(long size);

    static AndroidFrameWorkManager? _instance;

    public static AndroidFrameWorkManager instance => Init();

    public NativeClass? orrinPlayer;
    public NativeObject? currentActivity;
    public NativeClass? customframe;
    public GetPkgSizeDelegate? pkgDelegate;

    static INativeBridge Native => NativeBridge.Current;

    /// <summary>Makes the helper's object once per process; later calls find it.</summary>
    public static AndroidFrameWorkManager Init()
    {
        if (_instance != null && _instance.IsAlive) return _instance;
        var holder = new SceneObject(ObjectName);
        holder.KeepAcrossLoads();
        _instance = holder.Add<AndroidFrameWorkManager>();
        return _instance;
    }

    protected override void OnCreate()
    {
        orrinPlayer = Native.FindClass(NativeClassNames.Player);
        currentActivity = orrinPlayer is null ? null : Native.GetStaticObject(orrinPlayer, NativeClassNames.CurrentActivityField);
        customframe = Native.FindClass(NativeClassNames.AndroidCustomManager);
        if (customframe is not null) Native.CallStatic(customframe, "init", currentActivity);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void Vibrate(long milliseconds)
    {
        if (customframe is not null) Native.CallStatic(customframe, "Vibrate", milliseconds);
    }

    public void Vibrate(long[] patternArr, int repeat)
    {
        if (customframe is not null) Native.CallStatic(customframe, "Vibrate", patternArr, repeat);
    }

    /// <summary>
    /// The free bytes of the storage that holds the persistent folder. Without the native class the drive is
    /// measured here: the first run's unpacking must not read a full disk from a missing helper.
    /// </summary>
    public long getSDAvailableSize() =>
        customframe is null ? DesktopNativeCalls.getSDAvailableSize() : Native.CallStatic<long>(customframe, "getSDAvailableSize");

    public string getLanguage() => customframe is null ? "" : Native.CallStatic<string?>(customframe, "getLanguage") ?? "";

    /// <summary>Asks for a package's size; the answer comes later through <see cref="getPkgSizeBack"/>. A second request replaces the first.</summary>
    public void getPkgSize(GetPkgSizeDelegate pkgDelegate, string pack)
    {
        this.pkgDelegate = pkgDelegate;
        if (customframe is not null) Native.CallStatic(customframe, "getPkgSize", pack);
    }

    public void getPkgSizeBack(string? value)
    {
        if (pkgDelegate is { } callback && AndroidBright.TryParseSize(value, out var size)) callback(size);
    }

    internal static void ResetStatics() => _instance = null;
}
