using Client.Net;

namespace Client.Shell;

/// <summary>The direction of an instruction.</summary>
public static class InstructionType
{
    public const string TYPE_SEND = "0";
    public const string TYPE_RESIVE = "1";
}

/// <summary>One request to the game server or one response from it.</summary>
public sealed class Instruction
{
    int _moduleId;
    int _cmd;
    string _type;
    double _sysTime;
    bool _sended;
    object? _serverData;
    readonly SocketClientVO _socketClientVO = new();
    public string socketName;
    double _requestSeverTime;
    double _serverDoTime;
    bool _backType;
    int _byteLength;

    public Instruction(int mId, int key, object? serverData, string type, double sysTime, object? clientData,
        bool isShowLoading, int duration, string sName)
    {
        _moduleId = mId;
        _cmd = key;
        _serverData = serverData;
        _sysTime = sysTime;
        _socketClientVO.clientData = clientData;
        _socketClientVO.isShowLoading = isShowLoading;
        _socketClientVO.duration = duration;
        socketName = sName;
        _type = type;
    }

    public int moduleId { get => _moduleId; set => _moduleId = value; }
    public int cmd { get => _cmd; set => _cmd = value; }
    public string type { get => _type; set => _type = value; }
    public double sysTime { get => _sysTime; set => _sysTime = value; }
    public bool sended { get => _sended; set => _sended = value; }
    public object? serverData { get => _serverData; set => _serverData = value; }
    public SocketClientVO socketClientVO => _socketClientVO;
    public double requestServerTime { get => _requestSeverTime; set => _requestSeverTime = value; }
    public double serverDoTime { get => _serverDoTime; set => _serverDoTime = value; }
    public bool backType { get => _backType; set => _backType = value; }
    public int byteLength { get => _byteLength; set => _byteLength = value; }

    public object? clientData { get => _socketClientVO.clientData; set => _socketClientVO.clientData = value; }
    public double clientSendTime { get => _socketClientVO.clientSendTime; set => _socketClientVO.clientSendTime = value; }
    public bool isShowLoading => _socketClientVO.isShowLoading;
    public int duration => _socketClientVO.duration;
}
