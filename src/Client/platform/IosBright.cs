using Client.LuaBridge;
using Client.Shell;
using Client.Shell.Json;
using Orrin;

namespace Client.Platform;

/// <summary>
/// The bridge of the other phone system; nothing creates it in this build. Its SDK calls go only to the functions
/// of <see cref="SdkFunctions"/>, an explicit table: a name a script passes is looked up there, never in the
/// class's own methods. This build has no such function, so every call is reported as missing.
/// </summary>
public sealed class IosBright : Behaviour
{
    public static IosBright? instance { get; set; }

    /// <summary>The callable SDK functions by name, each taking the call's data (null for none).</summary>
    public static readonly IReadOnlyDictionary<string, Action<string?>> SdkFunctions = new Dictionary<string, Action<string?>>(StringComparer.Ordinal);

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void CallSDKHandler(string funName, string? data)
    {
        EngineLog.Info("IosBright.CallSDKHandler:" + funName);
        if (!string.IsNullOrEmpty(data)) EngineLog.Info("IosBright.CallSDKHandler:dataLength" + data.Length);
        if (!SdkFunctions.TryGetValue(funName ?? "", out var fn))
        {
            EngineLog.Info("IosBright.CallSDKHandler 调用的方法不存在 funName : " + funName);
            return;
        }
        EngineLog.Info("IosBright.CallSDKHandler call funName : " + funName);
        fn(string.IsNullOrEmpty(data) ? null : data);
    }

    public void zrEventError(string param, string desText)
    {
        EngineLog.Info("SDKEventError:param:" + param + ",desTextLength:" + (desText?.Length ?? 0));
        EventManager.instance.SendEvent(GameEventType.SDK_EVENT_ERROR_TYPE, instance, [param, desText]);
    }

    public void SDKEvent(string? param)
    {
        var (name, data) = AndroidBright.Split(param ?? "");
        EngineLog.Info("SDK_EVENT_TYPE:funName:" + name + ",dataLength:" + data.Length);
        EventManager.instance.SendEvent(GameEventType.SDK_EVENT_TYPE, instance, [name, data]);
    }

    public void CustomEvent(string? param) => NativeCustomEvent.Route(param, instance);

    public string GetLanguageAndCountry()
    {
        var json = new JSONClass();
        json.Add("value", new JSONData(""));
        json.Add("platform", new JSONData("ios"));
        return json.ToString();
    }

    public string GetAdId() => "unknow";

    public int DoNotchScreen()
    {
        LuaManager.windowsTopAnchorSize = 0;
        EngineLog.Info("IOS-NotchScreen：" + 0);
        return 0;
    }

    public void OpenAlbum() { }
}
