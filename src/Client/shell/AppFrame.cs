using System.Globalization;
using Client.Net;

namespace Client.Shell;

/// <summary>The command dispatcher between the command modules and the connection.</summary>
public sealed class AppFrame
{
    public delegate void SendHandler(Instruction instruction);

    /// <summary>What <see cref="SimpleInstrSend"/> returns when the request was handed to the connection.</summary>
    public const int SEND_OK = 0;
    /// <summary>What <see cref="SimpleInstrSend"/> returns when nothing was sent (no registration, or the connection is down).</summary>
    public const int SEND_FAILED = -1;

    static AppFrame? s_instance;
    public static AppFrame instance => s_instance ??= new AppFrame();

    /// <summary>Forgets the command handlers (script functions among them); the framework's reset calls it.</summary>
    internal static void ResetStatics() => s_instance = null;

    // Handlers by module, then by command; keyed by the numbers themselves, so that a lookup allocates nothing.
    Dictionary<int, Dictionary<int, SendHandler?>> _sendHandlerDic = new();
    Dictionary<int, Dictionary<int, SendHandler?>> _receiveHandlerDic = new();

    public AppFrame()
    {
        InitGame();
    }

    public void InitGame()
    {
        _sendHandlerDic = new();
        _receiveHandlerDic = new();
    }

    public void RegisterSender(int moduleId, int cmd, SendHandler? handler) => Register(_sendHandlerDic, moduleId, cmd, handler);

    public void RegisterReceiver(int moduleId, int cmd, SendHandler? handler) => Register(_receiveHandlerDic, moduleId, cmd, handler);

    static void Register(Dictionary<int, Dictionary<int, SendHandler?>> table, int moduleId, int cmd, SendHandler? handler)
    {
        if (!table.TryGetValue(moduleId, out var commands))
        {
            commands = new Dictionary<int, SendHandler?>();
            table[moduleId] = commands;
        }
        if (commands.ContainsKey(cmd)) LogManager.LogError("已经注册该指令【" + Pair(moduleId, cmd) + "】");
        commands[cmd] = handler;
    }

    static string Pair(int moduleId, int cmd) =>
        moduleId.ToString(CultureInfo.InvariantCulture) + "_" + cmd.ToString(CultureInfo.InvariantCulture);

    /// <summary>Builds and sends a request: 0 when it went to the connection, -1 when nothing was sent.</summary>
    public int SimpleInstrSend(int moduleId, int cmd, object? data, object? clientData, bool showLoading, int duration)
    {
        var ins = InstructionPool.Rent(moduleId, cmd, data, InstructionType.TYPE_SEND, clientData, showLoading, duration);
        ins.clientSendTime = ServerTimeManager.instance.curTime;
        var sent = SendInstruction(ins);
        ins.EndUse();
        return sent ? SEND_OK : SEND_FAILED;
    }

    /// <summary>Runs the send handler and hands the instruction to the connection; false when nothing was sent.</summary>
    public bool SendInstruction(Instruction instruction)
    {
        if (!_sendHandlerDic.TryGetValue(instruction.moduleId, out var commands))
        {
            LogManager.LogError("没有注册该模块[" + instruction.moduleId.ToString(CultureInfo.InvariantCulture) + "]");
            return false;
        }
        if (!commands.TryGetValue(instruction.cmd, out var handler))
            throw new ArgumentException("", "没有注册该指令[" + Pair(instruction.moduleId, instruction.cmd) + "]");
        ProcessInstruction(handler, instruction);
        return SocketConnection.instance.SendMsg(instruction);
    }

    public void ProcessInstruction(SendHandler? handler, Instruction instruction)
    {
        if (handler is null)
        {
            LogManager.LogError("没有注册该指令[" + Pair(instruction.moduleId, instruction.cmd) + "]");
            return;
        }
        if (instruction.sysTime > 0) ServerTimeManager.instance.UpdateTime(instruction.sysTime);
        // A handler of the application's own may keep what it is handed: a recycled instruction must not change under it.
        if (instruction.IsLent && !GameCommandBase.IsDefaultHandler(handler)) instruction.MarkKept();
        handler(instruction);
    }

    public void SendSocketInstruction(Instruction instruction)
    {
        if (!_receiveHandlerDic.TryGetValue(instruction.moduleId, out var commands) || !commands.TryGetValue(instruction.cmd, out var found)) return;
        if (found is not { } handler)
        {
            LogManager.LogWarning("没有注册该指令[" + Pair(instruction.moduleId, instruction.cmd) + "]");
            return;
        }
        ProcessInstruction(handler, instruction);
    }
}
