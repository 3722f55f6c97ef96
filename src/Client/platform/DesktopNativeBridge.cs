using Orrin;

namespace Client.Platform;

/// <summary>
/// The desktop's native side: the classes and methods a device build has, each answered on this machine by
/// <see cref="DesktopNativeCalls"/>. Only the methods in the table exist; any other name fails as a missing
/// native method does. With <see cref="NoNativeClasses"/> no class is found, as in a build without its native
/// part, so that every fallback of the bridge runs. Every call is recorded for tests.
/// </summary>
public sealed class DesktopNativeBridge : INativeBridge
{
    public sealed record Call(string ClassName, string Method, object?[] Args);

    readonly Dictionary<(string, string), Func<object?[], object?>> _methods;

    public DesktopNativeBridge()
    {
        const string jc = NativeClassNames.JavaContext, sdk = NativeClassNames.MorvUtil, custom = NativeClassNames.AndroidCustomManager;
        _methods = new()
        {
            [(jc, "Init")] = _ => null,
            [(jc, "InitOpenUDID")] = _ => null,
            [(jc, "hideBottomUIMenu")] = _ => null,
            [(jc, "HideSplash")] = _ => null,
            [(jc, "OpenAlbum")] = _ => DesktopNativeCalls.OpenAlbum(),
            [(jc, "Exit")] = _ => DesktopNativeCalls.Exit(),
            [(jc, "GetOpenUDID")] = _ => DesktopNativeCalls.GetOpenUDID(),
            [(jc, "getParentPackageName")] = _ => "",
            [(jc, "GetLanguageAndCountry")] = _ => DesktopNativeCalls.GetLanguageAndCountry(),
            [(jc, "GetVersionCode")] = _ => DesktopNativeCalls.GetVersionCode(),
            [(jc, "GetNotchHeight")] = _ => 0,
            [(jc, "GetMemoryThreshold")] = _ => DesktopNativeCalls.GetMemoryThreshold(),
            [(jc, "GetPssInfo")] = _ => DesktopNativeCalls.GetPssInfo(),
            [(jc, "WriteFileByFileStream")] = a => { DesktopNativeCalls.WriteFileByFileStream(Text(a, 0), Text(a, 1), Int(a, 2)); return null; },
            [(jc, "GetWriteFileProgess")] = a => DesktopNativeCalls.GetWriteFileProgess(Text(a, 0)),
            [(jc, "GetAllFileFromAssets")] = a => DesktopNativeCalls.GetAllFileFromAssets(Text(a, 0)),
            [(jc, "DoRestart")] = a => { DesktopNativeCalls.DoRestart(Int(a, 0)); return null; },
            [(jc, "GetTextViewHeight")] = _ => 0,
            [(sdk, "GetGoogleAdvertisingId")] = _ => DesktopNativeCalls.advertisingId,
            [(sdk, "GetHealthTips")] = _ => DesktopNativeCalls.healthTips,
            [(custom, "init")] = _ => null,
            [(custom, "Vibrate")] = a => { DesktopNativeCalls.Vibrate(a); return null; },
            [(custom, "getSDAvailableSize")] = _ => DesktopNativeCalls.getSDAvailableSize(),
            [(custom, "getLanguage")] = _ => DesktopNativeCalls.getLanguage(),
            [(custom, "getPkgSize")] = a => { DesktopNativeCalls.getPkgSize(Text(a, 0)); return null; },
        };
    }

    /// <summary>No native class is found: the build without its native part.</summary>
    public bool NoNativeClasses { get; set; }

    /// <summary>The most recent calls, oldest first: at most <see cref="KeptCalls"/> (a running game calls every few frames).</summary>
    public List<Call> Calls { get; } = new(KeptCalls);

    public const int KeptCalls = 512;

    // A call without arguments is recorded by one shared record per method, so that the periodic ones allocate nothing.
    readonly Dictionary<(string, string), Call> _bareCalls = new();

    static readonly string[] s_classes =
        [NativeClassNames.JavaContext, NativeClassNames.MorvUtil, NativeClassNames.AndroidCustomManager, NativeClassNames.Player];

    public NativeClass? FindClass(string className) =>
        !NoNativeClasses && Array.IndexOf(s_classes, className) >= 0 ? new NativeClass(className) : null;

    public NativeObject? GetStaticObject(NativeClass cls, string field) =>
        cls.Name == NativeClassNames.Player && field == NativeClassNames.CurrentActivityField ? new NativeObject("desktop-activity") : null;

    public void CallStatic(NativeClass cls, string method, params object?[] args) => Invoke(cls, method, args);

    public T CallStatic<T>(NativeClass cls, string method, params object?[] args)
    {
        var result = Invoke(cls, method, args);
        if (result is T t) return t;
        if (result is null && default(T) is null) return default!;
        throw new NativeCallException($"{cls.Name}.{method} does not answer {typeof(T).Name}");
    }

    public void SetClipboardText(NativeObject activity, string text) => Clipboard.SetText(text);

    void Record(string className, string method, object?[] args)
    {
        Call call;
        if (args is null || args.Length > 0) call = new Call(className, method, args!);
        else if (!_bareCalls.TryGetValue((className, method), out call!)) _bareCalls[(className, method)] = call = new Call(className, method, args);
        // The older half goes once the list is full: kept bounded without a new array.
        if (Calls.Count >= KeptCalls) Calls.RemoveRange(0, KeptCalls / 2);
        Calls.Add(call);
    }

    object? Invoke(NativeClass cls, string method, object?[] args)
    {
        Record(cls.Name, method, args);
        if (_methods.TryGetValue((cls.Name, method), out var fn)) return fn(args);
        // The SDK's publisher functions: answered by their scripted reply, as the SDK answers, by a later message.
        // A publisher function without a scripted reply is taken and not answered.
        if (cls.Name == NativeClassNames.MorvUtil && DesktopNativeCalls.sdkReplies.TryGetValue(method, out var reply))
        {
            DesktopNativeCalls.ReplySdk(reply(args.Length > 0 ? args[0] as string ?? "" : ""));
            return null;
        }
        if (cls.Name == NativeClassNames.MorvUtil && AndroidBright.SdkFunctions.Contains(method)) return null;
        throw new NativeCallException($"{cls.Name} has no method {method}");
    }

    static string Text(object?[] a, int i) => i < a.Length ? a[i] as string ?? "" : "";

    static int Int(object?[] a, int i) => i < a.Length && a[i] is int n ? n : 0;
}
