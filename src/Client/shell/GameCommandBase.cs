using System.Collections;
using System.Globalization;
using Client.LuaBridge;
using Client.Net;
using Orrin;

namespace Client.Shell;

/// <summary>
/// The working command module: every request opens a waiting panel before the script's send handler,
/// every response closes it before the script's receive handler, and both can be logged per command.
/// </summary>
public class GameCommandBase : CommandBase
{
    public const string SEND_TF = "【发送】";
    public const string RECEIVE_TF = "【接收】";
    const string WaitingPanel = "WaitingPanelManager";

    static readonly List<string> _allTxtList = new();

    static readonly Dictionary<string, bool> _waitKeyMap = new();

    // Keyed by the command numbers themselves, so that a lookup allocates nothing.
    readonly Dictionary<int, AppFrame.SendHandler?> _sendDic = new();
    readonly Dictionary<int, AppFrame.SendHandler?> _receiveDic = new();
    readonly Dictionary<int, string> _sendTxtDic = new();
    readonly Dictionary<int, string> _receiveTxtDic = new();
    /// <summary>The wait key of each registered command, made once.</summary>
    readonly Dictionary<int, string> _waitKeys = new();

    public bool isBackType;

    public GameCommandBase(int moduleId) : base(moduleId) { }

    /// <summary>Wait keys of the panels opened and not yet closed.</summary>
    public static IReadOnlyCollection<string> openWaitKeys => _waitKeyMap.Keys;

    string Pair(int cmd) => _moduleId.ToString(CultureInfo.InvariantCulture) + "_" + cmd.ToString(CultureInfo.InvariantCulture);

    string WaitKey(int cmd)
    {
        if (!_waitKeys.TryGetValue(cmd, out var key)) _waitKeys[cmd] = key = "CommandWait_" + Pair(cmd);
        return key;
    }

    /// <summary>Registers a command; both failure conditions are checked before anything is changed,
    /// so a failed registration leaves the module as it was and can be retried.</summary>
    public override void RegisterHandler(int cmd, AppFrame.SendHandler? receiveHandler, string? logTxt, AppFrame.SendHandler? sendHandler)
    {
        if (_sendDic.ContainsKey(cmd) || _receiveDic.ContainsKey(cmd))
            throw new ArgumentException("An item with the same key has already been added. Key: " + cmd.ToString(CultureInfo.InvariantCulture));
        var hasTxt = !string.IsNullOrEmpty(logTxt);
        if (hasTxt && _allTxtList.Contains(logTxt!)) throw new InvalidOperationException("重复的接口日志！！！： =>" + logTxt);

        _sendDic.Add(cmd, sendHandler);
        _receiveDic.Add(cmd, receiveHandler);
        if (hasTxt)
        {
            _allTxtList.Add(logTxt!);
            _sendTxtDic[cmd] = SEND_TF + "【" + Pair(cmd) + "】" + logTxt;
            _receiveTxtDic[cmd] = RECEIVE_TF + "【" + Pair(cmd) + "】" + logTxt;
        }
        AppFrame.instance.RegisterSender(_moduleId, cmd, _defaultSendHandler);
        AppFrame.instance.RegisterReceiver(_moduleId, cmd, _defaultReceiveHandler);
    }

    public override void DefaultSendHandler(Instruction instruction)
    {
        var cmd = instruction.cmd;
        if (LogManager.OpenAllLog && _sendTxtDic.TryGetValue(cmd, out var txt))
            LogManager.Log(txt + "            " + DateTime.Now.ToString(CultureInfo.InvariantCulture), "NORMAL");
        AddWaitPanel(WaitKey(cmd), instruction.isShowLoading, instruction);
        HandOn(_sendDic.GetValueOrDefault(cmd), instruction);
    }

    public override void DefaultReceiveHandler(Instruction instruction)
    {
        var cmd = instruction.cmd;
        RemoveWaitPanel(WaitKey(cmd), instruction.isShowLoading, instruction);
        if (LogManager.OpenAllLog && instruction.serverData is { } data && ReadResult(data) is int code && code < 0)
            LogManager.Log("moduld：" + _moduleId.ToString(CultureInfo.InvariantCulture) + " cmd：" + cmd.ToString(CultureInfo.InvariantCulture)
                + " 返回错误代码： code=" + code.ToString(CultureInfo.InvariantCulture), "NORMAL");
        if (LogManager.OpenAllLog && _receiveTxtDic.TryGetValue(cmd, out var txt))
            LogManager.Log((instruction.backType ? "【后台消息】" : "") + " " + txt + "            " + DateTime.Now.ToString(CultureInfo.InvariantCulture)
                + "             " + "字节长度：" + instruction.byteLength.ToString(CultureInfo.InvariantCulture), "NORMAL");
        isBackType = instruction.backType;
        HandOn(_receiveDic.GetValueOrDefault(cmd), instruction);
    }

    /// <summary>Runs a registered handler; one that is not a script's may keep the instruction, which is then never recycled
    /// (a script's handler is followed by the bridge: the instruction waits until the script lets go of it).</summary>
    static void HandOn(AppFrame.SendHandler? handler, Instruction instruction)
    {
        if (handler is null) return;
        if (instruction.IsLent && !LuaDelegation.IsScriptCallback(handler)) instruction.MarkKept();
        handler(instruction);
    }

    /// <summary>Whether the handler is a module's own default handler, which hands the instruction on only to the
    /// waiting panels and the registered handler, and keeps nothing.</summary>
    internal static bool IsDefaultHandler(AppFrame.SendHandler handler) =>
        handler.Target is GameCommandBase && handler.Method.DeclaringType == typeof(GameCommandBase);

    /// <summary>The "result" entry of a response body as an integer, or null when missing or not a number.</summary>
    static int? ReadResult(object data)
    {
        object? raw;
        switch (data)
        {
            case LuaTable lt:
                raw = lt["result"];
                if (raw is null) return null;
                var text = Convert.ToString(raw, CultureInfo.InvariantCulture);
                if (string.IsNullOrEmpty(text)) return null;
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
                EngineLog.Info("asdasda" + "result is not an integer: " + text);
                return null;
            case IDictionary dict:
                raw = dict["result"];
                var s = raw is null ? null : Convert.ToString(raw, CultureInfo.InvariantCulture);
                return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : null;
            default:
                var t = data.GetType();
                var member = (object?)t.GetProperty("result")?.GetValue(data) ?? t.GetField("result")?.GetValue(data);
                return member is int i ? i : null;
        }
    }

    /// <summary>Shows the text of a negative result; true exactly when the result is 0.</summary>
    public virtual bool FlyErrorCode(int result, bool flyTxt, int customMouduleId)
    {
        if (result < 0 && flyTxt)
        {
            var txt = ErrorCodeManager.instance.GetErrorCodeTxt(customMouduleId, _moduleId, result);
            GameGlobalData.instance.callLuaFun("FlyWordManager", "Show", txt);
        }
        return result == 0;
    }

    public static void ClearWait()
    {
        CallWaitingPanel("CloseAll", 0, 0, 0, 0, 0, 0);
        _waitKeyMap.Clear();
    }

    /// <summary>Calls the scripts' waiting panel manager with the first count of the given arguments, typed, so that
    /// a request's open and close allocate nothing. A missing manager is logged and skipped, because this runs inside
    /// the connection's dispatch, where an error would drop the event being dispatched.</summary>
    static void CallWaitingPanel<T1, T2, T3, T4, T5>(string fun, int count, T1 a, T2 b, T3 c, T4 d, T5 e)
    {
        try
        {
            GameGlobalData.instance.callLuaMethod(WaitingPanel, fun, count, a, b, c, d, e);
        }
        catch (Exception x) when (x is InvalidOperationException or NullReferenceException or InvalidCastException)
        {
            LogManager.LogWarning(WaitingPanel + "." + fun + ": " + x.Message);
        }
    }

    public static void Destroy() => _allTxtList.Clear();

    /// <summary>No command modules and no open waiting panels, as in a new process; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        Destroy();
        _waitKeyMap.Clear();
    }

    public static void AddWaitPanel(string waitKey, bool isShowLoading, Instruction instruction)
    {
        CallWaitingPanel("Open", 5, true, waitKey, "", isShowLoading, instruction);
        _waitKeyMap[waitKey] = true;
    }

    public static void RemoveWaitPanel(string waitKey, bool isShowLoading, Instruction instruction)
    {
        CallWaitingPanel("Close", 3, waitKey, isShowLoading, instruction, 0, 0);
        _waitKeyMap.Remove(waitKey);
    }
}
